using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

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

    /// <summary>
    /// Looks straight down on a map: drawn, like an orthographic camera, with no sky and no distance haze (a
    /// perspective camera over a map sees no horizon, and its whole picture lies far off).
    /// </summary>
    public bool TopDown { get; set; }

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
