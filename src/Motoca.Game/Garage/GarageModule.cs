using Motoca.Game.Content;
using Motoca.Game.Scenes;

namespace Motoca.Game.Garage;

/// <summary>
/// The garage's front door. Beside it: the vehicles' templates (<c>GarageVehicleTemplates.cs</c>), the front end's
/// garage screen (<c>GaragePanel.cs</c>), the city's garage zone and bays (<c>GarageZone.cs</c>), the paint and the
/// garage screens' keys (<c>GameBindings.Garage.cs</c>). It registers the garage's vehicles and puts the garage zone in
/// the city, wired to the bootstrap that spawns the chosen vehicle.
/// </summary>
public sealed class GarageModule : IGameModule
{
    /// <inheritdoc />
    public void Configure(Engine engine) => GarageVehicleTemplates.Register(engine, GarageCatalogue.Default);

    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        var bootstrap = city.Bootstrap ?? throw new InvalidOperationException("The garage zone needs the world's bootstrap: the online module comes before the garage's.");
        GarageZone.Add(city.Engine, bootstrap, city.Rig, city.Hud);
    }
}
