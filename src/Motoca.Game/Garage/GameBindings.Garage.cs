using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The garage screens' actions. Each screen covers the HUD (the city's garage hides the on-foot controls), so they
// share one context of their own and every control has a key and a gamepad button. The delivery backpack is on foot,
// where every gamepad button is taken: it has a key only.
public static partial class GameBindings
{
    /// <summary>City garage: the next spawn spot.</summary>
    public static readonly GameAction ProximaPosicao = Add("ProximaPosicao", ActionContext.Garage, Key.E, pad: GamepadButton.RightShoulder, words: "próxima vaga");
    /// <summary>City garage: spawns the chosen vehicle at the marked spot.</summary>
    public static readonly GameAction SoltarMoto = Add("SoltarMoto", ActionContext.Garage, Key.Space, pad: GamepadButton.South, words: "retirar a moto");
    /// <summary>City garage: closes the screen.</summary>
    public static readonly GameAction FecharGaragem = Add("FecharGaragem", ActionContext.Garage, Key.Backspace, pad: GamepadButton.East, words: "fechar a garagem");

    /// <summary>Front end: opens or closes the garage.</summary>
    public static readonly GameAction Garagem = Add("Garagem", ActionContext.Garage, Key.J, pad: GamepadButton.Select, words: "garagem");
    /// <summary>Front-end garage: the previous vehicle.</summary>
    public static readonly GameAction VeiculoAnterior = Add("VeiculoAnterior", ActionContext.Garage, Key.A, pad: GamepadButton.DpadLeft, words: "moto anterior");
    /// <summary>Front-end garage: the next vehicle.</summary>
    public static readonly GameAction ProximoVeiculo = Add("ProximoVeiculo", ActionContext.Garage, Key.D, pad: GamepadButton.DpadRight, words: "próxima moto");
    /// <summary>Front-end garage: buys the shown vehicle for money.</summary>
    public static readonly GameAction ComprarVeiculo = Add("ComprarVeiculo", ActionContext.Garage, Key.B, pad: GamepadButton.West, words: "comprar");
    /// <summary>Front-end garage: unlocks the shown vehicle for this run after a rewarded advert.</summary>
    public static readonly GameAction DesbloquearVeiculo = Add("DesbloquearVeiculo", ActionContext.Garage, Key.N, pad: GamepadButton.LeftShoulder, words: "desbloquear com anúncio");
    /// <summary>Front-end garage: stores the paint.</summary>
    public static readonly GameAction SalvarPintura = Add("SalvarPintura", ActionContext.Garage, Key.K, pad: GamepadButton.DpadUp, words: "salvar a pintura");
    /// <summary>Front-end garage: drops the picked paint.</summary>
    public static readonly GameAction CancelarPintura = Add("CancelarPintura", ActionContext.Garage, Key.X, pad: GamepadButton.DpadDown, words: "cancelar a pintura");
    /// <summary>Front end: opens the clothing screen (the menu camera moves to the clothing preview).</summary>
    public static readonly GameAction AbrirRoupas = Add("AbrirRoupas", ActionContext.Garage, Key.Tab, pad: GamepadButton.RightStick, words: "roupas");
}

public static partial class GameBindings
{
    /// <summary>On foot: the delivery backpack on or off (a key only: every gamepad button is taken on foot).</summary>
    public static readonly GameAction Mochila = Add("Mochila", ActionContext.OnFoot, Key.K, words: "mochila");
}

// The clothing screen's actions: a screen of its own over the front end. Two of them have keys only (the screen's
// thirteen other controls take every gamepad button the front end leaves free).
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
    /// <summary>Clothing: takes the police outfit off (a key only).</summary>
    public static readonly GameAction TirarFarda = Add("TirarFarda", ActionContext.Wardrobe, Key.P, words: "tirar a farda");
    /// <summary>Clothing: back to the lobby (a key only).</summary>
    public static readonly GameAction FecharRoupas = Add("FecharRoupas", ActionContext.Wardrobe, Key.Backspace, words: "voltar");
}
