using System.Numerics;
using Motoca.Platform.Rendering;
using Raylib_cs;
using OurCamera = Motoca.Platform.Rendering.Camera;
using OurMesh = Motoca.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Motoca.Desktop;

/// <summary>
/// The sun's shadow map: each frame the shadow casters near the camera are drawn, seen from the sun with an
/// orthographic box as wide as the shadow distance, into a depth texture whose size is the shadow resolution; the lit
/// shaders then compare each point's depth from the sun with it. Off when the shadow distance is 0. A caster much wider
/// than a tile (a city block merged into one mesh) is cut once into tiles of its own, so that only the tiles near the
/// camera are drawn into the map, not the whole block.
/// </summary>
internal sealed class RaylibShadows : IDisposable
{
    // The box reaches this far back toward the sun, so tall casters just outside the view still throw shadows in.
    private const float SunDistance = 150f;
    private const float DepthRange = 300f;
    private const int Slot = 10;
    // Casters wider than one and a half tiles are drawn tile by tile.
    private const float TileSize = 12f;
    // How high above a wide caster's lowest point its flat faces still count as ground.
    private const float GroundBand = 0.5f;

    private RenderTexture2D _map;
    private int _size;
    private readonly Shader _depthShader;
    private RMaterial _depthMaterial;
    private readonly Dictionary<int, (int version, OurMesh[]? tiles)> _tiles = new();

    public RaylibShadows()
    {
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    private Matrix4x4 _sunView;
    private float _halfWidth;

    /// <summary>
    /// True when a world box (game frame: centre and half size) may fall inside the last map drawn, so that what draws
    /// it must read the map; outside it every point is in full sun. The map is the sun's view of a square, so this is
    /// the box seen from the sun against that square.
    /// </summary>
    public bool Receives(Vector3 centre, Vector3 extent) => InSunSquare(centre, extent);

    // The box's reach across the sun's view: its centre there, widened by its half size along the view's two axes
    // (the z mirror does not change the sizes).
    private bool InSunSquare(Vector3 centre, Vector3 extent)
    {
        var v = Vector3.Transform(new Vector3(centre.X, centre.Y, -centre.Z), _sunView);
        var m = _sunView;
        float rx = MathF.Abs(m.M11) * extent.X + MathF.Abs(m.M21) * extent.Y + MathF.Abs(m.M31) * extent.Z;
        float ry = MathF.Abs(m.M12) * extent.X + MathF.Abs(m.M22) * extent.Y + MathF.Abs(m.M32) * extent.Z;
        return MathF.Abs(v.X) <= _halfWidth + rx && MathF.Abs(v.Y) <= _halfWidth + ry;
    }

    /// <summary>The sun's view-projection of the last map drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>
    /// Draws the map for this frame; false when shadows are off. <paramref name="upload"/> gives a mesh's GPU parts and,
    /// for a wide mesh uploaded by squares of ground, each part's runs.
    /// </summary>
    public bool Draw(RenderWorld world, OurCamera camera, Vector3 lightDirMirrored, Func<OurMesh, (RMesh[] parts, ReceiverTiles.Run[]?[] runs)> upload)
    {
        var settings = world.Settings;
        if (!settings.ShadowsOn || camera.Orthographic) return false;
        Ensure(RenderSettings.ShadowMapSize(settings.ShadowResolution));
        float reach = settings.ShadowDistance;
        var t = camera.Transform;
        // The box sits ahead of the eye, where the shadows seen near the camera fall.
        var centre = t.Position + new Vector3(t.Forward.X, 0f, t.Forward.Z) * (reach * 0.5f);
        var c = new Vector3(centre.X, centre.Y, -centre.Z);
        var up = MathF.Abs(lightDirMirrored.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var sun = new Camera3D
        {
            Position = c - lightDirMirrored * SunDistance,
            Target = c,
            Up = up,
            FovY = reach * 2f,
            Projection = CameraProjection.Orthographic,
        };
        _sunView = Matrix4x4.CreateLookAt(sun.Position, sun.Target, sun.Up);
        _halfWidth = reach;
        Raylib.BeginTextureMode(_map);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, DepthRange);
        Raylib.BeginMode3D(sun);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        var renderers = world.Renderers;
        // Handed to the rasteriser in pieces (see GlQueue): it starts on the map while the rest of the casters are sent.
        int drawn = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled || r.Material.Unlit) continue;
            var mesh = r.DrawnMesh;
            var model = r.WorldMatrix;
            // Only what lies across the sun's square can throw a shadow into the map.
            if (!Casts(mesh.Bounds, model)) continue;
            var m = Matrix4x4.Transpose(model * Matrix4x4.CreateScale(1f, 1f, -1f));
            var (parts, runs) = upload(mesh);
            if (runs.Length > 0 && runs[0] is not null)
            {
                for (int p = 0; p < parts.Length; p++) DrawCasting(parts[p], runs[p]!, model, m);
            }
            else if (TilesOf(mesh) is { } tiles)
            {
                foreach (var tile in tiles)
                    if (Casts(tile.Bounds, model))
                        foreach (var part in upload(tile).parts) Raylib.DrawMesh(part, _depthMaterial, m);
            }
            else foreach (var part in parts) Raylib.DrawMesh(part, _depthMaterial, m);
            if (GlQueue.After(++drawn)) GlQueue.Flush();
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return true;
    }

