using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Store the HUD layout (the layout editor).</summary>
    public static readonly GameAction SalvarHud = Add("SalvarHud", ActionContext.HudEditor, Key.S, pad: GamepadButton.Select, words: "salvar o HUD");
    /// <summary>Switch the layout editor between the on-foot and the riding controls.</summary>
    public static readonly GameAction GrupoHud = Add("GrupoHud", ActionContext.HudEditor, Key.M, pad: GamepadButton.LeftShoulder, words: "a pé ou na moto");
    /// <summary>Leave the layout editor for the front end.</summary>
    public static readonly GameAction VoltarHud = Add("VoltarHud", ActionContext.HudEditor, Key.Backspace, pad: GamepadButton.East, words: "voltar");
    /// <summary>The layout editor: picks the next element (as a press on it does).</summary>
    public static readonly GameAction ProximoHud = Add("ProximoHud", ActionContext.HudEditor, Key.Tab, pad: GamepadButton.RightShoulder, words: "próximo controle");
    /// <summary>The layout editor: the picked element a wheel notch smaller.</summary>
    public static readonly GameAction DiminuirHud = Add("DiminuirHud", ActionContext.HudEditor, Key.PageDown, pad: GamepadButton.LeftTrigger, words: "diminuir");
    /// <summary>The layout editor: the picked element a wheel notch bigger.</summary>
    public static readonly GameAction AumentarHud = Add("AumentarHud", ActionContext.HudEditor, Key.PageUp, pad: GamepadButton.RightTrigger, words: "aumentar");
    /// <summary>The layout editor: moves the picked element sideways while held (the arrows, the left stick's x).</summary>
    public static readonly GameAxis MoverHudX = new("MoverHudX", Key.Left, Key.None, Key.Right, Key.None, GamepadAxis.LeftX);
    /// <summary>The layout editor: moves the picked element up and down while held (the arrows, the left stick's y).</summary>
    public static readonly GameAxis MoverHudY = new("MoverHudY", Key.Down, Key.None, Key.Up, Key.None, GamepadAxis.LeftY);
    /// <summary>Open the HUD layout editor (the front end).</summary>
    public static readonly GameAction EditarHud = Add("EditarHud", ActionContext.HudEditor, Key.H, pad: GamepadButton.West, words: "editar o HUD");

    /// <summary>Close the full-screen advert once its countdown has run.</summary>
    public static readonly GameAction FecharAnuncio = Add("FecharAnuncio", ActionContext.Advert, Key.Backspace, pad: GamepadButton.East, words: "fechar o anúncio");
}
