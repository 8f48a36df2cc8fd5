using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

// Text fields from the pad: a chord puts the typing in the next field on screen (it answers on every screen, so its
// key is one no other action uses), and the on-screen keys (the UI layer's, one set for every field) take the pad's
// buttons alone while they show (chords still answer, so none of their buttons is one a chord holds). The keyboard
// types in a field itself: the on-screen keys have no keys of their own.
public static partial class GameBindings
{
    /// <summary>Puts the typing in the next text field on screen, with the on-screen keys.</summary>
    public static readonly GameAction CampoTexto = Add("CampoTexto", ActionContext.TextFields, Key.Backslash, pad: GamepadButton.RightStick, words: "campo de texto", padHeld: GamepadButton.Select);
    /// <summary>On-screen keys: the highlight up a row.</summary>
    public static readonly GameAction TecladoCima = Add("TecladoCima", ActionContext.TextPad, Key.None, pad: GamepadButton.DpadUp, words: "tecla de cima");
    /// <summary>On-screen keys: the highlight down a row.</summary>
    public static readonly GameAction TecladoBaixo = Add("TecladoBaixo", ActionContext.TextPad, Key.None, pad: GamepadButton.DpadDown, words: "tecla de baixo");
    /// <summary>On-screen keys: the highlight a key to the left.</summary>
    public static readonly GameAction TecladoEsquerda = Add("TecladoEsquerda", ActionContext.TextPad, Key.None, pad: GamepadButton.DpadLeft, words: "tecla à esquerda");
    /// <summary>On-screen keys: the highlight a key to the right.</summary>
    public static readonly GameAction TecladoDireita = Add("TecladoDireita", ActionContext.TextPad, Key.None, pad: GamepadButton.DpadRight, words: "tecla à direita");
    /// <summary>On-screen keys: types the highlighted key.</summary>
    public static readonly GameAction TecladoDigitar = Add("TecladoDigitar", ActionContext.TextPad, Key.None, pad: GamepadButton.South, words: "digita");
    /// <summary>On-screen keys: erases the character before the caret.</summary>
    public static readonly GameAction TecladoApagar = Add("TecladoApagar", ActionContext.TextPad, Key.None, pad: GamepadButton.East, words: "apaga");
    /// <summary>On-screen keys: a space.</summary>
    public static readonly GameAction TecladoEspaco = Add("TecladoEspaco", ActionContext.TextPad, Key.None, pad: GamepadButton.West, words: "espaço");
    /// <summary>On-screen keys: small or capital letters.</summary>
    public static readonly GameAction TecladoMaiusculas = Add("TecladoMaiusculas", ActionContext.TextPad, Key.None, pad: GamepadButton.LeftTrigger, words: "maiúsculas");
    /// <summary>On-screen keys: ends the typing, as Enter does.</summary>
    public static readonly GameAction TecladoConcluir = Add("TecladoConcluir", ActionContext.TextPad, Key.None, pad: GamepadButton.Start, words: "conclui");

    /// <summary>What the next-field chord says with no text field on screen.</summary>
    public const string NoTextFieldText = "Não há campo de texto nesta tela.";

    /// <summary>Gives the UI layer's on-screen keys their bindings and their refusal.</summary>
    public static void WireTextPad(Engine engine)
    {
        var pad = TextPad.Get(engine);
        pad.Bindings = new TextPadBindings
        {
            NextField = CampoTexto.Binding, Up = TecladoCima.Binding, Down = TecladoBaixo.Binding, Left = TecladoEsquerda.Binding, Right = TecladoDireita.Binding,
            Type = TecladoDigitar.Binding, Erase = TecladoApagar.Binding, Space = TecladoEspaco.Binding, Capitals = TecladoMaiusculas.Binding, Done = TecladoConcluir.Binding,
            Hint = $"Direcional escolhe · {TecladoDigitar.PadName} digita · {TecladoApagar.PadName} apaga · {TecladoEspaco.PadName} espaço · {TecladoMaiusculas.PadName} Aa · {TecladoConcluir.PadName} OK",
        };
        pad.NoField = () => RefusalLine.Say(engine, NoTextFieldText);
    }
}
