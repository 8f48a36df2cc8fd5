using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The settings screen's actions: it covers the lobby, so it has a context of its own. Each option row has one key
// that steps through its choices; the open button on the lobby and the screen's close button are one action.
public static partial class GameBindings
{
    /// <summary>Front end: opens or closes the settings screen.</summary>
    public static readonly GameAction Ajustes = Add("Ajustes", ActionContext.Settings, Key.O, pad: GamepadButton.RightShoulder, words: "ajustes");
    /// <summary>Settings: the next shadow step.</summary>
    public static readonly GameAction Sombras = Add("Sombras", ActionContext.Settings, Key.Digit1, pad: GamepadButton.DpadLeft, words: "sombras");
    /// <summary>Settings: the next render-resolution step.</summary>
    public static readonly GameAction Resolucao = Add("Resolucao", ActionContext.Settings, Key.Digit2, pad: GamepadButton.DpadUp, words: "resolução");
    /// <summary>Settings: the next texture-quality step.</summary>
    public static readonly GameAction Texturas = Add("Texturas", ActionContext.Settings, Key.Digit3, pad: GamepadButton.DpadRight, words: "texturas");
    /// <summary>Settings: forced anisotropic filtering on or off.</summary>
    public static readonly GameAction FiltroAnisotropico = Add("FiltroAnisotropico", ActionContext.Settings, Key.Digit4, pad: GamepadButton.DpadDown, words: "filtro anisotrópico");
    /// <summary>Settings: the vignette on or off.</summary>
    public static readonly GameAction Vinheta = Add("Vignette", ActionContext.Settings, Key.Digit5, pad: GamepadButton.West, words: "vinheta");
    /// <summary>Settings: livelier colours on or off.</summary>
    public static readonly GameAction CoresVivas = Add("ColorAdjustments", ActionContext.Settings, Key.Digit6, pad: GamepadButton.South, words: "cores vivas");
    /// <summary>Settings: the next step of the overall volume.</summary>
    public static readonly GameAction VolumeGeral = Add("VolumeGeral", ActionContext.Settings, Key.Digit7, pad: GamepadButton.LeftShoulder, words: "volume geral");
    /// <summary>Settings: the next step of the music volume.</summary>
    public static readonly GameAction VolumeMusica = Add("VolumeMusica", ActionContext.Settings, Key.Digit8, pad: GamepadButton.LeftTrigger, words: "volume da música");
}
