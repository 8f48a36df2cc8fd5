using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>What throws a seated rider off a crashing bike (the player's own ragdoll, or a simple fall in its place).</summary>
public interface IRiderCrash
{
    /// <summary>
    /// Throws the rider off <paramref name="bike"/> with the bike's velocity; returns the body that flies (its hips are
    /// its child "mixamorig:Hips"), or null when the rider cannot be thrown now. Once the rider is back on its feet it
    /// clears the bike's <see cref="MotoStatus.dislodged"/>.
    /// </summary>
    SceneObject? ThrowOff(MotoStatus bike, Vector3 velocity);
}

/// <summary>
/// A bike's status: a hard impact throws the rider off (the bike's physics stops, its crash colliders take over and
/// its centre of mass drops to the body's centre), and the side stand: with no rider the bike turns its bars, leans 5
/// degrees onto its stand and is frozen there; with a rider it stands up and its physics runs again. Only the copy
/// that simulates the bike acts; a remote kinematic copy follows the stream and never switches its physics on.
/// </summary>
public sealed class MotoStatus : Component, IContactHandler
{
    /// <summary>Lean on the side stand, degrees.</summary>
    public const float StandLean = 5f;

    /// <summary>Scale of a ragdoll spawned from <see cref="ragdollTemplate"/>.</summary>
    public const float RagdollScale = 1.16f;

    /// <summary>A rider should be on the bike: true stands it up and runs its physics; false parks it on the stand.</summary>
    public bool onBike = true;

    /// <summary>The crash state, set by a hard impact; cleared from outside (the thrown rider once it stands again).</summary>
    public bool dislodged;

    /// <summary>Relative impact speed above which a collision is a crash, m/s.</summary>
    public float impactThreshold = 10f;

    /// <summary>A template spawned at the bike at a crash when the seated rider cannot be thrown itself (may be empty).</summary>
    public string? ragdollTemplate;

    /// <summary>The thrown body: the rider, or the ragdoll spawned in its place.</summary>
    public SceneObject? instantiatedRagdoll;

    /// <summary>Optional object holding the crash colliders, active only while crashed.</summary>
    public SceneObject? inactiveColliders;

    /// <summary>When set, <see cref="onBike"/> follows the seat: a rider seated (or a crash in progress) is on the bike.</summary>
    public bool FollowSeat = true;

    private Vector3 _lastVelocity;
    private bool prevOnBike;
    private bool prevDislodged;
    private bool _spawned;
    private MotoController? motoController;
    private Rigidbody? rb;
    private NetworkView? _view;

    /// <summary>True on the copy that simulates the bike (offline, or the owner of its view).</summary>
    public bool IsSimulatedHere => _view is not { IsAlive: true } view || view.IsMine;

    /// <summary>True while a rider sits on the bike.</summary>
    public bool Seated => motoController?.BodyPlayer is { IsAlive: true } seat && seat.Transform.ChildCount > 0;

    /// <summary>True once the side stand holds the bike (leaning and frozen).</summary>
    public bool Parked { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate() => _view = GetComponent<NetworkView>();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        motoController = GetComponent<MotoController>();
        rb = GetComponent<Rigidbody>();
        if (FollowSeat) onBike = Seated;
        prevOnBike = onBike;
        prevDislodged = dislodged;
        if (IsSimulatedHere) StartRoutine(BikeStand(onBike ? 1 : 0));
    }

    /// <summary>How much harder than the body a wheel must hit a wall, head on, to throw the rider.</summary>
    public float WheelImpactFactor = 1.2f;

    /// <inheritdoc />
    /// <remarks>Only the speed into the surface counts: a scrape along a wall at speed is not a crash.</remarks>
    public void OnContactEnter(Collision collision) => Impact(IntoSurface(collision, wallsOnly: false), impactThreshold);

    /// <inheritdoc />
    public void OnContactStay(Collision collision)
    {
        // A city block is one collider: its wall is met while its kerb or pavement is still touched, so a contact
        // that goes on can carry a new hit; only the speed into the surface counts there.
        Impact(IntoSurface(collision, wallsOnly: false), impactThreshold);
    }

    /// <summary>
    /// A wheel's new contact: only a wall counts (a surface facing sideways, not the road, a ramp or a kerb's edge the
    /// wheel rolls up), and only the speed into it.
    /// </summary>
    public void OnWheelContact(Collision collision)
    {
        float into = IntoSurface(collision, wallsOnly: true);
        if (float.IsNegativeInfinity(into)) return; // no wall among the contact's points
        Impact(into, impactThreshold * WheelImpactFactor);
    }

    // The fastest speed into any of the contact's surfaces (only those facing sideways, for walls), or -infinity.
    private static float IntoSurface(Collision collision, bool wallsOnly)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var normal = collision.GetContact(i).Normal;
            if (wallsOnly && MathF.Abs(normal.Y) > 0.45f) continue;
            best = MathF.Max(best, -Vector3.Dot(collision.RelativeVelocity, normal));
        }
        return best;
    }

    private void Impact(float speed, float threshold)
    {
        if (!IsSimulatedHere || dislodged || !(speed > threshold)) return;
        if (!Seated && string.IsNullOrEmpty(ragdollTemplate)) return; // nothing to throw
        dislodged = true;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (motoController is null || !IsSimulatedHere)
        {
            prevDislodged = dislodged;
            prevOnBike = onBike;
            return;
        }
        if (!dislodged && rb is not null) _lastVelocity = rb.Velocity;
        if (dislodged != prevDislodged)
        {
            if (dislodged) Crash();
            else Recover();
        }
        prevDislodged = dislodged;
        if (FollowSeat) onBike = Seated || dislodged;
        if (onBike != prevOnBike) StartRoutine(BikeStand(onBike && !dislodged ? 1 : 0));
        prevOnBike = onBike;
    }

    private void Crash()
    {
        var moto = motoController!;
        // The speed before the hit, not what the wall left of it.
        var velocity = _lastVelocity.LengthSquared() > (rb?.Velocity.LengthSquared() ?? 0f) ? _lastVelocity : rb?.Velocity ?? Vector3.Zero;
        if (inactiveColliders is { IsAlive: true } crash)
        {
            SetWheelColliders(false);
            crash.SetActive(true);
            moto.Enabled = false;
        }
        else StartRoutine(MotocontrollerToggle(false));
        if (rb is not null && GetComponent<BoxCollider>() is { } box) rb.CenterOfMass = box.Center;
        if (rb is not null) rb.Constraints = RigidbodyConstraints.None;
        Parked = false;

        // The rider flies off; a rider that cannot be thrown leaves a ragdoll spawned at the bike in its place.
        instantiatedRagdoll = null;
        _spawned = false;
        if (RiderCrash() is { } rider) instantiatedRagdoll = rider.ThrowOff(this, velocity);
        if (instantiatedRagdoll is null && !string.IsNullOrEmpty(ragdollTemplate) && Engine.HasTemplate(ragdollTemplate))
        {
            instantiatedRagdoll = Engine.Instantiate(ragdollTemplate, Transform.Position, Transform.Rotation);
            instantiatedRagdoll.Transform.LocalScale = new Vector3(RagdollScale);
            _spawned = true;
        }
        Log.Info($"{this}: crashed at {velocity.Length():0.0} m/s.");
    }

    private void Recover()
    {
        var moto = motoController!;
        if (inactiveColliders is { IsAlive: true } crash)
        {
            SetWheelColliders(true);
            crash.SetActive(false);
            moto.Enabled = true;
        }
        else StartRoutine(MotocontrollerToggle(true));
        if (rb is not null) rb.CenterOfMass = moto.centerOfMassOffset;
        if (_spawned && instantiatedRagdoll is { IsAlive: true } ragdoll) Engine.Destroy(ragdoll);
        instantiatedRagdoll = null;
        _spawned = false;
    }

    private IRiderCrash? RiderCrash()
    {
        if (motoController?.BodyPlayer is not { IsAlive: true } seat) return null;
        foreach (var child in seat.Transform.Children)
            foreach (var c in child.SceneObject.Components)
                if (c is IRiderCrash crash && c.IsAlive) return crash;
        return null;
    }

    private void SetWheelColliders(bool on)
    {
        var g = motoController?.motoGeometry;
        foreach (var wheel in new[] { g?.fPhysicsWheel, g?.rPhysicsWheel })
            if (wheel?.GetComponent<Collider>() is { } c) c.Enabled = on;
    }

    /// <summary>Waits 0.25 s of game time, then switches the bike's physics on or off.</summary>
    public IEnumerator<object?> MotocontrollerToggle(bool enable)
    {
        yield return Wait.Seconds(0.25f);
        // A bike left without a rider stays with its stand, which holds it.
        if (enable && !onBike) yield break;
        if (motoController is { IsAlive: true } moto && IsSimulatedHere) moto.Enabled = enable;
    }

    /// <summary>1 stands the bike up and hands it to its physics; 0 parks it on the side stand; other values do nothing.</summary>
    public IEnumerator<object?> BikeStand(int instruction)
    {
        var moto = motoController;
        if (moto is null || rb is null) yield break;
        if (instruction == 1)
        {
            Parked = false;
            float t = 0f;
            while (t <= 1f)
            {
                t += 5f * Time.DeltaTime;
                var e = Transform.EulerAngles;
                // Setting the pose moves the body there; an upright bike is left to roll on.
                if (MathF.Abs(MathX.WrapAngle180(e.Z)) > 0.2f) Transform.Rotation = Rotation.Nlerp(Transform.Rotation, Rotation.Euler(e.X, e.Y, 0f), t);
                yield return null;
            }
            if (!IsSimulatedHere) yield break;
            moto.Enabled = true;
            rb.Constraints = RigidbodyConstraints.None;
        }
        else if (instruction == 0)
        {
            float t = 0f;
            while (t <= 1f)
            {
                if (onBike && !dislodged) yield break; // a rider got on meanwhile
                t += 5f * Time.DeltaTime;
                moto.customSteerAxis = -MathX.Clamp01(t);
                yield return null;
            }
            if (onBike && !dislodged) yield break;
            moto.Enabled = false;
            yield return Wait.Seconds(1f);
            if (onBike && !dislodged) yield break;
            float l = 0f;
            float lift = StandHeightCorrection();
            var start = Transform.Position;
            while (l <= 1f)
            {
                l += 5f * Time.DeltaTime;
                var e = Transform.EulerAngles;
                Transform.Rotation = Rotation.Euler(e.X, e.Y, StandLean * MathX.Clamp01(l));
                if (lift > 0f) Transform.Position = start + new Vector3(0f, lift * MathX.Clamp01(l), 0f);
                yield return null;
            }
            if (onBike && !dislodged) yield break;
            var end = Transform.EulerAngles;
            Transform.Rotation = Rotation.Euler(end.X, end.Y, StandLean);
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.Constraints = RigidbodyConstraints.FreezeAll;
            moto.customSteerAxis = 0f;
            Parked = true;
        }
    }

    // A bike picked up from its side (after a crash) would stand with its wheels in the road: how far to lift it.
    private float StandHeightCorrection()
    {
        var wheel = motoController?.motoGeometry?.rPhysicsWheel;
        var physics = Engine.GetSystem<PhysicsSystem>();
        if (wheel is null || physics is null || wheel.GetComponent<SphereCollider>() is not { } sphere) return 0f;
        var origin = Transform.Position + Vector3.UnitY * 1.5f;
        var hits = physics.RaycastAll(origin, -Vector3.UnitY, 4f);
        float ground = float.NegativeInfinity;
        foreach (var h in hits)
            if (h.Collider is { } c && c.Transform.Root != Transform.Root && h.Point.Y > ground) ground = h.Point.Y;
        if (!float.IsFinite(ground)) return 0f;
        float axle = ground + sphere.Radius - wheel.Transform.LocalPosition.Y;
        return MathF.Max(0f, axle - Transform.Position.Y);
    }
}

/// <summary>Hands a physics wheel's contacts to its bike's <see cref="MotoStatus"/>, so a head-on hit counts.</summary>
public sealed class BikeImpactSensor : Component, IContactHandler
{
    /// <summary>The bike's status.</summary>
    public MotoStatus? Status;

    /// <inheritdoc />
    public void OnContactEnter(Collision collision)
    {
        if (Status is { IsAlive: true } status) status.OnWheelContact(collision);
    }

    /// <inheritdoc />
    public void OnContactStay(Collision collision)
    {
        if (Status is { IsAlive: true } status) status.OnWheelContact(collision);
    }
}
