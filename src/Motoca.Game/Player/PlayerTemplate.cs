using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Player;

/// <summary>
/// Everything on one player character, for the code that builds the template further and for the components that
/// switch its parts (the mount turns the walking parts off and the spine IK on, the dismount the other way).
/// </summary>
public sealed record PlayerBody
{
    /// <summary>The character's root object (tag "Player"; the object the mount parents to the seat).</summary>
    public required SceneObject Player { get; init; }

    /// <summary>The humanoid body, its animator, IK solvers and parameter sync.</summary>
    public required CharacterRig Rig { get; init; }

    /// <summary>The character's collider and mover (switched off on the template).</summary>
    public required CharacterController CharacterCollider { get; init; }

    /// <summary>The device-input component with the game's action map (switched off on the template).</summary>
    public required PlayerInput PlayerInput { get; init; }

    /// <summary>The on-foot input state (switched off on the template).</summary>
    public required CharacterInputs CharacterInputs { get; init; }

    /// <summary>The walking controller (switched off on the template).</summary>
    public required ThirdPersonController ThirdPersonController { get; init; }

    /// <summary>Root motion through the collider.</summary>
    public required CharacterRootMotion RootMotion { get; init; }

    /// <summary>The camera's follow target (tag "Target").</summary>
    public required SceneObject CameraTarget { get; init; }

    /// <summary>The camera's first-person parent on the head (tag "Parent").</summary>
    public required SceneObject CameraParent { get; init; }

    /// <summary>The character's animator.</summary>
    public Animator Animator => Rig.Animator;

    /// <summary>The on-foot head look-at.</summary>
    public LookAtIK LookAt => Rig.LookAt;

    /// <summary>The on-foot foot placement.</summary>
    public FootPlacementIK FootIK => Rig.FootPlacement;

    /// <summary>The rider's spine solver (switched off on foot).</summary>
    public FabrikIK FABRIK => Rig.Spine;

    /// <summary>The limb solver (hands, feet, bend goals).</summary>
    public BipedIK Biped => Rig.Biped;
}

/// <summary>
/// The player templates. The offline player is the humanoid with the character collider, the device input, the
/// on-foot input state, the walking controller and the IK the mount switches; it holds its controls switched off
/// and carries <see cref="OfflinePlayerSetup"/>, which switches them on for its own copy.
/// </summary>
public static class PlayerTemplate
{
    /// <summary>The offline player template's name (copies are named "PlayerOFF(Clone)").</summary>
    public const string OfflineName = "PlayerOFF";

    /// <summary>The player's tag (bike zones, safe zones and drop-offs look for it on the character collider).</summary>
    public const string PlayerTag = Tags.Player;

    /// <summary>The camera target's tag.</summary>
    public const string TargetTag = Tags.Target;

    /// <summary>The first-person camera parent's tag.</summary>
    public const string ParentTag = Tags.Parent;

    /// <summary>Height of the camera's follow target above the feet, metres.</summary>
    public const float CameraTargetHeight = 1.4f;

    /// <summary>Capsule radius of the character collider, metres.</summary>
    public const float ColliderRadius = 0.28f;

    /// <summary>Capsule height of the character collider, metres.</summary>
    public const float ColliderHeight = 1.8f;

    /// <summary>Registers the templates on an engine.</summary>
    public static void Register(Engine engine) => engine.RegisterTemplate(OfflineName, BuildOffline);

    /// <summary>Builds the offline player: the body, then its own local set-up.</summary>
    public static SceneObject BuildOffline(Engine engine)
    {
        var body = BuildBody(engine, OfflineName);
        var setup = body.Player.AddComponent<OfflinePlayerSetup>();
        setup.characterCollider = body.CharacterCollider;
        setup.ThirdPersonController = body.ThirdPersonController;
        setup.CharacterInputs = body.CharacterInputs;
        setup.PlayerInput = body.PlayerInput;
        OnlinePlayerTemplate.AttachPlay(body, view: null);
        return body.Player;
    }

    /// <summary>
    /// Builds a player character with its controls switched off. The mount and the rider pose join the same root,
    /// wired to the parts named in the result.
    /// </summary>
    public static PlayerBody BuildBody(Engine engine, string name)
    {
        var root = engine.CreateObject(name);
        root.Tag = PlayerTag;
        root.Layer = PlayerLayers.Character;

        var rig = CharacterRig.Add(root);
        var physics = engine.GetOrAddPhysics();
        rig.FootPlacement.Probe = (Vector3 origin, float maxDistance, out float height) =>
        {
            height = 0f;
            if (!physics.Raycast(origin, -Vector3.UnitY, out var hit, maxDistance, PlayerLayers.GroundMask)) return false;
            height = hit.Point.Y;
            return true;
        };

        var collider = root.AddComponent<CharacterController>();
        collider.Radius = ColliderRadius;
        collider.Height = ColliderHeight;
        collider.SkinWidth = 0.03f;
        collider.StepOffset = 0.3f;
        collider.SlopeLimit = 45f;
        // The capsule rests a skin's width above what it stands on; the centre makes up for it so the soles touch.
        collider.Center = new Vector3(0f, ColliderHeight / 2f + collider.SkinWidth, 0f);
        collider.Enabled = false;

        var playerInput = root.AddComponent<PlayerInput>();
        playerInput.Actions = new MotoInputActions().asset;
        playerInput.Enabled = false;

        var inputs = root.AddComponent<CharacterInputs>();
        inputs.Box = new AnimatorParameterView(rig.Animator);
        // On the desktop the mouse is a finger on the HUD (the right button turns the camera): the window's focus
        // coming back frees the cursor rather than locking it away from the controls.
        inputs.cursorLocked = false;
        inputs.Enabled = false;

        var controller = root.AddComponent<ThirdPersonController>();
        controller.GroundLayers = PlayerLayers.GroundMask;
        controller.DirectMoveBland = 0.5f;
        controller.Enabled = false;

        var rootMotion = root.AddComponent<CharacterRootMotion>();

        var target = engine.CreateObject("PlayerCameraRoot", new Vector3(0f, CameraTargetHeight, 0f), root.Transform);
        target.Tag = TargetTag;
        var parent = engine.CreateObject("FirstPersonCamera", new Vector3(0f, 0.1f, 0.12f), rig.Skeleton.Bone(HumanBone.Head));
        parent.Tag = ParentTag;

        var body = new PlayerBody
        {
            Player = root,
            Rig = rig,
            CharacterCollider = collider,
            PlayerInput = playerInput,
            CharacterInputs = inputs,
            ThirdPersonController = controller,
            RootMotion = rootMotion,
            CameraTarget = target,
            CameraParent = parent,
        };
        PlayerRider.AddTo(body);
        Phone.PlayerPhone.AddTo(body);
        Combat.CombatTemplates.AddTo(body);
        return body;
    }
}
