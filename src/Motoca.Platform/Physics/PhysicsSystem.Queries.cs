using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

public sealed partial class PhysicsSystem
{
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _queryIgnore;
    private Transform? _queryIgnoreRoot;
    private readonly List<Collider> _overlapScratch = new();
    private RaycastHit[] _hitScratch = new RaycastHit[16];
    // A comparison, not a comparer: sorting with a comparer object makes a delegate of it on every call.
    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    private void InitQueries()
    {
        _rayPre = QueryAccepts;
        // A ray that starts inside a collider does not hit that collider (a wheel probing the ground from its centre).
        _rayPost = static r => !(r.Lambda <= 0f && r.Normal.LengthSquared() == 0f);
        _sweepPre = QueryAccepts;
    }

    private void BeginQuery(int layerMask, QueryTriggers triggers, Collider? ignore, in QueryReach reach)
    {
        if (_dirtyColliders.Count > 0) Sync();
        PlaceQueryOnlyStatics(layerMask, triggers == QueryTriggers.Collide, reach);
        // Parked bodies are all triggers.
        if (triggers == QueryTriggers.Collide && _parked.Count > 0) PlaceParkedWithin(unchecked((uint)layerMask), reach);
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _queryIgnore = ignore;
    }

    private bool QueryAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        // A look-ahead at the static world turns bodies away before looking their colliders up (a fast frame's sweep
        // meets its own wheels).
        if (_queryStaticOnly && s.RigidBody?.Data.MotionType != MotionType.Static) return false;
        return OwnerOf(s) is { } c && Accepts(c);
    }

    private bool Accepts(Collider c)
    {
        if (c == _queryIgnore || (_queryIgnoreRoot is not null && c.Transform.Root == _queryIgnoreRoot)) return false;
        // Moved since it was put in place, and out of this query's reach: the tree holds where it was, not where it is.
        if (c.QueryOnly && c.Transform.Version != c.SyncedVersion) return false;
        if (c.Owner is { ParkedStale: true }) return false;
        if (_queryStaticOnly && (c.Owner is not null || c is CharacterController)) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        direction /= len;
        return true;
    }

    /// <summary>The nearest hit of a ray (triggers ignored unless asked; layer 2 outside the default mask).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        BeginQuery(layerMask, triggers, null, QueryReach.Along(origin, direction, maxDistance));
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || OwnerOf(s) is not { } c) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>True when a ray hits anything within the distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider a ray hits (one hit each, nearest point), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        int n = CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        var result = new RaycastHit[n];
        Array.Copy(_hitScratch, result, n);
        return result;
    }

    /// <summary>Like <see cref="RaycastAll"/> into a caller's buffer; returns how many were written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        int n = CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        n = Math.Min(n, results.Length);
        Array.Copy(_hitScratch, results, n);
        return n;
    }

    private int CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        if (!ValidRay(origin, ref direction, maxDistance)) return 0;
        BeginQuery(layerMask, triggers, null, QueryReach.Along(origin, direction, maxDistance));
        _treeHits.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        _world.DynamicTree.Query(_treeHits, o, d);
        int count = 0;
        for (int i = 0; i < _treeHits.Count; i++)
        {
            if (_treeHits[i] is not RigidBodyShape s || OwnerOf(s) is not { } c || !Accepts(c)) continue;
            if (!s.RayCast(o, d, out var normal, out float lambda) || lambda > maxDistance) continue;
            if (lambda <= 0f && normal.LengthSquared() == 0f) continue; // started inside it
            // A collider made of several shapes (a mesh) counts once, at its nearest hit.
            int existing = -1;
            for (int k = 0; k < count; k++) if (_hitScratch[k].Collider == c) { existing = k; break; }
            var hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal.ToV(), Distance = lambda, Collider = c };
            if (existing >= 0)
            {
                if (lambda < _hitScratch[existing].Distance) _hitScratch[existing] = hit;
                continue;
            }
            if (count == _hitScratch.Length) Array.Resize(ref _hitScratch, count * 2);
            _hitScratch[count++] = hit;
        }
        _treeHits.Clear();
        if (count > 1) _hitScratch.AsSpan(0, count).Sort(ByDistance);
        return count;
    }

    /// <summary>The first hit of a sphere swept along a direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignoreRoot: null, triggers);

    /// <summary>The first hit of a sphere swept along a direction, passing through everything under a root (a camera's own character).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Transform? ignoreRoot,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance) || !(radius > 0f) || !float.IsFinite(radius)) return false;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        BeginQuery(layerMask, triggers, null, QueryReach.Along(origin, direction, max, radius));
        _queryIgnoreRoot = ignoreRoot;
        var p = origin.ToJ();
        var d = direction.ToJ();
        bool found = _world.DynamicTree.SweepCastSphere(radius, p, d, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda);
        _queryIgnoreRoot = null;
        if (!found) return false;
        if (proxy is not RigidBodyShape s || OwnerOf(s) is not { } c) return false;
        hit = new RaycastHit { Point = pointB.ToV(), Normal = -normal.ToV(), Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>Every collider overlapping a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectOverlaps(center, new Vector3(radius), Quaternion.Identity, sphere: true, layerMask, triggers, stopAtFirst: false);
        return _overlapScratch.ToArray();
    }

    /// <summary>Every collider overlapping an oriented box given by its centre and half extents.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectOverlaps(center, halfExtents, orientation, sphere: false, layerMask, triggers, stopAtFirst: false);
        return _overlapScratch.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's buffer; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectOverlaps(center, new Vector3(radius), Quaternion.Identity, sphere: true, layerMask, triggers, stopAtFirst: false);
        int n = Math.Min(results.Length, _overlapScratch.Count);
        _overlapScratch.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>True when anything overlaps a sphere (the walking controller's ground check).</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => CollectOverlaps(center, new Vector3(radius), Quaternion.Identity, sphere: true, layerMask, triggers, stopAtFirst: true) > 0;

    /// <summary>True when anything overlaps an oriented box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = PhysicsLayers.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
        => CollectOverlaps(center, halfExtents, orientation, sphere: false, layerMask, triggers, stopAtFirst: true) > 0;

    private int CollectOverlaps(Vector3 center, Vector3 half, Quaternion orientation, bool sphere, int layerMask, QueryTriggers triggers, bool stopAtFirst)
    {
        _overlapScratch.Clear();
        if (!MathX.IsFinite(center) || !MathX.IsFinite(half) || half.X <= 0f || half.Y <= 0f || half.Z <= 0f) return 0;
        orientation = Quaternion.Normalize(orientation);
        var ext = sphere ? half : Vector3.Abs(Vector3.Transform(new Vector3(half.X, 0, 0), orientation))
                                  + Vector3.Abs(Vector3.Transform(new Vector3(0, half.Y, 0), orientation))
                                  + Vector3.Abs(Vector3.Transform(new Vector3(0, 0, half.Z), orientation));
        BeginQuery(layerMask, triggers, null, QueryReach.Box(center - ext, center + ext));
        var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
        _treeHits.Clear();
        _world.DynamicTree.Query(_treeHits, box);
        var qo = orientation.ToJ();
        var qp = center.ToJ();
        var sphereSupport = SupportPrimitives.CreateSphere(half.X);
        var boxSupport = SupportPrimitives.CreateBox(half.ToJ());
        for (int i = 0; i < _treeHits.Count; i++)
        {
            if (_treeHits[i] is not RigidBodyShape s || OwnerOf(s) is not { } c || !Accepts(c)) continue;
            if (_overlapScratch.Contains(c)) continue;
            var body = s.RigidBody;
            if (body is null) continue;
            var bo = body.Orientation;
            var bp = body.Position;
            bool hit = sphere
                ? NarrowPhase.Overlap(sphereSupport, s, qo, bo, qp, bp)
                : NarrowPhase.Overlap(boxSupport, s, qo, bo, qp, bp);
            if (!hit) continue;
            _overlapScratch.Add(c);
            if (stopAtFirst) break;
        }
        _treeHits.Clear();
        return _overlapScratch.Count;
    }

    // ---- Character controller movement -----------------------------------------------------------------------------

    private struct SweepHit
    {
        public bool Hit;
        public float Distance;
        public Vector3 Normal;   // away from the surface, toward the capsule
        public Vector3 Point;
        public Collider? Collider;
    }

    private SweepHit SweepCapsule(CharacterController cc, Vector3 position, Vector3 direction, float distance)
    {
        var result = new SweepHit();
        if (distance <= 1e-6f) return result;
        _queryMask = ControllerMask(cc);
        _queryTriggers = false;
        _queryIgnore = cc;
        var p = position.ToJ();
        var d = direction.ToJ();
        var q = JQuaternion.Identity;
        if (_world.DynamicTree.SweepCastCapsule(cc.Radius, cc.HalfSegment, q, p, d, distance, _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
        {
            result.Hit = true;
            result.Distance = lambda;
            result.Normal = -normal.ToV();
            if (result.Normal.LengthSquared() < 1e-8f) result.Normal = -direction;
            else result.Normal = Vector3.Normalize(result.Normal);
            result.Point = pointB.ToV();
            if (proxy is RigidBodyShape s) result.Collider = OwnerOf(s);
        }
        return result;
    }

    private int ControllerMask(CharacterController cc)
    {
        // Layers the controller's layer collides with.
        return unchecked((int)_layerCollisions[cc.SceneObject.Layer & 31]);
    }

    /// <summary>Pushes the capsule out of anything it overlaps (something moved into it, or it was placed inside).</summary>
    private Vector3 Depenetrate(CharacterController cc, Vector3 position)
    {
        var support = SupportPrimitives.CreateCapsule(cc.Radius, cc.HalfSegment);
        var q = JQuaternion.Identity;
        _queryMask = ControllerMask(cc);
        _queryTriggers = false;
        _queryIgnore = cc;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var ext = new Vector3(cc.Radius, cc.Radius + cc.HalfSegment, cc.Radius);
            var box = new JBoundingBox((position - ext).ToJ(), (position + ext).ToJ());
            _treeHits.Clear();
            _world.DynamicTree.Query(_treeHits, box);
            bool moved = false;
            for (int i = 0; i < _treeHits.Count; i++)
            {
                if (_treeHits[i] is not RigidBodyShape s) continue;
                // The tree holds enlarged boxes; the shape's own box rules out the ground the capsule merely hovers over.
                var sb = s.WorldBoundingBox;
                if (JBoundingBox.Disjoint(sb, box)) continue;
                if (OwnerOf(s) is not { } c || !Accepts(c)) continue;
                var body = s.RigidBody;
                if (body is null) continue;
                var bo = body.Orientation;
                var bp = body.Position;
                var pos = position.ToJ();
                if (!NarrowPhase.Collision(support, s, q, bo, pos, bp, out var pa, out var pb, out var normal, out float depth)) continue;
                if (depth <= 1e-4f) continue;
                // The normal pushes the second shape away from the first: the capsule goes the other way.
                var n = normal.ToV();
                if (n.LengthSquared() < 1e-8f) continue;
                position -= Vector3.Normalize(n) * (depth + 1e-3f);
                moved = true;
            }
            if (!moved) break;
        }
        _treeHits.Clear();
        return position;
    }

    private bool Walkable(CharacterController cc, Vector3 normal) => normal.Y >= MathF.Cos((cc.SlopeLimit + 0.01f) * MathX.Deg2Rad);

    /// <summary>
    /// A rounded capsule bottom resting on the edge of a step sees a steep normal; the ground just past the edge tells
    /// whether it is really standing on something walkable.
    /// </summary>
    private bool EdgeOfWalkable(CharacterController cc, Vector3 capsuleCentre, in SweepHit hit)
    {
        var outward = new Vector3(hit.Point.X - capsuleCentre.X, 0f, hit.Point.Z - capsuleCentre.Z);
        if (outward.LengthSquared() < 1e-8f) return false;
        outward = Vector3.Normalize(outward);
        var origin = hit.Point + outward * 0.02f + Vector3.UnitY * 0.05f;
        var o = origin.ToJ();
        var d = (-Vector3.UnitY).ToJ();
        if (!_world.DynamicTree.RayCast(o, d, 0.1f, _rayPre, _rayPost, out _, out var normal, out _)) return false;
        return Walkable(cc, normal.ToV());
    }

    /// <summary>Moves along a direction, sliding along what it meets; returns the new position.</summary>
    private Vector3 Slide(CharacterController cc, Vector3 position, Vector3 motion, bool downward, ref CollisionFlags flags, ref bool landedWalkable)
    {
        float skin = cc.SkinWidth;
        var remaining = motion;
        for (int iteration = 0; iteration < 4; iteration++)
        {
            float dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            var hit = SweepCapsule(cc, position, dir, dist + skin);
            if (!hit.Hit)
            {
                position += remaining;
                break;
            }
            float travel = MathF.Max(0f, hit.Distance - skin);
            position += dir * travel;
            var n = hit.Normal;
            PushBody(cc, hit, dir);
            remaining = dir * (dist - travel);
            if (downward)
            {
                if (Walkable(cc, n) || EdgeOfWalkable(cc, position, hit))
                {
                    // Landed closer than the skin (after a step up or being pushed out of the floor): back off to
                    // the skin, so the capsule always rests at the same height above what it stands on.
                    if (hit.Distance < skin) position -= dir * (skin - hit.Distance);
                    flags |= CollisionFlags.Below;
                    landedWalkable = true;
                    break;
                }
                flags |= CollisionFlags.Sides;
                // Too steep to stand on: slide down along it.
                remaining -= n * Vector3.Dot(remaining, n);
                continue;
            }
            if (n.Y < -0.3f) flags |= CollisionFlags.Above;
            if (n.Y > 0.05f && Walkable(cc, n))
            {
                // A walkable ramp: follow its surface up.
                remaining -= n * Vector3.Dot(remaining, n);
            }
            else
            {
                if (n.Y >= -0.3f) flags |= CollisionFlags.Sides;
                // A wall or a slope too steep to climb: slide along it horizontally, never upward.
                var nh = new Vector3(n.X, 0f, n.Z);
                if (nh.LengthSquared() < 1e-6f) nh = n;
                nh = Vector3.Normalize(nh);
                remaining -= nh * Vector3.Dot(remaining, nh);
                if (remaining.Y > 0f && !downward) remaining.Y = 0f;
            }
        }
        return position;
    }

    private void PushBody(CharacterController cc, in SweepHit hit, Vector3 dir)
    {
        if (!cc.PushBodies || hit.Collider?.Owner is not { } rb || rb.IsKinematic) return;
        var push = new Vector3(dir.X, 0f, dir.Z);
        if (push.LengthSquared() < 1e-6f) return;
        rb.AddForce(Vector3.Normalize(push) * cc.PushPower, ForceMode.VelocityChange);
    }

    internal CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        if (_dirtyColliders.Count > 0) Sync();
        if (cc.JitterBody is null) { cc.Transform.Position += motion; return CollisionFlags.None; }
        var start = cc.Transform.Position + cc.Center;
        start = Depenetrate(cc, start);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool wantStep = horizontal.LengthSquared() > 1e-10f && cc.StepOffset > 0f && cc.IsGrounded && vertical <= 0f;

        var flags = CollisionFlags.None;
        bool landed = false;
        var end = MovePasses(cc, start, horizontal, vertical, 0f, ref flags, ref landed);
        if (wantStep && (flags & CollisionFlags.Sides) != 0)
        {
            // Blocked while walking: try again lifted by the step offset. Keep it only if it gets further and ends on
            // walkable ground no higher than a step, so steep slopes are not climbed step by step.
            var stepFlags = CollisionFlags.None;
            bool stepLanded = false;
            var stepped = MovePasses(cc, start, horizontal, vertical, cc.StepOffset, ref stepFlags, ref stepLanded);
            var along = Vector3.Normalize(horizontal);
            float plainProgress = Vector3.Dot(end - start, along);
            float stepProgress = Vector3.Dot(stepped - start, along);
            if (stepLanded && stepped.Y <= start.Y + cc.StepOffset + 1e-3f && stepProgress > plainProgress + 1e-4f)
            {
                end = stepped;
                flags = stepFlags;
            }
        }
        cc.CapsulePosition = end;
        cc.Transform.Position = end - cc.Center;
        cc.SyncedVersion = cc.Transform.Version;
        cc.JitterBody.Position = end.ToJ();
        return flags;
    }

    private Vector3 MovePasses(CharacterController cc, Vector3 start, Vector3 horizontal, float vertical, float stepUp, ref CollisionFlags flags, ref bool landed)
    {
        var pos = start;
        float up = stepUp + MathF.Max(0f, vertical);
        float raised = 0f;
        if (up > 0f)
        {
            var hit = SweepCapsule(cc, pos, Vector3.UnitY, up + cc.SkinWidth);
            raised = hit.Hit ? MathF.Max(0f, hit.Distance - cc.SkinWidth) : up;
            if (hit.Hit && vertical > 0f) flags |= CollisionFlags.Above;
            pos.Y += raised;
        }
        pos = Slide(cc, pos, horizontal, downward: false, ref flags, ref landed);
        float down = MathF.Min(raised, stepUp) + MathF.Max(0f, -vertical);
        if (down > 0f) pos = Slide(cc, pos, new Vector3(0f, -down, 0f), downward: true, ref flags, ref landed);
        return pos;
    }
}
