using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Close the full-screen advert once its countdown has run.</summary>
    /// <summary>Store the HUD layout (the layout editor).</summary>
    public static readonly GameAction SalvarHud = Add("SalvarHud", ActionContext.HudEditor, Key.S, pad: GamepadButton.Select, words: "salvar o HUD");
    /// <summary>Switch the layout editor between the on-foot and the riding controls.</summary>
    public static readonly GameAction GrupoHud = Add("GrupoHud", ActionContext.HudEditor, Key.M, pad: GamepadButton.LeftShoulder, words: "a pé ou na moto");
    /// <summary>Leave the layout editor for the front end.</summary>
    public static readonly GameAction VoltarHud = Add("VoltarHud", ActionContext.HudEditor, Key.Backspace, pad: GamepadButton.East, words: "voltar");
    /// <summary>Open the HUD layout editor (the front end).</summary>
    public static readonly GameAction EditarHud = Add("EditarHud", ActionContext.HudEditor, Key.H, pad: GamepadButton.West, words: "editar o HUD");

    /// <summary>Close the full-screen advert once its countdown has run.</summary>
    public static readonly GameAction FecharAnuncio = Add("FecharAnuncio", ActionContext.Advert, Key.Backspace, pad: GamepadButton.East, words: "fechar o anúncio");
}
