using Motoca.Game.Combat;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;

namespace Motoca.Game.Controls;

/// <summary>
/// The HUD router. Every HUD button is bound to one of its operations, and it forwards each to whatever component it
/// holds now: the local player's components (wired once at spawn by <see cref="SetComponentes"/>) and, through the
/// player's <see cref="Riding.RidingState"/>, the bike whose zone the player entered last and whether the player is
/// mounted. It shows the tutorial on the first visit. Each subsystem keeps its fields and operations in a part of its
/// own, in its folder (<c>Riding/Intermediary.Riding.cs</c>: the readouts, the bike button and the mount toggle).
/// </summary>
public sealed partial class Intermediary : Component, IPlayerSpawnListener
{
    /// <summary>The player's walking controller.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>The spawned player's set-up; set by the world bootstrap before <see cref="SetComponentes"/>.</summary>
    public Play? Play;

    /// <summary>The player character's collider and mover.</summary>
    public CharacterController? CharacterCollider;

    /// <summary>The player's input state.</summary>
    public CharacterInputs? CharacterInputs;

    /// <summary>The player character's root object.</summary>
    public SceneObject? Filho;

    /// <summary>Pins the player's control scheme.</summary>
    public MobileDisableAutoSwitchControls? MobileDisableAutoSwitchControls;

    /// <summary>The HUD canvas's input bridge.</summary>
    public UICanvasControllerInput? UICanvasControllerInput;

    /// <summary>The on-screen stick.</summary>
    public UIVirtualJoystick? UIVirtualJoystick;

    /// <summary>The fire button.</summary>
    public AtirarMobile? AtirarMobile;

    /// <summary>The aim button's object.</summary>
    public SceneObject? ButtonMira;

    /// <summary>The tutorial panel.</summary>
    public SceneObject? Tutorial;

    private AnimatorParameterView? _animatorView;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!Engine.Store.HasKey(ControlsKeys.Tutorial) && Alive.Or(Tutorial) is not null) StartRoutine(ShowTutorial());
    }

    // The first visit's tutorial opens once no advert covers the screen (one shown on joining a room is still up).
    private IEnumerator<object?> ShowTutorial()
    {
        var ads = Engine.FindObjectOfType<FrontEnd.ADS>(); // found once: the wait is a frame-by-frame check
        while (ads is { IsAlive: true, AnyOnScreen: true }) yield return null;
        Alive.Or(Tutorial)?.SetActive(true);
    }

    /// <summary>Marks the tutorial as seen.</summary>
    public void SaveTutorial() => Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);

    /// <summary>Sets an animator trigger on the player's animator.</summary>
    public void SetCL(string trigger) => Alive.Or(PlayerAnimator)?.SetTrigger(trigger);

    /// <inheritdoc />
    public void OnLocalPlayerSpawned(Play play)
    {
        Play = play;
        SetComponentes();
    }

    /// <summary>
    /// Connects the newly spawned local player to the HUD: keeps its components here and hands each HUD control the
    /// character parts it drives, and the character the HUD widgets it needs, in the fixed order of
    /// <see cref="SpawnStage"/> (each subsystem's module brings its steps). Parts the character or the scene lacks are
    /// skipped.
    /// </summary>
    public void SetComponentes()
    {
        if (Alive.Or(Play) is not { } play || Alive.Or(play.Player) is not { } character)
        {
            Log.Warning($"{this}: no spawned player to wire.");
            return;
        }
        foreach (var step in GameSetup.SpawnWiring) step.Wire(this, character, play);
    }

    /// <summary>The parameter view of the player's animator that the stick and the health buttons read (one per animator).</summary>
    internal IAnimatorParameters? AnimatorView(Animator? animator)
    {
        if (animator is null) return null;
        if (_animatorView is null || !ReferenceEquals(_animatorView.Animator, animator)) _animatorView = new AnimatorParameterView(animator);
        return _animatorView;
    }
}

/// <summary>
/// Pins the spawned player's control scheme: with <see cref="DisableAutoSwitchControls"/> called, the scheme chosen at
/// spawn stays when another kind of device produces input. Used only by the wiring.
/// </summary>
public sealed class MobileDisableAutoSwitchControls : Component
{
    /// <summary>The spawned character's device-input component (set by the wiring).</summary>
    public PlayerInput? playerInput;

    /// <summary>Stops the player-input component from switching control scheme on its own.</summary>
    public void DisableAutoSwitchControls()
    {
        if (playerInput is { IsAlive: true } input) input.NeverAutoSwitchControlSchemes = true;
    }
}
