using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The pump table's actions. Riding, every gamepad button is taken, so on the pad the table's buttons are chords:
// Select (the pause) held with A, X or B.
public static partial class GameBindings
{
    /// <summary>The fuel pump (held: fills the preview).</summary>
    public static readonly GameAction Abastecer = Add("Abastecer", ActionContext.Riding, Key.T, pad: GamepadButton.South, words: "abastecer", padHeld: GamepadButton.Select);
    /// <summary>Buys the fuel of the preview.</summary>
    public static readonly GameAction Comprar = Add("Comprar", ActionContext.Riding, Key.B, pad: GamepadButton.West, words: "comprar", padHeld: GamepadButton.Select);
    /// <summary>Cancels the fill and closes the pump table (it also closes when the bike leaves the station).</summary>
    public static readonly GameAction CancelarAbastecer = Add("CancelarAbastecer", ActionContext.Riding, Key.Z, pad: GamepadButton.East, words: "cancelar", padHeld: GamepadButton.Select);
}
