using System.Globalization;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

// The router's riding side: the riding state and the bike it reads through it, the on-foot and on-bike groups, the
// speed, gear and fuel readouts, the bike button and the mount and dismount toggle, and the bike's buttons.
public sealed partial class Intermediary : IMobileButtonSource
{
    /// <summary>The local player's riding state (set by the wiring); the bike and mount fields below read through it.</summary>
    public RidingState? Riding;

    /// <summary>Interaction component of the bike whose zone the player entered last.</summary>
    public BikeInteractionsComponentes? BikeInteractionsComponentes => Alive.Or(Riding)?.BikeInRange;

    /// <summary>The player's rider pose.</summary>
    public MotoProceduralIKHandler? MotoProceduralIKHandler => Alive.Or(Alive.Or(Riding)?.MotoProceduralIKHandler);

    /// <summary>Physics component of the bike in range.</summary>
    public MotoController? MotoController => Alive.Or(Riding)?.MotoController;

    /// <summary>The player's mount component.</summary>
    public EnterBike? EnterBike => Alive.Or(Alive.Or(Riding)?.EnterBike);

    /// <summary>The player character's animator (the riding state publishes the mounted state on it as "Enter").</summary>
    public Animator? PlayerAnimator => Alive.Or(Alive.Or(Riding)?.Animator);

    /// <summary>Rev-limiter, brake-sound and throttle-hand component of the bike in range.</summary>
    public IRevLimiter? Corte => Alive.Or(Riding)?.Corte;

    /// <summary>The five on-screen bike hold buttons: throttle, brake and reverse, lean one way, lean the other, wheelie.</summary>
    public MobileButtonHandler?[] MobileButtonHandler { get; set; } = new MobileButtonHandler?[5];

    /// <summary>The speed readout.</summary>
    public Label? Velocidade;

    /// <summary>The gear readout.</summary>
    public Label? Marcha;

    /// <summary>The bike button's object (mount and dismount).</summary>
    public SceneObject? ButtonBike;

    /// <summary>The on-foot HUD group.</summary>
    public SceneObject? Person;

    /// <summary>The on-bike HUD group.</summary>
    public SceneObject? Bike;

    /// <summary>The HUD fuel gauge (fill 0 to 1).</summary>
    public Image? Gasolina;

    private const float StandingSpeed = 1f;
    private bool _buttonHeld;
    private RiderFall? _fall;
    private int _shownSpeed = int.MinValue;
    private int _shownGear = int.MinValue;

