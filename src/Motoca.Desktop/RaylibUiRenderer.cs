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
/// Draws the canvases with Raylib: each canvas into a picture of its own, drawn again only when what it draws changes
/// and before the 3D pass (so the frame's view is not cut short by a switch of render target); after the 3D pass
/// screen canvases are shown from their pictures and world-space canvases on their rectangles in the world. Text uses DejaVu Sans (Latin-1, so Portuguese accents
/// show), rasterised at the exact pixel size asked so it stays sharp; without the font file Raylib's own font is
/// used. Also gives the UI the desktop clipboard and the real font's glyph advances.
/// </summary>
public sealed unsafe class RaylibUiRenderer : EngineSystem
{
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu/";
    private const int MetricsSize = 64;
    private const int MaxFonts = 48;
    // Milliseconds a frame spends at most on making fonts of new sizes (at least one): past it, text waits a frame in
    // the nearest size already made, scaled, so a screen showing many new sizes at once (the city's HUD) costs no
    // frame more than this.
    private const double FontLoadMs = 6;
    private long _fontLoadTicks;
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly Dictionary<(bool bold, int size), Font> _fonts = new();
    private readonly Dictionary<OurTexture2D, (int version, RTexture gpu, Raylib_cs.TextureFilter filter)> _textures = new();
    private RenderSettings _settings = new();
    private readonly Dictionary<string, byte[]> _utf8 = new();
    private readonly int[] _codepoints;
    private RColor[] _upload = Array.Empty<RColor>();
    private int _screenHeight;
    private readonly List<GpuVertex> _gpu = new();
    private readonly List<DrawStep> _steps = new();
    private readonly List<GpuBuffer> _buffers = new();
    private readonly Dictionary<uint, Dictionary<int, int>> _glyphIndex = new();
    private readonly Dictionary<uint, Vector2?> _whiteTexel = new();
    private Font _lastFont;
    private int _buffersUsed, _frameParity;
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
        renderer.BeforeWorldDrawers.Add(ui.DrawPictures);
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
        if (_fontLoadTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency >= FontLoadMs && Nearest(bold, size) is { } stand)
        {
            _standIn = true;
            return stand;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_fonts.Count >= MaxFonts)
        {
            foreach (var old in _fonts.Values) Raylib.UnloadFont(old);
            _fonts.Clear();
            _glyphIndex.Clear();
            _whiteTexel.Clear();
        }
        f = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(f)) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[(bold, size)] = f;
        _fontLoadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        return f;
    }

    private Font? Nearest(bool bold, int size)
    {
        Font? best = null;
        int bestGap = int.MaxValue;
        foreach (var ((b, s), font) in _fonts)
        {
            int gap = Math.Abs(s - size);
            if (b == bold && gap < bestGap) (best, bestGap) = (font, gap);
        }
        return best;
    }

    // Before the 3D pass: the canvases' pictures that changed are drawn again. The software rasteriser starts on a
    // picture while the view is still being sent, and the view goes out whole; a picture drawn after the view (as
    // the world-space ones were) made the frame wait there for the whole view to be rasterised first.
    private void DrawPictures(Engine engine)
    {
        _lists = engine.GetOrAddUiWorld().BuildDrawLists();
        _settings = engine.GetOrAddRenderWorld().Settings;
        _buffersUsed = 0;
        _frameParity++;
        _fontLoadTicks = 0;
        Rlgl.DisableBackfaceCulling();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < _lists.Count; i++)
        {
            var list = _lists[i];
            if (!list.WorldSpace) DrawPicture(list, w, h, 1f, premultiplied: true);
            else if (WorldPictureSize(list) is var (pw, ph)) DrawPicture(list, pw, ph, MathF.Max(0.05f, list.Canvas.PixelsPerUnit), premultiplied: false);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DropUnusedCaches();
    }

    // After the 3D pass: world-space canvases on their rectangles in the world, then screen canvases over it all.
    private void Draw(Engine engine)
    {
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _lists.Count; i++)
            if (_lists[i].WorldSpace && _cached.TryGetValue(_lists[i].Canvas, out var cache) && cache.Drawn) ShowInWorld(_lists[i], cache.Whole.Target);
        int h = Raylib.GetScreenHeight();
        for (int i = 0; i < _lists.Count; i++)
        {
            var list = _lists[i];
            if (list.WorldSpace || !_cached.TryGetValue(list.Canvas, out var cache) || !cache.Drawn) continue;
            Show(cache.Whole);
            if (!cache.Split) continue;
            DrawList(list, h, 1f, cache.From, cache.To + 1);
            Show(cache.After);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private IReadOnlyList<CanvasDrawList> _lists = [];

    // Shows a screen canvas's picture over the window. A picture as big as the window lies on it pixel for pixel, so
    // each pixel takes the texel at its own place (texelFetch): the colour sampling would give, at a good part less
    // of the software rasteriser's time a pixel (no coordinates to interpolate, scale and wrap), over the HUD's
    // couple of hundred thousand pixels every frame.
    private void Show(Picture picture)
    {
        bool fetch = picture.Target.Texture.Width == Raylib.GetRenderWidth() && picture.Target.Texture.Height == Raylib.GetRenderHeight();
        if (fetch)
        {
            if (_fetch.Id == 0) _fetch = Raylib.LoadShaderFromMemory(null, FetchFragment);
            Raylib.BeginShaderMode(_fetch);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        picture.Show();
        Raylib.EndBlendMode();
        if (fetch) Raylib.EndShaderMode();
    }

    private Shader _fetch;

    // The picture's rows run bottom to top, as the window's pixel rows do in GL.
    private const string FetchFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
        }
        """;

    // A world-space canvas's picture size in pixels; none without a camera or an area.
    private static (int w, int h)? WorldPictureSize(CanvasDrawList list)
    {
        if (list.Canvas.EventCamera is null || list.Size.X <= 0 || list.Size.Y <= 0) return null;
        float ppu = MathF.Max(0.05f, list.Canvas.PixelsPerUnit);
        return (Math.Clamp((int)MathF.Ceiling(list.Size.X * ppu), 1, 4096), Math.Clamp((int)MathF.Ceiling(list.Size.Y * ppu), 1, 4096));
    }

    // A canvas is drawn once into a picture of its own and that picture is shown each frame until the canvas draws
    // something else. The software rasteriser pays far more for the HUD's thousands of small blended triangles than
    // for showing the same pixels once; only the squares a screen canvas covers are shown. A canvas showing a
    // camera's picture (the minimap) is drawn again each time that camera draws (its texture's version moves on), only
    // over the pixels that picture covers when nothing else changed.
    // A screen canvas whose same few commands change two frames running is split round them (see CachedCanvas).
    // A screen canvas's picture holds premultiplied colour (colour blends as on screen, coverage adds up); a world
    // canvas's is drawn and shown with plain alpha blending, as it always was.
    private void DrawPicture(CanvasDrawList list, int w, int h, float scale, bool premultiplied)
    {
        if (!_cached.TryGetValue(list.Canvas, out var cache)) _cached[list.Canvas] = cache = new CachedCanvas();
        cache.Seen = _frameParity;
        int n = list.Commands.Count;
        if (cache.Stale || w != cache.W || h != cache.H || !cache.Pictured.Differ(list, 0, n, out int first, out int last))
        {
            DrawWhole(cache, list, w, h, scale, premultiplied);
            cache.ChangedFrom = -1;
            return;
        }
        if (cache.Split)
        {
            if (first >= 0 && (first < cache.From || last > cache.To))
            {
                // Something round the changing commands changed too.
                DrawWhole(cache, list, w, h, scale, premultiplied);
                (cache.ChangedFrom, cache.ChangedTo) = (first, last);
                return;
            }
            cache.LastFrame.Differ(list, cache.From, cache.To + 1, out int moved, out _);
            cache.LastFrame.Take(list);
            cache.Quiet = moved >= 0 ? 0 : cache.Quiet + 1;
            if (cache.Quiet >= CachedCanvas.QuietFrames) DrawWhole(cache, list, w, h, scale, premultiplied);
            return;
        }
        if (first < 0)
        {
            cache.ChangedFrom = -1;
            return;
        }
        // Only a camera's picture was drawn again (the minimap, ten times a second): only the pixels it covers are
        // drawn again, every command over them as before, the rest of the picture is kept as it is.
        if (premultiplied && cache.Pictured.OnlyCameraPicturesMoved(list, first, last) && !cache.Split)
        {
            DrawRegion(cache, list, w, h, first, last);
            return;
        }
        // The same commands (or near them) changed in the last frame as well, and they are few: split round them.
        if (premultiplied && cache.ChangedFrom >= 0)
        {
            int from = Math.Min(first, cache.ChangedFrom), to = Math.Max(last, cache.ChangedTo);
            if (Snapshot.Light(list, from, to))
            {
                DrawSplit(cache, list, w, h, from, to);
                return;
            }
        }
        DrawWhole(cache, list, w, h, scale, premultiplied);
        (cache.ChangedFrom, cache.ChangedTo) = (first, last);
    }

    private void DrawWhole(CachedCanvas cache, CanvasDrawList list, int w, int h, float scale, bool premultiplied)
    {
        cache.From = cache.To = -1;
        bool valid = DrawInto(cache.Whole, list, w, h, scale, premultiplied, 0, list.Commands.Count);
        Kept(cache, list, w, h, valid);
    }

    private void DrawSplit(CachedCanvas cache, CanvasDrawList list, int w, int h, int from, int to)
    {
        (cache.From, cache.To, cache.Quiet) = (from, to, 0);
        bool valid = DrawInto(cache.Whole, list, w, h, 1f, premultiplied: true, 0, from);
        valid &= DrawInto(cache.After, list, w, h, 1f, premultiplied: true, to + 1, list.Commands.Count);
        Kept(cache, list, w, h, valid);
        cache.LastFrame.Take(list);
    }

    private void DrawRegion(CachedCanvas cache, CanvasDrawList list, int w, int h, int first, int last)
    {
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int i = first; i <= last; i++)
        {
            var cmd = list.Commands[i];
            if (cmd.Kind != UiDrawKind.Triangles || cmd.Count == 0) continue;
            float bx0 = float.MaxValue, by0 = float.MaxValue, bx1 = float.MinValue, by1 = float.MinValue;
            for (int k = cmd.First; k < cmd.First + cmd.Count; k++)
            {
                var p = list.Vertices[k].Position;
                float y = h - p.Y;
                (bx0, bx1, by0, by1) = (MathF.Min(bx0, p.X), MathF.Max(bx1, p.X), MathF.Min(by0, y), MathF.Max(by1, y));
            }
            var (cx0, cy0, cx1, cy1) = ((int)MathF.Floor(bx0), (int)MathF.Floor(by0), (int)MathF.Ceiling(bx1), (int)MathF.Ceiling(by1));
            if (cmd.HasClip)
            {
                var (kx0, ky0, kx1, ky1) = ClipBox(cmd.Clip, h, 1f);
                (cx0, cy0, cx1, cy1) = (Math.Max(cx0, kx0), Math.Max(cy0, ky0), Math.Min(cx1, kx1), Math.Min(cy1, ky1));
            }
            if (cx1 <= cx0 || cy1 <= cy0) continue;
            (x0, y0, x1, y1) = (Math.Min(x0, cx0), Math.Min(y0, cy0), Math.Max(x1, cx1), Math.Max(y1, cy1));
        }
        (x0, y0, x1, y1) = (Math.Max(x0, 0), Math.Max(y0, 0), Math.Min(x1, w), Math.Min(y1, h));
        bool valid = true;
        if (x1 > x0 && y1 > y0)
        {
            _region = (x0, y0, x1, y1);
            valid = DrawInto(cache.Whole, list, w, h, 1f, premultiplied: true, 0, list.Commands.Count);
            _region = null;
        }
        Kept(cache, list, w, h, valid);
        cache.ChangedFrom = -1;
    }

    // While a picture is drawn again over part of it only: that part (target pixels, y down).
    private (int x0, int y0, int x1, int y1)? _region;

    // A clip rectangle in target pixels (y down), rounded out.
    private static (int x0, int y0, int x1, int y1) ClipBox(Rect clip, int targetHeight, float scale) =>
        ((int)MathF.Floor(clip.X * scale), (int)MathF.Floor(targetHeight - clip.YMax * scale), (int)MathF.Ceiling(clip.XMax * scale), (int)MathF.Ceiling(targetHeight - clip.Y * scale));

    private static void Kept(CachedCanvas cache, CanvasDrawList list, int w, int h, bool valid)
    {
        (cache.W, cache.H, cache.Drawn) = (w, h, true);
        // Text drawn in a stand-in size this frame is drawn again in its own size next frame.
        cache.Stale = !valid;
        cache.Pictured.Take(list);
    }

    // Draws commands from..to of a canvas into a picture; false when text had to wait in a stand-in size.
    private bool DrawInto(Picture picture, CanvasDrawList list, int w, int h, float scale, bool premultiplied, int from, int to)
    {
        picture.Ensure(w, h, filtered: !premultiplied);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(picture.Target);
        if (_region is var (rx0, ry0, rx1, ry1)) picture.ClearPart(rx0, ry0, rx1, ry1);
        else picture.Clear();
        if (premultiplied)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        _standIn = false;
        DrawList(list, h, scale, from, to);
        if (premultiplied) Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        // The same commands over part of the picture touch the same squares as before.
        if (premultiplied && _region is null) picture.Cover(CollectionsMarshal.AsSpan(_gpu), _steps, list.Texts);
        return !_standIn;
    }

    private readonly Dictionary<Canvas, CachedCanvas> _cached = new();
    private readonly List<Canvas> _dropped = new();
    private bool _standIn;

    // Pictures of canvases no longer drawn are let go.
    private void DropUnusedCaches()
    {
        foreach (var (canvas, cache) in _cached)
            if (cache.Seen != _frameParity) _dropped.Add(canvas);
        foreach (var canvas in _dropped)
        {
            _cached[canvas].Dispose();
            _cached.Remove(canvas);
        }
        _dropped.Clear();
    }

    private static void ShowInWorld(CanvasDrawList list, RenderTexture2D rt)
    {
        var camera = list.Canvas.EventCamera;
        if (camera is null) return;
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
    // A list's triangles and unrotated text glyphs are written into one vertex buffer and drawn with one call per
    // run of commands sharing a texture and clip: the same triangles, corners and texture coordinates Raylib's
    // batch would get (its quads are our triangles with the last corner repeated), without a native call per corner
    // and without the repeated corner's empty triangle.
    private void DrawList(CanvasDrawList list, int targetHeight, float scale, int from, int to)
    {
        _screenHeight = targetHeight;
        var cmds = list.Commands;
        _steps.Clear();
        _gpu.Clear();
        _lastFont = default;
        for (int i = from; i < to; i++)
        {
            var cmd = cmds[i];
            int first = _gpu.Count;
            uint tex = 0;
            bool batched = false;
            if (cmd.Kind == UiDrawKind.Triangles) tex = AppendTriangles(list, cmd, scale);
            else if (!AppendText(list.Texts[cmd.First], scale, out tex)) batched = true;
            if (!batched && _gpu.Count == first) continue;
            // Runs that share a texture and clip draw in one call.
            if (!batched && _steps.Count > 0 && _steps[^1] is { Batched: false } last && last.Texture == tex
                && last.HasClip == cmd.HasClip && (!cmd.HasClip || last.Clip == cmd.Clip) && last.First + last.Count == first)
                _steps[^1] = last with { Count = last.Count + _gpu.Count - first };
            else _steps.Add(new DrawStep(batched, tex, first, _gpu.Count - first, batched ? cmd.First : -1, cmd.HasClip, cmd.Clip));
        }
        if (_steps.Count == 0) return;
        var buffer = UploadVertices();

        bool clipped = false, pending = false;
        Rect clip = default;
        var region = _region;
        if (region is var (gx0, gy0, gx1, gy1)) Raylib.BeginScissorMode(gx0, gy0, gx1 - gx0, gy1 - gy0);
        for (int i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (step.HasClip != clipped || (step.HasClip && step.Clip != clip))
            {
                Rlgl.DrawRenderBatchActive();
                pending = false;
                clipped = step.HasClip;
                clip = step.Clip;
                var (x0, y0, x1, y1) = clipped ? ClipBox(clip, targetHeight, scale) : region ?? default;
                if (clipped && region is var (rx0, ry0, rx1, ry1))
                    (x0, y0, x1, y1) = (Math.Max(x0, rx0), Math.Max(y0, ry0), Math.Min(x1, rx1), Math.Min(y1, ry1));
                if (clipped || region is not null) Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                else Raylib.EndScissorMode();
            }
            if (step.Batched)
            {
                DrawTextWithRaylib(list.Texts[step.Text], scale);
                pending = true;
                continue;
            }
            if (pending) { Rlgl.DrawRenderBatchActive(); pending = false; }
            DrawVertices(buffer, step.Texture, step.First, step.Count);
        }
        Rlgl.DrawRenderBatchActive();
        if (clipped || region is not null) Raylib.EndScissorMode();
    }

    private uint AppendTriangles(CanvasDrawList list, UiDrawCommand cmd, float scale)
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
        else if (cmd.Texture is Motoca.Platform.Rendering.RenderTexture) return 0;
        // Solid triangles after text take the white corner of that text's font atlas, so they join its draw call.
        var white = Vector2.Zero;
        if (!textured && _lastFont.Texture.Id != 0 && WhiteTexel(_lastFont) is { } w)
        {
            tex = _lastFont.Texture.Id;
            white = w;
        }
        var verts = list.Vertices;
        int end = cmd.First + cmd.Count;
        for (int i = cmd.First; i < end; i++)
        {
            var v = verts[i];
            // Uploaded textures keep their rows top to bottom, so t runs down from v's top.
            float u = white.X, t = white.Y;
            if (textured) { u = v.Uv.X; t = bottomUp ? v.Uv.Y : 1f - v.Uv.Y; }
            _gpu.Add(new GpuVertex(v.Position.X * scale, _screenHeight - v.Position.Y * scale, u, t, v.Color.R, v.Color.G, v.Color.B, v.Color.A));
        }
        return tex;
    }

    // Lays out a line of text glyph by glyph as Raylib's DrawTextEx does (same positions and texture rectangles).
    // Rotated text, text with line breaks and Raylib's built-in font are left to Raylib.
    private bool AppendText(in UiTextRun run, float scale, out uint tex)
    {
        tex = 0;
        float size = run.Size * scale;
        if (size < 1f) return true;
        if (_regularPath is null || MathF.Abs(run.Rotation) >= 0.01f || run.Text.Contains('\n')) return false;
        int px = (int)MathF.Round(size);
        var font = FontAt(run.Bold, px);
        if (font.Texture.Id == 0 || font.BaseSize <= 0) return false;
        tex = font.Texture.Id;
        _lastFont = font;
        float fontSize = px;
        float scaleFactor = fontSize / font.BaseSize;
        float padding = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        var origin = new Vector2(MathF.Round(run.TopLeft.X * scale), MathF.Round(_screenHeight - run.TopLeft.Y * scale));
        var c = run.Color;
        float offsetX = 0f;
        foreach (var rune in run.Text.EnumerateRunes())
        {
            int cp = rune.Value;
            int index = GlyphIndex(font, cp);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                float x = origin.X + offsetX, y = origin.Y;
                float dx = x + glyph.OffsetX * scaleFactor - padding * scaleFactor;
                float dy = y + glyph.OffsetY * scaleFactor - padding * scaleFactor;
                float dw = (rec.Width + 2.0f * padding) * scaleFactor, dh = (rec.Height + 2.0f * padding) * scaleFactor;
                float sx = rec.X - padding, sy = rec.Y - padding;
                float sw = rec.Width + 2.0f * padding, sh = rec.Height + 2.0f * padding;
                float u0 = sx / texW, u1 = (sx + sw) / texW, v0 = sy / texH, v1 = (sy + sh) / texH;
                var tl = new GpuVertex(dx, dy, u0, v0, c.R, c.G, c.B, c.A);
                var bl = new GpuVertex(dx, dy + dh, u0, v1, c.R, c.G, c.B, c.A);
                var br = new GpuVertex(dx + dw, dy + dh, u1, v1, c.R, c.G, c.B, c.A);
                var tr = new GpuVertex(dx + dw, dy, u1, v0, c.R, c.G, c.B, c.A);
                _gpu.Add(tl); _gpu.Add(bl); _gpu.Add(br);
                _gpu.Add(tl); _gpu.Add(br); _gpu.Add(tr);
            }
            offsetX += glyph.AdvanceX == 0 ? rec.Width * scaleFactor : glyph.AdvanceX * scaleFactor;
        }
        return true;
    }

    // Raylib puts a 3x3 white square in the bottom-right corner of its font atlases; its middle texel samples as
    // exactly white with any filter, as the default texture does. Checked once per atlas.
    private Vector2? WhiteTexel(Font font)
    {
        uint id = font.Texture.Id;
        if (_whiteTexel.TryGetValue(id, out var uv)) return uv;
        int w = font.Texture.Width, h = font.Texture.Height;
        uv = null;
        if (w >= 3 && h >= 3)
        {
            var image = Raylib.LoadImageFromTexture(font.Texture);
            bool white = image.Width == w && image.Height == h;
            for (int y = h - 3; white && y < h; y++)
                for (int x = w - 3; white && x < w; x++)
                    white = Raylib.GetImageColor(image, x, y) is { R: 255, G: 255, B: 255, A: 255 };
            Raylib.UnloadImage(image);
            if (white) uv = new Vector2((w - 1.5f) / w, (h - 1.5f) / h);
        }
        _whiteTexel[id] = uv;
        return uv;
    }

    // Raylib's glyph lookup: the codepoint's glyph, else the question mark's, else the first.
    private int GlyphIndex(Font font, int codepoint)
    {
        if (!_glyphIndex.TryGetValue(font.Texture.Id, out var map))
        {
            map = new Dictionary<int, int>();
            for (int i = font.GlyphCount - 1; i >= 0; i--) map[font.Glyphs[i].Value] = i;
            _glyphIndex[font.Texture.Id] = map;
        }
        if (map.TryGetValue(codepoint, out int index)) return index;
        return map.TryGetValue('?', out index) ? index : 0;
    }

    private void DrawTextWithRaylib(in UiTextRun run, float scale)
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

    // Two sets of buffers used in turn, one per list drawn in a frame, so a frame never rewrites a buffer the
    // rasteriser may still be reading from the frame before.
    private GpuBuffer UploadVertices()
    {
        int slot = _buffersUsed++ * 2 + (_frameParity & 1);
        while (_buffers.Count <= slot) _buffers.Add(new GpuBuffer());
        var b = _buffers[slot];
        int bytes = _gpu.Count * sizeof(GpuVertex);
        var span = CollectionsMarshal.AsSpan(_gpu);
        fixed (GpuVertex* p = span)
        {
            if (b.Vao == 0 || b.Capacity < bytes)
            {
                if (b.Vao != 0) { Rlgl.UnloadVertexBuffer(b.Vbo); Rlgl.UnloadVertexArray(b.Vao); }
                b.Capacity = Math.Max(bytes * 3 / 2, 64 * 1024);
                b.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(b.Vao);
                b.Vbo = Rlgl.LoadVertexBuffer(null, b.Capacity, true);
                var locs = Rlgl.GetShaderLocsDefault();
                uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
                uint texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
                uint color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
                Rlgl.SetVertexAttribute(position, 3, GlFloat, false, sizeof(GpuVertex), 0);
                Rlgl.EnableVertexAttribute(position);
                Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, sizeof(GpuVertex), 12);
                Rlgl.EnableVertexAttribute(texcoord);
                Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, sizeof(GpuVertex), 20);
                Rlgl.EnableVertexAttribute(color);
                Rlgl.DisableVertexArray();
            }
            Rlgl.UpdateVertexBuffer(b.Vbo, p, bytes, 0);
            Rlgl.DisableVertexBuffer();
        }
        return b;
    }

    // What Raylib's batch does for each of its draw calls, with the default shader.
    private static void DrawVertices(GpuBuffer buffer, uint texture, int first, int count)
    {
        uint shader = Rlgl.GetShaderIdDefault();
        var locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(buffer.Vao);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// What a canvas's picture was drawn from, command by command, to tell which of its commands draw something else
    /// now (a command moved along the list by a longer one before it still draws the same).
    /// </summary>
    private sealed class Snapshot
    {
        private UiVertex[] _vertices = [];
        private readonly List<UiDrawCommand> _commands = new();
        private readonly List<int> _versions = new();
        private readonly List<UiTextRun> _texts = new();

        public void Take(CanvasDrawList list)
        {
            int n = list.Vertices.Count;
            if (_vertices.Length < n) _vertices = new UiVertex[n * 5 / 4];
            list.Vertices.CopyTo(_vertices);
            _commands.Clear();
            _commands.AddRange(list.Commands);
            _versions.Clear();
            foreach (var cmd in list.Commands) _versions.Add(cmd.Texture?.Version ?? 0);
            _texts.Clear();
            _texts.AddRange(list.Texts);
        }

        // The first and last of the list's commands that draw something else than the snapshot's (first -1: none);
        // false when the list has another number of commands.
        public bool Differ(CanvasDrawList list, int from, int to, out int first, out int last)
        {
            first = last = -1;
            if (list.Commands.Count != _commands.Count) return false;
            for (int i = from; i < to; i++)
            {
                if (Same(list, i)) continue;
                if (first < 0) first = i;
                last = i;
            }
            return true;
        }

        // Whether every command of first..last that draws something else only shows a camera's picture drawn again
        // (the same triangles, clip and camera).
        public bool OnlyCameraPicturesMoved(CanvasDrawList list, int first, int last)
        {
            for (int i = first; i <= last; i++)
                if (!Same(list, i) && (list.Commands[i].Texture is not RenderTexture || !Same(list, i, versions: false))) return false;
            return true;
        }

        private bool Same(CanvasDrawList list, int i, bool versions = true)
        {
            UiDrawCommand now = list.Commands[i], then = _commands[i];
            if (now.Kind != then.Kind || now.Count != then.Count || !ReferenceEquals(now.Texture, then.Texture) || now.HasClip != then.HasClip
                || (now.HasClip && now.Clip != then.Clip) || (versions && (now.Texture?.Version ?? 0) != _versions[i])) return false;
            if (now.Kind != UiDrawKind.Triangles) return list.Texts[now.First] == _texts[then.First];
            return MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(list.Vertices).Slice(now.First, now.Count))
                .SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(then.First, then.Count)));
        }

        // Whether commands from..to (inclusive) are worth drawing every frame instead of the canvas's pictures again:
        // few vertices (a text line counted as 24) against the whole canvas's, and no camera's picture among them
        // (the minimap: a few vertices, but many pixels, and it changes only when its camera draws).
        public static bool Light(CanvasDrawList list, int from, int to)
        {
            int n = 0;
            for (int i = from; i <= to; i++)
            {
                var cmd = list.Commands[i];
                if (cmd.Texture is RenderTexture) return false;
                n += cmd.Kind == UiDrawKind.Triangles ? cmd.Count : 24;
            }
            return n * 4 <= list.Vertices.Count;
        }
    }

    /// <summary>
    /// A canvas's drawing kept as pictures and what they were drawn from. Mostly one picture of the whole canvas. A
    /// screen canvas some commands of which change frame after frame (a speed readout while riding) is split round
    /// them: a picture of the commands before them, those commands drawn straight onto the screen each frame, and a
    /// picture of the commands after them; the pictures are then drawn again only when something else changes, and
    /// once those commands stand still for a while the canvas goes back to one picture.
    /// </summary>
    private sealed class CachedCanvas : IDisposable
    {
        // Frames the changing commands must stand still before the canvas is one picture again.
        public const int QuietFrames = 30;

        public readonly Picture Whole = new(), After = new();
        public readonly Snapshot Pictured = new(), LastFrame = new();
        public int Seen, W, H;
        // What the pictures need: the canvas drawn again (its size changed, or text was drawn in a stand-in size).
        public bool Stale = true;
        // The changing commands while split (From -1: not split), and how many frames they have stood still.
        public int From = -1, To = -1, Quiet;
        // The commands that changed in the last frame (From -1: none), to tell a change that goes on from one that does not.
        public int ChangedFrom = -1, ChangedTo = -1;

        public bool Split => From >= 0;

        // Something has been drawn into the pictures.
        public bool Drawn;

        public void Dispose()
        {
            Whole.Dispose();
            After.Dispose();
        }
    }

    /// <summary>A picture a canvas (or part of one) was drawn into, and the 16-pixel squares of it the drawing touches.</summary>
    private sealed class Picture : IDisposable
    {
        private const int Cell = 16;
        private bool[] _covered = [];
        private int _w, _h;

        public RenderTexture2D Target;

        // The box of squares the last drawing touched (pixels, y down); all of the picture outside it is clear. None
        // for a picture not yet drawn, or drawn without its squares worked out (a world canvas's).
        private (int x0, int y0, int x1, int y1)? _drawn;

        public void Ensure(int w, int h, bool filtered)
        {
            (_w, _h) = (w, h);
            if (Target.Id != 0 && Target.Texture.Width == w && Target.Texture.Height == h) return;
            if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
            Target = Raylib.LoadRenderTexture(w, h);
            if (filtered) Raylib.SetTextureFilter(Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            _drawn = null;
        }

        // Clears the picture (in texture mode) for a new drawing: only the last drawing's box where it is known, as the
        // rest is clear already (the minimap's canvas, a few squares of a whole screen, is drawn again ten times a
        // second).
        public void Clear()
        {
            var box = _drawn;
            _drawn = null;
            if (box is not var (x0, y0, x1, y1))
            {
                Raylib.ClearBackground(new RColor(0, 0, 0, 0));
                return;
            }
            if (x1 <= x0 || y1 <= y0) return;
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            Raylib.EndScissorMode();
        }

        // Clears part of the picture (in texture mode) for drawing it again there (pixels, y down).
        public void ClearPart(int x0, int y0, int x1, int y1)
        {
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            Raylib.EndScissorMode();
        }

        // The squares the drawing touches, for Show: each triangle's and glyph's box where it was drawn (target
        // pixels, y down; a triangle wholly transparent draws nothing), and round a line Raylib drew itself (turned,
        // or of several lines) a generous box, as its glyph widths are not known here.
        public void Cover(ReadOnlySpan<GpuVertex> drawn, List<DrawStep> steps, IReadOnlyList<UiTextRun> texts)
        {
            int cols = (_w + Cell - 1) / Cell, rows = (_h + Cell - 1) / Cell;
            if (_covered.Length != cols * rows) _covered = new bool[cols * rows];
            else Array.Clear(_covered);
            for (int i = 0; i + 2 < drawn.Length; i += 3)
            {
                ref readonly var a = ref drawn[i];
                ref readonly var b = ref drawn[i + 1];
                ref readonly var c = ref drawn[i + 2];
                if (a.A == 0 && b.A == 0 && c.A == 0) continue;
                Mark(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), cols, rows);
            }
            foreach (var step in steps)
            {
                if (!step.Batched) continue;
                var t = texts[step.Text];
                float reach = t.Size * (1.5f + t.Text.Length), down = t.Size * 1.5f * (1 + t.Text.AsSpan().Count('\n'));
                bool turned = MathF.Abs(t.Rotation) >= 0.01f;
                if (turned) down = reach = MathF.Max(reach, down);
                // Canvas y runs up from the bottom.
                float up = turned ? reach : t.Size;
                Mark(t.TopLeft.X - (turned ? reach : 0f) - t.Size, _h - (t.TopLeft.Y + up), t.TopLeft.X + reach, _h - (t.TopLeft.Y - down), cols, rows);
            }
            int bx0 = cols, by0 = rows, bx1 = -1, by1 = -1;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                    if (_covered[r * cols + c]) (bx0, by0, bx1, by1) = (Math.Min(bx0, c), Math.Min(by0, r), Math.Max(bx1, c), Math.Max(by1, r));
            _drawn = bx1 < 0 ? (0, 0, 0, 0) : (bx0 * Cell, by0 * Cell, Math.Min(_w, (bx1 + 1) * Cell), Math.Min(_h, (by1 + 1) * Cell));
        }

        // Marks the squares a box of pixels [x0, x1) x [y0, y1) touches.
        private void Mark(float x0, float y0, float x1, float y1, int cols, int rows)
        {
            if (x1 <= 0 || y1 <= 0 || x0 >= _w || y0 >= _h) return;
            int c0 = Math.Clamp((int)MathF.Floor(x0 / Cell), 0, cols - 1), c1 = Math.Clamp((int)MathF.Floor((x1 - 0.01f) / Cell), c0, cols - 1);
            int r0 = Math.Clamp((int)MathF.Floor(y0 / Cell), 0, rows - 1), r1 = Math.Clamp((int)MathF.Floor((y1 - 0.01f) / Cell), r0, rows - 1);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++) _covered[r * cols + c] = true;
        }

        // The covered squares, row by row in runs, each run one quad of the picture (its rows run bottom to top).
        public void Show()
        {
            int cols = (_w + Cell - 1) / Cell, rows = (_h + Cell - 1) / Cell;
            Rlgl.SetTexture(Target.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    if (!_covered[r * cols + c]) continue;
                    int end = c;
                    while (end + 1 < cols && _covered[r * cols + end + 1]) end++;
                    float x0 = c * Cell, x1 = Math.Min(_w, (end + 1) * Cell), y0 = r * Cell, y1 = Math.Min(_h, (r + 1) * Cell);
                    float u0 = x0 / _w, u1 = x1 / _w, v0 = 1f - y0 / _h, v1 = 1f - y1 / _h;
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
                    c = end;
                }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }

        public void Dispose()
        {
            if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
            Target = default;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct GpuVertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a)
    {
        // z as Raylib's batch gives 2D corners (its starting depth), inside the 2D projection's depth range.
        public readonly float X = x, Y = y, Z = -1f + 1f / 20000f, U = u, V = v;
        public readonly byte R = r, G = g, B = b, A = a;
    }

    private sealed class GpuBuffer
    {
        public uint Vao, Vbo;
        public int Capacity;
    }

    private readonly record struct DrawStep(bool Batched, uint Texture, int First, int Count, int Text, bool HasClip, Rect Clip);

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
        RaylibTextureCache.Sample(ref gpu, filter);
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
        foreach (var cache in _cached.Values) cache.Dispose();
        _cached.Clear();
        if (_fetch.Id != 0) Raylib.UnloadShader(_fetch);
        _fetch = default;
        foreach (var b in _buffers)
            if (b.Vao != 0) { Rlgl.UnloadVertexBuffer(b.Vbo); Rlgl.UnloadVertexArray(b.Vao); }
        _buffers.Clear();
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