    // A wide mesh uploaded by squares: the runs above its ground that lie across the sun's square (the same faces a
    // tile of its own would hold), each stretch of neighbouring ones in one draw.
    private void DrawCasting(RMesh part, ReceiverTiles.Run[] runs, Matrix4x4 model, Matrix4x4 m)
    {
        Span<int> stretches = stackalloc int[2 * runs.Length];
        int n = 0;
        foreach (var run in runs)
        {
            if (run.Ground || !Casts((run.Lo, run.Hi), model)) continue;
            ReceiverTiles.Stretch(stretches, ref n, run);
        }
        if (n > 0) ReceiverTiles.DrawRanges(part, _depthMaterial, m, stretches[..n]);
    }

    private bool Casts((Vector3 lo, Vector3 hi) bounds, Matrix4x4 model)
    {
        var (c, e) = ViewCulling.WorldBox((bounds.lo + bounds.hi) * 0.5f, (bounds.hi - bounds.lo) * 0.5f, model);
        return InSunSquare(c, e);
    }

    // The tiles of a wide mesh, cut once per version of it (null for a mesh small enough to draw whole).
    private OurMesh[]? TilesOf(OurMesh mesh)
    {
        if (_tiles.TryGetValue(mesh.Id, out var cached) && cached.version == mesh.Version) return cached.tiles;
        var tiles = Cut(mesh);
        _tiles[mesh.Id] = (mesh.Version, tiles);
        return tiles;
    }

    private static OurMesh[]? Cut(OurMesh mesh)
    {
        var (lo, hi) = mesh.Bounds;
        if (hi.X - lo.X <= TileSize * 1.5f && hi.Z - lo.Z <= TileSize * 1.5f) return null;
        int nx = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / TileSize)), nz = Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / TileSize));
        var cells = new List<int>?[nx * nz];
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        float groundTop = lo.Y + GroundBand;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            // Flat faces at the bottom of the mesh (streets, pavements, lawns) throw no shadow on anything: leaving
            // them out spares filling the whole map with ground every frame. Walls and roofs stay.
            var n = Vector3.Cross(b - a, c - a);
            if (MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < groundTop && n.Y * n.Y > 0.9f * n.LengthSquared()) continue;
            var mid = (a + b + c) / 3f;
            int cx = Math.Clamp((int)((mid.X - lo.X) / TileSize), 0, nx - 1), cz = Math.Clamp((int)((mid.Z - lo.Z) / TileSize), 0, nz - 1);
            var cell = cells[cz * nx + cx] ??= new List<int>();
            cell.Add(idx[i]); cell.Add(idx[i + 1]); cell.Add(idx[i + 2]);
        }
        var tiles = new List<OurMesh>();
        foreach (var cell in cells)
        {
            if (cell is null) continue;
            var remap = new Dictionary<int, int>();
            var verts = new List<Vector3>();
            var normals = new List<Vector3>();
            var local = new int[cell.Count];
            for (int k = 0; k < cell.Count; k++)
            {
                if (!remap.TryGetValue(cell[k], out int li))
                {
                    li = verts.Count;
                    remap[cell[k]] = li;
                    verts.Add(v[cell[k]]);
                    normals.Add(cell[k] < mesh.Normals.Length ? mesh.Normals[cell[k]] : Vector3.UnitY);
                }
                local[k] = li;
            }
            var piece = new OurMesh { Name = mesh.Name + " shadow tile" };
            piece.Set(verts.ToArray(), local, normals.ToArray());
            tiles.Add(piece);
        }
        return tiles.ToArray();
    }

    /// <summary>Binds the map to its texture slot for the lit shaders.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(_map.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The slot the lit shaders sample the map from.</summary>
    public static int TextureSlot => Slot;

    /// <summary>The size of one map texel, as a fraction of the map.</summary>
    public float Texel => _size > 0 ? 1f / _size : 0f;

    private void Ensure(int size)
    {
        if (_map.Id != 0 && _size == size) return;
        Release();
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = size;
        rt.Texture.Height = size;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = size;
        rt.Depth.Height = size;
        rt.Depth.Format = (PixelFormat)19; // the depth format raylib's own shadow example uses
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        _map = rt;
        _size = size;
    }

    private void Release()
    {
        if (_map.Id == 0) return;
        Rlgl.UnloadFramebuffer(_map.Id);
        Rlgl.UnloadTexture(_map.Depth.Id);
        _map = default;
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
    }

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
