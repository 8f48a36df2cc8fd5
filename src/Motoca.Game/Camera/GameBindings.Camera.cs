using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Next view: on foot near, far, over the shoulder; on the bike chase, first person, free, then the bike camera's orbit, chase, first person and close views.</summary>
    public static readonly GameAction TrocarCamera = Add("TrocarCamera", ActionContext.Always, Key.V, pad: GamepadButton.LeftStick, words: "troca a câmera");
    /// <summary>Swap the aiming shoulder.</summary>
    public static readonly GameAction Ombro = Add("Ombro", ActionContext.OnFoot, Key.B, pad: GamepadButton.DpadRight, words: "troca o ombro");
    /// <summary>The rev limiter (held).</summary>
    public static readonly GameAction Corte = Add("Corte", ActionContext.Riding, Key.R, pad: GamepadButton.East, words: "corta giro");
}
