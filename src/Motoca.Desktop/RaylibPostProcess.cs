using Motoca.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Motoca.Desktop;

/// <summary>
/// The 3D view's off-screen path: when the render scale is below 1 or a post-processing effect is on, the world is
/// drawn into a texture of the scaled size, each active effect runs as one full-screen shader pass over it, and the
/// result is stretched onto the window before the UI is drawn at full size. At scale 1 with no effect the world is
/// drawn straight to the window, as before.
/// </summary>
internal sealed class RaylibPostProcess : IDisposable
{
    private RenderTexture2D _scene, _spare;
    private readonly Dictionary<string, Shader> _passes = new(StringComparer.Ordinal);

    public RaylibPostProcess()
    {
        _passes[PostProcessProfile.Vignette] = Raylib.LoadShaderFromMemory(null, VignetteFragment);
        _passes[PostProcessProfile.ColorAdjustments] = Raylib.LoadShaderFromMemory(null, ColorFragment);
    }

    /// <summary>True when the frame needs the off-screen path.</summary>
    public static bool Needed(RenderSettings settings)
    {
        if (settings.RenderScale < 0.999f) return true;
        foreach (var e in settings.PostProcessing.Effects)
            if (e.Active) return true;
        return false;
    }

    /// <summary>The scaled size of a window.</summary>
    public static (int w, int h) Scaled(RenderSettings settings, int w, int h)
        => (Math.Max(1, (int)MathF.Round(w * settings.RenderScale)), Math.Max(1, (int)MathF.Round(h * settings.RenderScale)));

    /// <summary>Begins drawing the world into the scaled texture; returns its size.</summary>
    public (int w, int h) Begin(RenderSettings settings, int w, int h)
    {
        var (sw, sh) = Scaled(settings, w, h);
        Ensure(ref _scene, sw, sh);
        Raylib.BeginTextureMode(_scene);
        return (sw, sh);
    }

    /// <summary>Ends the world, runs the active effects in order (ping-pong between two textures).</summary>
    public void End(RenderSettings settings)
    {
        Raylib.EndTextureMode();
        foreach (var effect in settings.PostProcessing.Effects)
        {
            if (!effect.Active || !_passes.TryGetValue(effect.TypeName, out var shader)) continue;
            Ensure(ref _spare, _scene.Texture.Width, _scene.Texture.Height);
            Raylib.BeginTextureMode(_spare);
            Raylib.BeginShaderMode(shader);
            Blit(_scene.Texture, _spare.Texture.Width, _spare.Texture.Height);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            (_scene, _spare) = (_spare, _scene);
        }
    }

    /// <summary>Stretches the finished view onto the window (inside the window's drawing).</summary>
    public void Present(int w, int h)
    {
        Blit(_scene.Texture, w, h);
        // Flushed now: the UI draws some of its parts straight from its own buffers, which must land on top.
        Rlgl.DrawRenderBatchActive();
    }

    // Render textures are stored upside down: the source rectangle flips them back.
    private static void Blit(Raylib_cs.Texture2D texture, int w, int h)
        => Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, RColor.White);

    private static void Ensure(ref RenderTexture2D rt, int w, int h)
    {
        if (rt.Id != 0 && rt.Texture.Width == w && rt.Texture.Height == h) return;
        if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
    }

    /// <summary>The sampling a texture gets under the texture-quality setting (point textures stay point).</summary>
    public static Raylib_cs.TextureFilter FilterFor(RenderSettings settings, Motoca.Platform.Rendering.TextureFilter own)
    {
        if (own == Motoca.Platform.Rendering.TextureFilter.Point) return Raylib_cs.TextureFilter.Point;
        if (settings.ForceAnisotropic) return Raylib_cs.TextureFilter.Anisotropic16X;
        return settings.QualityLevel switch
        {
            0 => Raylib_cs.TextureFilter.Point,
            3 => Raylib_cs.TextureFilter.Trilinear,
            _ => Raylib_cs.TextureFilter.Bilinear,
        };
    }

    public void Dispose()
    {
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        if (_spare.Id != 0) Raylib.UnloadRenderTexture(_spare);
        foreach (var s in _passes.Values) Raylib.UnloadShader(s);
        _passes.Clear();
    }

    // What every pass reads: the view's texture at raylib's default vertex stage.
    private const string PassHeader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        """;

    private const string VignetteFragment = PassHeader + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float d = distance(fragTexCoord, vec2(0.5));
            float v = smoothstep(0.8, 0.3, d);
            finalColor = vec4(c.rgb * mix(0.35, 1.0, v), 1.0);
        }
        """;

    private const string ColorFragment = PassHeader + """
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(grey), c, 1.3);
            c = (c - 0.5) * 1.12 + 0.5;
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
