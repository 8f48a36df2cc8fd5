using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it sweeps through the world and slides along what it meets,
/// climbs steps up to <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and keeps
/// <see cref="SkinWidth"/> away from surfaces. It is solid to bodies, raises trigger events and pushes no body unless
/// <see cref="PushBodies"/> is set.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _slopeLimit = 45f;
    private float _stepOffset = 0.3f;
    private float _skinWidth = 0.08f;

    internal Vector3 CapsulePosition;
    // The engine body kept while the controller is off (see PhysicsSystem.KeepControllerBody).
    internal RigidBody? KeptBody;

    /// <summary>Capsule radius in metres.</summary>
    public float Radius { get => _radius; set { if (float.IsFinite(value) && value > 0f) { _radius = value; GeometryChanged(); } } }

    /// <summary>Capsule height in metres, ends included.</summary>
    public float Height { get => _height; set { if (float.IsFinite(value) && value > 0f) { _height = value; GeometryChanged(); } } }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get => _slopeLimit; set { if (float.IsFinite(value)) _slopeLimit = Math.Clamp(value, 0f, 90f); } }

    /// <summary>Highest step climbed without jumping, in metres.</summary>
    public float StepOffset { get => _stepOffset; set { if (float.IsFinite(value)) _stepOffset = MathF.Max(0f, value); } }

    /// <summary>Gap kept between the capsule and surfaces, in metres.</summary>
    public float SkinWidth { get => _skinWidth; set { if (float.IsFinite(value)) _skinWidth = Math.Clamp(value, 0.001f, 1f); } }

    /// <summary>Moves shorter than this are ignored.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    /// <summary>Whether the capsule pushes dynamic bodies it walks into.</summary>
    public bool PushBodies { get; set; }

    /// <summary>Velocity change given to a pushed body along the move, in m/s.</summary>
    public float PushPower { get; set; } = 1f;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last move (distance moved over the frame or step time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    internal float HalfSegment => MathF.Max(0f, _height * 0.5f - _radius);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new CapsuleShape(_radius, MathF.Max(0f, _height - 2f * _radius));

    /// <summary>Moves by a world offset, sliding along what it meets; returns the sides that touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!MathX.IsFinite(motion)) { Log.Warning($"{this}: move {motion} refused."); return CollisionFlags; }
        float dt = Time.DeltaTime;
        var system = System;
        if (system is null || !IsActiveAndEnabled)
        {
            Transform.Position += motion;
            Velocity = dt > 0f ? motion / dt : Vector3.Zero;
            return CollisionFlags.None;
        }
        if (motion.LengthSquared() < MinMoveDistance * MinMoveDistance)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }
        var before = Transform.Position;
        var flags = system.MoveController(this, motion);
        var after = Transform.Position;
        Velocity = dt > 0f ? (after - before) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>Moves horizontally at a speed (m/s) over this frame's time, with gravity; true when grounded afterwards.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        _fallSpeed = IsGrounded ? 0f : _fallSpeed + (System?.Gravity.Y ?? -9.81f) * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt, 0f));
        return IsGrounded;
    }

    private float _fallSpeed;

    /// <inheritdoc />
    protected override void OnDestroyed() => System?.FreeKeptBody(this);

    internal override void DrawOutline(RenderWorld world, Color color)
    {
        var c = Transform.Position + Center;
        float half = HalfSegment;
        var top = c + Vector3.UnitY * half;
        var bottom = c - Vector3.UnitY * half;
        PhysicsDebugDraw.Circle(world, top, Vector3.UnitX, Vector3.UnitZ, _radius, color);
        PhysicsDebugDraw.Circle(world, bottom, Vector3.UnitX, Vector3.UnitZ, _radius, color);
        PhysicsDebugDraw.Arc(world, top, Vector3.UnitX, Vector3.UnitY, _radius, color);
        PhysicsDebugDraw.Arc(world, top, Vector3.UnitZ, Vector3.UnitY, _radius, color);
        PhysicsDebugDraw.Arc(world, bottom, Vector3.UnitX, -Vector3.UnitY, _radius, color);
        PhysicsDebugDraw.Arc(world, bottom, Vector3.UnitZ, -Vector3.UnitY, _radius, color);
        world.DebugLine(top + Vector3.UnitX * _radius, bottom + Vector3.UnitX * _radius, color);
        world.DebugLine(top - Vector3.UnitX * _radius, bottom - Vector3.UnitX * _radius, color);
        world.DebugLine(top + Vector3.UnitZ * _radius, bottom + Vector3.UnitZ * _radius, color);
        world.DebugLine(top - Vector3.UnitZ * _radius, bottom - Vector3.UnitZ * _radius, color);
    }
}
