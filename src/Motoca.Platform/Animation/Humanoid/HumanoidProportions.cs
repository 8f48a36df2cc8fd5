using System.Numerics;

namespace Motoca.Platform.Animation;

/// <summary>
/// Where each bone sits relative to its parent in the rest pose (standing straight, arms hanging), and the few
/// body points that can touch the floor. The default is a person about 1.77 m tall.
/// </summary>
public sealed class HumanoidProportions
{
    private readonly Vector3[] _offsets = new Vector3[HumanBones.Count];

    /// <summary>Proportions scaled uniformly from the default figure.</summary>
    public HumanoidProportions(float scale = 1f, float shoulderWidth = 1f, float hipWidth = 1f)
    {
        Scale = scale;
        Set(HumanBone.Hips, 0, 0.95f, 0);
        Set(HumanBone.Spine, 0, 0.10f, 0);
        Set(HumanBone.Chest, 0, 0.17f, 0);
        Set(HumanBone.Neck, 0, 0.23f, 0);
        Set(HumanBone.Head, 0, 0.09f, 0);
        Set(HumanBone.LeftShoulder, -0.035f * shoulderWidth, 0.19f, 0);
        Set(HumanBone.LeftUpperArm, -0.145f * shoulderWidth, -0.01f, 0);
        Set(HumanBone.LeftLowerArm, 0, -0.28f, 0);
        Set(HumanBone.LeftHand, 0, -0.25f, 0);
        Set(HumanBone.LeftUpperLeg, -0.09f * hipWidth, -0.06f, 0);
        Set(HumanBone.LeftLowerLeg, 0, -0.41f, 0);
        Set(HumanBone.LeftFoot, 0, -0.41f, 0);
        foreach (var left in new[] { HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot })
        {
            var o = _offsets[(int)left];
            _offsets[(int)HumanBones.Mirror(left)] = new Vector3(-o.X, o.Y, o.Z);
        }
        for (int i = 0; i < _offsets.Length; i++) _offsets[i] *= scale;
    }

    /// <summary>The default figure.</summary>
    public static HumanoidProportions Default { get; } = new();

    /// <summary>Uniform scale from the default figure.</summary>
    public float Scale { get; }

    /// <summary>Height of the ankle above the sole.</summary>
    public float AnkleHeight => 0.07f * Scale;

    /// <summary>Rest offset of a bone from its parent (the hips from the character's root).</summary>
    public Vector3 Offset(HumanBone bone) => _offsets[(int)bone];

    private void Set(HumanBone bone, float x, float y, float z) => _offsets[(int)bone] = new Vector3(x, y, z);

    // Points (bone, local offset, radius) that may touch the floor; the feet come first.
    private static readonly (HumanBone bone, Vector3 offset, float radius)[] ContactPoints =
    {
        (HumanBone.LeftFoot, new Vector3(0, -0.07f, -0.05f), 0f),
        (HumanBone.LeftFoot, new Vector3(0, -0.07f, 0.17f), 0f),
        (HumanBone.RightFoot, new Vector3(0, -0.07f, -0.05f), 0f),
        (HumanBone.RightFoot, new Vector3(0, -0.07f, 0.17f), 0f),
        (HumanBone.LeftLowerLeg, new Vector3(0, 0, 0.02f), 0.06f),
        (HumanBone.RightLowerLeg, new Vector3(0, 0, 0.02f), 0.06f),
        (HumanBone.Hips, new Vector3(0, -0.06f, -0.06f), 0.08f),
        (HumanBone.Hips, new Vector3(0, -0.04f, 0.05f), 0.08f),
        (HumanBone.Spine, new Vector3(0, 0.08f, -0.09f), 0.06f),
        (HumanBone.Chest, new Vector3(0, 0.12f, 0.11f), 0.05f),
        (HumanBone.Chest, new Vector3(0, 0.12f, -0.11f), 0.05f),
        (HumanBone.Head, new Vector3(0, 0.11f, 0), 0.115f),
        (HumanBone.LeftHand, new Vector3(0, -0.08f, 0), 0.04f),
        (HumanBone.RightHand, new Vector3(0, -0.08f, 0), 0.04f),
        (HumanBone.LeftLowerArm, Vector3.Zero, 0.045f),
        (HumanBone.RightLowerArm, Vector3.Zero, 0.045f),
    };

    /// <summary>World positions of every bone for a sketch, with the root at the origin facing +z.</summary>
    public void Solve(PoseSketch sketch, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        for (int b = 0; b < HumanBones.Count; b++)
        {
            var local = sketch.Rotations[b];
            int parent = HumanBones.Parent(b);
            if (parent < 0)
            {
                positions[b] = _offsets[b] + sketch.HipsOffset;
                rotations[b] = local;
            }
            else
            {
                positions[b] = positions[parent] + Vector3.Transform(_offsets[b], rotations[parent]);
                rotations[b] = Quaternion.Normalize(rotations[parent] * local);
            }
        }
    }

    /// <summary>Height of the lowest floor contact of a sketch (feet only, or the whole body).</summary>
    public static float LowestPoint(PoseSketch sketch, HumanoidProportions proportions, bool feetOnly)
    {
        Span<Vector3> pos = stackalloc Vector3[HumanBones.Count];
        Span<Quaternion> rot = stackalloc Quaternion[HumanBones.Count];
        proportions.Solve(sketch, pos, rot);
        float low = float.MaxValue;
        int count = feetOnly ? 4 : ContactPoints.Length;
        for (int i = 0; i < count; i++)
        {
            var (bone, offset, radius) = ContactPoints[i];
            var p = pos[(int)bone] + Vector3.Transform(offset * proportions.Scale, rot[(int)bone]);
            low = MathF.Min(low, p.Y - radius * proportions.Scale);
        }
        return low;
    }
}
