using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

public static partial class GameBindings
{
    // Every gamepad button is taken on foot, so these three are chords with the voice's LB held (as the gestures);
    // the fire button also reloads an empty magazine.

    /// <summary>Reload the gun in hand.</summary>
    public static readonly GameAction Recarregar = Add("Recarregar", ActionContext.OnFoot, Key.X, pad: GamepadButton.DpadLeft, words: "recarregar", padHeld: GamepadButton.LeftShoulder);
    /// <summary>Open the weapon wheel.</summary>
    public static readonly GameAction Armas = Add("Armas", ActionContext.OnFoot, Key.Tab, pad: GamepadButton.DpadRight, words: "armas", padHeld: GamepadButton.LeftShoulder);
    /// <summary>The next reaction pose while a gun is drawn (and back to none).</summary>
    public static readonly GameAction Reacao = Add("Reacao", ActionContext.OnFoot, Key.Z, pad: GamepadButton.West, words: "pose", padHeld: GamepadButton.LeftShoulder);

    /// <summary>Pick the SMG on the wheel.</summary>
    public static readonly GameAction BSMG = Add("BSMG", ActionContext.WeaponWheel, Key.Digit1, pad: GamepadButton.DpadLeft, words: "SMG");
    /// <summary>Pick the AK47 on the wheel.</summary>
    public static readonly GameAction BAK47 = Add("BAK47", ActionContext.WeaponWheel, Key.Digit2, pad: GamepadButton.DpadUp, words: "AK-47");
    /// <summary>Pick fists on the wheel.</summary>
    public static readonly GameAction BSoco = Add("BSoco", ActionContext.WeaponWheel, Key.Digit3, pad: GamepadButton.DpadRight, words: "soco");
    /// <summary>Show the SMG in the shop (while it is not owned).</summary>
    public static readonly GameAction ComprarSMG = Add("ComprarSMG", ActionContext.WeaponWheel, Key.Digit4, pad: GamepadButton.West, words: "comprar SMG");
    /// <summary>Show the AK47 in the shop (while it is not owned).</summary>
    public static readonly GameAction ComprarAK47 = Add("ComprarAK47", ActionContext.WeaponWheel, Key.Digit5, pad: GamepadButton.RightShoulder, words: "comprar AK-47");
    /// <summary>Buy 32 rounds for the gun in hand.</summary>
    public static readonly GameAction ComprarBala = Add("ComprarBala", ActionContext.WeaponWheel, Key.B, pad: GamepadButton.DpadDown, words: "comprar balas");
    /// <summary>Close the wheel.</summary>
    public static readonly GameAction FecharRoleta = Add("FecharRoleta", ActionContext.WeaponWheel, Key.Tab, pad: GamepadButton.East, words: "fechar");
    /// <summary>Buy the gun shown in the shop.</summary>
    public static readonly GameAction ComprarArma = Add("ComprarArma", ActionContext.WeaponWheel, Key.Space, pad: GamepadButton.South, words: "comprar");
    /// <summary>Watch an advert for the discount on the gun shown.</summary>
    public static readonly GameAction DescontoArma = Add("DescontoArma", ActionContext.WeaponWheel, Key.K, pad: GamepadButton.LeftShoulder, words: "desconto");
    /// <summary>Leave the shop for the wheel.</summary>
    public static readonly GameAction VoltarRoleta = Add("VoltarRoleta", ActionContext.WeaponWheel, Key.Backspace, pad: GamepadButton.Select, words: "voltar");
}
