namespace Motoca.Platform.Rendering;

/// <summary>Sharpness of the sun's shadow map.</summary>
public enum ShadowResolution { Low, Medium, High, VeryHigh }

/// <summary>
/// The player's graphics choices as the renderer reads them: sun shadows, the scale the 3D view is drawn at, texture
/// sampling and the post-processing passes. One set per engine, kept across scenes; the settings screen writes it.
/// </summary>
public sealed class RenderSettings
{
    private float _renderScale = 1f;
    private int _qualityLevel = 2;

    /// <summary>Shadow-map size in pixels for each <see cref="ShadowResolution"/>.</summary>
    public static int ShadowMapSize(ShadowResolution resolution) => resolution switch
    {
        ShadowResolution.Low => 256,
        ShadowResolution.Medium => 384,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    /// <summary>Sharpness of the sun's shadow map.</summary>
    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;

    /// <summary>How far from the camera shadows are cast, in metres; 0 turns them off.</summary>
    public float ShadowDistance { get; set; } = 10f;

    /// <summary>True when the sun casts shadows.</summary>
    public bool ShadowsOn => ShadowDistance > 0f;

    /// <summary>The 3D view is drawn at this fraction of the window and scaled up (0.1 to 1); the UI stays at full size.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 1f) : 1f;
    }

    /// <summary>Texture quality 0 (cheapest sampling) to 3 (mipmapped, trilinear).</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set => _qualityLevel = Math.Clamp(value, 0, 3);
    }

    /// <summary>Textures are sampled with anisotropic filtering whatever their own setting.</summary>
    public bool ForceAnisotropic { get; set; }

    /// <summary>The post-processing effects, each drawn as one pass over the 3D view when active.</summary>
    public PostProcessProfile PostProcessing { get; } = PostProcessProfile.Standard();
}

/// <summary>One post-processing effect: a kind by name and whether it is drawn.</summary>
public sealed class PostEffect
{
    /// <summary>Makes an effect.</summary>
    public PostEffect(string typeName, bool active = false)
    {
        TypeName = typeName;
        Active = active;
    }

    /// <summary>The effect's kind ("Vignette", "ColorAdjustments").</summary>
    public string TypeName { get; }

    /// <summary>Whether the renderer draws it.</summary>
    public bool Active { get; set; }
}

/// <summary>An ordered list of post-processing effects.</summary>
public sealed class PostProcessProfile
{
    /// <summary>Darkened screen edges.</summary>
    public const string Vignette = "Vignette";

    /// <summary>Livelier colours: a little more contrast and saturation.</summary>
    public const string ColorAdjustments = "ColorAdjustments";

    /// <summary>The effects in drawing order.</summary>
    public List<PostEffect> Effects { get; } = new();

    /// <summary>The effects the desktop renderer can draw, all off.</summary>
    public static PostProcessProfile Standard()
    {
        var p = new PostProcessProfile();
        p.Effects.Add(new PostEffect(Vignette));
        p.Effects.Add(new PostEffect(ColorAdjustments));
        return p;
    }

    /// <summary>Sets the first effect of that kind; false when the profile has none.</summary>
    public bool SetActive(string typeName, bool active)
    {
        foreach (var e in Effects)
            if (e.TypeName == typeName) { e.Active = active; return true; }
        return false;
    }

    /// <summary>Whether the first effect of that kind is active (false when there is none).</summary>
    public bool IsActive(string typeName)
    {
        foreach (var e in Effects)
            if (e.TypeName == typeName) return e.Active;
        return false;
    }
}
