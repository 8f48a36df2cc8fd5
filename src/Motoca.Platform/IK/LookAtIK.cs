using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.IK;

/// <summary>
/// Turns the head (and, by <see cref="BodyWeight"/>, the spine) toward a target. The clamp keeps the look within
/// an angle of the body's facing: the greatest angle is 180° × (1 − clamp), so 0 is free, 0.5 is 90° and 1 holds
/// the head forward.
/// </summary>
public sealed class LookAtIK : IKSolver
{
    private Vector3 _fixedTarget;
    private bool _hasFixedTarget;

    /// <summary>The skeleton turned (found on the same object or above at first use when not set).</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>What to look at.</summary>
    public Transform? Target { get; set; }

    /// <summary>A target given as a position, used while <see cref="Target"/> is unset.</summary>
    public Vector3 TargetPosition
    {
        get => Target is not null && Target.SceneObject.IsAlive ? Target.Position : _fixedTarget;
        set { if (MathX.IsFinite(value)) { _fixedTarget = value; _hasFixedTarget = true; } }
    }

    /// <summary>Overall weight (0..1).</summary>
    public float Weight { get => _w; set => _w = MathX.Clamp01(value); }
    private float _w = 1f;

    /// <summary>How much of the turn the spine and chest take (0..1).</summary>
    public float BodyWeight { get => _body; set => _body = MathX.Clamp01(value); }
    private float _body = 0.3f;

    /// <summary>How much the head follows (0..1).</summary>
    public float HeadWeight { get => _head; set => _head = MathX.Clamp01(value); }
    private float _head = 1f;

    /// <summary>Clamp: 0 free, 1 held forward.</summary>
    public float ClampWeight { get => _clamp; set => _clamp = MathX.Clamp01(value); }
    private float _clamp = 0.5f;

    /// <inheritdoc />
    protected internal override IKPhases Phases => IKPhases.LookAt;

    /// <inheritdoc />
    protected internal override void Solve(IKPhases phase)
    {
        Skeleton ??= GetComponent<HumanoidSkeleton>() ?? GetComponentInParent<HumanoidSkeleton>();
        if (Skeleton is not { AcceptsIK: true } sk || !(_w > 0f)) return;
        bool hasTarget = Target is not null ? Target.SceneObject.IsAlive : _hasFixedTarget;
        if (!hasTarget) return;
        Apply(sk, TargetPosition, _w, _body, _head, _clamp);
    }

    /// <summary>The look-at itself: turns spine, chest, neck and head of a skeleton toward a point.</summary>
    public static void Apply(HumanoidSkeleton sk, Vector3 target, float weight, float bodyWeight, float headWeight, float clampWeight)
    {
        if (!MathX.IsFinite(target) || weight <= 0f) return;
        var head = sk.Bone(HumanBone.Head);
        var chest = sk.Bone(HumanBone.Chest);
        var reference = chest.Forward;
        var eye = head.TransformPoint(new Vector3(0, 0.1f, 0.05f));
        var wanted = target - eye;
        if (wanted.LengthSquared() < 1e-8f) return;
        var clamped = IKMath.ClampDirection(wanted, reference, 180f * (1f - clampWeight));
        var current = head.Forward;
        var goal = weight >= 1f ? clamped : Vector3.Transform(current, Rotation.Slerp(Quaternion.Identity, Rotation.FromTo(current, clamped), weight));

        Turn(sk.Bone(HumanBone.Spine), head, goal, 0.3f * bodyWeight);
        Turn(chest, head, goal, 0.5f * bodyWeight);
        Turn(sk.Bone(HumanBone.Neck), head, goal, 0.4f * headWeight);
        Turn(head, head, goal, headWeight);

        static void Turn(Transform bone, Transform head, Vector3 goal, float fraction)
        {
            if (fraction <= 0f) return;
            IKMath.RotateBy(bone, Rotation.FromTo(head.Forward, goal), fraction);
        }
    }
}
