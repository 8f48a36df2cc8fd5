using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>A surface look: a colour, and named colour and float properties the game can set.</summary>
public sealed class Material
{
    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; }

    /// <summary>The main colour.</summary>
    public Color Color { get; set; }

    /// <summary>Emissive materials ignore lighting (lamps, screens).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Lighting and fog are worked out at the vertices and blended across each face: the same picture for
    /// flat-shaded meshes made of faces no bigger than a street, for much less work a pixel.
    /// </summary>
    public bool VertexLit { get; set; }

    /// <summary>Named colour properties.</summary>
    public Dictionary<string, Color> Colors { get; } = new();

    /// <summary>Named float properties.</summary>
    public Dictionary<string, float> Floats { get; } = new();

    /// <summary>Makes a material.</summary>
    public Material(string name, Color color, bool unlit = false)
    {
        Name = name;
        Color = color;
        Unlit = unlit;
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material Clone() => new(Name, Color, Unlit) { VertexLit = VertexLit };
}

/// <summary>Draws a primitive or a mesh at its object's transform with a material.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The shape to draw (Custom uses <see cref="Mesh"/>).</summary>
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>The mesh when <see cref="Shape"/> is Custom.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material.</summary>
    public Material Material { get; set; } = new("default", Color.White);

    /// <summary>Extra local offset, rotation and size of the drawn shape relative to the object.</summary>
    public Matrix4x4 LocalMatrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Whether it casts a shadow (a graphics setting decides if shadows draw at all).</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The mesh actually drawn.</summary>
    public Mesh DrawnMesh => Shape == PrimitiveShape.Custom ? Mesh ?? Primitives.Get(PrimitiveShape.Box) : Primitives.Get(Shape);

    /// <summary>The matrix from mesh space to world space.</summary>
    public Matrix4x4 WorldMatrix => LocalMatrix * Transform.LocalToWorld;

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddRenderWorld().Renderers.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddRenderWorld().Renderers.Remove(this);
}

/// <summary>A camera: what part of the world is drawn and how.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Which layers are drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Cameras draw in ascending depth; the highest-depth full-screen camera is the main one.</summary>
    public float Depth { get; set; }

    /// <summary>Orthographic instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the vertical view height for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The part of the screen drawn into (0..1, origin bottom left).</summary>
    public (float x, float y, float w, float h) Viewport { get; set; } = (0, 0, 1, 1);

    /// <summary>Clear colour; null keeps the sky.</summary>
    public Color? Background { get; set; }

    /// <summary>The texture <see cref="Render"/> draws into (none: the camera draws to the screen).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Asks for this camera to be drawn once into <see cref="TargetTexture"/> at the end of the frame, as it stands
    /// then, whether the camera is switched on or not (a switched-off camera draws only when asked). Without a target
    /// nothing is drawn. Asking twice in a frame draws once, into the last target asked for.
    /// </summary>
    public void Render()
    {
        if (TargetTexture is not { } target) return;
        var requests = Engine.GetOrAddRenderWorld().RenderRequests;
        requests.RemoveAll(static r => !r.Camera.IsAlive);
        for (int i = 0; i < requests.Count; i++)
            if (ReferenceEquals(requests[i].Camera, this)) { requests[i] = new RenderRequest(this, target); return; }
        requests.Add(new RenderRequest(this, target));
    }

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddRenderWorld().Cameras.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddRenderWorld().Cameras.Remove(this);

    /// <summary>The projection of a world point to screen pixels (y up), and whether it lies in front.</summary>
    public (Vector2 screen, bool inFront) WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (local.Z <= 1e-4f) return (Vector2.Zero, false);
        float aspect = screenWidth * Viewport.w / MathF.Max(1f, screenHeight * Viewport.h);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return (new Vector2((Viewport.x + (nx * 0.5f + 0.5f) * Viewport.w) * screenWidth, (Viewport.y + (ny * 0.5f + 0.5f) * Viewport.h) * screenHeight), true);
    }

    /// <summary>The world ray through a screen point in pixels (y up).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        float aspect = screenWidth * Viewport.w / MathF.Max(1f, screenHeight * Viewport.h);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float nx = ((screen.X / screenWidth - Viewport.x) / Viewport.w) * 2f - 1f;
        float ny = ((screen.Y / screenHeight - Viewport.y) / Viewport.h) * 2f - 1f;
        var dir = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return (Transform.Position, Transform.TransformDirection(dir));
    }
}

