using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// Passes a control's hold on as a bool: true when a pointer goes down on it, false when that pointer is released.
/// The HUD binds it to the input state's jump and sprint requests.
/// </summary>
public sealed class PressRelay : Component, IPointerDownHandler, IPointerUpHandler
{
    private int _holding;

    /// <summary>Raised with true on the first press and false when the last pointer on it lets go.</summary>
    public readonly UiEvent<bool> Pressed = new();

    /// <summary>True while at least one pointer holds the control.</summary>
    public bool IsHeld => _holding > 0;

    /// <inheritdoc />
    protected override void OnAttached() => Pressed.SetOwner(Log, ToString());

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        if (_holding++ == 0) Pressed.Invoke(true);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (_holding == 0) return;
        if (--_holding == 0) Pressed.Invoke(false);
    }

    // A control hidden while held lets go (its pointer-up will not arrive).
    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (_holding == 0) return;
        _holding = 0;
        Pressed.Invoke(false);
    }
}
