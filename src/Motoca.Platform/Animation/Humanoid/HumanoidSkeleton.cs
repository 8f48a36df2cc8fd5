using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Animation;

/// <summary>The parts of a body whose colour clothing can change.</summary>
public enum BodyRegion
{
    /// <summary>Face, arms and hands.</summary>
    Skin,
    /// <summary>The hair on the head.</summary>
    Hair,
    /// <summary>Torso and sleeves.</summary>
    Shirt,
    /// <summary>Hips and legs.</summary>
    Trousers,
    /// <summary>Feet.</summary>
    Shoes,
}

/// <summary>The colours a body is built with.</summary>
public sealed record BodyColors
{
    /// <summary>Skin.</summary>
    public Color Skin { get; init; } = new(222, 170, 132);
    /// <summary>Hair.</summary>
    public Color Hair { get; init; } = new(52, 36, 28);
    /// <summary>Shirt.</summary>
    public Color Shirt { get; init; } = new(40, 110, 200);
    /// <summary>Trousers.</summary>
    public Color Trousers { get; init; } = new(48, 54, 72);
    /// <summary>Shoes.</summary>
    public Color Shoes { get; init; } = new(34, 34, 38);

    /// <summary>The colour of a region.</summary>
    public Color Of(BodyRegion region) => region switch
    {
        BodyRegion.Skin => Skin,
        BodyRegion.Hair => Hair,
        BodyRegion.Shirt => Shirt,
        BodyRegion.Trousers => Trousers,
        _ => Shoes,
    };
}

/// <summary>
/// The bone map of a humanoid: one scene object per <see cref="HumanBone"/> under the character's root (the hips
/// named "mixamorig:Hips"), their rest pose, and the body drawn on them as shaded shapes with one material per
/// <see cref="BodyRegion"/>. The animator on the same object drives it; IK solvers and ragdolls work on its bones.
/// </summary>
public sealed class HumanoidSkeleton : Component
{
    private readonly Transform[] _bones = new Transform[HumanBones.Count];
    private readonly Vector3[] _restPositions = new Vector3[HumanBones.Count];
    private readonly Material[] _materials = new Material[5];
    private readonly List<MeshRenderer> _renderers = new();
    private bool _built;

    /// <summary>The proportions the skeleton was built with.</summary>
    public HumanoidProportions Proportions { get; private set; } = HumanoidProportions.Default;

    /// <summary>The hips bone.</summary>
    public Transform Hips => Bone(HumanBone.Hips);

    /// <summary>Whether the bones exist.</summary>
    public bool IsBuilt => _built;

    /// <summary>The animator posing the skeleton, once one has bound it.</summary>
    public Animator? Animator { get; internal set; }

    /// <summary>
    /// False while the skeleton's animator is switched off (a ragdoll): IK works on the animated pose, so it rests
    /// while physics holds the bones rather than bending them further every frame.
    /// </summary>
    public bool AcceptsIK => _built && IsAlive && (Animator is null || !Animator.IsAlive || Animator.IsActiveAndEnabled);

    /// <summary>A bone's transform.</summary>
    public Transform Bone(HumanBone bone) => _bones[(int)bone] ?? throw new InvalidOperationException("The skeleton has not been built.");

    /// <summary>A bone's transform by index.</summary>
    public Transform Bone(int bone) => _bones[bone];

    /// <summary>A bone's rest position relative to its parent.</summary>
    public Vector3 RestPosition(HumanBone bone) => _restPositions[(int)bone];

    /// <summary>
    /// The object under the head bone that carries the head's shapes (face, hair, eyes), null without a body: it has
    /// no collider, so a game may put it on a layer of its own (a first-person view hides it) without touching the
    /// bone's physics.
    /// </summary>
    public SceneObject? HeadShapes { get; private set; }

    /// <summary>Every renderer of the body.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>The material of a body region (shared by all its shapes; change its colour to recolour the region).</summary>
    public Material Material(BodyRegion region) => _materials[(int)region];

    /// <summary>Recolours a body region.</summary>
    public void SetColor(BodyRegion region, Color color)
    {
        if (_materials[(int)region] is { } m) m.Color = color;
    }

    /// <summary>Builds the bones (and the body, unless withBody is false) under this component's object.</summary>
    public HumanoidSkeleton Build(HumanoidProportions? proportions = null, BodyColors? colors = null, bool withBody = true)
    {
        if (_built) throw new InvalidOperationException($"{Name}: the skeleton is already built.");
        Proportions = proportions ?? HumanoidProportions.Default;
        colors ??= new BodyColors();
        for (int r = 0; r < _materials.Length; r++)
            _materials[r] = new Material(((BodyRegion)r).ToString(), colors.Of((BodyRegion)r));
        for (int b = 0; b < HumanBones.Count; b++)
        {
            int parent = HumanBones.Parent(b);
            var parentTransform = parent < 0 ? Transform : _bones[parent];
            var obj = Engine.CreateObject(HumanBones.ObjectName((HumanBone)b), parentTransform);
            _restPositions[b] = Proportions.Offset((HumanBone)b);
            obj.Transform.LocalPosition = _restPositions[b];
            _bones[b] = obj.Transform;
        }
        _built = true;
        if (withBody) BuildBody();
        return this;
    }

