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
    public static readonly GameAction Ouvir = Add("Ouvir", ActionContext.OnFoot, Key.J, words: "ouvir a música");
}
