using System.Numerics;
using Jitter2.LinearMath;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Physics;

/// <summary>
/// Keeps fast bodies out of walls. Before a step, a body that would move more than <see cref="FastBodyDistance"/>
/// looks ahead along its motion from each of its colliders against the static world; where the step would carry
/// it more than a few centimetres into a wall, the part of its velocity that goes into the wall is cut to what
/// reaches the wall, so the contact happens at the surface (the body still slides along it). Ground, kerbs and
/// ramps (faces turned up, or lower than half a part) do not count. The speed cut is remembered with the wall it
/// was cut for, so the contact with that wall that follows reports the speed the body came in with: a body cut again
/// in the next steps (it is still pushed on, or it was only slowed) keeps the speed from before the first cut.
/// </summary>
public sealed partial class PhysicsSystem
{
    /// <summary>A body that would move farther than this in one step looks ahead for walls.</summary>
    public const float FastBodyDistance = 0.15f;

    /// <summary>How far a fast body may still enter a wall in the step it reaches it (so the contact is made).</summary>
    public const float SweepPenetration = 0.04f;

    // Faces turned up more steeply than this are ground to drive on, not walls.
    private const float GroundNormalY = 0.6f;

    private bool _queryStaticOnly;

    private readonly Dictionary<Rigidbody, (Vector3 normal, float into, Collider wall)> _wallLimits = new();

    // Finds the walls fast bodies are about to enter and cuts their velocities into them. Jointed bodies (a bike's
    // frame and wheels) share their limits: a wheel stopped alone would only be dragged in by the frame.
    private void SweepFastBodies(float dt)
    {
        _wallLimits.Clear();
        foreach (var rb in _bodies)
        {
            if (rb.IsKinematic || rb.CollisionDetectionMode == CollisionDetectionMode.Continuous || rb.Body is not { IsActive: true } body) continue;
            if (WallAhead(rb, body.Velocity.ToV(), dt) is { } limit) _wallLimits[rb] = limit;
        }
        if (_wallLimits.Count == 0) return;
        foreach (var j in _joints)
        {
            if (j.BuiltBody is not { } a || j.BuiltConnected is not { } b) continue;
            bool hasA = _wallLimits.TryGetValue(a, out var la), hasB = _wallLimits.TryGetValue(b, out var lb);
            if (hasA && (!hasB || la.into < lb.into)) _wallLimits[b] = la;
            else if (hasB && !hasA) _wallLimits[a] = lb;
        }
        foreach (var (rb, (normal, allowed, wall)) in _wallLimits)
        {
            if (rb.Body is not { } body || rb.IsKinematic) continue;
            var v = body.Velocity.ToV();
            float into = -Vector3.Dot(v, normal);
            if (into <= allowed) continue;
            // Cut again while the last cut for this wall is still remembered: the first approach is the real one.
            bool again = rb.ApproachSteps > 0 && rb.ApproachWall == wall && -Vector3.Dot(rb.ApproachVelocity, normal) >= into;
            if (!again) rb.ApproachVelocity = v;
            rb.ApproachWall = wall;
            rb.ApproachSteps = 2;
            v += normal * (into - allowed);
            body.Velocity = v.ToJ();
            rb.PreStepVelocity = v;
        }
    }

    // The nearest wall one of the body's colliders would enter this step: its normal, the speed into it that just
    // reaches it, and its collider.
    private (Vector3 normal, float into, Collider wall)? WallAhead(Rigidbody rb, Vector3 v, float dt)
    {
        float speed = v.Length();
        float step = speed * dt;
        if (step <= FastBodyDistance || rb.Colliders.Count == 0) return null;
        var dir = v / speed;
        (Vector3 normal, float into, Collider wall)? best = null;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var (centre, reach, radius) = Extent(c, dir);
            if (!(radius > 0f)) continue;
            if (!SweepStatic(centre, radius, dir, reach + step, out var hit) || hit.Distance <= 0f) continue;
            if (hit.Normal.Y > GroundNormalY) continue;
            float into = -Vector3.Dot(v, hit.Normal);
            if (into <= 0f) continue;
            // Against the wall's plane: how far the part's nearest surface is from it, and how far this step
            // would carry it in.
            float gap = Vector3.Dot(centre - hit.Point, hit.Normal) - Extent(c, -hit.Normal).reach;
            float allowed = (MathF.Max(0f, gap) + SweepPenetration) / dt;
            if (into <= allowed) continue;
            if (best is null || allowed < best.Value.into) best = (hit.Normal, allowed, hit.Collider);
        }
        return best;
    }

    // A part's centre, how far its surface reaches ahead of it along the motion, and the radius swept from it: half
    // its thinnest half-size, so low steps a part rolls over (a kerb under a wheel) are not taken for walls.
    private static (Vector3 centre, float reach, float radius) Extent(Collider c, Vector3 dir)
    {
        if (c is not (SphereCollider or BoxCollider or CapsuleCollider)) return default; // other shapes do not look ahead
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        switch (c)
        {
            case SphereCollider s:
            {
                float r = s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                return (t.TransformPoint(s.Center), r, r * 0.5f);
            }
            case BoxCollider b:
            {
                var half = b.Size * scale * 0.5f;
                var rot = t.Rotation;
                float reach = MathF.Abs(Vector3.Dot(dir, Vector3.Transform(Vector3.UnitX, rot))) * half.X
                              + MathF.Abs(Vector3.Dot(dir, Vector3.Transform(Vector3.UnitY, rot))) * half.Y
                              + MathF.Abs(Vector3.Dot(dir, Vector3.Transform(Vector3.UnitZ, rot))) * half.Z;
                return (t.TransformPoint(b.Center), reach, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.5f);
            }
            case CapsuleCollider k:
            {
                float r = k.Radius * MathF.Max(scale.X, scale.Z);
                return (t.TransformPoint(k.Center), r, r * 0.5f);
            }
            default:
                return default;
        }
    }

    // The first static (bodiless) collider a sphere meets along a direction.
    private bool SweepStatic(Vector3 origin, float radius, Vector3 direction, float distance, out RaycastHit hit)
    {
        _queryStaticOnly = true;
        try
        {
            return SphereCast(origin, radius, direction, out hit, distance, PhysicsLayers.AllLayers);
        }
        finally
        {
            _queryStaticOnly = false;
        }
    }
}
