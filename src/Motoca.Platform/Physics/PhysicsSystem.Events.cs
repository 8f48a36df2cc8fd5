using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>A pair of colliders in contact or overlapping, with the views each side is given.</summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public int Stamp;
        public bool Entered;
        public bool Dead;
        // A contact pair nobody hears keeps only its state (entered, gone): its views are not filled.
        public bool Heard = true;
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private readonly Dictionary<long, Pair> _contactPairs = new();
    private readonly List<Pair> _contactList = new();
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly List<Pair> _triggerList = new();
    private readonly Stack<Pair> _pairPool = new();
    private int _pairsMade;
    private readonly List<(Pair pair, EventKind kind)> _events = new();
    private readonly List<IDynamicTreeProxy> _treeHits = new();
    private int _stamp;

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private Pair GetPair(Dictionary<long, Pair> map, List<Pair> list, Collider a, Collider b, long key)
    {
        if (map.TryGetValue(key, out var p)) return p;
        if (_pairPool.Count > 0) p = _pairPool.Pop();
        else
        {
            // The pool is given room for every pair when the pair is made (a new high of pairs at once), not later
            // when they come back to it in a step that makes none.
            p = new Pair();
            _pairPool.EnsureCapacity(++_pairsMade);
        }
        p.A = a.Id < b.Id ? a : b;
        p.B = a.Id < b.Id ? b : a;
        p.Key = key;
        p.Stamp = 0;
        p.Entered = false;
        p.Dead = false;
        p.Heard = true;
        p.ForA.ThisCollider = p.A; p.ForA.Collider = p.B;
        p.ForB.ThisCollider = p.B; p.ForB.Collider = p.A;
        map[key] = p;
        list.Add(p);
        return p;
    }

    /// <summary>Forgets every pair of a collider without exit callbacks (it was switched off or removed).</summary>
    private void ForgetPairs(Collider c)
    {
        Forget(_contactPairs, c);
        Forget(_triggerPairs, c);

        static void Forget(Dictionary<long, Pair> map, Collider c)
        {
            if (map.Count == 0) return;
            foreach (var p in map.Values)
                if (p.A == c || p.B == c) p.Dead = true;
        }
    }

    private void Compact(Dictionary<long, Pair> map, List<Pair> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            if (!p.Dead) continue;
            map.Remove(p.Key);
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
            p.A = p.B = null!;
            p.ForA.ThisCollider = p.ForA.Collider = null!;
            p.ForB.ThisCollider = p.ForB.Collider = null!;
            _pairPool.Push(p);
        }
    }

    // A contact's friction from its two materials: static while the surfaces (nearly) rest, dynamic while they slide;
    // where a side with a wall friction meets a static collider side-on, and not harder than its glance speed, no
    // more than that wall friction.
    private static float ContactFriction(Collider c1, bool static1, Collider c2, bool static2, Vector3 slide, Vector3 normal)
    {
        var m1 = c1.EffectiveMaterial;
        var m2 = c2.EffectiveMaterial;
        bool sliding = slide.LengthSquared() > SlidingSpeed * SlidingSpeed;
        float f = PhysicMaterial.Combine(sliding ? m1.DynamicFriction : m1.StaticFriction, m1.FrictionCombine,
            sliding ? m2.DynamicFriction : m2.StaticFriction, m2.FrictionCombine);
        var mover = static2 ? c1 : static1 ? c2 : null;
        var tyre = mover?.EffectiveMaterial;
        if (tyre?.WallFriction is { } wall && wall < f && MathF.Abs(normal.Y) < PhysicMaterial.WallNormalY
            && MathF.Abs(Vector3.Dot(VelocityOf(mover!, static2 ? c2 : c1), normal)) <= tyre.WallGlanceSpeed)
            f = wall;
        return f;
    }

    // A collider's velocity as its contact with another reports it: a body the look-ahead just slowed for that wall
    // reports the speed it came in with.
    private static Vector3 VelocityOf(Collider c, Collider other)
    {
        if (c.Owner is { } rb) return rb.ApproachSteps > 0 && rb.ApproachWall == other ? rb.ApproachVelocity : rb.PreStepVelocity;
        if (c is CharacterController cc) return cc.Velocity;
        return Vector3.Zero;
    }

    // Whether a contact of this collider reaches any component: a contact handler on its object or on its body's
    // object. Worked out again only when the components of either object change.
    private static bool Heard(Collider c)
    {
        var self = c.SceneObject;
        var owner = c.Owner?.SceneObject;
        int version = self.ComponentsVersion, ownerVersion = owner?.ComponentsVersion ?? 0;
        if (version != c.HeardVersion || owner != c.HeardOwner || ownerVersion != c.HeardOwnerVersion)
        {
            c.HeardVersion = version;
            c.HeardOwner = owner;
            c.HeardOwnerVersion = ownerVersion;
            c.IsHeard = HasContactHandler(self) || (owner is not null && owner != self && HasContactHandler(owner));
        }
        return c.IsHeard;

        static bool HasContactHandler(SceneObject obj)
        {
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IContactHandler) return true;
            return false;
        }
    }

    private void DispatchContacts()
    {
        _stamp++;
        Compact(_contactPairs, _contactList);
        var contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A contact counts when it is valid now or when the solver used it in this step: a fast sliding part's
            // contact is solved and then breaks as the part moves on in the same step, and would go unheard.
            uint mask = (cd.UsageMask | cd.UsageMask >> 4) & ContactData.MaskContactAll;
            if (mask == 0) continue;
            if (!_shapeOwner.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwner.TryGetValue(cd.Key.Key2, out var c2) || c1 == c2) continue;
            // Friction for the next step from the two materials (and, for a wall's limit, how the contact faces).
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            var normal = ((mask & ContactData.MaskContact0) != 0 ? cd.Contact0 : (mask & ContactData.MaskContact1) != 0 ? cd.Contact1
                : (mask & ContactData.MaskContact2) != 0 ? cd.Contact2 : cd.Contact3).Normal;
            cd.Friction = ContactFriction(c1, b1.MotionType == MotionType.Static, c2, b2.MotionType == MotionType.Static,
                b1.Velocity.ToV() - b2.Velocity.ToV(), normal.ToV());
            var pair = GetPair(_contactPairs, _contactList, c1, c2, PairKey(c1.Id, c2.Id));
            if (pair.Stamp != _stamp)
            {
                pair.Stamp = _stamp;
                pair.Heard = Heard(pair.A) || Heard(pair.B);
                if (pair.Heard)
                {
                    pair.ForA.ContactCount = 0;
                    pair.ForB.ContactCount = 0;
                    var rel = VelocityOf(pair.A, pair.B) - VelocityOf(pair.B, pair.A);
                    pair.ForA.RelativeVelocity = rel;
                    pair.ForB.RelativeVelocity = -rel;
                }
            }
            if (!pair.Heard) continue;
            // The contact pushes body 2 along the normal; each side gets the normal pointing toward itself.
            bool c1IsA = c1 == pair.A;
            var p1 = cd.Body1.Data.Position;
            if ((mask & ContactData.MaskContact0) != 0) AddPoint(pair, c1IsA, cd.Contact0, p1);
            if ((mask & ContactData.MaskContact1) != 0) AddPoint(pair, c1IsA, cd.Contact1, p1);
            if ((mask & ContactData.MaskContact2) != 0) AddPoint(pair, c1IsA, cd.Contact2, p1);
            if ((mask & ContactData.MaskContact3) != 0) AddPoint(pair, c1IsA, cd.Contact3, p1);
        }
        RaiseEvents(_contactList, contacts: true);
    }

    private static void AddPoint(Pair pair, bool c1IsA, in ContactData.Contact contact, JVector body1Position)
    {
        var n = contact.Normal.ToV();
        var point = body1Position.ToV() + contact.RelativePosition1.ToV();
        var forA = new ContactPoint { Point = point, Normal = c1IsA ? -n : n };
        var forB = new ContactPoint { Point = point, Normal = c1IsA ? n : -n };
        pair.ForA.AddPoint(forA);
        pair.ForB.AddPoint(forB);
    }

    private static readonly string[] ContactNames = { "OnContactEnter", "OnContactStay", "OnContactExit" };
    private static readonly string[] TriggerNames = { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" };

    private static void CallContact(Component c, Collision view, EventKind kind)
    {
        if (c is not IContactHandler h) return;
        switch (kind)
        {
            case EventKind.Enter: h.OnContactEnter(view); break;
            case EventKind.Stay: h.OnContactStay(view); break;
            default: h.OnContactExit(view); break;
        }
    }

    private static void CallTrigger(Component c, Collider other, EventKind kind)
    {
        if (c is not ITriggerHandler h) return;
        switch (kind)
        {
            case EventKind.Enter: h.OnTriggerEnter(other); break;
            case EventKind.Stay: h.OnTriggerStay(other); break;
            default: h.OnTriggerExit(other); break;
        }
    }

    // Delivers an event to the collider's own object and, when it is part of a body elsewhere, to the body's object.
    // Switched-off components hear these too: zones keep working on copies whose logic is off.
    private void Send<T>(Collider self, T arg, EventKind kind, bool contact, string[] names, Action<Component, T, EventKind> call)
    {
        if (!self.IsAlive) return;
        SendTo(self.SceneObject, arg, kind, contact, names, call);
        var owner = self.Owner?.SceneObject;
        if (owner is not null && owner != self.SceneObject) SendTo(owner, arg, kind, contact, names, call);
    }

    private void SendTo<T>(SceneObject obj, T arg, EventKind kind, bool contact, string[] names, Action<Component, T, EventKind> call)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Only the handlers are called (a bike's zone holds its rider's parts, and the bike has many components).
            if (contact ? comps[i] is not IContactHandler : comps[i] is not ITriggerHandler) continue;
            if (!comps[i].IsAlive) continue;
            try { call(comps[i], arg, kind); }
            catch (Exception e) { Engine.ReportException(comps[i], names[(int)kind], e); }
        }
    }

    private void DispatchTriggers()
    {
        Compact(_triggerPairs, _triggerList);
        if (_triggers.Count == 0 && _triggerList.Count == 0) return;
        // Sorted again also when the last parked body went, so the array lets go of it.
        if (_parked.Count > 0 || _parkedSetChanged) SortParked();
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            // A trigger on a layer that meets no layer (the players' hit boxes, there for shots) can pair with
            // nothing: its search of the tree is skipped.
            uint meets = _layerCollisions[trigger.SceneObject.Layer & 31];
            if (meets == 0) continue;
            // A parked body's triggers look for nothing; the triggers they overlap find them.
            if (trigger.Owner is { Parked: true }) continue;
            for (int s = 0; s < trigger.Shapes.Count; s++)
            {
                var ts = trigger.Shapes[s];
                var box = ts.WorldBoundingBox;
                if (trigger.SearchesCharactersOnly)
                {
                    for (int k = 0; k < _controllers.Count; k++)
                    {
                        var cc = _controllers[k];
                        for (int cs = 0; cs < cc.Shapes.Count; cs++)
                            if (cc.Shapes[cs] is { } os && BoxesMeet(box, os.WorldBoundingBox)) MeetInTree(trigger, ts, os);
                    }
                    continue;
                }
                if (_parked.Count > 0) MeetParked(trigger, ts, meets, box);
                _treeHits.Clear();
                _world.DynamicTree.Query(_treeHits, box);
                for (int h = 0; h < _treeHits.Count; h++)
                    if (_treeHits[h] is RigidBodyShape os && os != ts) MeetInTree(trigger, ts, os);
            }
        }
        RaiseEvents(_triggerList, contacts: false);
    }

    private void MeetInTree(Collider trigger, RigidBodyShape ts, RigidBodyShape os)
    {
        if (OwnerOf(os) is not { } other || other == trigger || other.Owner is { Parked: true }) return;
        if (!TriggerEligible(trigger, other)) return;
        long key = PairKey(trigger.Id, other.Id);
        if (_triggerPairs.TryGetValue(key, out var existing) && existing.Stamp == _stamp && !existing.Dead) return;
        if (!ShapesOverlap(ts, os)) return;
        var pair = GetPair(_triggerPairs, _triggerList, trigger, other, key);
        if (pair.Dead) return;
        pair.Stamp = _stamp;
    }

    private static bool BoxesMeet(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    // The one dispatch of contacts and triggers: each live pair is an enter (new), a stay or an exit (not seen in this
    // step), delivered to its first side and then its second. A pair forgotten by a callback (a collider switched off
    // or removed) hears nothing more, so neither side is told of an enter that no exit would ever follow.
    private void RaiseEvents(List<Pair> list, bool contacts)
    {
        _events.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Dead) continue;
            if (p.Stamp == _stamp)
            {
                if (p.Heard) _events.Add((p, p.Entered ? EventKind.Stay : EventKind.Enter));
                p.Entered = true;
            }
            else
            {
                p.Dead = true;
                if (!p.Heard)
                {
                    // Someone may have begun to listen since the pair's last step: it hears the end, without points.
                    if (!Heard(p.A) && !Heard(p.B)) continue;
                    p.ForA.ContactCount = p.ForB.ContactCount = 0;
                    p.ForA.RelativeVelocity = p.ForB.RelativeVelocity = Vector3.Zero;
                }
                _events.Add((p, EventKind.Exit));
            }
        }
        for (int i = 0; i < _events.Count; i++)
        {
            var (p, kind) = _events[i];
            if (Forgotten(p, kind)) continue;
            Deliver(p, toA: true, kind, contacts);
            if (Forgotten(p, kind)) continue;
            Deliver(p, toA: false, kind, contacts);
        }
        _events.Clear();

        static bool Forgotten(Pair p, EventKind kind) => p.A is null || p.B is null || (kind != EventKind.Exit && p.Dead);
    }

    private void Deliver(Pair p, bool toA, EventKind kind, bool contact)
    {
        var self = toA ? p.A : p.B;
        if (contact) Send(self, toA ? p.ForA : p.ForB, kind, true, ContactNames, CallContact);
        else Send(self, toA ? p.B : p.A, kind, false, TriggerNames, CallTrigger);
    }

    private bool TriggerEligible(Collider trigger, Collider other)
    {
        if (!LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) return false;
        // Something must move: a body (kinematic or not) or a character controller on at least one side.
        bool triggerMoves = trigger.Owner is not null || trigger is CharacterController;
        bool otherMoves = other.Owner is not null || other is CharacterController;
        if (!triggerMoves && !otherMoves) return false;
        // Two triggers on the same body are one thing.
        if (trigger.Owner is not null && trigger.Owner == other.Owner) return false;
        return true;
    }

    // The parked bodies by the x of their recorded centres of mass (nearly in order from one step to the next, so the
    // insertion sort has little to do), so that a trigger's search looks only at those within reach along x.
    private Rigidbody[] _parkedByX = [];
    private int _parkedCount;
    private float _parkedReach;

    private void SortParked()
    {
        if (_parkedSetChanged)
        {
            _parkedSetChanged = false;
            if (_parkedByX.Length < _parked.Count) _parkedByX = new Rigidbody[_parked.Count * 2];
            Array.Clear(_parkedByX);
            _parked.CopyTo(_parkedByX);
            _parkedCount = _parked.Count;
        }
        _parkedReach = 0f;
        for (int i = 0; i < _parkedCount; i++)
        {
            var rb = _parkedByX[i];
            rb.ParkedCentre = rb.ParkedPosition + Vector3.Transform(rb.CenterOfMass, rb.ParkedRotation);
            _parkedReach = MathF.Max(_parkedReach, rb.ParkedReach);
        }
        for (int i = 1; i < _parkedCount; i++)
        {
            var item = _parkedByX[i];
            int j = i - 1;
            while (j >= 0 && _parkedByX[j].ParkedCentre.X > item.ParkedCentre.X) { _parkedByX[j + 1] = _parkedByX[j]; j--; }
            _parkedByX[j + 1] = item;
        }
    }

    // A searching trigger meets the parked bodies it reaches at their recorded poses, without moving them in the tree
    // (a bike's zone holds its rider's parts every step).
    private void MeetParked(Collider trigger, RigidBodyShape ts, uint layers, in JBoundingBox box)
    {
        var reach = QueryReach.Box(box.Min.ToV(), box.Max.ToV());
        float from = box.Min.X - _parkedReach, to = box.Max.X + _parkedReach;
        int lo = 0, hi = _parkedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_parkedByX[mid].ParkedCentre.X < from) lo = mid + 1;
            else hi = mid;
        }
        for (int i = lo; i < _parkedCount && _parkedByX[i].ParkedCentre.X <= to; i++)
        {
            var rb = _parkedByX[i];
            if (!rb.Parked || (rb.ParkedLayers & layers) == 0 || rb == trigger.Owner || !reach.Meets(rb.ParkedCentre, rb.ParkedReach)) continue;
            var rot = rb.ParkedRotation.ToJ();
            var com = rb.ParkedCentre.ToJ();
            for (int k = 0; k < rb.Colliders.Count; k++)
            {
                var other = rb.Colliders[k];
                if (other == trigger || !TriggerEligible(trigger, other)) continue;
                long key = PairKey(trigger.Id, other.Id);
                if (_triggerPairs.TryGetValue(key, out var existing) && existing.Stamp == _stamp && !existing.Dead) continue;
                bool overlaps = false;
                for (int s = 0; s < other.Shapes.Count && !overlaps; s++)
                    overlaps = ts.RigidBody is { } tb && NarrowPhase.Overlap(ts, other.Shapes[s], tb.Orientation, rot, tb.Position, com);
                if (!overlaps) continue;
                var pair = GetPair(_triggerPairs, _triggerList, trigger, other, key);
                if (pair.Dead) continue;
                pair.Stamp = _stamp;
            }
        }
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null) return false;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }
}
