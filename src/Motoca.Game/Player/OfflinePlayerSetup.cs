using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Player;

/// <summary>
/// The offline player template's own local set-up: the template holds the character's controls switched off (so a
/// copy that nobody controls never runs them); at its first frame this switches on the character collider, the
/// walking controller, the input state and the player-input component of its own character.
/// </summary>
public sealed class OfflinePlayerSetup : Component
{
    /// <summary>The character collider switched on.</summary>
    public CharacterController? characterCollider;

    /// <summary>The walking controller switched on.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>The input state switched on.</summary>
    public CharacterInputs? CharacterInputs;

    /// <summary>The player-input component switched on.</summary>
    public PlayerInput? PlayerInput;

    /// <summary>True once the set-up has run.</summary>
    public bool Done { get; private set; }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        LocalControls.SwitchOn(characterCollider, ThirdPersonController, CharacterInputs, PlayerInput);
        PlayerLayers.HideHeadInFirstPerson(GetComponent<Motoca.Platform.Animation.HumanoidSkeleton>());
        Done = true;
    }
}
