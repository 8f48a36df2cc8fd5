using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>
/// Keeps a camera out of solid geometry on its way back from what it looks at: an obstacle between the focus and the
/// wanted spot pulls the camera in at once, and it eases back out when the way is clear. What it looks at (everything
/// under the given root: the character, or the bike it rides) never blocks. Placed still inside something (the focus
/// itself stands in a wall after a crash), it comes closer, or else rises above the focus. One per camera: it keeps
/// the distance the camera is easing back out to.
/// </summary>
public sealed class CameraClearance
{
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly Collider[] _overlaps = new Collider[16];
    private float _clear = float.PositiveInfinity;

    /// <summary>Layers that stop the camera.</summary>
    public int CollisionMask = PhysicsLayers.DefaultRaycastLayers;

    /// <summary>The camera's own radius: how close it may come to a wall.</summary>
    public float CameraRadius = 0.2f;

    /// <summary>How fast the camera moves back out once a wall is gone (per second).</summary>
    public float RecoveryRate = 4f;

    /// <summary>Forgets the eased distance (the camera jumped: a new view, a zero distance).</summary>
    public void Reset() => _clear = float.PositiveInfinity;

    /// <summary>
    /// Where a camera that wants to stand <paramref name="wanted"/> metres from <paramref name="start"/> along
    /// <paramref name="back"/> (a unit vector) may stand. <paramref name="focus"/> is what it looks at: the way from
    /// it to <paramref name="start"/> is checked first (a shoulder offset through a wall is cut short there).
    /// </summary>
    public Vector3 Place(PhysicsSystem? physics, Vector3 focus, Vector3 start, Vector3 back, float wanted, Transform own, float dt)
    {
        wanted = MathF.Max(0f, wanted);
        if (physics is null) return start + back * wanted;
        var toStart = start - focus;
        float len = toStart.Length();
        if (Blocked(physics, focus, toStart, len, own, out float toShoulder))
            start = len > 1e-4f ? focus + toStart * (MathF.Max(0f, toShoulder - CameraRadius) / len) : focus;
        float free = wanted;
        if (Blocked(physics, start, back, wanted + CameraRadius, own, out float toWall)) free = MathF.Max(0f, toWall - CameraRadius);
        // In at once, out smoothly, never past the wanted distance.
        _clear = free < _clear ? free : MathF.Min(free, MathX.Ease(float.IsFinite(_clear) ? _clear : free, free, RecoveryRate, dt));
        float distance = MathF.Min(_clear, wanted);
        var at = start + back * distance;
        if (Inside(physics, at, own))
        {
            for (int i = 1; i <= 6; i++)
            {
                var p = start + back * (distance * (1f - i / 6f));
                if (!Inside(physics, p, own)) return p;
            }
            var above = focus + Vector3.UnitY * 1.5f;
            if (!Inside(physics, above, own)) return above;
        }
        return at;
    }

    private bool Blocked(PhysicsSystem physics, Vector3 from, Vector3 direction, float length, Transform own, out float distance)
    {
        distance = float.PositiveInfinity;
        if (length < 1e-4f || direction.LengthSquared() < 1e-8f) return false;
        int n = physics.RaycastNonAlloc(from, Vector3.Normalize(direction), _hits, length, CollisionMask);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c is null || c.Transform.Root == own) continue;
            if (_hits[i].Distance < distance) distance = _hits[i].Distance;
        }
        return float.IsFinite(distance);
    }

    private bool Inside(PhysicsSystem physics, Vector3 at, Transform own)
    {
        int n = physics.OverlapSphereNonAlloc(at, CameraRadius * 0.5f, _overlaps, CollisionMask);
        for (int i = 0; i < n; i++)
            if (_overlaps[i] is { } c && c.Transform.Root != own) return true;
        return false;
    }
}
