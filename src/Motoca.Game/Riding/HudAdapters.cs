using Motoca.Game.Controls;

namespace Motoca.Game.Riding;

/// <summary>A bike's physics component as the on-screen stick steers it.</summary>
public sealed class StickBike(MotoController bike) : IStickBike
{
    /// <summary>The bike.</summary>
    public MotoController Bike { get; } = bike;

    /// <inheritdoc />
    public float customSteerAxis { get => Bike.customSteerAxis; set => Bike.customSteerAxis = value; }

    /// <inheritdoc />
    public float resultado { get => Bike.resultado; set => Bike.resultado = value; }

    /// <inheritdoc />
    public float currentSpeed => Bike.currentSpeed;

    /// <inheritdoc />
    public float CurvaChestIK => Bike.engineSettings.CurvaChestIK;
}

/// <summary>An on-screen bike hold button as the stick presses it.</summary>
public sealed class HoldButtonView(MobileButtonHandler button) : IBikeHoldButton
{
    /// <summary>The button.</summary>
    public MobileButtonHandler Button { get; } = button;

    /// <inheritdoc />
    public int buttonPressed { get => Button.buttonPressed; set => Button.buttonPressed = value; }
}
