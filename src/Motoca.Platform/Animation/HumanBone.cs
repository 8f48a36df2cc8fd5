namespace Motoca.Platform.Animation;

/// <summary>The bones of the humanoid skeleton, parents before children.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>Facts about the humanoid bone set: count, hierarchy and the names of the bone objects.</summary>
public static class HumanBones
{
    /// <summary>Number of bones.</summary>
    public const int Count = 19;

    /// <summary>The name of the hips object, which other code looks up by name.</summary>
    public const string HipsObjectName = "mixamorig:Hips";

    private static readonly int[] Parents = { -1, 0, 1, 2, 3, 2, 5, 6, 7, 2, 9, 10, 11, 0, 13, 14, 0, 16, 17 };

    private static readonly string[] Names =
    {
        HipsObjectName, "Spine", "Chest", "Neck", "Head",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    private static readonly HumanBone[] Mirrors =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
    };

    /// <summary>The parent bone index, or -1 for the hips.</summary>
    public static int Parent(int bone) => Parents[bone];

    /// <summary>The parent bone, or null for the hips.</summary>
    public static HumanBone? Parent(HumanBone bone) => Parents[(int)bone] < 0 ? null : (HumanBone)Parents[(int)bone];

    /// <summary>The name of the bone's scene object.</summary>
    public static string ObjectName(HumanBone bone) => Names[(int)bone];

    /// <summary>The same bone on the other side (itself for the middle bones).</summary>
    public static HumanBone Mirror(HumanBone bone) => Mirrors[(int)bone];

    /// <summary>True for bones on the left side of the body.</summary>
    public static bool IsLeft(HumanBone bone) => bone is >= HumanBone.LeftShoulder and <= HumanBone.LeftHand or >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot;

    /// <summary>True for bones on the right side of the body.</summary>
    public static bool IsRight(HumanBone bone) => bone is >= HumanBone.RightShoulder and <= HumanBone.RightHand or >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot;
}

/// <summary>Which bones an animator layer drives; the others keep the pose of the layers below.</summary>
public sealed class BoneMask
{
    private readonly bool[] _bones = new bool[HumanBones.Count];

    /// <summary>A mask with the given bones on.</summary>
    public BoneMask(params HumanBone[] bones)
    {
        foreach (var b in bones) _bones[(int)b] = true;
    }

    /// <summary>Whether the bone is driven by the layer.</summary>
    public bool this[int bone] => _bones[bone];

    /// <summary>Whether the bone is driven by the layer.</summary>
    public bool Includes(HumanBone bone) => _bones[(int)bone];

    /// <summary>Every bone.</summary>
    public static BoneMask All() => new(Enum.GetValues<HumanBone>());

    /// <summary>Spine, chest, neck, head and both arms: what aiming, reloading and the phone drive.</summary>
    public static BoneMask UpperBody() => new(
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>Both arms from the shoulders.</summary>
    public static BoneMask Arms() => new(
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
}
