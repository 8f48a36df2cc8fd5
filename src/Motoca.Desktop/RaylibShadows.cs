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
/// shaders then compare each point's depth from the sun with it. Off when the shadow distance is 0. A wide caster
/// uploaded by squares of ground (a city block merged into one mesh, see <see cref="ReceiverTiles"/>) draws only its
/// runs above the ground that lie across the sun's square, not the whole block.
/// </summary>
internal sealed class RaylibShadows : IDisposable
{
    // The box reaches this far back toward the sun, so tall casters just outside the view still throw shadows in.
    private const float SunDistance = 150f;
    private const float DepthRange = 300f;
    private const int Slot = 10;

    private RenderTexture2D _map;
    private int _size;
    private readonly Shader _depthShader;
    private RMaterial _depthMaterial;

    public RaylibShadows()
    {
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    private Matrix4x4 _sunView;
    private float _halfWidth;

    /// <summary>
    /// True when a box (mesh space, placed by <paramref name="model"/>) lies across the sun's square of the last map
    /// drawn: what draws it may fall in a shadow and must read the map (outside it every point is in full sun), and
    /// only what lies across it can throw a shadow into the map. The map is the sun's view of that square, so this is
    /// the box seen from the sun against it.
    /// </summary>
    public bool InSunSquare((Vector3 lo, Vector3 hi) bounds, Matrix4x4 model)
    {
        var (centre, extent) = ViewCulling.WorldBox((bounds.lo + bounds.hi) * 0.5f, (bounds.hi - bounds.lo) * 0.5f, model);
        // Its centre in the sun's view, widened by its half size along the view's two axes (the z mirror does not
        // change the sizes).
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
            if (!InSunSquare(mesh.Bounds, model)) continue;
            var m = Matrix4x4.Transpose(model * Matrix4x4.CreateScale(1f, 1f, -1f));
            var (parts, runs) = upload(mesh);
            if (runs.Length > 0 && runs[0] is not null)
            {
                for (int p = 0; p < parts.Length; p++) DrawCasting(parts[p], runs[p]!, model, m);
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
            if (run.Ground || !InSunSquare((run.Lo, run.Hi), model)) continue;
            ReceiverTiles.Stretch(stretches, ref n, run);
        }
        if (n > 0) ReceiverTiles.DrawRanges(part, _depthMaterial, m, stretches[..n]);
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
