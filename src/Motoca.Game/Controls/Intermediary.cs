using System.Globalization;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Controls;

/// <summary>
/// The HUD router. Every HUD button is bound to one of its operations, and it forwards each to whatever component it
/// holds now: the local player's components (wired once at spawn by <see cref="SetComponentes"/>) and the bike whose
/// zone the player entered last (written by the bike's zone). It refreshes the speed and gear readouts while riding,
/// shows the tutorial on the first visit, keeps the bike button visible only while mounting or dismounting is allowed,
/// and performs the mount and dismount toggle, swapping the on-foot and on-bike HUD groups.
/// </summary>
public sealed partial class Intermediary : Component, IMobileButtonSource, IPlayerSpawnListener
{
    /// <summary>Interaction component of the bike whose zone the player entered last.</summary>
    public BikeInteractionsComponentes? BikeInteractionsComponentes;

    /// <summary>The player's rider pose.</summary>
    public MotoProceduralIKHandler? MotoProceduralIKHandler;

    /// <summary>The player's walking controller.</summary>
    public ThirdPersonController? ThirdPersonController;

    /// <summary>Physics component of the bike in range.</summary>
    public MotoController? MotoController;

    /// <summary>The player's mount component.</summary>
    public EnterBike? EnterBike;

    /// <summary>The player character's animator ("Enter" is the mounted state).</summary>
    public Animator? PlayerAnimator;

    /// <summary>Rev-limiter, brake-sound and throttle-hand component of the bike in range.</summary>
    public IRevLimiter? Corte;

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

    /// <summary>The five on-screen bike hold buttons: throttle, brake and reverse, lean one way, lean the other, wheelie.</summary>
    public MobileButtonHandler?[] MobileButtonHandler { get; set; } = new MobileButtonHandler?[5];

    /// <summary>The on-screen stick.</summary>
    public UIVirtualJoystick? UIVirtualJoystick;

    /// <summary>The fire button.</summary>
    public AtirarMobile? AtirarMobile;

    /// <summary>The speed readout.</summary>
    public Label? Velocidade;

    /// <summary>The gear readout.</summary>
    public Label? Marcha;

    /// <summary>The aim button's object.</summary>
    public SceneObject? ButtonMira;

    /// <summary>The bike button's object (mount and dismount).</summary>
    public SceneObject? ButtonBike;

    /// <summary>The tutorial panel.</summary>
    public SceneObject? Tutorial;

    /// <summary>The on-foot HUD group.</summary>
    public SceneObject? Person;

    /// <summary>The on-bike HUD group.</summary>
    public SceneObject? Bike;

    /// <summary>The HUD fuel gauge (fill 0 to 1).</summary>
    public Image? Gasolina;

