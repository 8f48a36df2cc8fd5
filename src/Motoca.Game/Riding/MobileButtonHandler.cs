using Motoca.Game.Controls;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Riding;

/// <summary>
/// One on-screen hold button of the riding HUD: <see cref="buttonPressed"/> is <see cref="direction"/> while a finger
/// (or the mouse) is on it and 0 once released. On a desktop its key press (<see cref="GameBindings"/>) holds it
/// through a pointer of its own, the same way.
/// </summary>
public class MobileButtonHandler : Component, IPointerDownHandler, IPointerUpHandler, IBikeHoldButton
{
    /// <summary>The current value: <see cref="direction"/> while pressed, 0 when released (the stick may also write it).</summary>
    public int buttonPressed;

    /// <summary>The value reported while pressed.</summary>
    public int direction;

    int IBikeHoldButton.buttonPressed { get => buttonPressed; set => buttonPressed = value; }

    /// <summary>Pointer down on the button.</summary>
    public virtual void OnPointerDown(PointerEventData eventData) => buttonPressed = direction;

    /// <summary>Pointer up from the button.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) => buttonPressed = 0;

    // A button hidden while held (the riding group goes when the rider gets off) gets no pointer up: it lets go here,
    // or the next ride would start with the throttle open.
    /// <inheritdoc />
    protected override void OnDisabled() => buttonPressed = 0;
}
