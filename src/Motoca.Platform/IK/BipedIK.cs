using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.IK;

/// <summary>Where a limb end (or the body) should go, and how strongly.</summary>
public sealed class IKEffector
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;

    /// <summary>The object whose pose is the goal (a dead or missing object leaves the fixed goal, if any).</summary>
    public Transform? Target { get; set; }

    /// <summary>How strongly the end reaches the goal position (0..1).</summary>
    public float PositionWeight { get => _pw; set => _pw = MathX.Clamp01(value); }
    private float _pw;

    /// <summary>How strongly the end takes the goal rotation (0..1).</summary>
    public float RotationWeight { get => _rw; set => _rw = MathX.Clamp01(value); }
    private float _rw;

    /// <summary>A goal given as values, used while <see cref="Target"/> is unset.</summary>
    public void SetGoal(Vector3 position, Quaternion? rotation = null)
    {
        if (!MathX.IsFinite(position)) return;
        _position = position;
        if (rotation.HasValue) _rotation = Quaternion.Normalize(rotation.Value);
        HasFixedGoal = true;
    }

    /// <summary>Forgets the goal given as values.</summary>
    public void ClearGoal() => HasFixedGoal = false;

    /// <summary>Whether a goal given as values exists.</summary>
    public bool HasFixedGoal { get; private set; }

    /// <summary>Whether there is anything to reach.</summary>
    public bool HasGoal => TargetAlive || HasFixedGoal;

    private bool TargetAlive => Target is not null && Target.SceneObject.IsAlive;

    /// <summary>The goal position this frame.</summary>
    public Vector3 GoalPosition => TargetAlive ? Target!.Position : _position;

    /// <summary>The goal rotation this frame.</summary>
    public Quaternion GoalRotation => TargetAlive ? Target!.Rotation : _rotation;
}

/// <summary>A limb's bend constraint: the knee or elbow bends toward the goal object by a weight.</summary>
public sealed class IKChain
{
    /// <summary>The object the middle joint bends toward.</summary>
    public Transform? BendGoal { get; set; }

    /// <summary>How strongly the bend follows the goal rather than the animation (0..1).</summary>
    public float BendGoalWeight { get => _w; set => _w = MathX.Clamp01(value); }
    private float _w;

    internal bool HasBendGoal => BendGoal is not null && BendGoal.SceneObject.IsAlive && _w > 0f;
}

/// <summary>
/// The full-body biped solver of a humanoid: a body effector that moves the hips, hand and foot effectors with
/// position and rotation weights, bend goals for elbows and knees, and a master weight over all of it. The body
/// moves first (before spine and look-at solvers), the limbs last, so hands and feet land where they were asked.
/// </summary>
public sealed class BipedIK : IKSolver
{
    /// <summary>The skeleton solved (found on the same object or above at first use when not set).</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>The master weight: every effector's weight is multiplied by it (0 switches the solver off).</summary>
    public float PositionWeight { get => _master; set => _master = MathX.Clamp01(value); }
    private float _master = 1f;

    /// <summary>The body (hips) effector; position only.</summary>
    public IKEffector Body { get; } = new();

    /// <summary>The left hand.</summary>
    public IKEffector LeftHand { get; } = new();

    /// <summary>The right hand.</summary>
    public IKEffector RightHand { get; } = new();

    /// <summary>The left foot.</summary>
    public IKEffector LeftFoot { get; } = new();

    /// <summary>The right foot.</summary>
    public IKEffector RightFoot { get; } = new();

    /// <summary>The left arm's bend constraint.</summary>
    public IKChain LeftArm { get; } = new();

    /// <summary>The right arm's bend constraint.</summary>
    public IKChain RightArm { get; } = new();

    /// <summary>The left leg's bend constraint.</summary>
    public IKChain LeftLeg { get; } = new();

    /// <summary>The right leg's bend constraint.</summary>
    public IKChain RightLeg { get; } = new();

    /// <inheritdoc />
    protected internal override IKPhases Phases => IKPhases.Body | IKPhases.Limbs;

    private bool Ready()
    {
        Skeleton ??= GetComponent<HumanoidSkeleton>() ?? GetComponentInParent<HumanoidSkeleton>();
        return Skeleton is { AcceptsIK: true } && _master > 0f;
    }

    /// <inheritdoc />
    protected internal override void Solve(IKPhases phase)
    {
        if (!Ready()) return;
        var sk = Skeleton!;
        if (phase == IKPhases.Body)
        {
            float w = Body.PositionWeight * _master;
            if (w > 0f && Body.HasGoal)
            {
                var hips = sk.Hips;
                hips.Position = Vector3.Lerp(hips.Position, Body.GoalPosition, w);
            }
            return;
        }
        var forward = sk.Transform.Forward;
        SolveLimb(sk, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, LeftFoot, LeftLeg, forward);
        SolveLimb(sk, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, RightFoot, RightLeg, forward);
        SolveLimb(sk, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, LeftHand, LeftArm, -forward);
        SolveLimb(sk, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, RightHand, RightArm, -forward);
    }

    private void SolveLimb(HumanoidSkeleton sk, HumanBone rootBone, HumanBone midBone, HumanBone endBone, IKEffector effector, IKChain chain, Vector3 naturalBend)
    {
        if (!effector.HasGoal) return;
        float pw = effector.PositionWeight * _master;
        float rw = effector.RotationWeight * _master;
        if (pw <= 0f && rw <= 0f) return;
        Transform root = sk.Bone(rootBone), mid = sk.Bone(midBone), end = sk.Bone(endBone);
        if (pw > 0f)
        {
            var a = root.Position;
            var bend = IKMath.BendOf(a, mid.Position, end.Position);
            bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : naturalBend;
            if (chain.HasBendGoal)
            {
                var toGoal = MathX.SafeNormalize(chain.BendGoal!.Position - a);
                bend = Vector3.Lerp(bend, toGoal, chain.BendGoalWeight);
            }
            IKMath.SolveTwoBone(root, mid, end, effector.GoalPosition, bend, pw);
        }
        if (rw > 0f) end.Rotation = Rotation.Slerp(end.Rotation, effector.GoalRotation, rw);
    }
}