    /// <summary>True while the local player is mounted.</summary>
    public bool Mounted => Alive.Or(Riding)?.Mounted ?? false;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var riding = Alive.Or(Riding);
        if (riding is null) return;
        if (!riding.Mounted)
        {
            FootButton(riding);
            return;
        }
        // The bike ridden: while mounted the character's collider is off, so no other zone takes the character.
        var moto = Alive.Or(riding.RiddenBike?.MotoController);
        var button = Alive.Or(ButtonBike);
        if (moto is not null)
        {
            float speed = moto.currentSpeed;
            if (speed > StandingSpeed) button?.SetActive(false);
            else if (!moto.isReversing) button?.SetActive(true);
            ShowSpeed(SpeedReadout.Kmh(speed));
            ShowGear(moto.engineSettings.currentGear);
        }
        else if (button is { ActiveSelf: false }) button.SetActive(true);
    }

    // The texts change only when the numbers do, so a steady ride makes no strings.
    private void ShowSpeed(int shown)
    {
        if (shown == _shownSpeed || Alive.Or(Velocidade) is not { } label) return;
        _shownSpeed = shown;
        label.Text = SpeedReadout.Text(shown);
    }

    private void ShowGear(int gear)
    {
        if (gear == _shownGear || Alive.Or(Marcha) is not { } label) return;
        _shownGear = gear;
        label.Text = gear == 0 ? "[N]" : "[" + gear.ToString(CultureInfo.InvariantCulture) + "]";
    }

    // On foot in a bike's zone the button waits while the rider is down (thrown off, fallen: the character's collider
    // is back while the body still blends into its get-up) and shows once the rider stands. While the collider is off
    // no zone hears the body leave, so the held button is let go: the zone's enter holds it again when the collider
    // comes back inside it.
    private void FootButton(RidingState riding)
    {
        if (Alive.Or(ButtonBike) is not { } button || (!_buttonHeld && !button.ActiveSelf)) return;
        if (_buttonHeld && Alive.Or(Alive.Or(riding.EnterBike)?.characterCollider) is { Enabled: false })
        {
            _buttonHeld = false;
            return;
        }
        bool down = RiderDown(riding);
        if (button.ActiveSelf && down)
        {
            button.SetActive(false);
            _buttonHeld = true;
        }
        else if (_buttonHeld && !down)
        {
            _buttonHeld = false;
            if (BikeActionAllowed()) button.SetActive(true);
        }
    }

    // Down: from a fall or a throw until the walking controller takes over again as the character stands.
    private bool RiderDown(RidingState riding)
    {
        if (Alive.Or(Alive.Or(riding.EnterBike)?.ThirdPersonController) is { StateRagdoll: true }) return true;
        _fall = Alive.Or(_fall) ?? riding.GetComponent<RiderFall>();
        return _fall is { Falling: true };
    }

    // Mounting and dismounting are allowed on a bike without a network side, a free bike, or the bike this player rides.
    private bool BikeActionAllowed()
    {
        var network = Alive.Or(Riding)?.BikeNetwork;
        if (network is null || !network.Enter) return true;
        return Mounted;
    }

    /// <summary>Shows the bike button when mounting is allowed (called by a bike's zone once it has pointed the router at it); a rider who is down gets it on standing.</summary>
    public void ActiveButtonBike()
    {
        if (!BikeActionAllowed() || Alive.Or(ButtonBike) is not { } button) return;
        if (Alive.Or(Riding) is { } riding && RiderDown(riding)) _buttonHeld = true;
        else button.SetActive(true);
    }

    /// <summary>Hides the bike button (the character walked out of a bike's zone, or dismounted).</summary>
    public void HideButtonBike()
    {
        _buttonHeld = false;
        Alive.Or(ButtonBike)?.SetActive(false);
    }

    /// <summary>What the bike button says while the city's garage screen is open.</summary>
    public const string GarageOpenText = "Feche a garagem para subir na moto.";

    /// <summary>What the bike button says while the weapon wheel or the gun shop is open (it holds the clock slowed).</summary>
    public const string WheelOpenText = "Feche a roleta de armas para subir na moto.";

    /// <summary>What the bike button says with a gun in the hand.</summary>
    public const string GunInHandText = "Guarde a arma para subir na moto.";

    /// <summary>What the bike button says while aiming (the aim's camera and sight would ride along).</summary>
    public const string AimingText = "Pare de mirar para subir na moto.";

    // Why a mount cannot start now, or null.
    private string? MountRefusal()
    {
        // The garage screen holds the camera and its buttons take E and Space, which riding uses too.
        if (Alive.Or(CameraController) is { Garagem: true }) return GarageOpenText;
        if (Alive.Or(RoletaArmas) is { IsOpen: true }) return WheelOpenText;
        if (Alive.Or(PlayerAnimator) is not { } animator) return null;
        if (animator.GetBool(AnimationParameters.OnArm)) return GunInHandText;
        return animator.GetBool(AnimationParameters.OnMira) ? AimingText : null;
    }

    /// <summary>The bike button: mounts the bike in range, or dismounts (no mount while the garage screen or the weapon wheel is open, with a gun in the hand or while aiming).</summary>
    public void ButtonInteractionBike()
    {
        var riding = Alive.Or(Riding);
        var bike = riding?.BikeInRange;
        var mount = Alive.Or(riding?.EnterBike);
        if (riding is null || bike is null || mount is null || !BikeActionAllowed()) return;
        bool enter = !riding.Mounted;
        if (enter && MountRefusal() is { } why)
        {
            RefusalLine.Say(Engine, why);
            return;
        }
        riding.SetMounted(enter, bike);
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
            HideButtonBike();
            mount.PersonExitBike();
        }
    }

    /// <summary>Switches the bike's wheelie mode between 0 and 1.</summary>
    public void Grau() => Alive.Or(MotoController)?.ToggleWheelieMode();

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
    public void ButtonHandBrake() => Alive.Or(MotoController)?.ToggleHandBrake();

    /// <summary>Chooses a manoeuvre on the rider pose.</summary>
    public void ButtonSetManobra(int manobra) => Alive.Or(MotoProceduralIKHandler)?.SetManobra(manobra);
}
