using Motoca.Game.Controls;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Combat;

/// <summary>
/// The fire button: press and release go to the player's shooting component, and while a held shot finds the
/// magazine empty the press is repeated each frame (with an empty magazine the press starts the reload).
/// </summary>
public sealed class AtirarMobile : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The player's shooting component; set by the wiring (nothing happens until then).</summary>
    public IFireTarget? ArmaPerson;

    private bool _held;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        ArmaPerson?.OnPointerDown();
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        _held = false;
        ArmaPerson?.OnPointerUp();
    }

    // Hidden while held (the on-foot group goes when the player gets on a bike): the trigger is let go.
    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (_held) Release();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (ArmaPerson is { isShooting: true, hasShotRecently: false } gun && gun.LoadedRounds <= 0) gun.OnPointerDown();
    }
}
