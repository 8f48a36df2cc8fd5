using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using AP = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Phone;

/// <summary>
/// While the phone is in hand its keys are the phone's: the HUD controls bound to a key the phone also uses (the
/// manoeuvres' digits, which its keypad types) rest, through a <see cref="ModalKeys"/> on a child that is active only
/// then. A manoeuvre never stays on unseen either: it is put off while the phone is in hand (over the bike's buttons)
/// and whenever the bike's buttons are hidden (on foot, after a crash).
/// </summary>
public sealed class PhoneKeysFirst : Component
{
    private SceneObject? _modal;

    /// <summary>The HUD router: the player's animator and pose, and the ridden bike's buttons.</summary>
    public Intermediary? Router;

    /// <summary>The bike's group of controls (the manoeuvres among them).</summary>
    public SceneObject? BikeControls;

    /// <summary>True while the phone is in the player's hand.</summary>
    public bool PhoneInHand => Alive.Or(Router?.PlayerAnimator)?.GetBool(AP.Phone) == true;

    /// <summary>Rests, while the phone is in hand, every control among <paramref name="keys"/> bound to a phone key.</summary>
    public void Rest(IEnumerable<KeyPress> keys)
    {
        _modal ??= Engine.CreateObject("PhoneKeysFirst", Transform);
        _modal.SetActive(false);
        var modal = _modal.GetComponent<ModalKeys>() ?? _modal.AddComponent<ModalKeys>();
        modal.Only = keys.Where(k => GameBindings.IsPhoneKey(k.Key) || GameBindings.IsPhoneKey(k.AlternateKey)).Select(k => k.SceneObject).ToList();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        bool inHand = PhoneInHand;
        if (_modal is { } modal && modal.ActiveSelf != inHand) modal.SetActive(inHand);
        if ((inHand || BikeControls is not { ActiveInHierarchy: true }) && Alive.Or(Router?.MotoProceduralIKHandler) is { valorManobra: not 0 } pose)
            pose.SetManobra(0);
    }
}
