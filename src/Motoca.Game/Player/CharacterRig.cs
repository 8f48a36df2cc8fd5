using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Scene;

namespace Motoca.Game.Player;

/// <summary>The animated body of a character: skeleton, animator, the IK solvers and the parameter sync, on one root.</summary>
public sealed record CharacterRig(
    HumanoidSkeleton Skeleton,
    Animator Animator,
    BipedIK Biped,
    FabrikIK Spine,
    LookAtIK LookAt,
    AimIK Aim,
    Recoil Recoil,
    FootPlacementIK FootPlacement,
    AnimatorParameterSync Sync)
{
    /// <summary>
    /// Puts a character's body on a root object: the humanoid with the shared character controller, a biped solver
    /// (weights 0 until someone binds targets), the spine chain (off until riding), head look-at (off until given a
    /// target), aim IK (weight 0), recoil, foot placement, and a parameter sync carrying the catalogue's streamed set.
    /// </summary>
    public static CharacterRig Add(SceneObject root, BodyColors? colors = null, HumanoidProportions? proportions = null)
    {
        var skeleton = root.AddHumanoid(proportions, colors);
        var animator = root.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        animator.Controller = CharacterAnimation.Controller;
        var biped = root.AddComponent<BipedIK>();
        biped.Skeleton = skeleton;
        var spine = root.AddComponent<FabrikIK>().UseSpine(skeleton);
        spine.PositionWeight = 0f;
        spine.Enabled = false;
        var look = root.AddComponent<LookAtIK>();
        look.Skeleton = skeleton;
        var aim = root.AddComponent<AimIK>().UseUpperBody(skeleton);
        var recoil = root.AddComponent<Recoil>();
        recoil.Skeleton = skeleton;
        var feet = root.AddComponent<FootPlacementIK>();
        feet.Skeleton = skeleton;
        var sync = root.AddComponent<AnimatorParameterSync>().SetParameters(AnimationParameters.CharacterSynced);
        sync.Animator = animator;
        return new CharacterRig(skeleton, animator, biped, spine, look, aim, recoil, feet, sync);
    }
}
