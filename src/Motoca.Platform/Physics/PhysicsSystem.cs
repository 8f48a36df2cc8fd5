using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

/// <summary>
/// The physics layer: a Jitter2 world stepped single-threaded at the engine's fixed step. Before each step it takes in
/// new colliders, bodies and joints, teleports bodies whose transforms game code moved, and turns pending forces into
/// velocity changes; after it, bodies write their poses back. Contact and trigger callbacks are dispatched in the
/// after-step phase. Queries (rays, sweeps, overlaps) are on this object (see <see cref="PhysicsExtensions.GetOrAddPhysics"/>).
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<PhysicsJoint> _joints = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<Collider> _triggers = new();
    // Contacts name their shapes by id only: the collider of each shape in the world.
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly uint[] _layerCollisions = new uint[32];
    private readonly Filters _filters;
    private readonly List<RigidBodyShape> _shapeScratch = new();
    private int _nextColliderId = 1;
    private bool _bodyOrderDirty;
    private bool _jointsDirty;
    private readonly List<Collider> _statics = new();
    // The statics whose transform or layer changed since the last step (each told by its transform): only these are
    // looked at, not every static of the city.
    private readonly List<Collider> _changedStatics = new();
    private float _stepDt = 0.02f;

    /// <summary>Makes the physics layer with world gravity of 9.81 m/s² downward.</summary>
    public PhysicsSystem()
    {
        for (int i = 0; i < 32; i++) _layerCollisions[i] = uint.MaxValue;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 1,
        };
        _filters = new Filters(this, _world.NarrowPhaseFilter);
        _world.NarrowPhaseFilter = _filters;
        _world.BroadPhaseFilter = _filters;
        InitQueries();
    }

    /// <summary>The underlying Jitter2 world (for benchmarks and diagnostics; game code uses the components).</summary>
    internal World World => _world;

    /// <inheritdoc />
    public override int Order => -100;

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set { if (MathX.IsFinite(value)) _world.Gravity = value.ToJ(); }
    }

    /// <summary>Length of a physics step in seconds (the engine's fixed step).</summary>
    internal float StepLength => Engine?.Time.FixedDeltaTime ?? 0.02f;

    /// <summary>Solver substeps per physics step.</summary>
    internal int Substeps => _world.SubstepCount;

    /// <summary>Number of registered bodies.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Number of registered colliders (character controllers included).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Sets whether colliders on two layers collide with each other (queries are not affected).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or > 31 || layerB is < 0 or > 31) { Engine.Log.Warning($"IgnoreLayerCollision: layers {layerA} and {layerB} must be 0..31."); return; }
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
        _queryOnlyDirty = true;
        _staticsVersion++;
    }

    /// <summary>True when colliders on the two layers ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    internal bool LayersCollide(int a, int b) => (_layerCollisions[a & 31] & (1u << (b & 31))) != 0;

    // ---- Registration ---------------------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        rb.System = this;
        var body = _world.CreateRigidBody();
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Orientation = rot.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        rb.OnBodyCreated(body);
        rb.SyncedVersion = t.Version;
        rb.MassDirty = true;
        rb.InterpolationValid = false;
        _bodies.Add(rb);
        _bodyOrderDirty = true;
        _parkingDirty = true;
        _jointsDirty = true;
        MarkSubtreeDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null) return;
        foreach (var c in rb.Colliders.ToArray())
        {
            Detach(c);
            MarkColliderDirty(c);
        }
        foreach (var j in _joints)
            if (j.BuiltBody == rb || j.BuiltConnected == rb) TearJoint(j);
        // The body's velocities are kept for a later re-add; they must be read while the body is still in the world.
        var body = rb.Body;
        rb.OnBodyRemoved();
        _world.Remove(body);
        _bodies.Remove(rb);
        _parkingDirty = true;
        _jointsDirty = true;
        // Colliders below may now belong to an ancestor's body or be static.
        if (rb.IsAlive) MarkSubtreeDirty(rb);
    }

    internal void MarkSubtreeDirty(Rigidbody rb)
    {
        if (!rb.IsAlive) return;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            MarkColliderDirty(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.System = this;
        if (c.Id == 0) c.Id = _nextColliderId++;
        c.Registered = true;
        _colliders.Add(c);
        if (c is CharacterController cc) _controllers.Add(cc);
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        Detach(c);
        c.Registered = false;
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        if (c is CharacterController cc) _controllers.Remove(cc);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered || _dirtyColliders.Contains(c)) return;
        _dirtyColliders.Add(c);
    }

    internal void AddJoint(PhysicsJoint j)
    {
        if (j.Registered) return;
        j.System = this;
        j.Registered = true;
        j.Dirty = true;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (!j.Registered) return;
        if (j.KeepsConstraints && j.BuiltBody is not null)
        {
            // Switched off, not freed: the next switch-on sets the same constraints afresh instead of making new ones.
            LetJointedCollide(j);
            j.SwitchOff();
            _jointsDirty = true;
        }
        else TearJoint(j);
        j.Registered = false;
        _joints.Remove(j);
    }

    internal void MarkJointDirty(PhysicsJoint j)
    {
        if (!j.Registered) return;
        j.Dirty = true;
        _jointsDirty = true;
    }

    internal void ReanchorJoints(Rigidbody rb)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BuiltBody is not null && (j.BuiltBody == rb || j.BuiltConnected == rb)) j.Reanchor();
        }
    }

    private void TearJoint(PhysicsJoint j)
    {
        LetJointedCollide(j);
        j.Tear(_world);
        _jointsDirty = true;
    }

    internal void MakeJointReady(PhysicsJoint j)
    {
        if (!j.KeepsConstraints || j.Registered || j.Constraints.Count > 0) return;
        j.System = this;
        var anchor = j.ConnectedAnchor; // a build with a self-placed anchor writes it; made ahead, it is left as it was
        if (TryBuildJoint(j, ahead: true) == JointBuild.Built) j.SwitchOff();
        j.SetConnectedAnchorSilently(anchor);
    }

    // Frees the constraints a switched-off joint kept (the joint itself is going).
    internal void FreeKeptConstraints(PhysicsJoint j)
    {
        if (!j.Registered && j.Constraints.Count > 0) j.Tear(_world);
    }

    private void LetJointedCollide(PhysicsJoint j)
    {
        if (j.BuiltBody is { } a && j.BuiltConnected is { } b && a.NoCollide.Remove(b))
        {
            b.NoCollide.Remove(a);
            if (a.Body is not null) RefreshPairs(a);
        }
    }

    // ---- Attaching colliders ----------------------------------------------------------------------------------------

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsAlive && rb.Body is not null) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        if (!c.Registered || !c.IsAlive || !c.SceneObject.ActiveInHierarchy) return;
        c.Layer = c.SceneObject.Layer;
        c.SyncedVersion = c.Transform.Version;
        if (c is CharacterController cc) { AttachController(cc); return; }
        var owner = FindOwner(c);
        if (owner is not null && c.StaticOnly)
        {
            Engine.Log.Warning($"{c}: a triangle mesh cannot move with the body {owner}; it stays static where it is.");
            owner = null;
        }
        if (owner is not null)
        {
            c.Owner = owner;
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            _parkingDirty = true;
            if (!owner.DetectCollisions) return;
            var scale = c.Transform.LossyScale;
            var invOwner = Quaternion.Inverse(owner.Transform.Rotation);
            c.LocalRotation = Quaternion.Normalize(invOwner * c.Transform.Rotation * c.ShapeRotation);
            c.LocalOffset = Vector3.Transform(c.Transform.TransformPoint(c.Center) - owner.Transform.Position, invOwner);
            var rotation = c.LocalRotation.ToJMatrix();
            var translation = (c.LocalOffset - owner.CenterOfMass).ToJ();
            OwnedTransformed ts;
            if (c.KeptShape is OwnedTransformed kept && kept.RigidBody is null && c.KeptScale == scale)
            {
                ts = kept;
                ts.Translation = translation;
                ts.Transformation = rotation;
            }
            else
            {
                var shape = c.CreateShape(scale);
                if (shape is null) return;
                ts = new OwnedTransformed(shape, translation, rotation, c);
                c.KeptShape = ts;
                c.KeptScale = scale;
            }
            owner.Body!.AddShape(ts, MassInertiaUpdateMode.Preserve);
            // A start value: each new contact is given its pair's friction (see the narrow-phase filter).
            if (owner.Colliders.Count == 1) owner.Body.Friction = c.EffectiveMaterial.DynamicFriction;
            c.Shapes.Add(ts);
            c.JitterBody = owner.Body;
            // A part that looks ahead for walls when its body is fast keeps the statics around it (see SweepStatic):
            // room for them is made here, not on the body's first fast step. A trigger gets it too: a ragdoll's parts
            // are triggers while animated and look ahead once they fall.
            if (c is SphereCollider or BoxCollider or CapsuleCollider) c.WallCandidates ??= new List<RigidBodyShape>(WallCandidatesReserved);
            _shapeOwner[ts.ShapeId] = c;
        }
        else
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            _shapeScratch.Clear();
            if (c is MeshCollider mc) mc.CreateTriangles(_shapeScratch);
            else
            {
                var shape = c.CreateShape(c.Transform.LossyScale);
                if (shape is not null) _shapeScratch.Add(shape);
                body.Position = c.Transform.TransformPoint(c.Center).ToJ();
                body.Orientation = (c.Transform.Rotation * c.ShapeRotation).ToJ();
            }
            foreach (var s in _shapeScratch)
            {
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(s);
                _shapeOwner[s.ShapeId] = c;
            }
            _shapeScratch.Clear();
            c.JitterBody = body;
            c.OwnsJitterBody = true;
            body.Friction = c.EffectiveMaterial.DynamicFriction;
            _statics.Add(c);
            c.Transform.Watch(c);
            _queryOnlyDirty = true;
            _staticsVersion++;
        }
        if (c.IsTrigger) _triggers.Add(c);
    }

    private void AttachController(CharacterController cc)
    {
        // The body kept from the last time the controller was on (before a fall, a mount) takes its shape back.
        var body = cc.KeptBody is { IsValid: true } kept ? kept : null;
        cc.KeptBody = null;
        if (body is null)
        {
            body = _world.CreateRigidBody();
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            body.Tag = cc;
        }
        var shape = cc.KeptShape is { RigidBody: null } keptShape ? keptShape : cc.CreateShape(Vector3.One);
        cc.KeptShape = shape;
        cc.CapsulePosition = cc.Transform.Position + cc.Center;
        body.Position = cc.CapsulePosition.ToJ();
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        cc.Shapes.Add(shape);
        cc.JitterBody = body;
        cc.OwnsJitterBody = true;
        _shapeOwner[shape.ShapeId] = cc;
        _statics.Add(cc);
        cc.Transform.Watch(cc);
        if (cc.IsTrigger) _triggers.Add(cc);
    }

    // A controller switched off keeps its body in the world without its shape (so it meets nothing), asleep, for the
    // next switch-on.
    private static void KeepControllerBody(CharacterController cc, RigidBody body)
    {
        foreach (var s in cc.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        body.SetActivationState(false);
        cc.KeptBody = body;
    }

    // The body a destroyed controller kept goes out of the world.
    internal void FreeKeptBody(CharacterController cc)
    {
        if (cc.KeptBody is { IsValid: true } body) _world.Remove(body);
        cc.KeptBody = null;
    }

    private void Detach(Collider c)
    {
        ForgetPairs(c);
        foreach (var s in c.Shapes) _shapeOwner.Remove(s.ShapeId);
        if (c.JitterBody is { } body)
        {
            if (c is CharacterController cc && c.OwnsJitterBody) KeepControllerBody(cc, body);
            else if (c.OwnsJitterBody) _world.Remove(body);
            else if (c.Owner?.Body == body)
                foreach (var s in c.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (c.Owner is { } owner)
        {
            owner.Colliders.Remove(c);
            owner.MassDirty = true;
            _parkingDirty = true;
        }
        if (c.OwnsJitterBody)
        {
            _statics.Remove(c);
            c.Transform.Unwatch(c);
            _queryOnlyDirty = true;
            if (c is not CharacterController) _staticsVersion++;
        }
        c.WallCandidates?.Clear();
        c.WallCandidatesVersion = -1;
        c.Shapes.Clear();
        c.JitterBody = null;
        c.OwnsJitterBody = false;
        c.Owner = null;
        _triggers.Remove(c);
    }

    /// <summary>Brings the world up to date with the scene (new colliders, mass changes, joints). Cheap when nothing changed.</summary>
    internal void Sync()
    {
        if (_dirtyColliders.Count > 0)
        {
            // Attaching can create bodies' mass changes but not new dirty colliders; copy to be safe.
            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                Detach(c);
                Attach(c);
            }
            _dirtyColliders.Clear();
        }
        // Before joints are built between bodies, every body that stops being parked stands where it should.
        UpdateParking();
        if (_bodyOrderDirty)
        {
            // Parents before children, so that writing a parent's pose never overwrites a child written after it.
            foreach (var rb in _bodies)
            {
                int d = 0;
                for (var t = rb.Transform.Parent; t is not null; t = t.Parent) d++;
                rb.Depth = d;
            }
            for (int i = 1; i < _bodies.Count; i++)
            {
                var x = _bodies[i];
                int j = i - 1;
                while (j >= 0 && _bodies[j].Depth > x.Depth) { _bodies[j + 1] = _bodies[j]; j--; }
                _bodies[j + 1] = x;
            }
            _bodyOrderDirty = false;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.MassDirty) RecomputeMass(rb);
            if (rb.ShapesOffsetDirty) UpdateShapeOffsets(rb);
        }
        if (_jointsDirty)
        {
            _jointsDirty = false;
            foreach (var j in _joints)
                if (j.Dirty) BuildJoint(j);
            if (_dirtyColliders.Count > 0) Sync();
        }
    }

    private void BuildJoint(PhysicsJoint j)
    {
        if (j.BuiltBody is not null) TearJoint(j);
        switch (TryBuildJoint(j, ahead: false))
        {
            case JointBuild.Waiting: _jointsDirty = true; return;
            case JointBuild.Refused: j.Dirty = false; return;
        }
        j.Dirty = false;
        var self = j.BuiltBody!;
        if (j.BuiltConnected is { } connected && !j.EnableCollision)
        {
            self.NoCollide.Add(connected);
            connected.NoCollide.Add(self);
            RefreshPairs(self);
        }
    }

    private enum JointBuild { Built, Waiting, Refused }

    // The one build of a joint's constraints, for a joint enabled and for one made ahead of its first enabling: it
    // waits while a body is not in the simulation yet, refuses a body joined to itself and a build the engine
    // rejects. Made ahead, a refusal says nothing: it is said when the joint is enabled and built for real.
    private JointBuild TryBuildJoint(PhysicsJoint j, bool ahead)
    {
        var self = j.GetComponent<Rigidbody>();
        if (self?.Body is null) return JointBuild.Waiting;
        var connected = j.ConnectedBody;
        if (connected is not null && (connected.Body is null || !connected.IsAlive)) return JointBuild.Waiting;
        if (connected == self)
        {
            if (!ahead) Engine.Log.Warning($"{j}: a joint cannot connect a body to itself.");
            return JointBuild.Refused;
        }
        j.BuiltBody = self;
        j.BuiltConnected = connected;
        try
        {
            j.Build(_world, connected?.Body ?? _world.NullBody, self.Body);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            if (!ahead) Engine.Log.Error($"{j}: joint could not be built: {e.Message}");
            j.Tear(_world);
            return JointBuild.Refused;
        }
        return JointBuild.Built;
    }

    /// <summary>Re-registers a body's shapes so that the broad phase judges their pairs again (after a joint change).</summary>
    private void RefreshPairs(Rigidbody rb)
    {
        foreach (var c in rb.Colliders) MarkColliderDirty(c);
    }

    private void RecomputeMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        var body = rb.Body!;
        float total = 0f;
        var weighted = Vector3.Zero;
        var inertia = new JSymmetricMatrix();
        var com = rb.CenterOfMass;
        foreach (var c in rb.Colliders)
        {
            // A trigger is a zone, not matter: a large one would otherwise make the body as hard to turn as a room.
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                s.CalculateMassInertia(out var I, out var sc, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                total += m;
                weighted += (sc.ToV() + com) * m;
                inertia.M11 += I.M11; inertia.M12 += I.M12; inertia.M13 += I.M13;
                inertia.M22 += I.M22; inertia.M23 += I.M23; inertia.M33 += I.M33;
            }
        }
        if (total <= 1e-9f)
        {
            rb.GeometricCenter = Vector3.Zero;
            if (!rb.CustomCenterOfMass && rb.CenterOfMass != Vector3.Zero) rb.SetCenterOfMassInternal(Vector3.Zero);
            if (rb.CustomInertia)
            {
                var d3 = rb.InertiaTensor;
                body.SetMassInertia(new JSymmetricMatrix(d3.X, 0f, 0f, d3.Y, 0f, d3.Z), rb.Mass, false);
            }
            else body.SetMassInertia(rb.Mass);
        }
        else
        {
            var centroid = weighted / total;
            // Inertia about the colliders' own centroid: moving the centre of mass does not change how hard the body is to turn.
            var d = centroid - com;
            float dd = d.LengthSquared();
            inertia.M11 -= total * (dd - d.X * d.X);
            inertia.M22 -= total * (dd - d.Y * d.Y);
            inertia.M33 -= total * (dd - d.Z * d.Z);
            inertia.M12 += total * d.X * d.Y;
            inertia.M13 += total * d.X * d.Z;
            inertia.M23 += total * d.Y * d.Z;
            float scale = rb.Mass / total;
            inertia = JSymmetricMatrix.Multiply(inertia, scale);
            // Guard against degenerate shapes (a flat box): keep every axis turnable.
            float floor = 1e-4f * rb.Mass;
            inertia.M11 = MathF.Max(inertia.M11, floor);
            inertia.M22 = MathF.Max(inertia.M22, floor);
            inertia.M33 = MathF.Max(inertia.M33, floor);
            rb.GeometricCenter = centroid;
            if (!rb.CustomCenterOfMass && rb.CenterOfMass != centroid) rb.SetCenterOfMassInternal(centroid);
            if (rb.CustomInertia)
            {
                var d3 = rb.InertiaTensor;
                inertia = new JSymmetricMatrix(d3.X, 0f, 0f, d3.Y, 0f, d3.Z);
            }
            else rb.SetComputedInertia(new Vector3(inertia.M11, inertia.M22, inertia.M33));
            try
            {
                body.SetMassInertia(inertia, rb.Mass, false);
            }
            catch (ArgumentException)
            {
                body.SetMassInertia(rb.Mass);
            }
        }
        if (rb.ShapesOffsetDirty) UpdateShapeOffsets(rb);
    }

    private static void UpdateShapeOffsets(Rigidbody rb)
    {
        rb.ShapesOffsetDirty = false;
        var com = rb.CenterOfMass;
        foreach (var c in rb.Colliders)
            foreach (var s in c.Shapes)
                if (s is TransformedShape ts) ts.Translation = (c.LocalOffset - com).ToJ();
    }

    // ---- Teleports ---------------------------------------------------------------------------------------------------

    /// <summary>Moves the body to its transform's pose at once (velocities kept).</summary>
    internal void SyncBodyFromTransform(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        var old = body.Orientation.ToQ();
        body.Orientation = rot.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, rot)).ToJ();
        // The spin turns with the body: a wheel carried round by its frame keeps spinning about its own axle.
        var delta = Quaternion.Normalize(rot * Quaternion.Inverse(old));
        if (MathF.Abs(delta.W) < 0.9999999f && !rb.IsKinematic)
            body.AngularVelocity = Vector3.Transform(body.AngularVelocity.ToV(), delta).ToJ();
        rb.SyncedVersion = t.Version;
        rb.InterpolationValid = false;
        rb.HasKinematicTarget = false;
        if (rb.Parked)
        {
            rb.ParkedPosition = t.Position;
            rb.ParkedRotation = rot;
            rb.ParkedStale = false;
        }
        if (!body.IsActive) body.SetActivationState(true);
    }

    // ---- The step ----------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    public override void ReadInput()
    {
        // Interpolated poses are for drawing only: steps and game code see the simulated pose.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.InterpolatedVersion < 0) continue;
            var t = rb.Transform;
            if (t.Version == rb.InterpolatedVersion)
            {
                t.SetPositionAndRotation(rb.CurrentPosition, rb.CurrentRotation);
                rb.SyncedVersion = t.Version;
            }
            rb.InterpolatedVersion = -1;
        }
    }

    /// <inheritdoc />
    public override void Step(float dt)
    {
        _stepDt = dt;
        Sync();
        PreStepBodies(dt);
        SyncStatics();
        SweepFastBodies(dt);
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BuiltBody is not null) j.PreStep(dt);
        }
        _world.Step(dt, false);
        _staticsSettledVersion = _staticsVersion;
        PostStepBodies();
    }

    private void PreStepBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.Parked) PreStepParked(rb, t);
                else PreStepKinematic(rb, body, t, dt);
                continue;
            }
            if (t.Version != rb.SyncedVersion) SyncBodyFromTransform(rb);
            var v = body.Velocity.ToV();
            var w = body.AngularVelocity.ToV();
            bool changed = false, pushed = rb.HasPending;
            if (pushed)
            {
                v += rb.PendingAcceleration * dt + rb.PendingVelocityChange;
                ref var data = ref body.Data;
                var angularImpulse = rb.PendingTorque * dt + rb.PendingAngularImpulse;
                w += JConvert.Mul(data.InverseInertiaWorld, angularImpulse) + rb.PendingAngularAcceleration * dt + rb.PendingAngularVelocityChange;
                rb.ClearPending();
                changed = true;
            }
            if (rb.Drag > 0f && body.IsActive) { v *= MathF.Max(0f, 1f - rb.Drag * dt); changed = true; }
            if (rb.AngularDrag > 0f && body.IsActive) { w *= MathF.Max(0f, 1f - rb.AngularDrag * dt); changed = true; }
            float max = rb.MaxAngularVelocity;
            if (float.IsFinite(max) && w.LengthSquared() > max * max) { w = Vector3.Normalize(w) * max; changed = true; }
            var c = rb.Constraints;
            if (c != RigidbodyConstraints.None)
            {
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
                if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
                if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
                if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
                changed = true;
            }
            if (pushed)
            {
                body.Velocity = v.ToJ();
                body.AngularVelocity = w.ToJ();
            }
            else if (changed)
            {
                // Drag, the spin cap and the freezes only take speed away: written past the engine's setters, which
                // count any speed written as a push and keep the body from ever falling asleep (every body with drag
                // stayed awake for good, a ragdoll at rest included).
                ref var data = ref body.Data;
                data.Velocity = v.ToJ();
                data.AngularVelocity = w.ToJ();
            }
            bool continuous = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
            if (body.EnableCcd != continuous) body.EnableCcd = continuous;
            if (rb.ApproachSteps > 0 && --rb.ApproachSteps == 0) rb.ApproachWall = null;
            rb.PreStepVelocity = v;
            rb.PreStepAngularVelocity = w;
            if (rb.Interpolation != RigidbodyInterpolation.None)
            {
                rb.PreviousPosition = t.Position;
                rb.PreviousRotation = t.Rotation;
            }
        }
    }

    private static void PreStepKinematic(Rigidbody rb, RigidBody body, Transform t, float dt)
    {
        if (t.Version != rb.SyncedVersion && !rb.HasKinematicTarget)
        {
            rb.KinematicTargetPosition = t.Position;
            rb.KinematicTargetRotation = t.Rotation;
            rb.HasKinematicTarget = true;
            rb.KinematicFromTransform = true;
        }
        rb.PreviousPosition = t.Position;
        rb.PreviousRotation = t.Rotation;
        if (!rb.HasKinematicTarget)
        {
            if (body.Velocity.LengthSquared() > 0f || body.AngularVelocity.LengthSquared() > 0f)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            rb.PreStepVelocity = Vector3.Zero;
            return;
        }
        var rot = Quaternion.Normalize(rb.KinematicTargetRotation);
        var targetCom = rb.KinematicTargetPosition + Vector3.Transform(rb.CenterOfMass, rot);
        var current = body.Position.ToV();
        var q0 = body.Orientation.ToQ();
        var dq = rot * Quaternion.Inverse(q0);
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (Vector3.Distance(targetCom, current) > 2f || angle > 1f)
        {
            // A jump, not a motion: place it without sweeping everything in between aside.
            body.Position = targetCom.ToJ();
            body.Orientation = rot.ToJ();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.Velocity = ((targetCom - current) / dt).ToJ();
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            body.AngularVelocity = s > 1e-7f ? (axis / s * (angle / dt)).ToJ() : JVector.Zero;
            if (!body.IsActive) body.SetActivationState(true);
        }
        rb.PreStepVelocity = body.Velocity.ToV();
    }

    internal void NoteStaticChanged(Collider c)
    {
        if (c.ChangeNoted || !c.OwnsJitterBody) return;
        c.ChangeNoted = true;
        _changedStatics.Add(c);
    }

    private void SyncStatics()
    {
        RefreshQueryOnly();
        int n = _changedStatics.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _changedStatics[i];
            c.ChangeNoted = false;
            if (c.JitterBody is null || !c.OwnsJitterBody) continue;
            SyncStatic(c);
            // A static moved and re-layered in one step takes its new layer in the next one, as it always has.
            if (c.Layer != c.SceneObject.Layer) { c.ChangeNoted = true; _changedStatics[kept++] = c; }
        }
        _changedStatics.RemoveRange(kept, n - kept);
        if (_dirtyColliders.Count > 0) Sync();
    }

    private void SyncStatic(Collider c)
    {
        // A static that touches nothing is put in place only for a query that might meet it (see QueryOnly). Its
        // version is not read here: reading it would bring its pose up to date (a hit box's whole bone chain)
        // every step for nothing, and keep the next bone change walking down to it. Its transform, left out of date,
        // tells of no further move until a query reads it: it is looked at again whenever it stops being query-only.
        if (c.QueryOnly && c.Layer == c.SceneObject.Layer) return;
        if (c.Transform.Version == c.SyncedVersion)
        {
            if (c.Layer != c.SceneObject.Layer) { c.Layer = c.SceneObject.Layer; MarkColliderDirty(c); }
            return;
        }
        if (c is CharacterController cc)
        {
            cc.CapsulePosition = cc.Transform.Position + cc.Center;
            cc.JitterBody!.Position = cc.CapsulePosition.ToJ();
            cc.SyncedVersion = cc.Transform.Version;
            WakeWhereMoved(cc.JitterBody);
        }
        else if (c is MeshCollider) MarkColliderDirty(c);
        else PlaceStatic(c);
    }

    private void PlaceStatic(Collider c)
    {
        // A static that touches nothing is on a layer no part's look-ahead sweeps: its moves leave their statics as they
        // are (unless its object has just changed layer).
        if (!c.QueryOnly || c.Layer != c.SceneObject.Layer) _staticsVersion++;
        c.JitterBody!.Position = c.Transform.TransformPoint(c.Center).ToJ();
        c.JitterBody.Orientation = (c.Transform.Rotation * c.ShapeRotation).ToJ();
        c.SyncedVersion = c.Transform.Version;
        if (!c.QueryOnly && !c.IsTrigger) WakeWhereMoved(c.JitterBody);
    }

    // The library wakes only the body that moved: a body asleep where a static has just been put (a player's copy
    // walking into a parked bike, a wall moved onto a resting body) wakes here, as one pushed would.
    private void WakeWhereMoved(RigidBody moved)
    {
        for (int s = 0; s < moved.Shapes.Count; s++)
        {
            _treeHits.Clear();
            _world.DynamicTree.Query(_treeHits, moved.Shapes[s].WorldBoundingBox);
            for (int h = 0; h < _treeHits.Count; h++)
                if (_treeHits[h] is RigidBodyShape { RigidBody: { IsActive: false } other } && other != moved && other.Data.MotionType == MotionType.Dynamic)
                    other.SetActivationState(true);
        }
    }

    // Statics on a layer that meets no layer (the players' hit boxes, moved with the bones every step) touch nothing,
    // so they stay where the tree has them until a query might meet them where their objects now are: only those are
    // put in place, and a query passes over any other that has moved since (the tree still holds its old place).
    private readonly List<Collider> _queryOnly = new();
    private bool _queryOnlyDirty;
    private uint _queryOnlyLayers;

    private void RefreshQueryOnly()
    {
        if (!_queryOnlyDirty) return;
        _queryOnlyDirty = false;
        foreach (var c in _queryOnly)
        {
            c.QueryOnly = false;
            NoteStaticChanged(c);
        }
        _queryOnly.Clear();
        _queryOnlyLayers = 0;
        foreach (var c in _statics)
        {
            if (c.JitterBody is not { } body || c is CharacterController or MeshCollider || _layerCollisions[c.Layer & 31] != 0 || c.Shapes.Count != 1) continue;
            // The farthest its shape reaches from the body's centre, whichever way it turns.
            var box = c.Shapes[0].WorldBoundingBox;
            var p = body.Position.ToV();
            c.QueryRadius = Vector3.Max(Vector3.Abs(box.Min.ToV() - p), Vector3.Abs(box.Max.ToV() - p)).Length();
            c.QueryOnly = true;
            _queryOnly.Add(c);
            _queryOnlyLayers |= 1u << (c.Layer & 31);
        }
    }

    /// <summary>Puts in place the moved statics that touch nothing and that a query of these layers (and kind) may meet.</summary>
    private void PlaceQueryOnlyStatics(int layerMask, bool triggers, in QueryReach reach)
    {
        RefreshQueryOnly();
        if ((_queryOnlyLayers & unchecked((uint)layerMask)) == 0) return;
        for (int i = 0; i < _queryOnly.Count; i++)
        {
            var c = _queryOnly[i];
            if ((c.IsTrigger && !triggers) || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            if (reach.Meets(t.TransformPoint(c.Center), c.QueryRadius)) PlaceStatic(c);
        }
    }

    /// <summary>Where a query may find something: along a segment (a ray, or a sphere's sweep), or in a box.</summary>
    private readonly struct QueryReach
    {
        private readonly Vector3 _a, _b;
        private readonly float _length, _radius;
        private readonly bool _box;

        private QueryReach(Vector3 a, Vector3 b, float length, float radius, bool box)
        {
            _a = a;
            _b = b;
            _length = length;
            _radius = radius;
            _box = box;
        }

        /// <summary>From an origin along a unit direction for a length (infinite allowed), widened by a radius.</summary>
        public static QueryReach Along(Vector3 origin, Vector3 direction, float length, float radius = 0f) => new(origin, direction, length, radius, false);

        /// <summary>An axis-aligned box.</summary>
        public static QueryReach Box(Vector3 min, Vector3 max) => new(min, max, 0f, 0f, true);

        public bool Meets(Vector3 centre, float radius)
        {
            if (_box) return Vector3.DistanceSquared(centre, Vector3.Clamp(centre, _a, _b)) <= radius * radius;
            float t = Math.Clamp(Vector3.Dot(centre - _a, _b), 0f, _length);
            float r = radius + _radius;
            return Vector3.DistanceSquared(centre, _a + _b * t) <= r * r;
        }
    }

    private void PostStepBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb.HasKinematicTarget)
                {
                    var rot = Quaternion.Normalize(rb.KinematicTargetRotation);
                    // The step has carried the body to its target all but rounding: writing it again would move its
                    // shapes in the broad phase twice more (a character's parts follow its bones every step).
                    var com = rb.KinematicTargetPosition + Vector3.Transform(rb.CenterOfMass, rot);
                    if (Vector3.DistanceSquared(body.Position.ToV(), com) > KinematicSnap * KinematicSnap) body.Position = com.ToJ();
                    if (MathF.Abs(Quaternion.Dot(body.Orientation.ToQ(), rot)) < 1f - KinematicSnapAngle) body.Orientation = rot.ToJ();
                    if (!rb.KinematicFromTransform) t.SetPositionAndRotation(rb.KinematicTargetPosition, rot);
                    rb.HasKinematicTarget = false;
                    rb.KinematicFromTransform = false;
                }
                rb.CurrentPosition = t.Position;
                rb.CurrentRotation = t.Rotation;
                rb.SyncedVersion = t.Version;
                continue;
            }
            if (!body.IsActive) continue;
            var w = body.AngularVelocity.ToV();
            float max = rb.MaxAngularVelocity;
            if (float.IsFinite(max) && w.LengthSquared() > max * max) body.AngularVelocity = (Vector3.Normalize(w) * max).ToJ();
            var q = body.Orientation.ToQ();
            var pos = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, q);
            if (!MathX.IsFinite(pos) || !float.IsFinite(q.W))
            {
                Engine.Log.Error($"{rb}: the simulation diverged; the body is put back at its last pose and stopped.");
                body.Position = (t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation)).ToJ();
                body.Orientation = t.Rotation.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            rb.CurrentPosition = pos;
            rb.CurrentRotation = q;
            t.SetPositionAndRotation(pos, q);
            rb.SyncedVersion = t.Version;
            if (rb.Interpolation != RigidbodyInterpolation.None) rb.InterpolationValid = true;
        }
    }

    // How far (metres) and how much turn (1 - |cos| of half the angle: 1e-7 is about a thousandth of a radian) a kinematic body may be off its target after a
    // step before it is put back on it; the next step's velocity makes up for what is left.
    private const float KinematicSnap = 1e-5f, KinematicSnapAngle = 1e-7f;

    /// <inheritdoc />
    public override void AfterFixedSteps()
    {
        float fixedDt = Engine.Time.FixedDeltaTime;
        float alpha = fixedDt > 0f ? MathX.Clamp01((float)(Engine.Time.FixedAccumulator / fixedDt)) : 1f;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || !rb.InterpolationValid || rb.IsKinematic) continue;
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion) continue;
            var pos = Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha);
            t.SetPositionAndRotation(pos, rot);
            rb.SyncedVersion = t.Version;
            rb.InterpolatedVersion = t.Version;
        }
    }

    /// <summary>Relative speed (m/s) below which contacts use static friction.</summary>
    internal const float SlidingSpeed = 0.1f;

    /// <inheritdoc />
    public override void AfterStep()
    {
        DispatchContacts();
        DispatchTriggers();
    }

    /// <inheritdoc />
    public override void Output()
    {
        var rw = Engine.GetService<RenderWorld>();
        if (rw is null || !rw.DebugDrawEnabled) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.JitterBody is null && c.Owner is null) continue;
            Color color;
            if (c.IsTrigger) color = PhysicsDebugDraw.Trigger;
            else if (c is CharacterController) color = PhysicsDebugDraw.Kinematic;
            else if (c.Owner is null) color = PhysicsDebugDraw.Static;
            else if (c.Owner.IsKinematic) color = PhysicsDebugDraw.Kinematic;
            else color = c.Owner.IsSleeping ? PhysicsDebugDraw.Sleeping : PhysicsDebugDraw.Dynamic;
            c.DrawOutline(rw, color);
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BuiltBody is not { } self) continue;
            var a = j.WorldAnchor(self);
            PhysicsDebugDraw.Cross(rw, a, 0.08f, PhysicsDebugDraw.Joint);
            if (j.BuiltConnected is not null) rw.DebugLine(a, j.BuiltConnected.WorldCenterOfMass, PhysicsDebugDraw.Joint);
        }
    }

    /// <inheritdoc />
    public override void Shutdown() => _world.Dispose();

    // ---- Filters -----------------------------------------------------------------------------------------------------

    // A shape's collider: a body's shapes are all placed on it as transformed shapes that know their collider; a
    // bodiless collider's own engine body carries the collider as its tag.
    private static Collider? OwnerOf(RigidBodyShape s) => s is OwnedTransformed t ? t.Owner : s.RigidBody?.Tag as Collider;

    private sealed class Filters(PhysicsSystem system, INarrowPhaseFilter? edges) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            if (ba is null || bb is null) return true;
            if (ba == bb) return false;
            // Pairs with no dynamic body are dropped by the engine right after this filter: nothing to decide.
            if (ba.Data.MotionType != MotionType.Dynamic && bb.Data.MotionType != MotionType.Dynamic) return true;
            var ca = OwnerOf(a);
            var cb = OwnerOf(b);
            if (ca is { IsTrigger: true } || cb is { IsTrigger: true }) return false;
            // Jointed bodies are kept apart here, before the engine computes how deeply they overlap.
            var ra = ca?.Owner;
            var rb = cb?.Owner;
            if (ra is not null && rb is not null && ra.NoCollide.Count > 0 && ra.NoCollide.Contains(rb)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (edges is not null && (shapeA is TriangleShape || shapeB is TriangleShape)
                && !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (OwnerOf(shapeA) is not { } ca || OwnerOf(shapeB) is not { } cb) return true;
            if (!ca.Registered || !cb.Registered) return false;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!system.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer)) return false;
            var ra = ca.Owner;
            var rb = cb.Owner;
            if (ra is not null && rb is not null && ra.NoCollide.Count > 0 && ra.NoCollide.Contains(rb)) return false;
            // Bounce and friction are fixed when a contact pair is first made from its bodies' values (the larger of
            // each): give them the pair's values now, so its first step (the impact) uses them too.
            var ma = ca.EffectiveMaterial;
            var mb = cb.EffectiveMaterial;
            float e = PhysicMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
            var ba = shapeA.RigidBody;
            var bb = shapeB.RigidBody;
            if (ba is null || bb is null) return true;
            float f = ContactFriction(ca, ba.Data.MotionType == MotionType.Static, cb, bb.Data.MotionType == MotionType.Static,
                (ba.Velocity - bb.Velocity).ToV(), normal.ToV());
            if (ba.Restitution != e) ba.Restitution = e;
            if (bb.Restitution != e) bb.Restitution = e;
            if (ba.Friction != f) ba.Friction = f;
            if (bb.Friction != f) bb.Friction = f;
            return true;
        }
    }
}

/// <summary>Engine helpers for the physics layer.</summary>
public static class PhysicsExtensions
{
    /// <summary>The engine's physics layer (added on first use; the game adds it at set-up).</summary>
    public static PhysicsSystem GetOrAddPhysics(this Engine engine)
        => engine.GetSystem<PhysicsSystem>() ?? engine.AddSystem(new PhysicsSystem());
}
