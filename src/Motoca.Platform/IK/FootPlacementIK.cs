using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.IK;

/// <summary>Finds the ground height under a point: true with the height when ground lies within maxDistance below origin.</summary>
public delegate bool GroundProbe(Vector3 origin, float maxDistance, out float groundHeight);

/// <summary>
/// Fits the feet to uneven ground: each foot is raised or lowered to the ground found under it and the pelvis drops
/// so the lower foot can reach. Without a <see cref="Probe"/> the ground is the character's own level and the
/// animated feet stay as they are. Switched on and off as a whole (on foot, not while riding).
/// </summary>
public sealed class FootPlacementIK : IKSolver
{
    private float _left, _right, _pelvis;

    /// <summary>The skeleton fitted (found on the same object or above at first use when not set).</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>The ground query (physics supplies one).</summary>
    public GroundProbe? Probe { get; set; }

    /// <summary>Largest step up or down a foot is moved (metres).</summary>
    public float MaxStep { get; set; } = 0.4f;

    /// <summary>Overall weight (0..1).</summary>
    public float Weight { get => _w; set => _w = MathX.Clamp01(value); }
    private float _w = 1f;

    /// <summary>How quickly offsets follow the ground (per second).</summary>
    public float Speed { get; set; } = 12f;

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        _left = _right = _pelvis = 0f;
    }

    /// <inheritdoc />
    protected internal override IKPhases Phases => IKPhases.FootPlacement;

    /// <inheritdoc />
    protected internal override void Solve(IKPhases phase)
    {
        Skeleton ??= GetComponent<HumanoidSkeleton>() ?? GetComponentInParent<HumanoidSkeleton>();
        if (Skeleton is not { AcceptsIK: true } sk || Probe is null || !(_w > 0f)) return;
        float dt = Time.DeltaTime;
        float baseY = sk.Transform.Position.Y;
        var lf = sk.Bone(HumanBone.LeftFoot);
        var rf = sk.Bone(HumanBone.RightFoot);
        _left = MathX.Ease(_left, Offset(lf.Position, baseY), Speed, dt);
        _right = MathX.Ease(_right, Offset(rf.Position, baseY), Speed, dt);
        _pelvis = MathX.Ease(_pelvis, MathF.Min(0f, MathF.Min(_left, _right)), Speed, dt);

        // Feet go where the animation put them plus the ground's offset, measured before the pelvis moves.
        var leftGoal = lf.Position + new Vector3(0, _left * _w, 0);
        var rightGoal = rf.Position + new Vector3(0, _right * _w, 0);
        var hips = sk.Hips;
        hips.Position += new Vector3(0, _pelvis * _w, 0);
        Place(sk, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, lf, leftGoal);
        Place(sk, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, rf, rightGoal);
    }

    private float Offset(Vector3 foot, float baseY)
    {
        var origin = new Vector3(foot.X, baseY + MaxStep, foot.Z);
        if (!Probe!(origin, MaxStep * 2f, out float ground) || !float.IsFinite(ground)) return 0f;
        return Math.Clamp(ground - baseY, -MaxStep, MaxStep);
    }

    private static void Place(HumanoidSkeleton sk, HumanBone upper, HumanBone lower, Scene.Transform foot, Vector3 target)
    {
        var thigh = sk.Bone(upper);
        var shin = sk.Bone(lower);
        var bend = IKMath.BendOf(thigh.Position, shin.Position, foot.Position);
        if (bend.LengthSquared() < 1e-8f) bend = sk.Transform.Forward;
        IKMath.SolveTwoBone(thigh, shin, foot, target, bend, 1f);
    }
}
