using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.IK;

/// <summary>
/// Recoil: each <see cref="Fire"/> kicks the chest, the arms and the head up and back by offsets that rise quickly
/// and settle over <see cref="Duration"/>. Applied after aiming and before the hands are placed, so a hand that
/// grips the gun follows the kick.
/// </summary>
public sealed class Recoil : IKSolver
{
    private float _elapsed = float.PositiveInfinity;
    private float _magnitude;

    /// <summary>The skeleton kicked (found on the same object or above at first use when not set).</summary>
    public HumanoidSkeleton? Skeleton { get; set; }

    /// <summary>Seconds for a kick to settle.</summary>
    public float Duration { get; set; } = 0.25f;

    /// <summary>Seconds for a kick to reach its peak.</summary>
    public float RiseTime { get; set; } = 0.04f;

    /// <summary>Kick of each bone at magnitude 1, in degrees up and back about the character's right axis.</summary>
    public List<(HumanBone bone, float degrees)> Offsets { get; } = new()
    {
        (HumanBone.Chest, 3f),
        (HumanBone.RightUpperArm, 7f),
        (HumanBone.LeftUpperArm, 4f),
        (HumanBone.RightHand, 6f),
        (HumanBone.Head, -1.5f),
    };

    /// <summary>
    /// How far kicks in quick succession stack, in kicks: a gun held on the trigger fires again before the last kick
    /// settles, and adding without a bound would climb to several kicks (the barrel pointing at the sky).
    /// </summary>
    public float MaxStacked { get; set; } = 1.25f;

    /// <summary>Starts a kick of the given magnitude (1 is a normal shot); a kick during a kick adds to what is left, up to <see cref="MaxStacked"/> kicks.</summary>
    public void Fire(float magnitude)
    {
        if (!float.IsFinite(magnitude) || magnitude <= 0f) return;
        _magnitude = MathF.Min(CurrentStrength() + magnitude, magnitude * MathF.Max(1f, MaxStacked));
        _elapsed = 0f;
    }

    /// <summary>The kick's present strength (0 when at rest).</summary>
    public float CurrentStrength()
    {
        if (!(_elapsed < Duration)) return 0f;
        float rise = MathF.Max(1e-3f, RiseTime);
        if (_elapsed < rise) return _magnitude * _elapsed / rise;
        float t = (_elapsed - rise) / MathF.Max(1e-3f, Duration - rise);
        return _magnitude * (1f - MathX.SmoothStep(0f, 1f, t));
    }

    /// <inheritdoc />
    protected internal override IKPhases Phases => IKPhases.Recoil;

    /// <inheritdoc />
    protected internal override void Solve(IKPhases phase)
    {
        if (_elapsed < Duration) _elapsed += Time.DeltaTime;
        float strength = CurrentStrength();
        if (strength <= 0f) return;
        Skeleton ??= GetComponent<HumanoidSkeleton>() ?? GetComponentInParent<HumanoidSkeleton>();
        if (Skeleton is not { AcceptsIK: true } sk) return;
        var right = sk.Transform.Right;
        foreach (var (bone, degrees) in Offsets)
        {
            var t = sk.Bone(bone);
            t.Rotation = Quaternion.CreateFromAxisAngle(right, -degrees * strength * MathX.Deg2Rad) * t.Rotation;
        }
    }
}
