using Motoca.Game.Controls;
using Motoca.Game.Scenes;

namespace Motoca.Game.Maps;

/// <summary>
/// The map's front door. Beside it: the minimap, the full map and the GPS route, their keys
/// (<c>GameBindings.Map.cs</c>), their build (<c>WorldMap.cs</c>: the plan, the map cameras, the markers, the settings
/// sliders) and the map's part of the router (<c>Intermediary.Map.cs</c>). It builds the map into the city, gives the
/// router the minimap and the development jumps, and points the minimap at the player at spawn.
/// </summary>
public sealed class MapModule : IGameModule
{
    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        var router = city.Router;
        router.MiniMap = WorldMap.Add(city.Engine, city.Camera, city.Hud.CameraControls.LookScreen).MiniMap;
        var teleport = router.SceneObject.AddComponent<DevTeleport>();
        teleport.Map = router.MiniMap;
        teleport.Router = router;
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps => [new(SpawnStage.Map, (router, character, _) => router.WireMap(character))];
}
