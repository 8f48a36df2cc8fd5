using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;

namespace Motoca.Game.Player;

/// <summary>
/// The one place that switches on the controls of the player this device controls: the character collider, the
/// walking controller, the input state and the device input, which the templates hold switched off.
/// </summary>
public static class LocalControls
{
    /// <summary>Switches on each part that is there and alive.</summary>
    public static void SwitchOn(CharacterController? collider, ThirdPersonController? walking, CharacterInputs? inputs, PlayerInput? device)
    {
        if (Alive.Or(collider) is { } c) c.Enabled = true;
        if (Alive.Or(walking) is { } w) w.Enabled = true;
        if (Alive.Or(inputs) is { } i) i.Enabled = true;
        if (Alive.Or(device) is { } d) d.Enabled = true;
    }
}
