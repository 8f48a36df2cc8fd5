using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Crouch or stand.</summary>
    public static readonly GameAction Agachar = Add("Agachar", ActionContext.OnFoot, Key.C, pad: GamepadButton.RightStick, words: "agachar");
    /// <summary>Roll (while aiming).</summary>
    public static readonly GameAction Rolar = Add("Rolar", ActionContext.OnFoot, Key.LeftControl, pad: GamepadButton.West, words: "rolar");
    /// <summary>Drop as a ragdoll, or stand up from a held one.</summary>
    public static readonly GameAction Ragdoll = Add("Ragdoll", ActionContext.OnFoot, Key.G, pad: GamepadButton.DpadDown, words: "cair");
    /// <summary>Hold the ragdoll down (while lying), or let it go.</summary>
    public static readonly GameAction SegurarRagdoll = Add("SegurarRagdoll", ActionContext.OnFoot, Key.H, pad: GamepadButton.DpadUp, words: "ficar caído");
    /// <summary>Revive a downed player (held until the button fills).</summary>
    public static readonly GameAction Levantar = Add("Levantar", ActionContext.OnFoot, Key.R, pad: GamepadButton.DpadLeft, words: "reviver");
}
