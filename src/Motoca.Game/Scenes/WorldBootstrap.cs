using Motoca.Game.Online;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>Puts the game-world bootstrap into the world scene, wired to the scene's spawn point, camera and HUD.</summary>
public static class WorldBootstrap
{
    /// <summary>The bootstrap object's name.</summary>
    public const string ObjectName = "StartGameNewScene";

    /// <summary>
    /// Adds the bootstrap. The camera and the HUD stay off until the local player exists; the vehicle templates are
    /// the garage's, in its order.
    /// </summary>
    public static StartGameNewScene Add(Engine engine, Transform spawn, Camera camera, FollowCamera follow, WorldHudRefs hud, IPlayerSpawnListener router, IReadOnlyList<string> vehicles)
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
        var rig = follow.SceneObject.AddComponent<FollowCameraRig>();
        rig.Follow = follow;
        follow.Enabled = false;
        rig.Enabled = false;
        start.CameraController = rig;
        start.Intermediary = router;
        return start;
    }
}

/// <summary>The follow camera seen as the gameplay camera rig: it follows the local player's follow point.</summary>
public sealed class FollowCameraRig : Component, IPlayerCameraRig
{
    private Transform? _target;

    /// <summary>The follow camera driven.</summary>
    public FollowCamera? Follow;

    /// <inheritdoc />
    public Transform? ParentCamera { get; set; }

    /// <inheritdoc />
    public Transform? FollowTarget
    {
        get => _target;
        set
        {
            _target = value;
            if (value is not null) Follow?.SnapBehind(value);
        }
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (Follow is not null) Follow.Enabled = true;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Follow is { IsAlive: true }) Follow.Enabled = false;
    }
}
