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
/// Draws the render world with Raylib: a sky gradient, every mesh renderer seen by the main camera with one lit
/// shader, then development lines. The game's frame is left-handed; this is the one place that mirrors z to draw it
/// with Raylib's right-handed camera (and flips triangle winding at upload to match).
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);
    private readonly Dictionary<int, (int version, RMesh[] parts)> _meshes = new();
    private readonly Shader _shader;
    private RMaterial _material;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDistance, _locUnlit;

    /// <summary>Loads the shader and the shared material (needs an open window).</summary>
    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDistance = Raylib.GetShaderLocation(_shader, "fogDistance");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
    }

    /// <summary>The GPU side of the game's render textures (the UI shows them too).</summary>
    public RaylibRenderTargets Targets { get; } = new();

    /// <summary>Draws one frame; with a path, also writes it as a PNG.</summary>
    public void Render(Engine engine, string? screenshotPath)
    {
        var world = engine.GetOrAddRenderWorld();
        DrawRequestedTargets(world);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(world.SkyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, w, h / 2 + 1, ToRaylib(world.SkyTop), ToRaylib(world.SkyHorizon));
        var camera = world.MainCamera;
        if (camera is not null) DrawWorld(world, camera, w, h);
        foreach (var overlay in OverlayDrawers) overlay(engine);
        if (screenshotPath is not null) Screenshot(screenshotPath, engine);
        Raylib.EndDrawing();
        world.DebugLines.Clear();
    }

    /// <summary>Drawers called after the world (the UI layer adds its canvases here).</summary>
    public List<Action<Engine>> OverlayDrawers { get; } = new();

    // Cameras asked to draw into a texture this frame (the maps), each once, before the screen's frame.
    private void DrawRequestedTargets(RenderWorld world)
    {
        var requests = world.RenderRequests;
        for (int i = 0; i < requests.Count; i++)
        {
            var (camera, target) = requests[i];
            if (!camera.IsAlive) continue;
            var rt = Targets.Get(target);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(camera.Background is { } bg ? ToRaylib(bg) : new RColor(0, 0, 0, 0));
            DrawWorld(world, camera, target.Width, target.Height);
            Raylib.EndTextureMode();
            target.MarkRendered();
        }
        requests.Clear();
    }

    private void DrawWorld(RenderWorld world, Motoca.Platform.Rendering.Camera camera, int w, int h)
    {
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

        var sun = world.Lights.Find(l => l.IsActiveAndEnabled);
        var lightDir = sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : MirrorDir(sun.Transform.Forward);
        var lightColor = sun is null ? Vector3.One : ToVector(sun.Color) * sun.Intensity;
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ToVector(world.Ambient));
        SetVec3(_locViewPos, eye);
        SetVec3(_locFogColor, ToVector(world.Fog ?? world.SkyHorizon));
        // A map seen straight down has no distance haze.
        float fog = world.Fog is null || camera.Orthographic ? 1e9f : MathF.Min(world.FogDistance, camera.FarClip);
        Raylib.SetShaderValue(_shader, _locFogDistance, fog, ShaderUniformDataType.Float);

        var camPos = camera.Transform.Position;
        float far2 = camera.FarClip * camera.FarClip;
        int mask = camera.CullingMask;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            var model = r.WorldMatrix;
            var centre = Vector3.Transform((mesh.Bounds.min + mesh.Bounds.max) * 0.5f, model);
            float radius = ((mesh.Bounds.max - mesh.Bounds.min) * 0.5f).Length() * MaxScale(model);
            float d = Vector3.Distance(centre, camPos) - radius;
            if (d > 0 && d * d > far2) continue;
            DrawMesh(mesh, r.Material, model);
        }
        RaylibLines.Draw(world, mask, camera.Orthographic ? 3f * camera.OrthographicSize / Math.Max(1, h) : 0f);
        if (world.DebugDrawEnabled)
            foreach (var (from, to, color) in world.DebugLines)
                Raylib.DrawLine3D(Mirror(from), Mirror(to), ToRaylib(color));
        Raylib.EndMode3D();
    }

    private void DrawMesh(OurMesh mesh, OurMaterial material, Matrix4x4 model)
    {
        var parts = Upload(mesh);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        Raylib.SetShaderValue(_shader, _locUnlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        var m = Matrix4x4.Transpose(model * MirrorZ);
        foreach (var part in parts) Raylib.DrawMesh(part, _material, m);
    }

    private RMesh[] Upload(OurMesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var cached) && cached.version == mesh.Version) return cached.parts;
        if (cached.parts is not null) foreach (var p in cached.parts) Raylib.UnloadMesh(p);
        var parts = new List<RMesh>();
        // Raylib indexes with 16 bits: split big meshes into chunks of whole triangles.
        var idx = mesh.Indices;
        int start = 0;
        while (start < idx.Length)
        {
            var remap = new Dictionary<int, int>();
            var local = new List<int>();
            int i = start;
            for (; i < idx.Length; i += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(idx[i + k])) fresh++;
                if (remap.Count + fresh > 65535) break;
                // Mirroring z flips handedness: swap two corners so front faces stay front faces.
                foreach (int k in new[] { 0, 2, 1 })
                {
                    if (!remap.TryGetValue(idx[i + k], out int li)) { li = remap.Count; remap[idx[i + k]] = li; }
                    local.Add(li);
                }
            }
            parts.Add(UploadPart(mesh, remap, local));
            start = i;
        }
        var arr = parts.ToArray();
        _meshes[mesh.Id] = (mesh.Version, arr);
        return arr;
    }

    private static RMesh UploadPart(OurMesh mesh, Dictionary<int, int> remap, List<int> indices)
    {
        var rm = new RMesh(remap.Count, indices.Count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocIndices();
        if (mesh.Colors is not null) rm.AllocColors();
        var verts = rm.VerticesAs<Vector3>();
        var norms = rm.NormalsAs<Vector3>();
        var colors = mesh.Colors is not null ? rm.ColorsAs<RColor>() : Span<RColor>.Empty;
        foreach (var (src, dst) in remap)
        {
            verts[dst] = mesh.Vertices[src];
            norms[dst] = mesh.Normals[src];
            if (mesh.Colors is not null) colors[dst] = ToRaylib(mesh.Colors[src]);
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

    // Vertices are uploaded as they are; the model matrix is followed by the z mirror (see DrawMesh).
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Vector3 MirrorDir(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static float MaxScale(Matrix4x4 m)
        => MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private static RColor ToRaylib(OurColor c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 ToVector(OurColor c) => new(c.Rf, c.Gf, c.Bf);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var (_, parts) in _meshes.Values)
            foreach (var p in parts) Raylib.UnloadMesh(p);
        _meshes.Clear();
        Targets.Dispose();
        Raylib.UnloadShader(_shader);
    }

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Soft sky light from above so faces turned from the sun keep their shape.
            float sky = 0.55 + 0.45 * n.y;
            vec3 lit = base.rgb * (ambient * sky + lightColor * diffuse * 0.85);
            vec3 colour = mix(lit, base.rgb, unlit);
            float f = clamp(length(viewPos - fragPosition) / fogDistance, 0.0, 1.0);
            colour = mix(colour, fogColor, f * f * 0.85);
            finalColor = vec4(pow(colour, vec3(1.0 / 1.1)), base.a);
        }
        """;
}
