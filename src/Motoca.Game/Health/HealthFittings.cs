using System.Numerics;
using Motoca.Game.Player;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

/// <summary>
/// The health and ragdoll parts of a player character (template data): a rigid body and collider on each body part
/// with a character joint to the part it hangs from, the fall probe at the feet, the revive zone, the parts' pose
/// stream, the crouch state and the health component wired to them.
/// </summary>
public static class PlayerHealth
{
    private enum Shape { Box, Sphere, Capsule }

    // Bone, collider, its size (box extents, or radius and length), its centre, mass, twist low/high, swing 1/2.
    private readonly record struct PartSpec(HumanBone Bone, Shape Shape, Vector3 Size, Vector3 Centre, float Mass,
        float LowTwist, float HighTwist, float Swing1, float Swing2);

    private static readonly PartSpec[] Specs =
    [
        new(HumanBone.Hips, Shape.Box, new(0.28f, 0.20f, 0.20f), new(0f, -0.02f, 0f), 12f, 0, 0, 0, 0),
        new(HumanBone.Spine, Shape.Box, new(0.24f, 0.44f, 0.18f), new(0f, 0.21f, 0f), 14f, -20f, 20f, 30f, 15f),
        new(HumanBone.Head, Shape.Sphere, new(0.11f, 0f, 0f), new(0f, 0.11f, 0.01f), 5f, -40f, 40f, 35f, 30f),
        new(HumanBone.LeftUpperArm, Shape.Capsule, new(0.05f, 0.30f, 0f), new(0f, -0.14f, 0f), 2f, -60f, 30f, 70f, 50f),
        new(HumanBone.LeftLowerArm, Shape.Capsule, new(0.045f, 0.30f, 0f), new(0f, -0.14f, 0f), 1.5f, -30f, 30f, 70f, 10f),
        new(HumanBone.RightUpperArm, Shape.Capsule, new(0.05f, 0.30f, 0f), new(0f, -0.14f, 0f), 2f, -60f, 30f, 70f, 50f),
        new(HumanBone.RightLowerArm, Shape.Capsule, new(0.045f, 0.30f, 0f), new(0f, -0.14f, 0f), 1.5f, -30f, 30f, 70f, 10f),
        new(HumanBone.LeftUpperLeg, Shape.Capsule, new(0.07f, 0.42f, 0f), new(0f, -0.2f, 0f), 7f, -20f, 20f, 60f, 25f),
        new(HumanBone.LeftLowerLeg, Shape.Capsule, new(0.055f, 0.44f, 0f), new(0f, -0.22f, 0f), 4f, -5f, 5f, 70f, 5f),
        new(HumanBone.RightUpperLeg, Shape.Capsule, new(0.07f, 0.42f, 0f), new(0f, -0.2f, 0f), 7f, -20f, 20f, 60f, 25f),
        new(HumanBone.RightLowerLeg, Shape.Capsule, new(0.055f, 0.44f, 0f), new(0f, -0.22f, 0f), 4f, -5f, 5f, 70f, 5f),
    ];

    /// <summary>Height of the fall probe above the feet, metres.</summary>
    public const float ProbeHeight = 0.1f;

    /// <summary>Size of the revive zone round a downed player, metres.</summary>
    public static readonly Vector3 ReviveZoneSize = new(3f, 2f, 3f);

