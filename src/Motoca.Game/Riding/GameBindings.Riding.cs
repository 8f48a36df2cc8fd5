using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Throttle (held).</summary>
    public static readonly GameAction Acelerar = Add("Acelerar", ActionContext.Riding, Key.W, Key.Up, GamepadButton.RightTrigger, "acelera");
    /// <summary>Brake, then reverse (held).</summary>
    public static readonly GameAction Freio = Add("Freio", ActionContext.Riding, Key.S, Key.Down, GamepadButton.LeftTrigger, "freia e dá ré");
    /// <summary>Lean left (held).</summary>
    public static readonly GameAction InclinarEsquerda = Add("InclinarEsquerda", ActionContext.Riding, Key.Q, pad: GamepadButton.LeftShoulder, words: "inclina");
    /// <summary>Lean right (held).</summary>
    public static readonly GameAction InclinarDireita = Add("InclinarDireita", ActionContext.Riding, Key.E, pad: GamepadButton.RightShoulder, words: "inclina");
    /// <summary>Wheelie (held).</summary>
    public static readonly GameAction Grau = Add("Grau", ActionContext.Riding, Key.LeftShift, Key.RightShift, GamepadButton.West, "empina");
    /// <summary>Hand brake on or off.</summary>
    public static readonly GameAction FreioDeMao = Add("FreioDeMao", ActionContext.Riding, Key.Space, pad: GamepadButton.South, words: "freio de mão");
    /// <summary>Wheelie mode on or off.</summary>
    public static readonly GameAction ModoGrau = Add("ModoGrau", ActionContext.Riding, Key.G, pad: GamepadButton.DpadDown, words: "modo grau");
    /// <summary>First manoeuvre (pressed again: none).</summary>
    public static readonly GameAction Manobra1 = Add("Manobra1", ActionContext.Riding, Key.Digit1, pad: GamepadButton.DpadLeft, words: "manobra 1");
    /// <summary>Second manoeuvre.</summary>
    public static readonly GameAction Manobra2 = Add("Manobra2", ActionContext.Riding, Key.Digit2, pad: GamepadButton.DpadUp, words: "manobra 2");
    /// <summary>Third manoeuvre.</summary>
    public static readonly GameAction Manobra3 = Add("Manobra3", ActionContext.Riding, Key.Digit3, pad: GamepadButton.DpadRight, words: "manobra 3");
    /// <summary>Pause the game (offline only, while riding).</summary>
    public static readonly GameAction Pausa = Add("Pausa", ActionContext.Riding, Key.P, pad: GamepadButton.Select, words: "pausa");

    /// <summary>The three manoeuvre actions, in the order of the manoeuvre indices they pass.</summary>
    public static IReadOnlyList<GameAction> Manobras { get; } = [Manobra1, Manobra2, Manobra3];

    /// <summary>The five riding hold actions in slot order (throttle, brake and reverse, lean left, lean right, wheelie).</summary>
    public static IReadOnlyList<GameAction> HoldButtons { get; } = [Acelerar, Freio, InclinarEsquerda, InclinarDireita, Grau];
}
