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
    private readonly Collider[] _overlaps = new Collider[16];
    private float _clear = float.PositiveInfinity;

    /// <summary>Layers that stop the camera.</summary>
    public int CollisionMask = PhysicsLayers.DefaultRaycastLayers;

    /// <summary>The camera's own radius: how close it may come to a wall.</summary>
    public float CameraRadius = 0.2f;

    /// <summary>How fast the camera moves back out once a wall is gone (per second).</summary>
    public float RecoveryRate = 4f;

    /// <summary>A camera kept closer than this to its focus is inside what it looks at (metres).</summary>
    public float NearFocus = 0.9f;

    /// <summary>How high over its focus a camera with no room behind it goes, metres.</summary>
    public float RiseHeight = 2.2f;

    /// <summary>True when the last placement went up over the focus for want of room behind it.</summary>
    public bool Raised { get; private set; }

    /// <summary>Radius of the line of sight kept clear from the camera to its focus: a pole or a thin wall that thick across it pulls the camera in.</summary>
    public float SightRadius = 0.1f;

    /// <summary>Forgets the eased distance (the camera jumped: a new view, a zero distance).</summary>
    public void Reset() => _clear = float.PositiveInfinity;

    /// <summary>
    /// Where a camera that wants to stand <paramref name="wanted"/> metres from <paramref name="start"/> along
    /// <paramref name="back"/> (a unit vector) may stand. <paramref name="focus"/> is what it looks at: the way from
    /// it to <paramref name="start"/> is checked first (a shoulder offset through a wall is cut short there), and the
    /// line of sight back to it last (an obstacle beside the arm, between the camera and the focus, pulls it in too).
    /// Everything under <paramref name="own"/> is passed through, and the camera is kept out of it as well.
    /// </summary>
    public Vector3 Place(PhysicsSystem? physics, Vector3 focus, Vector3 start, Vector3 back, float wanted, Transform own, float dt)
    {
        wanted = MathF.Max(0f, wanted);
        Raised = false;
        if (physics is null) return start + back * wanted;
        var toStart = start - focus;
        float len = toStart.Length();
        if (Cast(physics, focus, toStart, len + CameraRadius, CameraRadius, own, out float toShoulder))
            start = len > 1e-4f ? focus + toStart * (MathF.Min(len, toShoulder) / len) : focus;
        float free = wanted;
        if (Cast(physics, start, back, wanted, CameraRadius, own, out float toWall)) free = toWall;
        var sight = start + back * free - focus;
        float seen = sight.Length();
        if (Cast(physics, focus, sight, seen, SightRadius, own, out float toBlock))
        {
            // In until the blocker is behind the camera; if the line is still cut there, onto the shoulder.
            free *= MathF.Max(0f, toBlock - CameraRadius) / seen;
            var again = start + back * free - focus;
            if (Cast(physics, focus, again, again.Length(), SightRadius, own, out _)) free = 0f;
        }
        // In at once, out smoothly, never past the wanted distance.
        _clear = free < _clear ? free : MathF.Min(free, MathX.Ease(float.IsFinite(_clear) ? _clear : free, free, RecoveryRate, dt));
        float distance = MathF.Min(_clear, wanted);
        var at = start + back * distance;
        // Never inside its own character (its body, the arm it holds out): out along the arm while the way is free.
        for (float d = distance; d < free && InsideOwn(physics, at, own); )
        {
            d = MathF.Min(free, d + CameraRadius);
            at = start + back * d;
        }
        // Held in it by the ground or a wall (looking up, the arm ends at the feet): along the ground, away from it.
        if (InsideOwn(physics, at, own))
        {
            var flat = new Vector3(back.X, 0f, back.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                flat = Vector3.Normalize(flat);
                for (int i = 1; i <= 8; i++)
                {
                    var p = at + flat * (i * CameraRadius);
                    if (InsideOwn(physics, p, own)) continue;
                    if (!Inside(physics, p, own) && !Cast(physics, at, flat, i * CameraRadius, CameraRadius * 0.5f, own, out _)) at = p;
                    break;
                }
            }
        }
        // No room behind it (its back to a wall): a camera left on top of what it looks at would see the inside of
        // it, so it goes up over it instead, as high as the way up is clear.
        if (wanted > NearFocus && (InsideOwn(physics, at, own) || Vector3.Distance(at, focus) < NearFocus))
        {
            float up = Cast(physics, focus, Vector3.UnitY, RiseHeight, CameraRadius, own, out float roof) ? roof : RiseHeight;
            var over = focus + Vector3.UnitY * up;
            if (up > NearFocus * 0.5f && !InsideOwn(physics, over, own))
            {
                Raised = true;
                return over;
            }
        }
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

    // The distance a sphere's centre travels from a point along a way before it touches something not under the root.
    private bool Cast(PhysicsSystem physics, Vector3 from, Vector3 direction, float length, float radius, Transform own, out float distance)
    {
        distance = float.PositiveInfinity;
        if (length < 1e-4f || direction.LengthSquared() < 1e-8f) return false;
        if (!physics.SphereCast(from, radius, Vector3.Normalize(direction), out var hit, length, CollisionMask, own)) return false;
        distance = MathF.Max(0f, hit.Distance);
        return true;
    }

    private bool InsideOwn(PhysicsSystem physics, Vector3 at, Transform own)
    {
        int n = physics.OverlapSphereNonAlloc(at, CameraRadius, _overlaps, PhysicsLayers.AllLayers);
        for (int i = 0; i < n; i++)
            if (_overlaps[i] is { } c && c.Transform.Root == own) return true;
        return false;
    }

    private bool Inside(PhysicsSystem physics, Vector3 at, Transform own)
    {
        int n = physics.OverlapSphereNonAlloc(at, CameraRadius * 0.5f, _overlaps, CollisionMask);
        for (int i = 0; i < n; i++)
            if (_overlaps[i] is { } c && c.Transform.Root != own) return true;
        return false;
    }
}
