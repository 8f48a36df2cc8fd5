using Motoca.Game.Scenes;

namespace Motoca.Game.Fuel;

/// <summary>
/// Fuel's front door. Beside it: the stations' zones and the pump table (<c>FuelStations.cs</c>), the pump's keys
/// (<c>GameBindings.Fuel.cs</c>) and the gauge's look. It puts the stations and the pump table into the city. The
/// bike's tank and the gauge's view are the bike's (<c>Riding/FuelTank</c>, <c>Riding/FuelGauge</c>).
/// </summary>
public sealed class FuelModule : IGameModule
{
    /// <inheritdoc />
    public void FitCity(CityFitting city) => FuelStations.Add(city.Engine, city.Hud);
}