/// <summary>The sun: a directional light along its object's forward.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Light colour.</summary>
    public Color Color { get; set; } = new(255, 246, 230);

    /// <summary>Light strength.</summary>
    public float Intensity { get; set; } = 1f;

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddRenderWorld().Lights.Add(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddRenderWorld().Lights.Remove(this);
}

/// <summary>What the renderer draws: renderers, cameras, lights and the look of the sky.</summary>
public sealed class RenderWorld
{
    /// <summary>Every attached mesh renderer.</summary>
    public List<MeshRenderer> Renderers { get; } = new();

    /// <summary>Every attached camera.</summary>
    public List<Camera> Cameras { get; } = new();

    /// <summary>Every attached directional light.</summary>
    public List<DirectionalLight> Lights { get; } = new();

    /// <summary>Every attached line renderer.</summary>
    public List<LineRenderer> Lines { get; } = new();

    /// <summary>Cameras asked to draw into a texture this frame; the renderer draws them and empties the list.</summary>
    public List<RenderRequest> RenderRequests { get; } = new();

    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizon { get; set; } = new(200, 222, 240);

    /// <summary>Sky colour overhead.</summary>
    public Color SkyTop { get; set; } = new(92, 150, 215);

    /// <summary>Ambient light.</summary>
    public Color Ambient { get; set; } = new(110, 115, 130);

    /// <summary>Distance fog colour (null: none).</summary>
    public Color? Fog { get; set; } = new(200, 222, 240);

    /// <summary>Where fog reaches full strength.</summary>
    public float FogDistance { get; set; } = 400f;

    /// <summary>Sky rotation in degrees (turned slowly by the game).</summary>
    public float SkyRotation { get; set; }

    /// <summary>Whether shadows are drawn (graphics setting).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>Multisampling (graphics setting; off by default).</summary>
    public bool Multisampling { get; set; }

    /// <summary>Quality level 0..n (graphics setting).</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>The main camera: the enabled full-screen camera (no target texture) with the highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.IsActiveAndEnabled && c.TargetTexture is null && (best is null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>True while development drawing (colliders and the like) is switched on (F3 on the desktop).</summary>
    public bool DebugDrawEnabled { get; set; }

    /// <summary>World-space lines to draw this frame; the renderer clears the list after drawing.</summary>
    public List<(Vector3 from, Vector3 to, Color color)> DebugLines { get; } = new();

    /// <summary>Adds a development line for this frame (only kept while debug drawing is on).</summary>
    public void DebugLine(Vector3 from, Vector3 to, Color color)
    {
        if (DebugDrawEnabled) DebugLines.Add((from, to, color));
    }
}

/// <summary>Engine helpers for the render world.</summary>
public static class RenderWorldExtensions
{
    /// <summary>The engine's render world (made on first use).</summary>
    public static RenderWorld GetOrAddRenderWorld(this Engine engine)
    {
        var world = engine.GetService<RenderWorld>();
        if (world is null)
        {
            world = new RenderWorld();
            engine.SetService(world);
        }
        return world;
    }

    /// <summary>Adds a child object that draws a primitive.</summary>
    public static MeshRenderer AddShape(this SceneObject obj, PrimitiveShape shape, Color color, Vector3? localPosition = null, Vector3? size = null, Quaternion? localRotation = null)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = new Material(shape.ToString(), color);
        r.LocalMatrix = Matrix4x4.CreateScale(size ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(localRotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(localPosition ?? Vector3.Zero);
        return r;
    }
}

/// <summary>Something that draws the engine's render world (the desktop window; nothing when headless).</summary>
public interface IRenderBackend
{
    /// <summary>Draws the current frame.</summary>
    void Render(Engine engine);
}
