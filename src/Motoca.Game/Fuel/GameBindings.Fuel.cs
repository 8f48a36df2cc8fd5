using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The pump table's actions. Riding, every gamepad button is taken, so the table is pressed by keys, the mouse or a
// finger.
public static partial class GameBindings
{
    /// <summary>The fuel pump (held: fills the preview).</summary>
    public static readonly GameAction Abastecer = Add("Abastecer", ActionContext.Riding, Key.T, words: "abastecer");
    /// <summary>Buys the fuel of the preview.</summary>
    public static readonly GameAction Comprar = Add("Comprar", ActionContext.Riding, Key.B, words: "comprar");
    /// <summary>Cancels the fill and closes the pump table (it also closes when the bike leaves the station).</summary>
    public static readonly GameAction CancelarAbastecer = Add("CancelarAbastecer", ActionContext.Riding, Key.Z, words: "cancelar");
}
