using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The phone's controls. The gamepad has no button left that no other control of the same moment uses, so taking the
// phone out, its dialler and the delivery offer's two buttons are chords (Select held with the d-pad), and so are the
// screens' own controls (RB held: B back, Y the eye, A the screen's main button, X confirm or accept, the d-pad the
// rest); the bank's keypad digits by pad are a highlight RB with LT and RT moves and RB with LB presses.
public static partial class GameBindings
{
    /// <summary>Take the phone out or put it away.</summary>
    public static readonly GameAction Celular = Add("Celular", ActionContext.Always, Key.L, pad: GamepadButton.DpadUp, words: "celular", padHeld: GamepadButton.Select);
    /// <summary>After a delivery: double the next ten deliveries' pay for an advert.</summary>
    public static readonly GameAction Duplicar = Add("Duplicar", ActionContext.Always, Key.Home, pad: GamepadButton.DpadLeft, words: "ganhar o dobro", padHeld: GamepadButton.Select);
    /// <summary>After a delivery: close the offer.</summary>
    public static readonly GameAction FecharEntrega = Add("FecharEntrega", ActionContext.Always, Key.End, pad: GamepadButton.DpadRight, words: "fechar", padHeld: GamepadButton.Select);

    /// <summary>Open the bank.</summary>
    public static readonly GameAction AppBanco = Add("AppBanco", ActionContext.PhoneHome, Key.U, pad: GamepadButton.DpadLeft, words: "banco", padHeld: GamepadButton.RightShoulder);
    /// <summary>Open the delivery app.</summary>
    public static readonly GameAction AppIfoo = Add("AppIfoo", ActionContext.PhoneHome, Key.I, pad: GamepadButton.DpadRight, words: "Ifoó", padHeld: GamepadButton.RightShoulder);

    /// <summary>The bank: one step back.</summary>
    public static readonly GameAction VoltarBanco = Add("VoltarBanco", ActionContext.PhoneBank, Key.Minus, pad: GamepadButton.East, words: "voltar", padHeld: GamepadButton.RightShoulder);
    /// <summary>The bank: show or hide the balance.</summary>
    public static readonly GameAction OlhoBanco = Add("OlhoBanco", ActionContext.PhoneBank, Key.O, pad: GamepadButton.North, words: "mostrar o saldo", padHeld: GamepadButton.RightShoulder);
    /// <summary>The bank: the transfer screen.</summary>
    public static readonly GameAction Transferir = Add("Transferir", ActionContext.PhoneBank, Key.U, pad: GamepadButton.South, words: "transferir", padHeld: GamepadButton.RightShoulder);
    /// <summary>The keypad types the recipient's number.</summary>
    public static readonly GameAction CampoID = Add("CampoID", ActionContext.PhoneBank, Key.I, pad: GamepadButton.DpadUp, words: "número", padHeld: GamepadButton.RightShoulder);
    /// <summary>The keypad types the amount.</summary>
    public static readonly GameAction CampoValor = Add("CampoValor", ActionContext.PhoneBank, Key.Comma, pad: GamepadButton.DpadDown, words: "valor", padHeld: GamepadButton.RightShoulder);
    /// <summary>Delete the number's last digit.</summary>
    public static readonly GameAction ApagarID = Add("ApagarID", ActionContext.PhoneBank, Key.Delete, pad: GamepadButton.DpadLeft, words: "apagar o número", padHeld: GamepadButton.RightShoulder);
    /// <summary>Delete the amount's last digit.</summary>
    public static readonly GameAction ApagarValor = Add("ApagarValor", ActionContext.PhoneBank, Key.Period, pad: GamepadButton.DpadRight, words: "apagar o valor", padHeld: GamepadButton.RightShoulder);
    /// <summary>Confirm the transfer.</summary>
    public static readonly GameAction Confirmar = Add("Confirmar", ActionContext.PhoneBank, Key.Equals, pad: GamepadButton.West, words: "confirmar", padHeld: GamepadButton.RightShoulder);

    /// <summary>The delivery app: one step back.</summary>
    public static readonly GameAction VoltarIfoo = Add("VoltarIfoo", ActionContext.PhoneDelivery, Key.Minus, pad: GamepadButton.East, words: "voltar", padHeld: GamepadButton.RightShoulder);
    /// <summary>The delivery app: show or hide the totals.</summary>
    public static readonly GameAction OlhoIfoo = Add("OlhoIfoo", ActionContext.PhoneDelivery, Key.O, pad: GamepadButton.North, words: "mostrar o desempenho", padHeld: GamepadButton.RightShoulder);
    /// <summary>Available for orders, or not.</summary>
    public static readonly GameAction Disponibilidade = Add("Disponibilidade", ActionContext.PhoneDelivery, Key.U, pad: GamepadButton.South, words: "disponível", padHeld: GamepadButton.RightShoulder);
    /// <summary>The orders waiting.</summary>
    public static readonly GameAction VerPedidos = Add("VerPedidos", ActionContext.PhoneDelivery, Key.Comma, pad: GamepadButton.DpadLeft, words: "pedidos", padHeld: GamepadButton.RightShoulder);
    /// <summary>The totals earned.</summary>
    public static readonly GameAction VerTotais = Add("VerTotais", ActionContext.PhoneDelivery, Key.I, pad: GamepadButton.DpadRight, words: "ganhos", padHeld: GamepadButton.RightShoulder);
    /// <summary>Accept the oldest waiting order.</summary>
    public static readonly GameAction Pedido = Add("Pedido", ActionContext.PhoneDelivery, Key.Equals, pad: GamepadButton.West, words: "aceitar o pedido", padHeld: GamepadButton.RightShoulder);

