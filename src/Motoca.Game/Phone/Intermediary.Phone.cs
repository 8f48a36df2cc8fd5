using Motoca.Game.Phone;
using Motoca.Game.Riding;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

// The phone's operations: the HUD's phone controls call these, and they go to the local player's phone.
public sealed partial class Intermediary
{
    /// <summary>The player's phone.</summary>
    public ActivePhone? ActivePhone;

    /// <summary>The scroll view of the phone model's screen.</summary>
    public ScrollRect? NormalizePositionPhone;

    /// <summary>The flat phone on the HUD.</summary>
    public PhoneCanvas? PhoneCanvas;

    /// <summary>The operations the flat phone's buttons call.</summary>
    public PhoneActions PhoneActions => new(EnterAPP, EnterInteractionAPP, ExitAPP, ID, Dinheiro, DiscNumber, RemoveLastID, RemoverLastDi);

    /// <summary>The phone out or away.</summary>
    public void ButtonActivePhone() => Alive.Or(ActivePhone)?.ButtonActivePhone();

    /// <summary>Opens an app: 0 bank, 1 delivery.</summary>
    public void EnterAPP(int app) => Alive.Or(ActivePhone)?.EnterAPP(app);

    /// <summary>One step back in the open app.</summary>
    public void ExitAPP() => Alive.Or(ActivePhone)?.ExitAPP();

    /// <summary>Asks the open app for an interaction.</summary>
    public void EnterInteractionAPP(int n) => Alive.Or(ActivePhone)?.EnterInteractionAPP(n);

    /// <summary>The keypad types the recipient's number.</summary>
    public void ID() => Alive.Or(ActivePhone)?.ID();

    /// <summary>Deletes the last character of the number.</summary>
    public void RemoveLastID() => Alive.Or(ActivePhone)?.RemoveLastID();

    /// <summary>The keypad types the amount.</summary>
    public void Dinheiro() => Alive.Or(ActivePhone)?.Dinheiro();

    /// <summary>Deletes the last character of the amount.</summary>
    public void RemoverLastDi() => Alive.Or(ActivePhone)?.RemoverLastDi();

    /// <summary>Types a digit.</summary>
    public void DiscNumber(int digit) => Alive.Or(ActivePhone)?.DiscNumber(digit);

    /// <summary>The phone model's order list follows the flat screen's.</summary>
    public void NormalizePhone()
    {
        if (Alive.Or(NormalizePositionPhone) is { } model && Alive.Or(PhoneCanvas)?.NormalizePositionCanvas is { } flat)
            model.NormalizedPosition = flat.NormalizedPosition;
    }

    // The minimap's route as the delivery job turns it on and off (the job has placed the target first).
    private sealed class MiniMapRoute(Maps.MiniMap map) : IDeliveryRoute
    {
        public void SetGPSIfoo(Transform target)
        {
            if (!map.IsAlive) return;
            map.ShowDeliveryIcon(target);
            map.SetGPSIfoo();
        }

        public void OnGPS()
        {
            if (!map.IsAlive) return;
            map.HideDeliveryIcon();
            map.OnGPS();
        }
    }

    // Wiring: the character's phone gets the flat copy (with the minimap's route), and its model's scroll view comes here.
    internal void WirePhone(SceneObject character)
    {
        ActivePhone = character.GetComponent<ActivePhone>();
        if (ActivePhone is null) return;
        ActivePhone.PhoneCanvas = Alive.Or(PhoneCanvas);
        NormalizePositionPhone = ActivePhone.NormalizePositionPhone;
        if (Alive.Or(PhoneCanvas) is { } flat && Alive.Or(MiniMap) is { } map) flat.MiniMap = new MiniMapRoute(map);
        if (Alive.Or(RoletaArmas) is { } wheel)
        {
            wheel.ActivePhone = ActivePhone;
            ActivePhone.WeaponWheel = wheel.Roleta;
        }
    }
}
