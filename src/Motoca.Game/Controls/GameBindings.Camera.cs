using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Next view of the camera rig (the bike's: chase, first person, free; on foot: near, far, over the shoulder).</summary>
    public static readonly GameAction TrocarCamera = Add("TrocarCamera", ActionContext.Always, Key.V, pad: GamepadButton.LeftStick, words: "troca a câmera");
    /// <summary>Swap the aiming shoulder.</summary>
    public static readonly GameAction Ombro = Add("Ombro", ActionContext.OnFoot, Key.B, pad: GamepadButton.DpadRight, words: "troca o ombro");
    /// <summary>The bike camera's next view (orbit, chase, first person, close), then back to the rig.</summary>
    public static readonly GameAction VisaoMoto = Add("VisaoMoto", ActionContext.Riding, Key.X, pad: GamepadButton.East, words: "câmera da moto");
}
