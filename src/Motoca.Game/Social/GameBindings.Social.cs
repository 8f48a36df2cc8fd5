using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Open or close the room chat's input (on foot; Enter in the field sends).</summary>
    public static readonly GameAction Chat = Add("Chat", ActionContext.OnFoot, Key.T, pad: GamepadButton.Select, words: "chat");
    /// <summary>Push to talk: opens the microphone for up to ten seconds, pressed again closes it.</summary>
    public static readonly GameAction Voz = Add("Voz", ActionContext.OnFoot, Key.N, pad: GamepadButton.LeftShoulder, words: "falar");
    /// <summary>Open or close the music player.</summary>
    public static readonly GameAction Musica = Add("Musica", ActionContext.OnFoot, Key.Y, pad: GamepadButton.RightShoulder, words: "música");
    /// <summary>Listen to the music another player is playing (each such player's button; the key taps them all).</summary>
    public static readonly GameAction Ouvir = Add("Ouvir", ActionContext.OnFoot, Key.J, pad: GamepadButton.East, words: "ouvir a música", padHeld: GamepadButton.LeftShoulder);
    // The pad's sixteen buttons are all taken on foot, so the gestures are chords: the voice's LB held with the d-pad.
    /// <summary>Wave (on foot): LB held with D-Up.</summary>
    public static readonly GameAction Acenar = Add("Acenar", ActionContext.OnFoot, Key.P, pad: GamepadButton.DpadUp, words: "acenar", padHeld: GamepadButton.LeftShoulder);
    /// <summary>Cheer (on foot): LB held with D-Down.</summary>
    public static readonly GameAction Comemorar = Add("Comemorar", ActionContext.OnFoot, Key.Slash, pad: GamepadButton.DpadDown, words: "comemorar", padHeld: GamepadButton.LeftShoulder);
    /// <summary>Sends the chat line typed (Enter in the field does the same).</summary>
    public static readonly GameAction Enviar = Add("Enviar", ActionContext.Chat, Key.Enter, pad: GamepadButton.South, words: "enviar");

    // The music player's controls; while it is open the HUD's other keys rest, so it has the pad's buttons.
    /// <summary>Previous track.</summary>
    public static readonly GameAction Anterior = Add("Anterior", ActionContext.MusicPlayer, Key.Q, pad: GamepadButton.DpadLeft, words: "faixa anterior");
    /// <summary>Next track.</summary>
    public static readonly GameAction Proxima = Add("Proxima", ActionContext.MusicPlayer, Key.E, pad: GamepadButton.DpadRight, words: "próxima faixa");
    /// <summary>Play.</summary>
    public static readonly GameAction Tocar = Add("Tocar", ActionContext.MusicPlayer, Key.Space, pad: GamepadButton.South, words: "tocar");
    /// <summary>Pause.</summary>
    public static readonly GameAction Pausar = Add("Pausar", ActionContext.MusicPlayer, Key.P, pad: GamepadButton.West, words: "pausar");
    /// <summary>Opens the form that adds a link.</summary>
    public static readonly GameAction Adicionar = Add("Adicionar", ActionContext.MusicPlayer, Key.A, pad: GamepadButton.DpadUp, words: "adicionar link");
    /// <summary>Stores the link typed in the form.</summary>
    public static readonly GameAction Salvar = Add("Salvar", ActionContext.MusicPlayer, Key.Enter, pad: GamepadButton.DpadDown, words: "salvar o link");
    /// <summary>Back from the form to the playlist.</summary>
    public static readonly GameAction VoltarLista = Add("VoltarLista", ActionContext.MusicPlayer, Key.Backspace, pad: GamepadButton.East, words: "voltar");
    /// <summary>Music player: steps its volume down a notch, from silence back to full (its slider, by key and pad).</summary>
    public static readonly GameAction VolumePlayer = Add("VolumePlayer", ActionContext.MusicPlayer, Key.Z, pad: GamepadButton.LeftShoulder, words: "volume");
    /// <summary>Music player: jumps the track ten seconds on, from its end back to its start (its seek slider, by key and pad).</summary>
    public static readonly GameAction AvancarMusica = Add("AvancarMusica", ActionContext.MusicPlayer, Key.X, pad: GamepadButton.RightTrigger, words: "avançar 10 s");
}
