using Motoca.Platform.Animation;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The bike actions of the HUD router, for scene buttons wired to one fixed bike and one fixed rider. Unlike the
/// router's bike button, the mount toggle here does not ask whether someone else occupies the bike.
/// </summary>
public sealed class InteractionBetweenBikes : Component
{
    /// <summary>The bike's interaction component.</summary>
    public BikeInteractionsComponentes? BikeInteractionsComponentes;

    /// <summary>The rider's pose component.</summary>
    public MotoProceduralIKHandler? MotoProceduralIKHandler;

    /// <summary>The bike's physics component.</summary>
    public MotoController? MotoController;

    /// <summary>The bike button's object.</summary>
    public SceneObject? ButtonBike;

    /// <summary>The rider's mount component.</summary>
    public EnterBike? EnterBike;

    /// <summary>The on-foot HUD group.</summary>
    public SceneObject? Person;

    /// <summary>The rider's animator (the rider's riding state sets its "Enter").</summary>
    public Animator? Animator;

    /// <summary>The on-bike HUD group.</summary>
    public SceneObject? Bike;

    /// <summary>The bike's rev-limiter, brake-sound and throttle-hand component.</summary>
    public IRevLimiter? Corte;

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

    /// <summary>Mounts the fixed rider on the fixed bike, or dismounts.</summary>
    public void ButtonInteractionBike()
    {
        var mount = Alive.Or(EnterBike);
        var riding = Alive.Or(mount?.Riding);
        if (mount is null || riding is null) return;
        bool enter = !riding.Mounted;
        riding.SetMounted(enter, Alive.Or(BikeInteractionsComponentes));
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

    /// <summary>Toggles the bike's hand brake.</summary>
    public void ButtonHandBrake() => Alive.Or(MotoController)?.ToggleHandBrake();

    /// <summary>Chooses a manoeuvre on the rider pose.</summary>
    public void ButtonSetManobra(int n) => Alive.Or(MotoProceduralIKHandler)?.SetManobra(n);
}
