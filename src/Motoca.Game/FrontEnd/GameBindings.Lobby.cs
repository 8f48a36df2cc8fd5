using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The lobby's own controls. The nickname field takes typed letters, so these keys are ones typing never needs
// (Enter, the function keys); the lobby also carries the garage's, the clothing's, the settings' and the HUD
// editor's open buttons, whose keys and buttons these leave free.
public static partial class GameBindings
{
    /// <summary>Lobby: connects with the typed nickname.</summary>
    public static readonly GameAction Conectar = Add("Conectar", ActionContext.Lobby, Key.Enter, pad: GamepadButton.South, words: "conectar");
    /// <summary>Lobby: plays offline, straight into the city.</summary>
    public static readonly GameAction JogarOffline = Add("JogarOffline", ActionContext.Lobby, Key.F6, pad: GamepadButton.Start, words: "jogar offline");
    /// <summary>Lobby: leaves the network.</summary>
    public static readonly GameAction Desconectar = Add("Desconectar", ActionContext.Lobby, Key.F7, pad: GamepadButton.East, words: "sair da rede");
    /// <summary>Lobby: thirty frames a second.</summary>
    public static readonly GameAction Quadros30 = Add("30", ActionContext.Lobby, Key.F8, pad: GamepadButton.DpadLeft, words: "30 quadros/s");
    /// <summary>Lobby: sixty frames a second.</summary>
    public static readonly GameAction Quadros60 = Add("60", ActionContext.Lobby, Key.F9, pad: GamepadButton.DpadRight, words: "60 quadros/s");
    /// <summary>Lobby: closes the game.</summary>
    public static readonly GameAction FecharJogo = Add("Fechar", ActionContext.Lobby, Key.F10, pad: GamepadButton.DpadDown, words: "fechar o jogo");
    /// <summary>Lobby: the maker's photos page.</summary>
    public static readonly GameAction LinkFotos = Add("LinkInstagram", ActionContext.Lobby, Key.F11, pad: GamepadButton.LeftShoulder, words: "fotos");
    /// <summary>Lobby: the maker's videos page.</summary>
    public static readonly GameAction LinkVideos = Add("LinkYoutube", ActionContext.Lobby, Key.F12, pad: GamepadButton.LeftTrigger, words: "vídeos");
    /// <summary>Lobby: the players' community page.</summary>
    public static readonly GameAction LinkComunidade = Add("LinkDiscord", ActionContext.Lobby, Key.F1, pad: GamepadButton.RightTrigger, words: "comunidade");

    /// <summary>The frame-rate row's actions, by the rates the lobby offers (30, 60).</summary>
    public static IReadOnlyList<GameAction> Quadros { get; } = [Quadros30, Quadros60];

    // The room list and the create form, shown once connected. Their fields take typed letters too, and the keys rest
    // while one has the focus, so letters serve here; on the gamepad the sizes are chords on RB (the settings' button,
    // which lets go without opening the settings).
    /// <summary>Rooms: creates the room of the form and goes into it.</summary>
    public static readonly GameAction CriarSala = Add("CriarSala", ActionContext.Rooms, Key.C, pad: GamepadButton.DpadUp, words: "criar sala");

    /// <summary>Rooms: the create form's sizes, by the sizes the form offers (2, 5, 10, 20 players).</summary>
    public static IReadOnlyList<GameAction> TamanhosSala { get; } =
    [
        Add("2", ActionContext.Rooms, Key.Q, pad: GamepadButton.DpadLeft, words: "sala de 2", padHeld: GamepadButton.RightShoulder),
        Add("5", ActionContext.Rooms, Key.W, pad: GamepadButton.DpadUp, words: "sala de 5", padHeld: GamepadButton.RightShoulder),
        Add("10", ActionContext.Rooms, Key.E, pad: GamepadButton.DpadRight, words: "sala de 10", padHeld: GamepadButton.RightShoulder),
        Add("20", ActionContext.Rooms, Key.R, pad: GamepadButton.DpadDown, words: "sala de 20", padHeld: GamepadButton.RightShoulder),
    ];

    /// <summary>Rooms: the listed rooms by their place in the list, 1 to 9 (the search puts the best match first).</summary>
    public static IReadOnlyList<GameAction> SalasListadas { get; } =
    [
        Add("Sala1", ActionContext.Rooms, Key.Digit1, words: "primeira sala"),
        .. Enumerable.Range(2, 8).Select(n => Add("Sala" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), ActionContext.Rooms, Key.Digit1 + (n - 1))),
    ];

    // Every row, past the ninth too: a highlight the arrows (RB with LT and RT) move down the list, and a key that
    // enters the highlighted room (the first one before any move).
    /// <summary>Rooms: the highlight to the row above.</summary>
    public static readonly GameAction SalaAcima = Add("SalaAcima", ActionContext.Rooms, Key.Up, pad: GamepadButton.LeftTrigger, words: "sala de cima", padHeld: GamepadButton.RightShoulder);
    /// <summary>Rooms: the highlight to the row below.</summary>
    public static readonly GameAction SalaAbaixo = Add("SalaAbaixo", ActionContext.Rooms, Key.Down, pad: GamepadButton.RightTrigger, words: "sala de baixo", padHeld: GamepadButton.RightShoulder);
    /// <summary>Rooms: enters the highlighted room.</summary>
    public static readonly GameAction EntrarNaSala = Add("EntrarNaSala", ActionContext.Rooms, Key.Space, pad: GamepadButton.West, words: "entrar na sala", padHeld: GamepadButton.RightShoulder);

    /// <summary>Rooms: the password dialog's way in.</summary>
    public static readonly GameAction EntrarSala = Add("Entrar", ActionContext.Rooms, Key.K, pad: GamepadButton.South, words: "entrar", padHeld: GamepadButton.RightShoulder);
    /// <summary>Rooms: closes the password dialog.</summary>
    public static readonly GameAction CancelarSenha = Add("Cancelar", ActionContext.Rooms, Key.Backspace, pad: GamepadButton.East, words: "cancelar", padHeld: GamepadButton.RightShoulder);

}
