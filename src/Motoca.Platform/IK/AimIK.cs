using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.IK;

/// <summary>
/// Turns a chain of bones (spine, chest, the aiming arm) so that an aimed node's axis (a gun's barrel) points at the
/// target. Each bone takes its share of the correction; a few passes converge because the node sits off the pivots.
/// </summary>
public sealed class AimIK : IKSolver
{
    private Transform[] _bones = Array.Empty<Transform>();
    private float[] _boneWeights = Array.Empty<float>();
    private Quaternion[] _saved = Array.Empty<Quaternion>();
    private Vector3 _fixedTarget;
    private bool _hasFixedTarget;

    /// <summary>The skeleton the bones belong to, when built from one: aiming rests while its animator is off.</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>The node whose axis is aimed (a gun's direction node).</summary>
    public Transform? AimTransform { get; set; }

    /// <summary>The aimed axis in the node's own frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitZ;

    /// <summary>What to aim at.</summary>
    public Transform? Target { get; set; }

    /// <summary>A target given as a position, used while <see cref="Target"/> is unset.</summary>
    public Vector3 TargetPosition
    {
        get => Target is not null && Target.SceneObject.IsAlive ? Target.Position : _fixedTarget;
        set { if (MathX.IsFinite(value)) { _fixedTarget = value; _hasFixedTarget = true; } }
    }

    /// <summary>Overall weight (0..1).</summary>
    public float PositionWeight { get => _w; set => _w = MathX.Clamp01(value); }
    private float _w;

    /// <summary>Passes per frame.</summary>
    public int Iterations { get; set; } = 3;

    /// <summary>Sets the bones turned, root first, with each one's share (0..1).</summary>
    public void SetBones(Transform[] bones, float[] weights)
    {
        if (bones.Length != weights.Length) throw new ArgumentException("One weight per bone.", nameof(weights));
        _bones = bones.ToArray();
        _boneWeights = weights.Select(MathX.Clamp01).ToArray();
        _saved = new Quaternion[_bones.Length];
    }

    /// <summary>Uses a humanoid's spine, chest and right arm.</summary>
    public AimIK UseUpperBody(HumanoidSkeleton skeleton)
    {
        Skeleton = skeleton;
        SetBones(new[] { skeleton.Bone(HumanBone.Spine), skeleton.Bone(HumanBone.Chest), skeleton.Bone(HumanBone.RightUpperArm) },
            new[] { 0.3f, 0.5f, 1f });
        return this;
    }

    /// <inheritdoc />
    protected internal override IKPhases Phases => IKPhases.Aim;

    /// <inheritdoc />
    protected internal override void Solve(IKPhases phase)
    {
        if (!(_w > 0f) || AimTransform is null || !AimTransform.SceneObject.IsAlive || _bones.Length == 0 || Skeleton is { AcceptsIK: false }) return;
        bool hasTarget = Target is not null ? Target.SceneObject.IsAlive : _hasFixedTarget;
        if (!hasTarget) return;
        var target = TargetPosition;
        var axis = MathX.SafeNormalize(Axis);
        if (axis == Vector3.Zero) return;
        for (int i = 0; i < _bones.Length; i++) _saved[i] = _bones[i].LocalRotation;
        for (int it = 0; it < Math.Max(1, Iterations); it++)
            for (int i = 0; i < _bones.Length; i++)
            {
                var wanted = target - AimTransform.Position;
                if (wanted.LengthSquared() < 1e-8f) break;
                IKMath.RotateBy(_bones[i], Rotation.FromTo(AimTransform.TransformDirection(axis), wanted), _boneWeights[i]);
            }
        // Solve fully, then keep the weighted share, so the weight reads linearly.
        if (_w < 1f)
            for (int i = 0; i < _bones.Length; i++) _bones[i].LocalRotation = Rotation.Slerp(_saved[i], _bones[i].LocalRotation, _w);
    }
}
