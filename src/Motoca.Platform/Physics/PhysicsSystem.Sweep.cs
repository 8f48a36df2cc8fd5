using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
        if (_wallLimits.Count > 0) _wallLimits.Clear();
        // Slower than this goes no farther than the look-ahead's distance in the step.
        float fastSq = FastBodyDistance / dt * (FastBodyDistance / dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic || rb.Body is not { IsActive: true } body) continue;
            var v = body.Velocity.ToV();
            if (v.LengthSquared() <= fastSq || rb.CollisionDetectionMode == CollisionDetectionMode.Continuous) continue;
            if (WallAhead(rb, v, dt) is { } limit) _wallLimits[rb] = limit;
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
            if (c is not (SphereCollider or BoxCollider or CapsuleCollider) || c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var (centre, reach, radius) = Extent(c, dir);
            if (!(radius > 0f)) continue;
            if (!SweepStatic(c, centre, radius, dir, reach + step, out var hit) || hit.Distance <= 0f) continue;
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

    // How far around a sweep the statics are gathered for the next ones: a part at 20 m/s sweeps 0.4 m further each
    // step, so its statics are gathered again about every five steps.
    private const float WallCandidateMargin = 2f;

    // Statics a part's gathered box holds at first (a street's kerbs and walls; the list grows past it in a denser place).
    private const int WallCandidatesReserved = 32;

    // Grows whenever a static (bodiless) collider is added, removed or moved; the version the engine's tree had at the
    // end of the last step.
    private long _staticsVersion, _staticsSettledVersion;

    // The first static (bodiless) collider a sphere from one of a body's parts meets along a direction, on the layers the
    // part collides with. The statics around the part are gathered from the tree once and swept one by one while they
    // hold (none added, removed or moved since, and the sweep inside the box they were gathered in): the same shapes
    // the tree would give, without walking it every step.
    private bool SweepStatic(Collider part, Vector3 origin, float radius, Vector3 direction, float distance, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, distance) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        int mask = unchecked((int)_layerCollisions[part.SceneObject.Layer & 31]);
        if (mask == 0) return false;
        BeginQuery(mask, QueryTriggers.Ignore, null, QueryReach.Along(origin, direction, distance, radius));
        var end = origin + direction * distance;
        var sweepBox = new JBoundingBox((Vector3.Min(origin, end) - new Vector3(radius)).ToJ(), (Vector3.Max(origin, end) + new Vector3(radius)).ToJ());
        var candidates = part.WallCandidates;
        if (candidates is null || part.WallCandidatesVersion != _staticsVersion || !Contains(part.WallCandidatesBox, sweepBox))
        {
            // A static changed since the world last stepped: the tree is swept itself this time, and the statics
            // are gathered again once it has stepped.
            if (_staticsVersion != _staticsSettledVersion) return SweepTree(origin, radius, direction, distance, out hit);
            candidates = part.WallCandidates ??= new List<RigidBodyShape>();
            GatherStatics(candidates, sweepBox);
            part.WallCandidatesBox = Grow(sweepBox, WallCandidateMargin);
            part.WallCandidatesVersion = _staticsVersion;
        }
        _queryStaticOnly = true;
        try
        {
            var sphere = SupportPrimitives.CreateSphere(radius);
            var p = origin.ToJ();
            var d = direction.ToJ();
            var orientation = JQuaternion.Identity;
            RigidBodyShape? best = null;
            float bestLambda = distance;
            JVector bestPoint = default, bestNormal = default;
            for (int i = 0; i < candidates.Count; i++)
            {
                var s = candidates[i];
                if (!BoxesMeet(s.WorldBoundingBox, sweepBox) || !QueryAccepts(s)) continue;
                if (!s.Sweep(sphere, orientation, p, d, out _, out var pointB, out var normal, out float lambda) || lambda > bestLambda) continue;
                best = s;
                bestLambda = lambda;
                bestPoint = pointB;
                bestNormal = normal;
            }
            if (best is null || OwnerOf(best) is not { } c) return false;
            hit = new RaycastHit { Point = bestPoint.ToV(), Normal = -bestNormal.ToV(), Distance = bestLambda, Collider = c };
            return true;
        }
        finally
        {
            _queryStaticOnly = false;
        }

        void GatherStatics(List<RigidBodyShape> into, in JBoundingBox box)
        {
            into.Clear();
            _treeHits.Clear();
            _world.DynamicTree.Query(_treeHits, Grow(box, WallCandidateMargin));
            for (int i = 0; i < _treeHits.Count; i++)
                if (_treeHits[i] is RigidBodyShape s && s.RigidBody?.Data.MotionType == MotionType.Static) into.Add(s);
            _treeHits.Clear();
        }

        static JBoundingBox Grow(in JBoundingBox b, float by) => new(b.Min - new JVector(by), b.Max + new JVector(by));

        static bool Contains(in JBoundingBox outer, in JBoundingBox inner) =>
            outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
            && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;
    }

    private bool SweepTree(Vector3 origin, float radius, Vector3 direction, float distance, out RaycastHit hit)
    {
        _queryStaticOnly = true;
        try
        {
            hit = default;
            bool found = _world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), distance, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda);
            if (!found || proxy is not RigidBodyShape s || OwnerOf(s) is not { } c) return false;
            hit = new RaycastHit { Point = pointB.ToV(), Normal = -normal.ToV(), Distance = lambda, Collider = c };
            return true;
        }
        finally
        {
            _queryStaticOnly = false;
        }
    }
}
