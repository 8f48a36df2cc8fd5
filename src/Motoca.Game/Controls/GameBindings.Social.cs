using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Open or close the room chat (on foot; Enter in the field sends).</summary>
    public static readonly GameAction Chat = Add("Chat", ActionContext.OnFoot, Key.T, pad: GamepadButton.DpadUp, words: "chat");
    /// <summary>Push to talk: opens the microphone for up to ten seconds, pressed again closes it.</summary>
    public static readonly GameAction Voz = Add("Voz", ActionContext.Always, Key.V, pad: GamepadButton.LeftStick, words: "falar");
    /// <summary>Open or close the music player (on foot).</summary>
    public static readonly GameAction Musica = Add("Musica", ActionContext.OnFoot, Key.Y, pad: GamepadButton.DpadRight, words: "música");
}
