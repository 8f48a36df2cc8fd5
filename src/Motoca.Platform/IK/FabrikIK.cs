using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.IK;

/// <summary>
/// A FABRIK chain (a spine, say): bends the chain of bones so its tip moves toward the target by
/// <see cref="PositionWeight"/>, keeping every segment's length. Solved in the spine phase, before look-at and limbs.
/// </summary>
public sealed class FabrikIK : IKSolver
{
    private Transform[] _bones = Array.Empty<Transform>();
    private Vector3[] _joints = Array.Empty<Vector3>();
    private float[] _lengths = Array.Empty<float>();
    private Vector3 _fixedTarget;
    private bool _hasFixedTarget;

    /// <summary>The joints from the root to the tip; the last one is only moved, not turned.</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    /// <summary>Sets the joints from the root to the tip.</summary>
    public void SetBones(params Transform[] bones)
    {
        _bones = bones.ToArray();
        _joints = new Vector3[_bones.Length];
        _lengths = new float[Math.Max(0, _bones.Length - 1)];
    }

    /// <summary>Uses a humanoid's spine: spine, chest and neck (the tip).</summary>
    public FabrikIK UseSpine(HumanoidSkeleton skeleton)
    {
        Skeleton = skeleton;
        SetBones(skeleton.Bone(HumanBone.Spine), skeleton.Bone(HumanBone.Chest), skeleton.Bone(HumanBone.Neck));
        return this;
    }

    /// <summary>The skeleton the chain belongs to, when built from one: the chain rests while its animator is off.</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>The object the tip reaches for.</summary>
    public Transform? Target { get; set; }

    /// <summary>A target given as a position, used while <see cref="Target"/> is unset.</summary>
    public Vector3 TargetPosition
    {
        get => Target is not null && Target.SceneObject.IsAlive ? Target.Position : _fixedTarget;
        set { if (MathX.IsFinite(value)) { _fixedTarget = value; _hasFixedTarget = true; } }
    }

    /// <summary>How far the tip goes toward the target (0..1).</summary>
    public float PositionWeight { get => _w; set => _w = MathX.Clamp01(value); }
    private float _w = 1f;

    /// <summary>Most iterations per frame.</summary>
    public int MaxIterations { get; set; } = 10;

    /// <summary>Distance at which the tip counts as arrived (metres).</summary>
    public float Tolerance { get; set; } = 0.001f;

    /// <inheritdoc />
    protected internal override IKPhases Phases => IKPhases.Spine;

    /// <inheritdoc />
    protected internal override void Solve(IKPhases phase)
    {
        int n = _bones.Length;
        if (n < 2 || !(_w > 0f) || Skeleton is { AcceptsIK: false }) return;
        bool hasTarget = Target is not null ? Target.SceneObject.IsAlive : _hasFixedTarget;
        if (!hasTarget) return;
        for (int i = 0; i < n; i++)
        {
            if (!_bones[i].SceneObject.IsAlive) return;
            _joints[i] = _bones[i].Position;
        }
        for (int i = 0; i < n - 1; i++) _lengths[i] = Vector3.Distance(_joints[i], _joints[i + 1]);
        var tip = _joints[n - 1];
        var goal = _w >= 1f ? TargetPosition : Vector3.Lerp(tip, TargetPosition, _w);
        IKMath.Fabrik(_joints, _lengths, goal, Math.Max(1, MaxIterations), Tolerance);
        // Turn each bone, root first, so that it points at its solved child joint.
        for (int i = 0; i < n - 1; i++)
        {
            var bone = _bones[i];
            var from = _bones[i + 1].Position - bone.Position;
            var to = _joints[i + 1] - _joints[i];
            if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) continue;
            bone.Rotation = Rotation.FromTo(from, to) * bone.Rotation;
        }
    }
}
