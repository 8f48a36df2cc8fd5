using System.Numerics;
using Motoca.Platform.Rendering;
using Raylib_cs;
using OurCamera = Motoca.Platform.Rendering.Camera;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Motoca.Desktop;

/// <summary>
/// The sun's shadow map: each frame the shadow casters near the camera are drawn, seen from the sun with an
/// orthographic box as wide as the shadow distance, into a depth texture whose size is the shadow resolution; the lit
/// shaders then compare each point's depth from the sun with it. Off when the shadow distance is 0.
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

    /// <summary>The sun's view-projection of the last map drawn.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Draws the map for this frame; false when shadows are off. <paramref name="upload"/> gives a mesh's GPU parts.</summary>
    public bool Draw(RenderWorld world, OurCamera camera, Vector3 lightDirMirrored, Func<Motoca.Platform.Rendering.Mesh, RMesh[]> upload)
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
        Raylib.BeginTextureMode(_map);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, DepthRange);
        Raylib.BeginMode3D(sun);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        float limit = reach * 1.5f;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastShadows || !r.IsActiveAndEnabled || r.Material.Unlit) continue;
            var mesh = r.DrawnMesh;
            var model = r.WorldMatrix;
            var (lo, hi) = mesh.Bounds;
            var mid = Vector3.Transform((lo + hi) * 0.5f, model);
            float radius = (hi - lo).Length() * 0.5f * MaxScale(model);
            var d = mid - centre;
            if (d.X * d.X + d.Z * d.Z > (limit + radius) * (limit + radius)) continue;
            var m = Matrix4x4.Transpose(model * Matrix4x4.CreateScale(1f, 1f, -1f));
            foreach (var part in upload(mesh)) Raylib.DrawMesh(part, _depthMaterial, m);
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return true;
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

    private static float MaxScale(Matrix4x4 m)
        => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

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