    /// <summary>Adds the ragdoll parts to a humanoid and returns the part bones, parents first.</summary>
    public static Transform[] AddParts(HumanoidSkeleton skeleton)
    {
        var bodies = new Dictionary<HumanBone, Rigidbody>();
        var bones = new List<Transform>();
        foreach (var spec in Specs)
        {
            var bone = skeleton.Bone(spec.Bone);
            var o = bone.SceneObject;
            o.Tag = Tags.Ragdoll;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = spec.Mass;
            rb.IsKinematic = true;
            // While animated the parts only follow the bones for the shots and zones that look at them.
            rb.PlacedOnDemand = true;
            rb.AngularDrag = 0.5f;
            rb.MaxAngularVelocity = 20f;
            Collider collider = spec.Shape switch
            {
                Shape.Box => o.AddComponent<BoxCollider>(),
                Shape.Sphere => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (collider)
            {
                case BoxCollider box: box.Size = spec.Size; break;
                case SphereCollider sphere: sphere.Radius = spec.Size.X; break;
                case CapsuleCollider capsule:
                    capsule.Radius = spec.Size.X;
                    capsule.Height = spec.Size.Y;
                    capsule.Direction = ColliderAxis.Y;
                    break;
            }
            collider.Center = spec.Centre;
            collider.IsTrigger = true;
            bodies[spec.Bone] = rb;
            bones.Add(bone);

            // The joint to the nearest ancestor with a body; the hips hang from nothing.
            HumanBone? parent = HumanBones.Parent(spec.Bone);
            while (parent is { } p && !bodies.ContainsKey(p)) parent = HumanBones.Parent(p);
            if (parent is not { } up) continue;
            var joint = o.AddComponent<CharacterJoint>();
            joint.ConnectedBody = bodies[up];
            joint.Axis = Vector3.UnitY;
            joint.SwingAxis = Vector3.UnitX;
            joint.LowTwistLimit = new SoftJointLimit(spec.LowTwist);
            joint.HighTwistLimit = new SoftJointLimit(spec.HighTwist);
            joint.Swing1Limit = new SoftJointLimit(spec.Swing1);
            joint.Swing2Limit = new SoftJointLimit(spec.Swing2);
            // The joint point in the parent part's frame in the rest pose; built only while the body is simulated.
            var parentBone = skeleton.Bone(up);
            joint.ConnectedAnchor = parentBone.InverseTransformPoint(bone.Position);
            joint.Enabled = false;
        }
        return bones.ToArray();
    }

    /// <summary>Adds health, the ragdoll and crouching to a character body; <paramref name="view"/> is empty offline.</summary>
    public static TevRagdoll AddTo(PlayerBody body, NetworkView? view)
    {
        var root = body.Player;
        var engine = root.Engine;
        var parts = AddParts(body.Rig.Skeleton);

        var stream = root.AddComponent<RagdollBoneStream>();
        stream.Parts = parts;
        stream.Enabled = false;

        var probe = engine.CreateObject("RaycastHi", new Vector3(0f, ProbeHeight, 0f), root.Transform);

        var zone = engine.CreateObject("Levantar", new Vector3(0f, ReviveZoneSize.Y / 2f, 0f), root.Transform);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = ReviveZoneSize;
        box.IsTrigger = true;
        box.Enabled = false;
        var revive = zone.AddComponent<Levantar>();
        revive.BoxLevantar = box;

        var crouch = root.AddComponent<CrouchSync>();
        crouch.V = view;
        crouch.Tobar = body.CharacterCollider;
        crouch.Chis = [body.CharacterCollider.Center, body.CharacterCollider.Center - new Vector3(0f, 0.3f, 0f)];
        crouch.This = [body.CharacterCollider.Height, body.CharacterCollider.Height - 0.6f];

        // Stands in for the shooting component's firing block until one is fitted to the player.
        var shooter = FiringLock.ShooterOf(root) ?? root.AddComponent<FiringLock>();

        var tev = root.AddComponent<TevRagdoll>();
        tev.NetView = view;
        tev.BoneSync = stream;
        tev._anim = body.Animator;
        tev.RaycastHi = probe;
        tev.LookAtSolver = body.LookAt;
        tev.ThirdPersonController = body.ThirdPersonController;
        tev.IKPerson = root.GetComponent<IKPerson>();
        tev.EnterBike = root.GetComponent<EnterBike>();
        tev.ThirdPersonShooterController = shooter;
        tev.Levanta = revive;
        revive.TevRagdoll = tev;
        return tev;
    }
}