    /// <summary>Poses the bones: local rotations, and the hips moved by the pose's offset.</summary>
    public void ApplyPose(Pose pose)
    {
        if (!_built) return;
        var rot = pose.Rotations;
        _bones[0].SetLocalPositionAndRotation(_restPositions[0] + pose.HipsOffset * Proportions.Scale, rot[0]);
        for (int b = 1; b < HumanBones.Count; b++) _bones[b].LocalRotation = rot[b];
    }

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetPose()
    {
        if (!_built) return;
        for (int b = 0; b < HumanBones.Count; b++) _bones[b].SetLocalPositionAndRotation(_restPositions[b], Quaternion.Identity);
    }

    private void BuildBody()
    {
        float s = Proportions.Scale;
        var eyes = new Material("Eyes", new Color(24, 22, 26));
        HeadShapes = Engine.CreateObject(HumanBones.ObjectName(HumanBone.Head) + " shapes", _bones[(int)HumanBone.Head]);

        // The torso's three shapes sit on objects of their own, so an outfit can swap the body's shape.
        foreach (var (bone, mesh, region, offset) in TorsoShapes(BodyShape.Man))
            _torso.Add(AddShape(bone, mesh, _materials[(int)region], offset, TorsoObjectName).SceneObject);
        Shape(HumanBone.Neck, BodyMeshes.Limb(0.048f, 0.048f, 0.07f, up: true), BodyRegion.Skin, Vector3.Zero);
        Shape(HumanBone.Head, BodyMeshes.RoundedBox(new Vector3(0.185f, 0.225f, 0.21f), 0.8f), BodyRegion.Skin, new Vector3(0, 0.11f, 0.012f));
        Shape(HumanBone.Head, BodyMeshes.RoundedBox(new Vector3(0.198f, 0.13f, 0.222f), 0.7f), BodyRegion.Hair, new Vector3(0, 0.178f, -0.006f));
        Shape(HumanBone.Head, BodyMeshes.RoundedBox(new Vector3(0.03f, 0.045f, 0.04f), 0.6f), BodyRegion.Skin, new Vector3(0, 0.095f, 0.115f));
        ShapeWith(HumanBone.Head, Primitives.Get(PrimitiveShape.Sphere), eyes, new Vector3(-0.042f, 0.122f, 0.103f), new Vector3(0.024f));
        ShapeWith(HumanBone.Head, Primitives.Get(PrimitiveShape.Sphere), eyes, new Vector3(0.042f, 0.122f, 0.103f), new Vector3(0.024f));

        foreach (var side in new[] { Side.Left, Side.Right })
        {
            bool left = side == Side.Left;
            HumanBone upper = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            HumanBone lower = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            HumanBone hand = left ? HumanBone.LeftHand : HumanBone.RightHand;
            HumanBone thigh = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            HumanBone shin = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            HumanBone foot = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            float m = left ? -1f : 1f;

            Shape(upper, BodyMeshes.RoundedBox(new Vector3(0.115f, 0.12f, 0.115f), 0.8f, uv: BodyAtlas.Sleeve), BodyRegion.Shirt, new Vector3(0, -0.01f, 0));
            Shape(upper, BodyMeshes.Limb(0.052f, 0.049f, 0.13f, uv: BodyAtlas.Sleeve), BodyRegion.Shirt, Vector3.Zero);
            Shape(upper, BodyMeshes.Limb(0.044f, 0.037f, 0.27f), BodyRegion.Skin, Vector3.Zero);
            Shape(lower, BodyMeshes.Limb(0.037f, 0.029f, 0.245f), BodyRegion.Skin, Vector3.Zero);
            Shape(hand, BodyMeshes.RoundedBox(new Vector3(0.035f, 0.095f, 0.07f), 0.5f), BodyRegion.Skin, new Vector3(m * 0.002f, -0.05f, 0.004f));
            Shape(hand, BodyMeshes.Limb(0.012f, 0.011f, 0.035f), BodyRegion.Skin, new Vector3(m * -0.004f, -0.015f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
            Shape(thigh, BodyMeshes.Limb(0.078f, 0.057f, 0.40f, uv: BodyAtlas.Thigh), BodyRegion.Trousers, Vector3.Zero);
            Shape(shin, BodyMeshes.Limb(0.055f, 0.041f, 0.40f, uv: BodyAtlas.Shin), BodyRegion.Trousers, Vector3.Zero);
            Shape(foot, BodyMeshes.RoundedBox(new Vector3(0.098f, 0.08f, 0.255f), 0.38f), BodyRegion.Shoes, new Vector3(0, -0.032f, 0.058f));
        }

        void Shape(HumanBone bone, Mesh mesh, BodyRegion region, Vector3 offset, Quaternion? rotation = null)
            => ShapeWith(bone, mesh, _materials[(int)region], offset, Vector3.One, rotation);

        void ShapeWith(HumanBone bone, Mesh mesh, Material material, Vector3 offset, Vector3 size, Quaternion? rotation = null)
            => AddShape(bone, mesh, material, offset, null, size, rotation);
    }

    /// <summary>The name of the objects holding the torso's shapes.</summary>
    public const string TorsoObjectName = "Tronco";

    private readonly List<SceneObject> _torso = new();

    /// <summary>The objects holding the torso's shapes (hips, belly, chest), one per bone.</summary>
    public IReadOnlyList<SceneObject> Torso => _torso;

    /// <summary>The torso's shapes of a body: bone, mesh, region and offset (before the proportions' scale).</summary>
    public static IEnumerable<(HumanBone bone, Mesh mesh, BodyRegion region, Vector3 offset)> TorsoShapes(BodyShape shape)
    {
        if (shape == BodyShape.Woman)
        {
            // Wider hips, a narrow waist and narrower shoulders over a bust.
            yield return (HumanBone.Hips, BodyMeshes.RoundedBox(new Vector3(0.335f, 0.18f, 0.21f), 0.45f, uv: BodyAtlas.Hips), BodyRegion.Trousers, new Vector3(0, -0.03f, -0.01f));
            yield return (HumanBone.Spine, BodyMeshes.RoundedBox(new Vector3(0.235f, 0.21f, 0.16f), 0.55f, 1.18f, BodyAtlas.Belly), BodyRegion.Shirt, new Vector3(0, 0.085f, 0));
            yield return (HumanBone.Chest, BodyMeshes.RoundedBox(new Vector3(0.315f, 0.27f, 0.225f), 0.5f, 0.78f, BodyAtlas.Chest), BodyRegion.Shirt, new Vector3(0, 0.12f, 0.008f));
            yield break;
        }
        yield return (HumanBone.Hips, BodyMeshes.RoundedBox(new Vector3(0.31f, 0.17f, 0.20f), 0.42f, uv: BodyAtlas.Hips), BodyRegion.Trousers, new Vector3(0, -0.03f, -0.005f));
        yield return (HumanBone.Spine, BodyMeshes.RoundedBox(new Vector3(0.28f, 0.21f, 0.175f), 0.5f, uv: BodyAtlas.Belly), BodyRegion.Shirt, new Vector3(0, 0.085f, 0));
        yield return (HumanBone.Chest, BodyMeshes.RoundedBox(new Vector3(0.36f, 0.28f, 0.205f), 0.42f, 0.82f, BodyAtlas.Chest), BodyRegion.Shirt, new Vector3(0, 0.125f, 0));
    }

    /// <summary>
    /// Adds a shape of the body on a bone (on a child object of that name when <paramref name="holder"/> is given; on
    /// the head's shapes object for the head),
    /// scaled with the proportions, and counts it among the body's renderers.
    /// </summary>
    public MeshRenderer AddShape(HumanBone bone, Mesh mesh, Material material, Vector3 offset, string? holder = null, Vector3? size = null, Quaternion? rotation = null)
    {
        float s = Proportions.Scale;
        // The head's shapes share one object under the bone (see HeadShapes).
        var on = holder is not null ? Engine.CreateObject(holder, _bones[(int)bone])
            : bone == HumanBone.Head && HeadShapes is { } head ? head : _bones[(int)bone].SceneObject;
        var r = on.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = mesh;
        r.Material = material;
        r.LocalMatrix = Matrix4x4.CreateScale((size ?? Vector3.One) * s) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(offset * s);
        _renderers.Add(r);
        return r;
    }
}

/// <summary>The two body shapes.</summary>
public enum BodyShape { Man, Woman }

/// <summary>
/// Where each clothed part of the body reads its clothing texture (u0, v0, u1, v1; v from the top): the shirt's
/// chest over its upper half (its front, u 0.25, carries an emblem), the belly below it and the sleeves at the
/// bottom; the trousers' hips, thighs and shins from top to bottom.
/// </summary>
public static class BodyAtlas
{
    /// <summary>Shirt regions.</summary>
    public static readonly Vector4 Chest = new(0f, 0f, 1f, 0.5f), Belly = new(0f, 0.5f, 1f, 0.75f), Sleeve = new(0f, 0.75f, 1f, 1f);

    /// <summary>Trouser regions.</summary>
    public static readonly Vector4 Hips = new(0f, 0f, 1f, 0.3f), Thigh = new(0f, 0.3f, 1f, 0.65f), Shin = new(0f, 0.65f, 1f, 1f);
}

/// <summary>Helpers to put a humanoid on an object.</summary>
public static class HumanoidExtensions
{
    /// <summary>Adds a built skeleton (bones and body) to the object.</summary>
    public static HumanoidSkeleton AddHumanoid(this SceneObject obj, HumanoidProportions? proportions = null, BodyColors? colors = null, bool withBody = true)
        => obj.AddComponent<HumanoidSkeleton>().Build(proportions, colors, withBody);
}
