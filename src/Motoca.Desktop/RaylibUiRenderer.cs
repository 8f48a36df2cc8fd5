using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Raylib_cs;
using OurColor = Motoca.Platform.Rendering.Color;
using OurTexture = Motoca.Platform.Rendering.Texture;
using OurTexture2D = Motoca.Platform.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Motoca.Desktop;

/// <summary>
/// Draws the canvases with Raylib after the 3D pass: screen canvases straight onto the screen, world-space canvases
/// into a texture shown on their rectangle in the world. Text uses DejaVu Sans (Latin-1, so Portuguese accents
/// show), rasterised at the exact pixel size asked so it stays sharp; without the font file Raylib's own font is
/// used. Also gives the UI the desktop clipboard and the real font's glyph advances.
/// </summary>
public sealed unsafe class RaylibUiRenderer : EngineSystem
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    private const int MetricsSize = 64;
    private const int MaxFonts = 48;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool bold, int size), Font> _fonts = new();
    private readonly Dictionary<OurTexture2D, (int version, RTexture gpu, Raylib_cs.TextureFilter filter)> _textures = new();
    private RenderSettings _settings = new();
    private readonly Dictionary<Canvas, RenderTexture2D> _targets = new();
    private readonly Dictionary<string, byte[]> _utf8 = new();
    private readonly int[] _codepoints;
    private RColor[] _upload = Array.Empty<RColor>();
    private int _screenHeight;
    private RaylibRenderTargets? _renderTargets;

    private RaylibUiRenderer()
    {
        // Latin-1 for Portuguese, plus the typographic marks texts use (dashes, quotes, ellipsis, bullet, euro).
        var extra = FontMetrics.ExtraCharacters;
        _codepoints = new int[256 - 32 + extra.Length];
        for (int i = 0; i < 256 - 32; i++) _codepoints[i] = 32 + i;
        for (int i = 0; i < extra.Length; i++) _codepoints[256 - 32 + i] = extra[i];
        string regular = Path.Combine(FontFolder, "DejaVuSans.ttf"), bold = Path.Combine(FontFolder, "DejaVuSans-Bold.ttf");
        _regularPath = File.Exists(regular) ? regular : null;
        _boldPath = File.Exists(bold) ? bold : _regularPath;
    }

    /// <summary>Adds the UI drawing to a window's renderer, with the desktop clipboard and font metrics.</summary>
    public static RaylibUiRenderer Install(Engine engine, RaylibRenderer renderer)
    {
        var ui = new RaylibUiRenderer { _renderTargets = renderer.Targets };
        engine.AddSystem(ui);
        var world = engine.GetOrAddUiWorld();
        world.Clipboard = new RaylibClipboard();
        world.Metrics = ui.BuildMetrics();
        if (ui._regularPath is null) engine.Log.Warning($"No DejaVu Sans under {FontFolder}; the UI uses Raylib's built-in font.");
        renderer.OverlayDrawers.Add(ui.Draw);
        return ui;
    }

    private FontMetrics BuildMetrics()
    {
        var font = FontAt(false, MetricsSize);
        float baseSize = font.BaseSize > 0 ? font.BaseSize : MetricsSize;
        var m = new FontMetrics(0.55f, 1.2f) { Spacing = _regularPath is null ? 0.1f : 0f };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            if (g.Value < 0 || g.Value > 0xFFFF) continue;
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            m.SetAdvance((char)g.Value, adv / baseSize);
        }
        return m;
    }

    private Font FontAt(bool bold, int size)
    {
        size = Math.Clamp(size, 6, 200);
        string? path = bold ? _boldPath : _regularPath;
        if (path is null) return Raylib.GetFontDefault();
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        if (_fonts.Count >= MaxFonts)
        {
            foreach (var old in _fonts.Values) Raylib.UnloadFont(old);
            _fonts.Clear();
        }
        f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(f)) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[(bold, size)] = f;
        return f;
    }

    private void Draw(Engine engine)
    {
        var lists = engine.GetOrAddUiWorld().BuildDrawLists();
        _settings = engine.GetOrAddRenderWorld().Settings;
        Rlgl.DisableBackfaceCulling();
        // World-space canvases first, each into its texture and onto its rectangle in the world.
        for (int i = 0; i < lists.Count; i++)
            if (lists[i].WorldSpace) DrawWorldCanvas(engine, lists[i]);
        int h = Raylib.GetScreenHeight();
        for (int i = 0; i < lists.Count; i++)
            if (!lists[i].WorldSpace) DrawList(lists[i], h, 1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldCanvas(Engine engine, CanvasDrawList list)
    {
        var camera = list.Canvas.EventCamera;
        if (camera is null || list.Size.X <= 0 || list.Size.Y <= 0) return;
        float ppu = MathF.Max(0.05f, list.Canvas.PixelsPerUnit);
        int w = Math.Clamp((int)MathF.Ceiling(list.Size.X * ppu), 1, 4096), h = Math.Clamp((int)MathF.Ceiling(list.Size.Y * ppu), 1, 4096);
        if (!_targets.TryGetValue(list.Canvas, out var rt) || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
            _targets[list.Canvas] = rt;
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        DrawList(list, h, ppu);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();

        // The texture rows run bottom to top here, so canvas y maps straight to t.
        var eye = Mirror(camera.Transform.Position);
        var rc = new Camera3D
        {
            Position = eye,
            Target = eye + Mirror(camera.Transform.Forward),
            Up = Mirror(camera.Transform.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(rc);
        var m = list.CanvasToWorld * MirrorZ;
        var c0 = Vector3.Transform(Vector3.Zero, m);
        var c1 = Vector3.Transform(new Vector3(list.Size.X, 0, 0), m);
        var c2 = Vector3.Transform(new Vector3(list.Size.X, list.Size.Y, 0), m);
        var c3 = Vector3.Transform(new Vector3(0, list.Size.Y, 0), m);
        Rlgl.SetTexture(rt.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Corner(c0, 0, 0); Corner(c1, 1, 0); Corner(c2, 1, 1); Corner(c3, 0, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndMode3D();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    // Canvas space is y up from the bottom; Raylib draws y down from the top of the target.
    private void DrawList(CanvasDrawList list, int targetHeight, float scale)
    {
        _screenHeight = targetHeight;
        bool clipped = false;
        Rect clip = default;
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var cmd = cmds[i];
            if (cmd.HasClip != clipped || (cmd.HasClip && cmd.Clip != clip))
            {
                Rlgl.DrawRenderBatchActive();
                if (clipped) Raylib.EndScissorMode();
                clipped = cmd.HasClip;
                clip = cmd.Clip;
                if (clipped)
                {
                    int x0 = (int)MathF.Floor(clip.X * scale), x1 = (int)MathF.Ceiling(clip.XMax * scale);
                    int y0 = (int)MathF.Floor(targetHeight - clip.YMax * scale), y1 = (int)MathF.Ceiling(targetHeight - clip.Y * scale);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            if (cmd.Kind == UiDrawKind.Triangles) DrawTriangles(list, cmd, scale);
            else DrawText(list.Texts[cmd.First], scale);
        }
        Rlgl.DrawRenderBatchActive();
        if (clipped) Raylib.EndScissorMode();
    }

    private void DrawTriangles(CanvasDrawList list, UiDrawCommand cmd, float scale)
    {
        uint tex = Rlgl.GetTextureIdDefault();
        bool textured = false, bottomUp = false;
        if (cmd.Texture is OurTexture2D t2) { tex = Upload(t2).Id; textured = true; }
        else if (cmd.Texture is Motoca.Platform.Rendering.RenderTexture rt && _renderTargets?.TextureId(rt) is > 0 and var id)
        {
            // A camera's picture: its rows run bottom to top, as the UI's texture coordinates do.
            tex = id;
            textured = bottomUp = true;
        }
        else if (cmd.Texture is Motoca.Platform.Rendering.RenderTexture) return;
        var verts = list.Vertices;
        int end = cmd.First + cmd.Count;
        // Triangles go in as quads with the last corner repeated, the way Raylib draws its own shapes: its batch
        // starts every new draw call in quad mode, so mixing modes with textures misdraws.
        const int Chunk = 300;
        for (int start = cmd.First; start < end; start += Chunk)
        {
            int stop = Math.Min(end, start + Chunk);
            Rlgl.CheckRenderBatchLimit((stop - start) / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = start; i + 2 < stop; i += 3)
            {
                Vertex(verts[i], textured, bottomUp, scale);
                Vertex(verts[i + 1], textured, bottomUp, scale);
                Vertex(verts[i + 2], textured, bottomUp, scale);
                Vertex(verts[i + 2], textured, bottomUp, scale);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void Vertex(in UiVertex v, bool textured, bool bottomUp, float scale)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        // Uploaded textures keep their rows top to bottom, so t runs down from v's top.
        if (textured) Rlgl.TexCoord2f(v.Uv.X, bottomUp ? v.Uv.Y : 1f - v.Uv.Y); else Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(v.Position.X * scale, _screenHeight - v.Position.Y * scale);
    }

    private void DrawText(in UiTextRun run, float scale)
    {
        float size = run.Size * scale;
        if (size < 1f) return;
        int px = (int)MathF.Round(size);
        var font = FontAt(run.Bold, px);
        float spacing = _regularPath is null ? size * 0.1f : 0f;
        var pos = new Vector2(run.TopLeft.X * scale, _screenHeight - run.TopLeft.Y * scale);
        var color = new RColor(run.Color.R, run.Color.G, run.Color.B, run.Color.A);
        var bytes = Utf8(run.Text);
        fixed (byte* p = bytes)
        {
            if (MathF.Abs(run.Rotation) < 0.01f)
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, spacing, color);
            else
                Raylib.DrawTextPro(font, (sbyte*)p, pos, Vector2.Zero, -run.Rotation, px, spacing, color);
        }
    }

    // Texts repeat from frame to frame (labels keep their line strings), so their UTF-8 bytes are kept too.
    private byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        if (_utf8.Count > 4096) _utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        _utf8[s] = b;
        return b;
    }

    private RTexture Upload(OurTexture2D t)
    {
        var filter = RaylibPostProcess.FilterFor(_settings, t.Filter);
        if (_textures.TryGetValue(t, out var cached) && cached.version == t.Version)
        {
            // The texture-quality setting changed: resample what is already uploaded.
            if (cached.filter != filter) ApplyFilter(t, cached.gpu, filter);
            return cached.gpu;
        }
        int w = t.Width, h = t.Height;
        if (_upload.Length < w * h) _upload = new RColor[w * h];
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[(h - 1 - y) * w + x];
                _upload[y * w + x] = new RColor(c.R, c.G, c.B, c.A);
            }
        RTexture gpu;
        if (cached.gpu.Id != 0 && cached.gpu.Width == w && cached.gpu.Height == h)
        {
            gpu = cached.gpu;
            fixed (RColor* p = _upload) Raylib.UpdateTexture(gpu, p);
            if (gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref gpu);
        }
        else
        {
            if (cached.gpu.Id != 0) Raylib.UnloadTexture(cached.gpu);
            var image = Raylib.GenImageColor(w, h, new RColor(0, 0, 0, 0));
            fixed (RColor* p = _upload) Buffer.MemoryCopy(p, image.Data, (long)w * h * 4, (long)w * h * 4);
            gpu = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        _textures[t] = (t.Version, gpu, filter);
        ApplyFilter(t, gpu, filter);
        return gpu;
    }

    private void ApplyFilter(OurTexture2D t, RTexture gpu, Raylib_cs.TextureFilter filter)
    {
        if (filter is Raylib_cs.TextureFilter.Trilinear or Raylib_cs.TextureFilter.Anisotropic16X && gpu.Mipmaps <= 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
        Raylib.SetTextureFilter(gpu, filter);
        _textures[t] = (t.Version, gpu, filter);
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <inheritdoc />
    public override void Shutdown()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        foreach (var (_, gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        _textures.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
    }
}

/// <summary>The desktop clipboard through Raylib.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    /// <inheritdoc />
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
