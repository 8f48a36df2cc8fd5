using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The graphics panel of the settings screen: three four-step options (shadows, render resolution, texture quality),
/// a forced anisotropic-filtering switch and one switch per post-processing effect. Every choice is stored and
/// applied to the renderer's <see cref="RenderSettings"/> at once; the stored choices are applied when the scene
/// starts. "Resolution" is the scale the 3D view is drawn at (the window keeps its size and the UI stays sharp),
/// taken from the native size recorded at the first start.
/// </summary>
public sealed class AjustsGraficos : Component
{
    /// <summary>Render-resolution step, 1 to 4.</summary>
    public int ValorResolução;

    /// <summary>Texture-quality step, 1 to 4.</summary>
    public int ValorTextura;

    /// <summary>Shadow step, 1 to 4.</summary>
    public int ValorSombra;

    /// <summary>The native screen size recorded at the first start.</summary>
    public int nativeWidth, nativeHeight;

    /// <summary>The render scale of the current resolution step.</summary>
    public float scaleFactor = 1f;

    /// <summary>The anisotropic-filtering switch.</summary>
    public Toggle? ForceTexture;

    /// <summary>One switch per post-processing effect, parallel to <see cref="Names"/>.</summary>
    public Toggle?[] toggles = [];

    /// <summary>Per switch: its stored-settings key, which is also the effect's kind.</summary>
    public string[] Names = [];

    /// <summary>The profile whose effects are switched (the renderer's own when not set).</summary>
    public PostProcessProfile? volumeProfile;

    /// <summary>Shadow resolution and distance per step 1..4 (off at the lowest).</summary>
    public static readonly (ShadowResolution resolution, float distance)[] ShadowSteps =
        [(ShadowResolution.Low, 0f), (ShadowResolution.Medium, 10f), (ShadowResolution.High, 20f), (ShadowResolution.VeryHigh, 30f)];

    /// <summary>Render scale per step 1..4.</summary>
    public static readonly float[] ResolutionSteps = [0.35f, 0.5f, 0.75f, 1f];

    /// <summary>The 3D view's size for the current scale, from the native size (halves to the even neighbour).</summary>
    public (int width, int height) RenderSize { get; private set; }

    private RenderSettings Settings => Engine.GetOrAddRenderWorld().Settings;

    /// <summary>Applies the stored steps and filtering switch to the renderer without writing anything (steps out of range are skipped).</summary>
    public static void ApplyStored(Engine engine)
    {
        var settings = engine.GetOrAddRenderWorld().Settings;
        var store = engine.Store;
        int shadow = store.GetInt(FrontEndKeys.VSombra, FrontEndKeys.VSombraFallback);
        if (shadow is >= 1 and <= 4) (settings.ShadowResolution, settings.ShadowDistance) = ShadowSteps[shadow - 1];
        int resolution = store.GetInt(FrontEndKeys.VResolucao, FrontEndKeys.VResolucaoFallback);
        if (resolution is >= 1 and <= 4) settings.RenderScale = ResolutionSteps[resolution - 1];
        int texture = store.GetInt(FrontEndKeys.VTextura, FrontEndKeys.VTexturaFallback);
        if (texture is >= 1 and <= 4) settings.QualityLevel = texture - 1;
        settings.ForceAnisotropic = store.GetInt(FrontEndKeys.ForceTexture) == 1;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        volumeProfile ??= Settings.PostProcessing;
        // The menu's look: the vignette, unless the player's stored switch says otherwise (step below).
        volumeProfile.SetActive(PostProcessProfile.Vignette, true);
        var store = Engine.Store;
        for (int i = 0; i < Names.Length; i++)
        {
            bool on;
            if (store.HasKey(Names[i])) on = store.GetInt(Names[i]) != 0;
            else { store.SetInt(Names[i], FrontEndKeys.PostProcessingFirstRun); on = false; }
            if (i < toggles.Length) toggles[i]?.SetIsOnWithoutNotify(on);
            PosProcessing(on, Names[i]);
        }
        bool force;
        if (store.HasKey(FrontEndKeys.ForceTexture)) force = store.GetInt(FrontEndKeys.ForceTexture) != 0;
        else { store.SetInt(FrontEndKeys.ForceTexture, 0); force = false; }
        ForceTexture?.SetIsOnWithoutNotify(force);
        if (!store.HasKey(FrontEndKeys.NativeWidth))
        {
            store.SetInt(FrontEndKeys.NativeWidth, Engine.Input.ScreenWidth);
            store.SetInt(FrontEndKeys.NativeHeight, Engine.Input.ScreenHeight);
        }
        nativeWidth = store.GetInt(FrontEndKeys.NativeWidth);
        nativeHeight = store.GetInt(FrontEndKeys.NativeHeight);
        LoadConfiguration();
    }

