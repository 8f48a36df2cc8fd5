using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The fire button: press and release go to the player's shooting component, and while a held shot finds the
/// magazine empty the press is repeated each frame (with an empty magazine the press starts the reload).
/// </summary>
public sealed class AtirarMobile : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The player's shooting component; set by the wiring (nothing happens until then).</summary>
    public IFireTarget? ArmaPerson;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => ArmaPerson?.OnPointerDown();

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => ArmaPerson?.OnPointerUp();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (ArmaPerson is { isShooting: true, hasShotRecently: false } gun && gun.LoadedRounds <= 0) gun.OnPointerDown();
    }
}
