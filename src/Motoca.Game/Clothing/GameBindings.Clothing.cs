using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    /// <summary>On foot: the delivery backpack on or off (every gamepad button is taken on foot: LB held with A).</summary>
    public static readonly GameAction Mochila = Add("Mochila", ActionContext.OnFoot, Key.K, pad: GamepadButton.South, words: "mochila", padHeld: GamepadButton.LeftShoulder);
}

// The clothing screen's actions: a screen of its own over the front end. Its thirteen other controls take every
// gamepad button the front end leaves free, so two of them are chords with Select (the body button) held.
public static partial class GameBindings
{
    /// <summary>Clothing: the man or the woman.</summary>
    public static readonly GameAction Corpo = Add("Corpo", ActionContext.Wardrobe, Key.C, pad: GamepadButton.Select, words: "homem ou mulher");
    /// <summary>Clothing: the arrows of each slot (hat, jacket, glasses) and of each texture set (shirt, trousers), "-" then "+".</summary>
    public static IReadOnlyList<(GameAction minus, GameAction plus)> Roupas { get; } =
    [
        (Add("ChapeuMenos", ActionContext.Wardrobe, Key.Q, pad: GamepadButton.DpadLeft, words: "chapéu anterior"),
         Add("ChapeuMais", ActionContext.Wardrobe, Key.E, pad: GamepadButton.DpadRight, words: "próximo chapéu")),
        (Add("JaquetaMenos", ActionContext.Wardrobe, Key.A, pad: GamepadButton.LeftShoulder, words: "jaqueta anterior"),
         Add("JaquetaMais", ActionContext.Wardrobe, Key.D, pad: GamepadButton.RightShoulder, words: "próxima jaqueta")),
        (Add("OculosMenos", ActionContext.Wardrobe, Key.Z, pad: GamepadButton.LeftTrigger, words: "óculos anterior"),
         Add("OculosMais", ActionContext.Wardrobe, Key.X, pad: GamepadButton.RightTrigger, words: "próximos óculos")),
        (Add("CamisaMenos", ActionContext.Wardrobe, Key.R, pad: GamepadButton.DpadDown, words: "camisa anterior"),
         Add("CamisaMais", ActionContext.Wardrobe, Key.T, pad: GamepadButton.DpadUp, words: "próxima camisa")),
        (Add("CalcaMenos", ActionContext.Wardrobe, Key.H, pad: GamepadButton.West, words: "calça anterior"),
         Add("CalcaMais", ActionContext.Wardrobe, Key.J, pad: GamepadButton.East, words: "próxima calça")),
    ];
    /// <summary>Clothing: applies the typed code.</summary>
    public static readonly GameAction AplicarCodigo = Add("AplicarCodigo", ActionContext.Wardrobe, Key.Y, pad: GamepadButton.RightStick, words: "aplicar o código");
    /// <summary>Clothing: stores the outfit.</summary>
    public static readonly GameAction SalvarRoupa = Add("SalvarRoupa", ActionContext.Wardrobe, Key.K, pad: GamepadButton.South, words: "salvar a roupa");
    /// <summary>Clothing: takes the police outfit off (Select held with X).</summary>
    public static readonly GameAction TirarFarda = Add("TirarFarda", ActionContext.Wardrobe, Key.P, pad: GamepadButton.West, words: "tirar a farda", padHeld: GamepadButton.Select);
    /// <summary>Clothing: back to the lobby (Select held with B).</summary>
    public static readonly GameAction FecharRoupas = Add("FecharRoupas", ActionContext.Wardrobe, Key.Backspace, pad: GamepadButton.East, words: "voltar", padHeld: GamepadButton.Select);
}
