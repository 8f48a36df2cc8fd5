using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

// The garage screens' actions. Each screen covers the HUD (the city's garage hides the on-foot controls), so they
// share one context of their own and every control has a key and a gamepad button.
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
    /// <summary>Front-end garage: slides the paint panel in or out (its tab).</summary>
    public static readonly GameAction Pintura = Add("Pintura", ActionContext.Garage, Key.P, pad: GamepadButton.LeftTrigger, words: "pintura");

    /// <summary>Front-end garage, paint panel out: moves the hue strip's knob: W up, S down, the left stick's y.</summary>
    public static readonly GameAxis PinturaMatiz = new("PinturaMatiz", Key.S, Key.None, Key.W, Key.None, GamepadAxis.LeftY);
    /// <summary>Front-end garage, paint panel out: moves the square's knob sideways (saturation): the arrows, the right stick's x.</summary>
    public static readonly GameAxis PinturaSaturacao = new("PinturaSaturacao", Key.Left, Key.None, Key.Right, Key.None, GamepadAxis.RightX);
    /// <summary>Front-end garage, paint panel out: moves the square's knob up and down (brightness): the arrows, the right stick's y.</summary>
    public static readonly GameAxis PinturaBrilho = new("PinturaBrilho", Key.Down, Key.None, Key.Up, Key.None, GamepadAxis.RightY);

    /// <summary>Front end: opens the clothing screen (the menu camera moves to the clothing preview).</summary>
    public static readonly GameAction AbrirRoupas = Add("AbrirRoupas", ActionContext.Garage, Key.Tab, pad: GamepadButton.RightStick, words: "roupas");
}