    private const float StandingSpeed = 1f;
    private int _shownSpeed = int.MinValue;
    private int _shownGear = int.MinValue;
    private AnimatorParameterView? _animatorView;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!Engine.Store.HasKey(ControlsKeys.Tutorial) && Alive.Or(Tutorial) is { } tutorial) tutorial.SetActive(true);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var animator = Alive.Or(PlayerAnimator);
        var moto = Alive.Or(MotoController);
        var button = Alive.Or(ButtonBike);
        if (animator is null || !animator.GetBool(P.Enter)) return;
        if (moto is not null)
        {
            float speed = moto.currentSpeed;
            if (speed > StandingSpeed) button?.SetActive(false);
            else if (!moto.isReversing) button?.SetActive(true);
            ShowSpeed((int)MathF.Truncate(speed) * 2);
            ShowGear(moto.engineSettings.currentGear);
        }
        else if (button is { ActiveSelf: false }) button.SetActive(true);
    }

    // The texts change only when the numbers do, so a steady ride makes no strings.
    private void ShowSpeed(int shown)
    {
        if (shown == _shownSpeed || Alive.Or(Velocidade) is not { } label) return;
        _shownSpeed = shown;
        label.Text = shown.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowGear(int gear)
    {
        if (gear == _shownGear || Alive.Or(Marcha) is not { } label) return;
        _shownGear = gear;
        label.Text = gear == 0 ? "[N]" : "[" + gear.ToString(CultureInfo.InvariantCulture) + "]";
    }

    // Mounting and dismounting are allowed on a bike without a network side, a free bike, or the bike this player rides.
    private bool BikeActionAllowed()
    {
        var network = Alive.Or(Alive.Or(BikeInteractionsComponentes)?.OnBikeController);
        if (network is null || !network.Enter) return true;
        return Alive.Or(PlayerAnimator)?.GetBool(P.Enter) ?? false;
    }

    /// <summary>Shows the bike button when mounting is allowed (called by a bike's zone once it has pointed the router at it).</summary>
    public void ActiveButtonBike()
    {
        if (BikeActionAllowed() && Alive.Or(ButtonBike) is { } button) button.SetActive(true);
    }

    /// <summary>The bike button: mounts the bike in range, or dismounts.</summary>
    public void ButtonInteractionBike()
    {
        var animator = Alive.Or(PlayerAnimator);
        var bike = Alive.Or(BikeInteractionsComponentes);
        var mount = Alive.Or(EnterBike);
        if (animator is null || bike is null || mount is null || !BikeActionAllowed()) return;
        bool enter = !animator.GetBool(P.Enter);
        animator.SetBool(P.Enter, enter);
        mount.BikeInteractionsComponentes = bike;
        if (Alive.Or(MotoProceduralIKHandler) is { } pose) pose.motoController = Alive.Or(MotoController);
        if (enter)
        {
            Alive.Or(Person)?.SetActive(false);
            Alive.Or(Bike)?.SetActive(true);
            mount.PersonEnterBike();
        }
        else
        {
            Alive.Or(Person)?.SetActive(true);
            Alive.Or(Bike)?.SetActive(false);
            Alive.Or(ButtonBike)?.SetActive(false);
            mount.PersonExitBike();
        }
    }

    /// <summary>Marks the tutorial as seen.</summary>
    public void SaveTutorial() => Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);

    /// <summary>Switches the bike's wheelie mode between 0 and 1.</summary>
    public void Grau()
    {
        if (Alive.Or(MotoController) is { } moto) moto.engineSettings.Grau = moto.engineSettings.Grau == 1 ? 0 : 1;
    }

    /// <summary>The throttle hand twists.</summary>
    public void i() => Alive.Or(Corte)?.I();

    /// <summary>The throttle hand releases.</summary>
    public void o() => Alive.Or(Corte)?.O();

    /// <summary>Rev-limiter sound on.</summary>
    public void PlayButtonClick() => Alive.Or(Corte)?.PlayButtonClick();

    /// <summary>Rev-limiter sound off.</summary>
    public void StopButtonClick() => Alive.Or(Corte)?.StopButtonClick();

    /// <summary>Brake toggle and its sound.</summary>
    public void OnBrake() => Alive.Or(Corte)?.OnBrake();

    /// <summary>Toggles the bike's hand brake.</summary>
    public void ButtonHandBrake()
    {
        if (Alive.Or(MotoController) is { } moto) moto.HandBrake = !moto.HandBrake;
    }

    /// <summary>Chooses a manoeuvre on the rider pose.</summary>
    public void ButtonSetManobra(int manobra) => Alive.Or(MotoProceduralIKHandler)?.SetManobra(manobra);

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
    /// character parts it drives, and the character the HUD widgets it needs, in a fixed order. Parts the character or
    /// the scene lacks are skipped.
    /// </summary>
    public void SetComponentes()
    {
        if (Alive.Or(Play) is not { } play || Alive.Or(play.Player) is not { } character)
        {
            Log.Warning($"{this}: no spawned player to wire.");
            return;
        }
        Filho = character;
        CharacterInputs = character.GetComponent<CharacterInputs>();
        ThirdPersonController = character.GetComponent<ThirdPersonController>();
        if (ThirdPersonController is not null) ThirdPersonController.UIVirtual = Alive.Or(UIVirtualJoystick);
        MotoProceduralIKHandler = character.GetComponent<MotoProceduralIKHandler>();
        if (Alive.Or(UICanvasControllerInput) is { } bridge) bridge.characterInputs = CharacterInputs;
        // The shooting component holds the character's animator; until it exists the animator is looked up directly.
        PlayerAnimator = character.GetComponent<Animator>();
        if (Alive.Or(UIVirtualJoystick) is { } stick) stick.AdvancedAnimator = AnimatorView(PlayerAnimator);
        CharacterCollider = character.GetComponent<CharacterController>();
        if (Alive.Or(MobileDisableAutoSwitchControls) is { } pin)
        {
            pin.playerInput = character.GetComponent<PlayerInput>();
            pin.DisableAutoSwitchControls();
        }
        WirePhone(character);
        EnterBike = character.GetComponent<EnterBike>();
        if (EnterBike is not null)
        {
            EnterBike.Gasolina = Alive.Or(Gasolina);
            EnterBike.Intermediary = this;
        }
    }

    private IAnimatorParameters? AnimatorView(Animator? animator)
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