    /// <summary>Reads and applies the three stored options.</summary>
    public void LoadConfiguration()
    {
        var store = Engine.Store;
        ValorSombra = store.GetInt(FrontEndKeys.VSombra, FrontEndKeys.VSombraFallback);
        ApliqueSombra();
        ValorResolução = store.GetInt(FrontEndKeys.VResolucao, FrontEndKeys.VResolucaoFallback);
        ApliqueResolução();
        ValorTextura = store.GetInt(FrontEndKeys.VTextura, FrontEndKeys.VTexturaFallback);
        ApliqueTextura();
    }

    /// <summary>Sets and applies the shadow step (panel button).</summary>
    public void DefinirValorSombra(int value) { ValorSombra = value; ApliqueSombra(); }

    /// <summary>Sets and applies the resolution step (panel button).</summary>
    public void DefinirValorResolução(int value) { ValorResolução = value; ApliqueResolução(); }

    /// <summary>Sets and applies the texture step (panel button).</summary>
    public void DefinirValorTextura(int value) { ValorTextura = value; ApliqueTextura(); }

    /// <summary>Stores and applies the shadow step; values outside 1..4 do nothing.</summary>
    public void ApliqueSombra()
    {
        if (ValorSombra is < 1 or > 4) return;
        Engine.Store.SetInt(FrontEndKeys.VSombra, ValorSombra);
        Engine.Store.Save();
        var (resolution, distance) = ShadowSteps[ValorSombra - 1];
        Settings.ShadowResolution = resolution;
        Settings.ShadowDistance = distance;
    }

    /// <summary>Stores and applies the resolution step; values outside 1..4 do nothing.</summary>
    public void ApliqueResolução()
    {
        if (ValorResolução is < 1 or > 4) return;
        Engine.Store.SetInt(FrontEndKeys.VResolucao, ValorResolução);
        Engine.Store.Save();
        scaleFactor = ResolutionSteps[ValorResolução - 1];
        SetResolution();
    }

    /// <summary>Applies <see cref="scaleFactor"/> as the 3D view's render scale (the window is never resized).</summary>
    public void SetResolution()
    {
        if (scaleFactor < 0.1f)
        {
            Log.Warning("Scale factor cannot be smaller than 0.1f");
            return;
        }
        float w = scaleFactor * nativeWidth, h = scaleFactor * nativeHeight;
        RenderSize = ((int)MathF.Round(w, MidpointRounding.ToEven), (int)MathF.Round(h, MidpointRounding.ToEven));
        Settings.RenderScale = scaleFactor;
    }

    /// <summary>
    /// Stores and applies the texture step (values outside 1..4 store nothing), then re-applies the shadows and the
    /// filtering switch. The player's frame rate is left as chosen.
    /// </summary>
    public void ApliqueTextura()
    {
        if (ValorTextura is >= 1 and <= 4)
        {
            Engine.Store.SetInt(FrontEndKeys.VTextura, ValorTextura);
            Engine.Store.Save();
            Settings.QualityLevel = ValorTextura - 1;
        }
        ApliqueSombra();
        Settings.ForceAnisotropic = Engine.Store.GetInt(FrontEndKeys.ForceTexture) == 1;
    }

    /// <summary>Stores the filtering switch and applies it.</summary>
    public void ToggleForceTexture()
    {
        bool on = ForceTexture is { IsOn: true };
        Engine.Store.SetInt(FrontEndKeys.ForceTexture, on ? 1 : 0);
        Settings.ForceAnisotropic = on;
    }

    /// <summary>Stores switch <paramref name="index"/> and applies it to the effect its key names (the same one the start applied).</summary>
    public void OnToggle(int index)
    {
        if ((uint)index >= (uint)Names.Length || index >= toggles.Length || toggles[index] is not { } toggle) return;
        Engine.Store.SetInt(Names[index], toggle.IsOn ? 1 : 0);
        PosProcessing(toggle.IsOn, Names[index]);
    }

    /// <summary>Switches the first effect of that kind; without one nothing changes.</summary>
    public void PosProcessing(bool active, string effect) => (volumeProfile ?? Settings.PostProcessing).SetActive(effect, active);
}
