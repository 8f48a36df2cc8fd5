using Raylib_cs;
using OurTexture2D = Motoca.Platform.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Motoca.Desktop;

/// <summary>
/// The GPU copies of the materials' textures: uploaded when first drawn and again when their pixels change, and
/// unloaded once no material has drawn with them for <see cref="IdleFrames"/> frames (an outfit changed, a scene
/// left), so textures the game drops do not pile up on the GPU.
/// </summary>
public sealed unsafe class RaylibTextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is unloaded.</summary>
    public const int IdleFrames = 300;

    private readonly Dictionary<OurTexture2D, (int version, RTexture gpu, long lastUsed, TextureFilter filter)> _textures = new();

    /// <summary>The texture-quality setting the textures are sampled under (the renderer sets it each frame).</summary>
    public Motoca.Platform.Rendering.RenderSettings Settings { get; set; } = new();
    private readonly List<OurTexture2D> _stale = new();
    private long _frame;

    /// <summary>Textures held on the GPU now.</summary>
    public int Count => _textures.Count;

    /// <summary>The GPU copy of a texture, uploaded if it is new or changed.</summary>
    public RTexture Get(OurTexture2D t)
    {
        var filter = RaylibPostProcess.FilterFor(Settings, t.Filter);
        if (_textures.TryGetValue(t, out var cached) && cached.version == t.Version)
        {
            var gpuNow = cached.gpu;
            if (cached.filter != filter) Sample(ref gpuNow, filter);
            _textures[t] = (cached.version, gpuNow, _frame, filter);
            return gpuNow;
        }
        if (cached.gpu.Id != 0) Raylib.UnloadTexture(cached.gpu);
        int w = t.Width, h = t.Height;
        var image = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
        var dst = (RColor*)image.Data;
        var px = t.Pixels;
        // Our rows count from the bottom; the GPU's from the top.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[(h - 1 - y) * w + x];
                dst[y * w + x] = new RColor(c.R, c.G, c.B, c.A);
            }
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Sample(ref gpu, filter);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _textures[t] = (t.Version, gpu, _frame, filter);
        return gpu;
    }

    // Trilinear and anisotropic sampling read mipmaps: made once, when first asked for.
    internal static void Sample(ref RTexture gpu, TextureFilter filter)
    {
        if (filter is TextureFilter.Trilinear or TextureFilter.Anisotropic16X && gpu.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, filter);
    }

    /// <summary>Ends a frame: textures idle for too long are unloaded.</summary>
    public void EndFrame()
    {
        _frame++;
        _stale.Clear();
        foreach (var (t, entry) in _textures)
            if (_frame - entry.lastUsed > IdleFrames) _stale.Add(t);
        foreach (var t in _stale)
        {
            Raylib.UnloadTexture(_textures[t].gpu);
            _textures.Remove(t);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var entry in _textures.Values) Raylib.UnloadTexture(entry.gpu);
        _textures.Clear();
    }
}
