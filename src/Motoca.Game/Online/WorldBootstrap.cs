using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>Puts the game-world bootstrap into the world scene, wired to the scene's spawn point, camera and HUD.</summary>
public static class WorldBootstrap
{
    /// <summary>The bootstrap object's name.</summary>
    public const string ObjectName = "StartGameNewScene";

    /// <summary>
    /// Adds the bootstrap. The camera and the HUD stay off until the local player exists; the vehicle templates are
    /// the garage's, in its order.
    /// </summary>
    public static StartGameNewScene Add(Engine engine, Transform spawn, Camera camera, CameraController rig, WorldHudRefs hud, IPlayerSpawnListener router, IReadOnlyList<string> vehicles)
    {
        var obj = engine.CreateObject(ObjectName);
        var start = obj.AddComponent<StartGameNewScene>();
        start.On = OnlinePlayerTemplate.Name;
        start.OFF = PlayerTemplate.OfflineName;
        start.LocalPlayer = spawn;
        start.OffBikes = vehicles.ToArray();

        var spots = WorldScene.Layout.Garage.Spots;
        start.LocalBike = spots.Select((place, i) =>
        {
            var spot = engine.CreateObject($"LocalBike {i}");
            spot.Transform.SetPositionAndRotation(place.Point, Rotation.Euler(0, place.Heading, 0));
            return spot.Transform;
        }).ToArray();

        start.Camera = camera;
        camera.Enabled = false;
        start.UV = hud.Canvas.SceneObject;
        hud.Canvas.SceneObject.SetActive(false);
        rig.Enabled = false;
        start.CameraController = rig;
        start.Intermediary = router;
        return start;
    }
}
