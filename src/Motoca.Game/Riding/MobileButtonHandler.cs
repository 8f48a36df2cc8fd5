using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Riding;

/// <summary>
/// One on-screen hold button of the riding HUD: <see cref="buttonPressed"/> is <see cref="direction"/> while a finger
/// (or the mouse) is on it and 0 once released. On a desktop a bound key or gamepad button holds it the same way.
/// </summary>
public class MobileButtonHandler : Component, IPointerDownHandler, IPointerUpHandler, IBikeHoldButton
{
    /// <summary>The current value: <see cref="direction"/> while pressed, 0 when released (the stick may also write it).</summary>
    public int buttonPressed;

    /// <summary>The value reported while pressed.</summary>
    public int direction;

    /// <summary>A key that holds this button on a desktop (none by default).</summary>
    public Key HoldKey = Key.None;

    /// <summary>A gamepad button that holds this button (none when null).</summary>
    public GamepadButton? HoldPadButton;

    private bool _keyHeld;

    int IBikeHoldButton.buttonPressed { get => buttonPressed; set => buttonPressed = value; }

    /// <summary>Pointer down on the button.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => buttonPressed = direction;

    /// <summary>Pointer up from the button.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) => buttonPressed = 0;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // Only the moments of pressing and releasing write the value, so a key does not fight a finger or the stick.
        var input = Engine.Input;
        bool held = (HoldKey != Key.None && input.GameKey(HoldKey)) || (HoldPadButton is { } b && input.GetButton(b));
        if (held && !_keyHeld) buttonPressed = direction;
        else if (!held && _keyHeld) buttonPressed = 0;
        _keyHeld = held;
    }
}
