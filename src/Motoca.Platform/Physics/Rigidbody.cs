using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and on descendants without a body of their own. After
/// every physics step the body writes its pose to the transform; a transform changed by game code teleports it, and
/// a kinematic body follows its transform. Units: kilograms, metres, seconds; angular values in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _customCenterOfMass;

    // Pending forces, turned into velocity changes at the next step (continuous ones scaled by the step length).
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingTorque;
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;
    internal bool HasPending;

    internal PhysicsSystem? System;
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal long SyncedVersion = -1;
    internal int Depth;
    internal bool MassDirty = true;
    internal bool ShapesOffsetDirty;
    internal Vector3 GeometricCenter;
    internal readonly List<Rigidbody> NoCollide = new();
    internal bool HasKinematicTarget;
    internal bool KinematicFromTransform;
    internal Vector3 KinematicTargetPosition;
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;
    internal Vector3 PreStepVelocity;

    // The velocity a fast body had before its look-ahead cut what would have gone into a wall, the wall it was cut
    // for, and for how many more steps a contact with that wall reports it (see PhysicsSystem.Sweep).
    internal Vector3 ApproachVelocity;
    internal Collider? ApproachWall;
    internal int ApproachSteps;
    internal Vector3 PreStepAngularVelocity;
    internal Vector3 PreviousPosition, CurrentPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    internal bool InterpolationValid;
    internal long InterpolatedVersion = -1;
    // Parked: placed on demand now (kinematic, triggers only); Stale: the engine body is not at the recorded pose yet.
    internal bool Parked, ParkedStale;
    internal Vector3 ParkedPosition;
    internal Quaternion ParkedRotation = Quaternion.Identity;
    internal float ParkedReach;
    internal uint ParkedLayers;
    internal Vector3 ParkedCentre;
    private bool _placedOnDemand;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warning($"{this}: mass {value} refused; it must be above zero."); return; }
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag: the velocity loses drag × step of itself each step (a coefficient per second).</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : _drag; }

    /// <summary>Angular drag: the angular velocity loses angularDrag × step of itself each step (per second).</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : _angularDrag; }

    /// <summary>The largest angular speed in radians per second (7 by default; infinity for no limit).</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = float.IsNaN(value) ? _maxAngularVelocity : MathF.Max(0f, value); }

    /// <summary>Whether world gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body is not moved by forces or contacts; it follows its transform and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is not null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                Body.SetActivationState(true);
                MassDirty = true;
            }
            System?.MarkParkingDirty();
        }
    }

    /// <summary>
    /// For a body that follows its transform every step and that nothing touches (an animated character's body parts,
    /// kinematic triggers): while it is kinematic and its colliders are all triggers, it is moved only for what looks at
    /// it: a query or another trigger that may meet it finds it where its transform was at the last step, just where a
    /// body that followed every step would be. Its own triggers look for nothing (the triggers it overlaps still meet
    /// it), and its velocity reads zero. As soon as it is no longer a kinematic trigger body (a collider made solid, the
    /// body simulated) it is put in place and follows every step again.
    /// </summary>
    public bool PlacedOnDemand
    {
        get => _placedOnDemand;
        set { if (_placedOnDemand == value) return; _placedOnDemand = value; System?.MarkParkingDirty(); }
    }

    /// <summary>Whether the body's colliders take part in contacts and queries.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set { if (_detectCollisions == value) return; _detectCollisions = value; System?.MarkSubtreeDirty(this); }
    }

    /// <summary>Per-axis freezes along and about the world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            if (Body is not null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Whether the drawn pose is smoothed between steps.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>How the body finds its contacts; discrete bodies are swept anyway while they move fast.</summary>
    public CollisionDetectionMode CollisionDetectionMode { get; set; }

    /// <summary>Linear velocity in m/s; setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToV();
        set
        {
            if (!MathX.IsFinite(value)) { Log.Warning($"{this}: velocity {value} refused."); return; }
            _velocity = value;
            if (Body is not null && !_isKinematic) { Body.Velocity = value.ToJ(); Wake(); }
        }
    }

    /// <summary>Angular velocity in radians per second (world axes); setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity.ToV();
        set
        {
            if (!MathX.IsFinite(value)) { Log.Warning($"{this}: angular velocity {value} refused."); return; }
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) { Body.AngularVelocity = value.ToJ(); Wake(); }
        }
    }

    /// <summary>The centre of mass in the object's local frame (metres, unscaled). Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!MathX.IsFinite(value)) { Log.Warning($"{this}: centre of mass {value} refused."); return; }
            _customCenterOfMass = true;
            if (value == _centerOfMass) return;
            SetCenterOfMassInternal(value);
        }
    }

    /// <summary>
    /// Moments of inertia about the body's local axes through the centre of mass (kg·m²). Computed from the colliders
    /// (scaled to the mass) until set.
    /// </summary>
    public Vector3 InertiaTensor
    {
        get => _inertia;
        set
        {
            if (!MathX.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f) { Log.Warning($"{this}: inertia {value} refused; every moment must be above zero."); return; }
            _inertia = value;
            CustomInertia = true;
            MassDirty = true;
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders.</summary>
    public void ResetInertiaTensor()
    {
        CustomInertia = false;
        MassDirty = true;
    }

    internal bool CustomInertia;
    private Vector3 _inertia = Vector3.One;

    internal void SetComputedInertia(Vector3 diagonal) => _inertia = diagonal;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body is null ? Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation)
        : ParkedStale ? ParkedPosition + Vector3.Transform(_centerOfMass, ParkedRotation) : Body.Position.ToV();

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        SetCenterOfMassInternal(GeometricCenter);
    }

    internal bool CustomCenterOfMass => _customCenterOfMass;

    internal void SetCenterOfMassInternal(Vector3 value)
    {
        if (Body is not null)
        {
            // The simulated body sits at the centre of mass: move it, keep the object where it is.
            var rot = Body.Orientation.ToQ();
            var oldWorld = Body.Position.ToV();
            var objectPos = oldWorld - Vector3.Transform(_centerOfMass, rot);
            var newWorld = objectPos + Vector3.Transform(value, rot);
            var w = Body.AngularVelocity.ToV();
            Body.Position = newWorld.ToJ();
            if (!_isKinematic) Body.Velocity = (Body.Velocity.ToV() + Vector3.Cross(w, newWorld - oldWorld)).ToJ();
            ShapesOffsetDirty = true;
            _centerOfMass = value;
            // Joint anchors are kept relative to the simulated body: put them back on the same points of the object.
            System?.ReanchorJoints(this);
            return;
        }
        _centerOfMass = value;
    }

    /// <summary>World position of the object; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : ParkedStale ? ParkedPosition : Body.Position.ToV() - Vector3.Transform(_centerOfMass, Body.Orientation.ToQ());
        set { Transform.Position = value; System?.SyncBodyFromTransform(this); }
    }

    /// <summary>World rotation of the object; setting it teleports the body, turning its angular velocity with it.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : ParkedStale ? ParkedRotation : Body.Orientation.ToQ();
        set { Transform.Rotation = value; System?.SyncBodyFromTransform(this); }
    }

    /// <summary>True while the body is asleep.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Wake();

    private void Wake()
    {
        if (Body is not null && !Body.IsActive) Body.SetActivationState(true);
    }

    /// <summary>Adds a force (or acceleration, impulse, velocity change) through the centre of mass, in world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
        HasPending = true;
        Wake();
    }

    /// <summary>Adds a force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a torque (or angular acceleration, angular impulse, angular velocity change) in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(torque) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
        HasPending = true;
        Wake();
    }

    /// <summary>Adds a torque in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Adds a force at a world point: the force through the centre of mass plus the torque it makes.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!MathX.IsFinite(force) || !MathX.IsFinite(position) || _isKinematic) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        // The torque of an acceleration or velocity change still depends on the inertia; use the mass-scaled forms.
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * _mass; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngularImpulse += torque * _mass; break;
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body to a world position during the next step (a dynamic body is teleported).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!MathX.IsFinite(position)) return;
        if (!_isKinematic) { Position = position; return; }
        KinematicTargetPosition = position;
        if (!HasKinematicTarget) KinematicTargetRotation = Rotation;
        HasKinematicTarget = true;
    }

    /// <summary>Turns a kinematic body to a world rotation during the next step (a dynamic body is teleported).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic) { Rotation = rotation; return; }
        KinematicTargetRotation = Quaternion.Normalize(rotation);
        if (!HasKinematicTarget) KinematicTargetPosition = Position;
        HasKinematicTarget = true;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void ClearPending()
    {
        PendingAcceleration = PendingVelocityChange = PendingTorque = Vector3.Zero;
        PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    internal void OnBodyCreated(RigidBody body)
    {
        Body = body;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Damping = (0f, 0f);
        body.AllowedMotion = ToMotionAxes(_constraints);
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
    }

    internal void OnBodyRemoved()
    {
        if (Body is not null)
        {
            _velocity = Body.Velocity.ToV();
            _angularVelocity = Body.AngularVelocity.ToV();
        }
        Body = null;
        Parked = ParkedStale = false;
        SyncedVersion = -1;
        InterpolationValid = false;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <inheritdoc />
    protected override void OnEnabled() => Engine.GetOrAddPhysics().AddBody(this);

    /// <inheritdoc />
    protected override void OnDisabled() => System?.RemoveBody(this);
}
