using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons: velocity changes by F / m × step.</summary>
    Force,
    /// <summary>A continuous acceleration ignoring mass: velocity changes by a × step.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: velocity changes by J / m.</summary>
    Impulse,
    /// <summary>An instant change of velocity ignoring mass.</summary>
    VelocityChange,
}

/// <summary>Per-axis freezes of a body's position and rotation, along and about the world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    /// <summary>Nothing frozen.</summary>
    None = 0,
    /// <summary>No movement along world x.</summary>
    FreezePositionX = 2,
    /// <summary>No movement along world y.</summary>
    FreezePositionY = 4,
    /// <summary>No movement along world z.</summary>
    FreezePositionZ = 8,
    /// <summary>No rotation about world x.</summary>
    FreezeRotationX = 16,
    /// <summary>No rotation about world y.</summary>
    FreezeRotationY = 32,
    /// <summary>No rotation about world z.</summary>
    FreezeRotationZ = 64,
    /// <summary>No movement at all.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    /// <summary>No rotation at all.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    /// <summary>Fully frozen.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body finds its contacts between steps.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts where the body ends each step; while it is fast it looks ahead for walls (see <see cref="PhysicsSystem.FastBodyDistance"/>).</summary>
    Discrete,

    /// <summary>Swept by the physics engine along its whole motion against everything (costlier; for small, very fast bodies).</summary>
    Continuous,
}

/// <summary>Whether the drawn pose of a body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform shows the pose of the last step.</summary>
    None,
    /// <summary>The transform shows a pose between the last two steps, matching the frame's time.</summary>
    Interpolate,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are ignored (the default).</summary>
    Ignore,
    /// <summary>Triggers are hit like solid colliders.</summary>
    Collide,
}

/// <summary>Which sides of a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing touched.</summary>
    None = 0,
    /// <summary>Something beside the capsule (a wall or a slope too steep to walk).</summary>
    Sides = 1,
    /// <summary>Something above the capsule.</summary>
    Above = 2,
    /// <summary>Walkable ground below the capsule.</summary>
    Below = 4,
}

/// <summary>How two materials' values combine at a contact (the stronger rule of the two wins: maximum, multiply, minimum, average).</summary>
public enum PhysicMaterialCombine
{
    /// <summary>The mean of the two values.</summary>
    Average,
    /// <summary>The smaller value.</summary>
    Minimum,
    /// <summary>The product of the two values.</summary>
    Multiply,
    /// <summary>The larger value.</summary>
    Maximum,
}

/// <summary>Whether a joint lets one of its axes move freely, within a limit, or not at all.</summary>
public enum JointMotion
{
    /// <summary>No motion along or about the axis.</summary>
    Locked,
    /// <summary>Motion within the joint's limit.</summary>
    Limited,
    /// <summary>Unrestricted motion.</summary>
    Free,
}

/// <summary>A joint limit: metres for linear limits, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    /// <summary>The limit value (metres or degrees).</summary>
    public float Limit;

    /// <summary>Makes a limit.</summary>
    public SoftJointLimit(float limit) => Limit = limit;
}

/// <summary>The spring that makes a limit soft: beyond the limit the body is pulled back by spring and damper.</summary>
public struct SoftJointLimitSpring
{
    /// <summary>Spring strength (N/m or N·m/rad); 0 keeps the limit hard.</summary>
    public float Spring;

    /// <summary>Damping of the spring (N·s/m or N·m·s/rad).</summary>
    public float Damper;

    /// <summary>Makes a limit spring.</summary>
    public SoftJointLimitSpring(float spring, float damper) { Spring = spring; Damper = damper; }
}

/// <summary>A joint drive: a spring toward the target position and a damper toward the target velocity, with a force cap.</summary>
public struct JointDrive
{
    /// <summary>Spring toward the target position (N/m or N·m/rad).</summary>
    public float PositionSpring;

    /// <summary>Damper toward the target velocity (N·s/m or N·m·s/rad).</summary>
    public float PositionDamper;

    /// <summary>The largest force or torque the drive applies.</summary>
    public float MaximumForce;

    /// <summary>Makes a drive.</summary>
    public JointDrive(float spring, float damper, float maximumForce = float.PositiveInfinity)
    {
        PositionSpring = spring;
        PositionDamper = damper;
        MaximumForce = maximumForce;
    }

    /// <summary>True when the drive does anything.</summary>
    public readonly bool IsActive => (PositionSpring > 0f || PositionDamper > 0f) && MaximumForce > 0f;
}

/// <summary>One hit of a ray or sweep.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;

    /// <summary>World surface normal at the hit (zero when the query started inside the collider).</summary>
    public Vector3 Normal;

    /// <summary>Distance along the query from its origin.</summary>
    public float Distance;

    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;

    /// <summary>The collider's scene object.</summary>
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Layer numbers and masks the physics queries use.</summary>
public static class PhysicsLayers
{
    /// <summary>The layer left out of the default query mask.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycast"/>: the mask queries use when none is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The mask with only the given layers set.</summary>
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
            if (l is >= 0 and <= 31) m |= 1 << l;
        return m;
    }
}

/// <summary>Conversions between System.Numerics and Jitter2's vector types (same memory layout).</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation as a Jitter matrix (columns are the rotated axes).</summary>
    public static JMatrix ToJMatrix(this Quaternion q)
    {
        var jq = q.ToJ();
        return JMatrix.CreateFromQuaternion(jq);
    }

    /// <summary>A symmetric matrix times a vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v)
    {
        var jv = v.ToJ();
        return JVector.Transform(jv, m).ToV();
    }
}
