using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>Close the full-screen advert once its countdown has run.</summary>
    public static readonly GameAction FecharAnuncio = Add("FecharAnuncio", ActionContext.Advert, Key.Backspace, pad: GamepadButton.East, words: "fechar o anúncio");
}
