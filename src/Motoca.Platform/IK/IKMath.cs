using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.IK;

/// <summary>The solvers' geometry: two-bone limbs, FABRIK chains and aiming turns, on positions and on transforms.</summary>
public static class IKMath
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Rotations (world, to apply on the left of each bone's world rotation) that bring the end of the chain a-b-c to
    /// the target, bending the middle joint toward bendDirection. An unreachable target straightens the limb toward
    /// it; a target too close folds it as far as the bone lengths allow. False when the bones have no length.
    /// </summary>
    public static bool TwoBoneDeltas(Vector3 a, Vector3 b, Vector3 c, Vector3 target, Vector3 bendDirection,
        out Quaternion rootDelta, out Quaternion midDelta)
    {
        rootDelta = Quaternion.Identity;
        midDelta = Quaternion.Identity;
        if (!MathX.IsFinite(target) || !MathX.IsFinite(bendDirection)) return false;
        float upper = Vector3.Distance(a, b);
        float lower = Vector3.Distance(b, c);
        if (upper < Epsilon || lower < Epsilon) return false;

        var toTarget = target - a;
        float distance = toTarget.Length();
        Vector3 dir = distance > Epsilon ? toTarget / distance : MathX.SafeNormalize(c - a);
        if (dir == Vector3.Zero) return false;
        float reach = upper + lower;
        distance = Math.Clamp(distance, MathF.Abs(upper - lower) + 1e-5f, reach * (1f - 1e-6f));

        // The bend plane: the requested direction, else the limb's present bend, else any perpendicular.
        var bend = bendDirection - dir * Vector3.Dot(bendDirection, dir);
        if (bend.LengthSquared() < 1e-10f)
        {
            var present = b - a;
            bend = present - dir * Vector3.Dot(present, dir);
        }
        if (bend.LengthSquared() < 1e-10f)
            bend = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        bend = Vector3.Normalize(bend);

        float cosA = Math.Clamp((upper * upper + distance * distance - lower * lower) / (2f * upper * distance), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var midNew = a + upper * (dir * cosA + bend * sinA);
        var endNew = a + dir * distance;

        rootDelta = Rotation.FromTo(b - a, midNew - a);
        var endAfterRoot = a + Vector3.Transform(c - a, rootDelta);
        midDelta = Rotation.FromTo(endAfterRoot - midNew, endNew - midNew);
        return true;
    }

    /// <summary>The limb's present bend direction: where the middle joint lies off the root-to-end line.</summary>
    public static Vector3 BendOf(Vector3 a, Vector3 b, Vector3 c)
    {
        var axis = MathX.SafeNormalize(c - a);
        var off = b - a;
        return off - axis * Vector3.Dot(off, axis);
    }

    /// <summary>Turns root and mid so that end moves toward the target by weight, bending toward bendDirection.</summary>
    public static void SolveTwoBone(Transform root, Transform mid, Transform end, Vector3 target, Vector3 bendDirection, float weight)
    {
        if (!(weight > 0f)) return;
        if (weight > 1f) weight = 1f;
        var a = root.Position;
        var b = mid.Position;
        var c = end.Position;
        var goal = weight >= 1f ? target : Vector3.Lerp(c, target, weight);
        if (!TwoBoneDeltas(a, b, c, goal, bendDirection, out var rootDelta, out var midDelta)) return;
        root.Rotation = rootDelta * root.Rotation;
        mid.Rotation = midDelta * mid.Rotation;
    }

    /// <summary>
    /// FABRIK over joint positions (the first stays fixed): moves the last toward the target keeping each segment's
    /// length. Returns the iterations used. An unreachable target lays the chain straight toward it.
    /// </summary>
    public static int Fabrik(Span<Vector3> joints, ReadOnlySpan<float> lengths, Vector3 target, int maxIterations, float tolerance)
    {
        int n = joints.Length;
        if (n < 2 || !MathX.IsFinite(target)) return 0;
        var root = joints[0];
        float total = 0f;
        for (int i = 0; i < n - 1; i++) total += lengths[i];
        if (Vector3.Distance(root, target) >= total)
        {
            var dir = MathX.SafeNormalize(target - root);
            if (dir == Vector3.Zero) return 0;
            for (int i = 1; i < n; i++) joints[i] = joints[i - 1] + dir * lengths[i - 1];
            return 1;
        }
        int iter = 0;
        for (; iter < maxIterations; iter++)
        {
            if (Vector3.Distance(joints[n - 1], target) <= tolerance) break;
            joints[n - 1] = target;
            for (int i = n - 2; i >= 0; i--)
            {
                var d = MathX.SafeNormalize(joints[i] - joints[i + 1]);
                if (d == Vector3.Zero) d = Vector3.UnitY;
                joints[i] = joints[i + 1] + d * lengths[i];
            }
            joints[0] = root;
            for (int i = 0; i < n - 1; i++)
            {
                var d = MathX.SafeNormalize(joints[i + 1] - joints[i]);
                if (d == Vector3.Zero) d = Vector3.UnitY;
                joints[i + 1] = joints[i] + d * lengths[i];
            }
        }
        return iter;
    }

    /// <summary>Turns a bone by a fraction of a world rotation (0 leaves it, 1 applies it all).</summary>
    public static void RotateBy(Transform bone, Quaternion worldDelta, float fraction)
    {
        if (!(fraction > 0f)) return;
        var q = fraction >= 1f ? worldDelta : Rotation.Slerp(Quaternion.Identity, worldDelta, fraction);
        bone.Rotation = q * bone.Rotation;
    }

    /// <summary>Limits a direction to within maxDegrees of a reference direction.</summary>
    public static Vector3 ClampDirection(Vector3 direction, Vector3 reference, float maxDegrees)
    {
        direction = MathX.SafeNormalize(direction);
        reference = MathX.SafeNormalize(reference);
        if (direction == Vector3.Zero || reference == Vector3.Zero) return direction;
        float angle = MathX.Angle(reference, direction);
        if (angle <= maxDegrees) return direction;
        if (maxDegrees <= 0f) return reference;
        var axis = Vector3.Cross(reference, direction);
        if (axis.LengthSquared() < 1e-10f)
            axis = Vector3.Cross(reference, MathF.Abs(reference.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Transform(reference, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxDegrees * MathX.Deg2Rad));
    }
}
