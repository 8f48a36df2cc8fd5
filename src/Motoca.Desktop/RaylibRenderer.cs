using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Raylib_cs;
using OurMesh = Motoca.Platform.Rendering.Mesh;
using OurColor = Motoca.Platform.Rendering.Color;
using RMesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;
using RCamera = Raylib_cs.Camera3D;
using RMaterial = Raylib_cs.Material;
using OurMaterial = Motoca.Platform.Rendering.Material;

namespace Motoca.Desktop;

/// <summary>
/// Draws the render world with Raylib: a sky gradient, the mesh renderers the main camera sees (culled against its
/// frustum, opaque ones nearest first) with a lit shader lit per pixel or per vertex as their material asks, then
/// development lines. The game's frame is left-handed; this is the one place that mirrors z to draw it
/// with Raylib's right-handed camera (and flips triangle winding at upload to match).
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Milliseconds a frame spends at most on uploading meshes ahead of their first draw (at least one mesh).</summary>
    public const double UploadAheadMs = 4;
    // Each mesh's uploaded parts, the material slot (the mesh's own part) each draws with, whether any of its
    // colours is see-through, for a wide mesh each part's runs by square of ground, and for a mesh in pieces the
    // piece of each of a part's faces.
    private readonly Dictionary<int, (int version, RMesh[] parts, int[] slots, bool seeThrough, ReceiverTiles.Run[]?[] runs, int[]?[]? pieceOf)> _meshes = new();
    // Meshes in pieces drawn without their hidden pieces.
    private readonly RaylibPieces _pieces = new();
    // True while the opaque meshes draw; whether colour blending is on (it is outside the opaque pass).
    private bool _opaquePass, _blending = true;
    private readonly LitShader _plainPixel = LitShader.PerPixel();
    private readonly LitShader _plainVertex = LitShader.PerVertex();
    // Shadowed with one map read, and with four (the sharper steps soften their edges).
    private readonly LitShader _shadowedPixel = LitShader.PerPixel(taps: 1);
    private readonly LitShader _shadowedVertex = LitShader.PerVertex(taps: 1);
    private readonly LitShader _softPixel = LitShader.PerPixel(taps: 4);
    private readonly LitShader _softVertex = LitShader.PerVertex(taps: 4);
    // The pair the view being drawn uses: with shadows or without.
    private LitShader _pixelLit, _vertexLit;
    private readonly ViewCulling _culling = new();
    private readonly RaylibPostProcess _post = new();
    private readonly RaylibShadows _shadows = new();
    private bool _shadowed;
    // True while a shadowed view draws: a mesh wholly outside the sun's map takes the plain programs, which cost far
    // less a pixel.
    private bool _drawingShadowed;
    // True while a camera draws into a texture (the maps): an unlit material without a texture takes the per-vertex
    // program there, whose pixel stage only passes the colour on (the same colour for the map's flat-coloured faces:
    // the per-pixel program's unlit colour is the vertex colour too).
    private bool _picture;
    private RMaterial _material;
    private readonly Raylib_cs.Texture2D _white;
    private readonly RaylibTextureCache _textures = new();

    /// <summary>Loads the shader and the shared material (needs an open window).</summary>
    public RaylibRenderer()
    {
        _pixelLit = _plainPixel;
        _vertexLit = _plainVertex;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _pixelLit.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>The GPU side of the game's render textures (the UI shows them too).</summary>
    public RaylibRenderTargets Targets { get; } = new();

    /// <summary>Draws one frame; with a path, also writes it as a PNG.</summary>
    public void Render(Engine engine, string? screenshotPath)
    {
        var world = engine.GetOrAddRenderWorld();
        _textures.Settings = world.Settings;
        UploadAhead(world.UploadAhead);
        DrawRequestedTargets(world);
        foreach (var before in BeforeWorldDrawers) before(engine);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var camera = world.MainCamera;
        // The sun's shadow map first, into its own target (targets cannot nest), for the main view below.
        _shadowed = camera is not null && _shadows.Draw(world, camera, LightDirection(world.Lights.Find(l => l.IsActiveAndEnabled)), Upload);
        // A scaled view or a post-processing effect draws the world off screen first; the UI stays at full size.
        bool offScreen = camera is not null && RaylibPostProcess.Needed(world.Settings);
        if (offScreen)
        {
            var (sw, sh) = _post.Begin(world.Settings, w, h);
            DrawView(world, camera, sw, sh);
            _post.End(world.Settings);
        }
        Raylib.BeginDrawing();
        if (offScreen)
        {
            Raylib.ClearBackground(ToRaylib(world.SkyHorizon));
            _post.Present(w, h);
        }
        else DrawView(world, camera, w, h);
        foreach (var overlay in OverlayDrawers) overlay(engine);
        if (screenshotPath is not null) Screenshot(screenshotPath, engine);
        Raylib.EndDrawing();
        world.DebugLines.Clear();
        _textures.EndFrame();
    }

    private void DrawView(RenderWorld world, Motoca.Platform.Rendering.Camera? camera, int w, int h)
    {
        Raylib.ClearBackground(ToRaylib(world.SkyHorizon));
        // Seen from above there is no horizon; a perspective view gets its sky after the opaque world (below).
        if (camera is null || camera.Orthographic)
            Raylib.DrawRectangleGradientV(0, 0, w, h / 2 + 1, ToRaylib(world.SkyTop), ToRaylib(world.SkyHorizon));
        if (camera is not null) DrawWorld(world, camera, w, h, shadows: true);
    }

    /// <summary>Drawers called after the world (the UI layer adds its canvases here).</summary>
    public List<Action<Engine>> OverlayDrawers { get; } = new();

    /// <summary>Drawers called before the world, after the map cameras (the UI layer draws its changed canvas pictures here).</summary>
    public List<Action<Engine>> BeforeWorldDrawers { get; } = new();

    // Cameras asked to draw into a texture this frame (the maps), each once, before the screen's frame. A picture
    // whose inputs are those of the one already in its texture is not drawn again: the texture keeps its pixels and
    // its version, so what shows it is not drawn again either.
    private void DrawRequestedTargets(RenderWorld world)
    {
        var requests = world.RenderRequests;
        for (int i = 0; i < requests.Count; i++)
        {
            var (camera, target) = requests[i];
            if (!camera.IsAlive) continue;
            var rt = Targets.Get(target);
            _culling.Collect(world.Renderers, camera, target.Width / (float)target.Height);
            if (_pictureInputs.GetOrCreateValue(target).Unchanged(world, camera, _culling, target, rt.Id)) continue;
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(camera.Background is { } bg ? ToRaylib(bg) : new RColor(0, 0, 0, 0));
            _picture = true;
            DrawWorld(world, camera, target.Width, target.Height, shadows: false, collected: true);
            _picture = false;
            Raylib.EndTextureMode();
            target.MarkRendered();
        }
        requests.Clear();
    }

    // What each target's picture was last drawn from.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Motoca.Platform.Rendering.RenderTexture, PictureInputs> _pictureInputs = new();

    // With collected, the culling already holds what the camera sees.
    private void DrawWorld(RenderWorld world, Motoca.Platform.Rendering.Camera camera, int w, int h, bool shadows, bool collected = false)
    {
        var sun = world.Lights.Find(l => l.IsActiveAndEnabled);
        var lightDir = LightDirection(sun);
        bool shadowed = shadows && _shadowed;
        if (shadowed) _shadows.Bind();
        bool soft = world.Settings.ShadowResolution >= ShadowResolution.High;
        (_pixelLit, _vertexLit) = !shadowed ? (_plainPixel, _plainVertex) : soft ? (_softPixel, _softVertex) : (_shadowedPixel, _shadowedVertex);
        _pixelLit.SetShadows(shadowed, _shadows.LightViewProjection, RaylibShadows.TextureSlot, _shadows.Texel);
        _vertexLit.SetShadows(shadowed, _shadows.LightViewProjection, RaylibShadows.TextureSlot, _shadows.Texel);
        _drawingShadowed = shadowed;
        var eye = Mirror(camera.Transform.Position);
        var rc = new RCamera
        {
            Position = eye,
            Target = eye + MirrorDir(camera.Transform.Forward),
            Up = MirrorDir(camera.Transform.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(rc);

        var lightColor = sun is null ? Vector3.One : ToVector(sun.Color) * sun.Intensity;
        // A map seen straight down has no distance haze.
        float fog = world.Fog is null || camera.Orthographic || camera.TopDown ? 1e9f : MathF.Min(world.FogDistance, camera.FarClip);
        var ambient = ToVector(world.Ambient);
        var fogColor = ToVector(world.Fog ?? world.SkyHorizon);
        _pixelLit.SetFrame(lightDir, lightColor, ambient, eye, fogColor, fog);
        _vertexLit.SetFrame(lightDir, lightColor, ambient, eye, fogColor, fog);
        if (shadowed)
        {
            // Meshes beyond the shadows' reach draw with the plain pair in the same view.
            _plainPixel.SetFrame(lightDir, lightColor, ambient, eye, fogColor, fog);
            _plainVertex.SetFrame(lightDir, lightColor, ambient, eye, fogColor, fog);
        }

        if (!collected) _culling.Collect(world.Renderers, camera, h > 0 ? w / (float)h : 1f);
        // Opaque meshes draw without blending: blending reads back every pixel it writes, and a colour of full alpha
        // blended over anything is itself. A mesh whose colours or texture may hold alpha keeps it.
        // Handed to the rasteriser in pieces (see GlQueue), so it starts on the near meshes while the far ones are sent.
        _opaquePass = true;
        int drawn = 0;
        foreach (var (d, r, model) in _culling.Opaque)
        {
            DrawMesh(r.MeshAt(d), r, model);
            if (GlQueue.After(++drawn)) GlQueue.Flush();
        }
        GlQueue.Flush();
        _opaquePass = false;
        SetBlend(true);
        if (!camera.Orthographic && !camera.TopDown) DrawSky(world, camera, w / (float)Math.Max(1, h));
        foreach (var (d, r, model) in _culling.Blended) DrawMesh(r.MeshAt(d), r, model);
        RaylibLines.Draw(world, camera.CullingMask, camera.Orthographic ? 3f * camera.OrthographicSize / Math.Max(1, h) : 0f);
        if (world.DebugDrawEnabled)
            foreach (var (from, to, color) in world.DebugLines)
                Raylib.DrawLine3D(Mirror(from), Mirror(to), ToRaylib(color));
        Raylib.EndMode3D();
    }

    // The sky gradient (top of the screen to its middle) on a quad just inside the far plane, drawn after the opaque
    // world: the depth test skips every pixel a building or the ground already covers. Below the middle the sky is the
    // horizon colour the view was cleared with, so nothing is drawn there; and the quad writes no depth (nothing
    // after it needs the sky's), which saves the software rasteriser a write for every sky pixel.
    private static void DrawSky(RenderWorld world, Motoca.Platform.Rendering.Camera camera, float aspect)
    {
        var t = camera.Transform;
        float d = camera.FarClip * 0.98f;
        float hh = d * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * 1.02f, hw = hh * aspect;
        var c = t.Position + t.Forward * d;
        Vector3 At(float x, float y) => Mirror(c + t.Right * (x * hw) + t.Up * (y * hh));
        var top = ToRaylib(world.SkyTop);
        var horizon = ToRaylib(world.SkyHorizon);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Corner(At(-1, 1), top); Corner(At(-1, 0), horizon); Corner(At(1, 0), horizon); Corner(At(1, 1), top);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 p, RColor colour)
        {
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    private void DrawMesh(OurMesh mesh, MeshRenderer renderer, Matrix4x4 model)
    {
        var (parts, slots, seeThrough, runs, pieceOf) = Uploaded(mesh);
        var m = Matrix4x4.Transpose(model * MirrorZ);
        bool plain = _drawingShadowed && !_shadows.InSunSquare(mesh.Bounds, model);
        // A mesh in pieces leaves out those hidden behind the view's occluders (the map pictures, seen from above, draw all).
        var cut = pieceOf is not null && !_picture && _culling.Occluding ? _pieces.Choose(mesh, model, _culling, parts.Length) : null;
        int bound = -1;
        for (int i = 0; i < parts.Length; i++)
        {
            var (part, partRuns) = cut is not null && pieceOf![i] is { } faces ? RaylibPieces.Part(cut, i, parts[i], faces, runs[i]) : (parts[i], runs[i]);
            if (part.TriangleCount == 0) continue;
            if (_drawingShadowed && !plain && partRuns is not null)
            {
                DrawRuns(part, partRuns, renderer.MaterialAt(slots[i]), seeThrough, model, m);
                bound = -1;
                continue;
            }
            if (slots[i] != bound) Bind(renderer.MaterialAt(bound = slots[i]), plain, seeThrough);
            Raylib.DrawMesh(part, _material, m);
        }
    }

    // A wide mesh reaching into the sun's map: its runs there with the shadowed programs, then the others with the
    // plain ones, and its ground last as before; each stretch of neighbouring runs alike in one draw and each program
    // bound once a pass.
    private void DrawRuns(RMesh part, ReceiverTiles.Run[] runs, OurMaterial material, bool seeThrough, Matrix4x4 model, Matrix4x4 m)
    {
        Span<bool> receives = stackalloc bool[runs.Length];
        for (int k = 0; k < runs.Length; k++) receives[k] = _shadows.InSunSquare((runs[k].Lo, runs[k].Hi), model);
        Span<int> stretches = stackalloc int[2 * runs.Length];
        for (int pass = 0; pass < 4; pass++)
        {
            bool shadowedPass = pass % 2 == 0, groundPass = pass >= 2;
            int n = 0;
            for (int k = 0; k < runs.Length; k++)
            {
                if (receives[k] != shadowedPass || runs[k].Ground != groundPass || runs[k].Count == 0) continue;
                ReceiverTiles.Stretch(stretches, ref n, runs[k]);
            }
            if (n == 0) continue;
            Bind(material, !shadowedPass, seeThrough);
            ReceiverTiles.DrawRanges(part, _material, m, stretches[..n]);
        }
    }

    private void SetBlend(bool on)
    {
        if (on == _blending) return;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private void Bind(OurMaterial material, bool plain, bool seeThrough)
    {
        SetBlend(!_opaquePass || seeThrough || material.MainTexture is not null);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is Motoca.Platform.Rendering.Texture2D t ? _textures.Get(t) : _white;
        var shader = material.VertexLit || (_picture && material.Unlit && material.MainTexture is null) ? _vertexLit : _pixelLit;
        if (plain) shader = material.VertexLit ? _plainVertex : _plainPixel;
        _material.Shader = shader.Shader;
        shader.SetUnlit(material.Unlit);
        shader.SetGloss(material.Colors.TryGetValue(OurMaterial.GlossColor, out var gloss) ? new Vector4(gloss.Rf, gloss.Gf, gloss.Bf, gloss.Af) : Vector4.Zero);
    }

    private (RMesh[] parts, ReceiverTiles.Run[]?[] runs) Upload(OurMesh mesh)
    {
        var uploaded = Uploaded(mesh);
        return (uploaded.parts, uploaded.runs);
    }

    private void UploadAhead(Queue<OurMesh> queue)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (queue.Count > 0)
        {
            Uploaded(queue.Dequeue());
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadAheadMs) break;
        }
    }

    // Run a few dozen times a play (the level of detail's steps), too few for the runtime to compile it again optimised.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private (RMesh[] parts, int[] slots, bool seeThrough, ReceiverTiles.Run[]?[] runs, int[]?[]? pieceOf) Uploaded(OurMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var cached) && cached.version == mesh.Version) return (cached.parts, cached.slots, cached.seeThrough, cached.runs, cached.pieceOf);
        if (cached.parts is not null) foreach (var p in cached.parts) Raylib.UnloadMesh(p);
        var parts = new List<RMesh>();
        var slots = new List<int>();
        var runs = new List<ReceiverTiles.Run[]?>();
        var pieceOf = mesh.Pieces is null ? null : new List<int[]?>();
        bool seeThrough = mesh.Colors is { } colours && Array.Exists(colours, c => c.A < 255);
        // An opaque wide mesh is uploaded with its faces ordered by square of ground (see DrawRuns).
        var order = seeThrough ? null : ReceiverTiles.Order(mesh);
        var idx = order?.indices ?? mesh.Indices;
        // Each vertex's index in the part being filled (-1: not in it yet), and the part's vertices in that order.
        var localOf = new int[mesh.Vertices.Length];
        Array.Fill(localOf, -1);
        var sources = new List<int>();
        var local = new List<int>();
        // Mirroring z flips handedness: two corners swap so front faces stay front faces.
        ReadOnlySpan<int> corners = [0, 2, 1];
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var (start, count) = mesh.SubMesh(sub);
            int end = start + count;
            // Raylib indexes with 16 bits: split big parts into chunks of whole triangles.
            while (start < end)
            {
                sources.Clear();
                local.Clear();
                int i = start;
                for (; i < end; i += 3)
                {
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (localOf[idx[i + k]] < 0) fresh++;
                    if (sources.Count + fresh > 65535) break;
                    foreach (int k in corners)
                    {
                        int v = idx[i + k];
                        if (localOf[v] < 0) { localOf[v] = sources.Count; sources.Add(v); }
                        local.Add(localOf[v]);
                    }
                }
                parts.Add(UploadPart(mesh, sources, local));
                foreach (int v in sources) localOf[v] = -1;
                slots.Add(sub);
                runs.Add(order is { } o ? ReceiverTiles.RunsOf(o.tileOfFace, idx, mesh.Vertices, start, i - start) : null);
                pieceOf?.Add(RaylibPieces.PieceOfFaces(mesh, order?.faceOf, start / 3, (i - start) / 3));
                start = i;
            }
        }
        var uploaded = (parts.ToArray(), slots.ToArray(), seeThrough, runs.ToArray(), pieceOf?.ToArray());
        _meshes[mesh.Id] = (mesh.Version, uploaded.Item1, uploaded.Item2, uploaded.Item3, uploaded.Item4, uploaded.Item5);
        return uploaded;
    }

    // A part of the mesh: its vertices (the mesh's, in the part's order) and its indices into them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)] // as Uploaded
    private static RMesh UploadPart(OurMesh mesh, List<int> vertices, List<int> indices)
    {
        var rm = new RMesh(vertices.Count, indices.Count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocIndices();
        if (mesh.Colors is not null) rm.AllocColors();
        if (mesh.UVs is not null) rm.AllocTexCoords();
        var verts = rm.VerticesAs<Vector3>();
        var norms = rm.NormalsAs<Vector3>();
        var colors = mesh.Colors is not null ? rm.ColorsAs<RColor>() : Span<RColor>.Empty;
        var uvs = mesh.UVs is not null ? rm.TexCoordsAs<Vector2>() : Span<Vector2>.Empty;
        for (int dst = 0; dst < vertices.Count; dst++)
        {
            int src = vertices[dst];
            verts[dst] = mesh.Vertices[src];
            norms[dst] = mesh.Normals[src];
            if (mesh.Colors is not null) colors[dst] = ToRaylib(mesh.Colors[src]);
            if (mesh.UVs is not null) uvs[dst] = mesh.UVs[src];
        }
        var ind = rm.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) ind[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private void Screenshot(string path, Engine engine)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok) engine.Log.Info($"Screenshot written to {path}.");
            else engine.Log.Error($"Screenshot could not be written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }

    private static Vector3 LightDirection(DirectionalLight? sun)
        => sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : MirrorDir(sun.Transform.Forward);

    // Vertices are uploaded as they are; the model matrix is followed by the z mirror (see DrawMesh).
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Vector3 MirrorDir(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RColor ToRaylib(OurColor c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(OurColor c) => new(c.Rf, c.Gf, c.Bf);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var (_, parts, _, _, _, _) in _meshes.Values)
            foreach (var p in parts) Raylib.UnloadMesh(p);
        _meshes.Clear();
        _pieces.Dispose();
        Targets.Dispose();
        _textures.Dispose();
        _post.Dispose();
        _shadows.Dispose();
        _plainPixel.Dispose();
        _plainVertex.Dispose();
        _shadowedPixel.Dispose();
        _shadowedVertex.Dispose();
        _softPixel.Dispose();
        _softVertex.Dispose();
    }
}
