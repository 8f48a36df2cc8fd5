using Motoca.Game.Riding;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Fuel;

/// <summary>
/// A fuel station's zone: when the front wheel of a bike simulated on this device (the local player's; another
/// player's is kinematic here) rolls in, the station's pump table opens with this station's price; when it rolls out,
/// the table closes.
/// </summary>
public sealed class Gasolina : Component, ITriggerHandler
{
    /// <summary>The name of a bike's front physics wheel.</summary>
    public const string FrontWheelName = "FPhysicsWheel";

    /// <summary>The station's pump table.</summary>
    public ButtonGasolina? ButtonGasolina;

    /// <summary>This station's price of a full tank.</summary>
    public float FullTankPrice = 200f;

    /// <summary>The station's name (for the table's title).</summary>
    public string StationName = "";

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other)
    {
        if (!IsLocalFrontWheel(other) || Alive.Or(ButtonGasolina) is not { } table) return;
        table.RS = FullTankPrice;
        table.TriggerEnter();
    }

    /// <inheritdoc />
    public void OnTriggerExit(Collider other)
    {
        if (!IsLocalFrontWheel(other) || Alive.Or(ButtonGasolina) is not { } table) return;
        table.Cancelar();
        Alive.Or(table.Tabela)?.SetActive(false);
        Alive.Or(table.Button)?.SetActive(false);
    }

    // The bike's front wheel, and its body simulated here: a remote copy's wheel is kinematic.
    private static bool IsLocalFrontWheel(Collider other)
        => string.Equals(other.SceneObject.Name, FrontWheelName, StringComparison.OrdinalIgnoreCase) && other.AttachedRigidbody is { IsKinematic: false };
}
