using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Controls;

/// <summary>
/// Moves a camera over a ground plane with the fingers: one finger drags the world under it, two fingers zoom
/// toward the first finger's ground point and, with <see cref="Rotate"/>, turn the view around it. The plane
/// runs through this object with its up direction as normal.
/// </summary>
public sealed class PanZoom : Component
{
    /// <summary>The camera to move (the main camera when left empty).</summary>
    public Camera? Camera;

    /// <summary>Two-finger rotation on.</summary>
    public bool Rotate;

    /// <summary>The ground plane, rebuilt from this object on every frame with a touch.</summary>
    public Plane Plane;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Camera ??= Engine.GetOrAddRenderWorld().MainCamera;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.TouchCount < 1 || Camera is null || !Camera.IsAlive) return;
        var up = Transform.Up;
        var normal = up.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(up);
        Plane = new Plane(normal, -Vector3.Dot(normal, Transform.Position));

        var cam = Camera.Transform;
        var t0 = input.Touches[0];
        if (t0.Phase == TouchPhase.Moved)
        {
            var delta = Ground(t0.Position - t0.Delta, out var before) && Ground(t0.Position, out var now) ? before - now : Vector3.Zero;
            cam.Translate(delta);
        }
        if (input.TouchCount < 2) return;
        var t1 = input.Touches[1];
        var p1 = GroundOrZero(t0.Position);
        var p2 = GroundOrZero(t1.Position);
        var q1 = GroundOrZero(t0.Position - t0.Delta);
        var q2 = GroundOrZero(t1.Position - t1.Delta);
        float zoom = Vector3.Distance(p1, p2) / Vector3.Distance(q1, q2);
        // With both fingers above the horizon every ground point is missing and the ratio is 0/0: change nothing
        // rather than move the camera to NaN.
        if (!float.IsFinite(zoom) || zoom == 0f || zoom > 10f) return;
        cam.Position = p1 + (cam.Position - p1) / zoom;
        if (Rotate && Vector3.DistanceSquared(p2, q2) >= 1e-10f)
            cam.RotateAround(p1, Plane.Normal, MathX.SignedAngle(p2 - p1, q2 - q1, Plane.Normal));
    }

    private Vector3 GroundOrZero(Vector2 screen) => Ground(screen, out var p) ? p : Vector3.Zero;

    /// <summary>Where the camera's ray through a screen point meets the plane; false when parallel or behind the camera.</summary>
    private bool Ground(Vector2 screen, out Vector3 point)
    {
        point = Vector3.Zero;
        var input = Engine.Input;
        var (origin, dir) = Camera!.ScreenPointToRay(screen, input.ScreenWidth, input.ScreenHeight);
        float denom = Vector3.Dot(Plane.Normal, dir);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = -(Vector3.Dot(Plane.Normal, origin) + Plane.D) / denom;
        if (t < 0f) return false;
        point = origin + dir * t;
        return true;
    }
}