    /// <summary>Development: carries the player, or the bike ridden, into the drop-off of the order started.</summary>
    public static readonly GameAction IrEntrega = Add("IrEntrega", ActionContext.Development, Key.F5, words: "ir à entrega");

    /// <summary>The keypad's digits 0 to 9, by digit.</summary>
    public static IReadOnlyList<GameAction> Teclas { get; } = Enumerable.Range(0, 10)
        .Select(d => Add("Tecla" + d, ActionContext.PhoneKeypad, Key.Digit0 + d, words: d.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();

    // The keypad's digits by pad: RB held, LT and RT move a highlight over them and LB presses the one highlighted.
    /// <summary>The keypad: the highlight to the digit before.</summary>
    public static readonly GameAction TeclaAnterior = Add("TeclaAnterior", ActionContext.PhoneKeypad, Key.LeftBracket, pad: GamepadButton.LeftTrigger, words: "tecla anterior", padHeld: GamepadButton.RightShoulder);
    /// <summary>The keypad: the highlight to the digit after.</summary>
    public static readonly GameAction TeclaProxima = Add("TeclaProxima", ActionContext.PhoneKeypad, Key.RightBracket, pad: GamepadButton.RightTrigger, words: "próxima tecla", padHeld: GamepadButton.RightShoulder);
    /// <summary>The keypad: types the highlighted digit.</summary>
    public static readonly GameAction TeclaApertar = Add("TeclaApertar", ActionContext.PhoneKeypad, Key.Semicolon, pad: GamepadButton.LeftShoulder, words: "apertar a tecla", padHeld: GamepadButton.RightShoulder);

    /// <summary>Opens or closes the dialler over the phone's screen (shown while the phone is out).</summary>
    public static readonly GameAction Discador = Add("Discador", ActionContext.Always, Key.Insert, pad: GamepadButton.DpadDown, words: "discador", padHeld: GamepadButton.Select);

    /// <summary>The dialler's fourteen keys in the keypad's order: the digits 0 to 9, clear, erase, "*", "#".</summary>
    public static IReadOnlyList<GameAction> Discagem { get; } = Enumerable.Range(0, 10)
        .Select(d => Add("_0" + d.ToString(System.Globalization.CultureInfo.InvariantCulture), ActionContext.Dialer, Key.Digit0 + d, words: d.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        .Append(Add("_c", ActionContext.Dialer, Key.Delete, words: "limpar"))
        .Append(Add("_x", ActionContext.Dialer, Key.Backspace, words: "apagar"))
        .Append(Add("_asterisco", ActionContext.Dialer, Key.Minus, words: "*"))
        .Append(Add("_hashtag", ActionContext.Dialer, Key.Equals, words: "#")).ToArray();

    // The dialler's keys by pad: a highlight the d-pad moves over them and A presses (the keys move it too).
    /// <summary>Dialler: the highlight to the key before.</summary>
    public static readonly GameAction DiscagemAnterior = Add("DiscagemAnterior", ActionContext.Dialer, Key.LeftBracket, pad: GamepadButton.DpadLeft, words: "tecla anterior");
    /// <summary>Dialler: the highlight to the key after.</summary>
    public static readonly GameAction DiscagemProxima = Add("DiscagemProxima", ActionContext.Dialer, Key.RightBracket, pad: GamepadButton.DpadRight, words: "próxima tecla");
    /// <summary>Dialler: the highlight to the key above.</summary>
    public static readonly GameAction DiscagemCima = Add("DiscagemCima", ActionContext.Dialer, Key.PageUp, pad: GamepadButton.DpadUp, words: "tecla de cima");
    /// <summary>Dialler: the highlight to the key below.</summary>
    public static readonly GameAction DiscagemBaixo = Add("DiscagemBaixo", ActionContext.Dialer, Key.PageDown, pad: GamepadButton.DpadDown, words: "tecla de baixo");
    /// <summary>Dialler: presses the highlighted key.</summary>
    public static readonly GameAction DiscagemApertar = Add("DiscagemApertar", ActionContext.Dialer, Key.Enter, pad: GamepadButton.South, words: "apertar a tecla");

    // The dialler's highlight moves only while it is open, when its own rest covers the HUD's other keys.
    private static readonly GameAction[] s_dialerCursor = [DiscagemAnterior, DiscagemProxima, DiscagemCima, DiscagemBaixo, DiscagemApertar];

    /// <summary>True for a key one of the phone's controls uses (its screens and its keypad).</summary>
    public static bool IsPhoneKey(Key key)
        => key != Key.None && All.Any(a => a.Context is ActionContext.PhoneHome or ActionContext.PhoneBank or ActionContext.PhoneKeypad or ActionContext.PhoneDelivery or ActionContext.Dialer
                                           && (a.Key == key || a.AlternateKey == key) && Array.IndexOf(s_dialerCursor, a) < 0);
}
