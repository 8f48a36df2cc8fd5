using Motoca.Game.Content;
using Motoca.Game.Garage;
using Motoca.Game.Scenes;

namespace Motoca.Game.Online;

/// <summary>
/// Online play's front door. Beside it: the networked player's template, the split of local and remote copies
/// (<c>Play</c>), the bikes' ownership (<c>OnBikeController</c>) and the world's bootstrap (<c>WorldBootstrap.cs</c>), which creates or joins
/// the room and spawns the player, networked or offline, and the city's loading screen. It registers the networked
/// player and puts the bootstrap and the loading screen in the city (the fittings after it may use
/// <see cref="CityFitting.Bootstrap"/>).
/// </summary>
public sealed class OnlineModule : IGameModule
{
    /// <inheritdoc />
    public void Configure(Engine engine) => OnlinePlayerTemplate.Register(engine);

    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        city.Bootstrap = WorldBootstrap.Add(city.Engine, city.Spawn, city.Camera, city.Rig, city.Hud, city.Router, GarageVehicleTemplates.Names(GarageCatalogue.Default));
        // The loading screen holds the bootstrap off until the city's first frame is over.
        CityLoadCover.Add(city.Engine, city.Bootstrap);
    }
}
