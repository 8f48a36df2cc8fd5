using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The map's actions. On foot and riding every gamepad button is taken, so the minimap's map
// button is a chord on the pad (Select held with Y, like the phone's Select chords); the full map
// (which rests the HUD's other keys while it is open) has a button for each of its controls.
public static partial class GameBindings
{
    /// <summary>Opens the full map (the minimap's map button).</summary>
    public static readonly GameAction MinMap = Add("MinMap", ActionContext.City, Key.M, pad: GamepadButton.North, words: "mapa", padHeld: GamepadButton.Select);
    /// <summary>Closes the full map, back to the minimap.</summary>
    public static readonly GameAction FecharMapa = Add("FecharMapa", ActionContext.FullMap, Key.M, pad: GamepadButton.RightStick, words: "fechar o mapa");
    /// <summary>Cancels the GPS route.</summary>
    public static readonly GameAction CancelarRota = Add("CancelarRota", ActionContext.FullMap, Key.X, pad: GamepadButton.Select, words: "cancelar a rota");
    /// <summary>Zooms the full map out one step (its zoom slider).</summary>
    public static readonly GameAction Afastar = Add("Afastar", ActionContext.FullMap, Key.Minus, pad: GamepadButton.LeftTrigger, words: "afastar o mapa");
    /// <summary>Zooms the full map in one step.</summary>
    public static readonly GameAction Aproximar = Add("Aproximar", ActionContext.FullMap, Key.Equals, pad: GamepadButton.RightTrigger, words: "aproximar o mapa");

    /// <summary>Steps the minimap's zoom (its slider) up a notch, from the last back to the first.</summary>
    public static readonly GameAction ZoomMiniMapa = Add("ZoomMiniMapa", ActionContext.City, Key.PageUp, pad: GamepadButton.LeftShoulder, words: "zoom do minimapa", padHeld: GamepadButton.Select);

    /// <summary>The full map's four settings rows (three look speeds, the view distance): each steps its slider up a notch, from the last back to the first.</summary>
    public static IReadOnlyList<GameAction> AjustesMapa { get; } =
    [
        Add("AjusteMapa1", ActionContext.FullMap, Key.Q, pad: GamepadButton.DpadUp, words: "sensibilidade 1", padHeld: GamepadButton.North),
        Add("AjusteMapa2", ActionContext.FullMap, Key.W, pad: GamepadButton.DpadRight, words: "sensibilidade 2", padHeld: GamepadButton.North),
        Add("AjusteMapa3", ActionContext.FullMap, Key.E, pad: GamepadButton.DpadDown, words: "sensibilidade 3", padHeld: GamepadButton.North),
        Add("AjusteMapa4", ActionContext.FullMap, Key.R, pad: GamepadButton.DpadLeft, words: "distância de visão", padHeld: GamepadButton.North),
    ];

    /// <summary>Pans the full map sideways: the arrows (free while it is open: walking rests under it), the right stick's x.</summary>
    public static readonly GameAxis MapaX = new("MapaX", Key.Left, Key.None, Key.Right, Key.None, GamepadAxis.RightX);
    /// <summary>Pans the full map up and down: the arrows, the right stick's y.</summary>
    public static readonly GameAxis MapaY = new("MapaY", Key.Down, Key.None, Key.Up, Key.None, GamepadAxis.RightY);

    /// <summary>The full map's destination buttons, in marker order: keys 1 to 9 and one gamepad button each.</summary>
    public static IReadOnlyList<GameAction> Destinos { get; } =
    [
        Add("Destino1", ActionContext.FullMap, Key.Digit1, pad: GamepadButton.South, words: "destino 1"),
        Add("Destino2", ActionContext.FullMap, Key.Digit2, pad: GamepadButton.East, words: "destino 2"),
        Add("Destino3", ActionContext.FullMap, Key.Digit3, pad: GamepadButton.West, words: "destino 3"),
        Add("Destino4", ActionContext.FullMap, Key.Digit4, pad: GamepadButton.DpadUp, words: "destino 4"),
        Add("Destino5", ActionContext.FullMap, Key.Digit5, pad: GamepadButton.DpadRight, words: "destino 5"),
        Add("Destino6", ActionContext.FullMap, Key.Digit6, pad: GamepadButton.DpadDown, words: "destino 6"),
        Add("Destino7", ActionContext.FullMap, Key.Digit7, pad: GamepadButton.DpadLeft, words: "destino 7"),
        Add("Destino8", ActionContext.FullMap, Key.Digit8, pad: GamepadButton.LeftShoulder, words: "destino 8"),
        Add("Destino9", ActionContext.FullMap, Key.Digit9, pad: GamepadButton.RightShoulder, words: "destino 9"),
    ];

    /// <summary>Development: carries the player, or the bike ridden, to the next map destination.</summary>
    public static readonly GameAction IrDestino = Add("IrDestino", ActionContext.Development, Key.F4, words: "ir ao próximo destino");
}
