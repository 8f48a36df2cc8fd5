using Motoca.Game.Controls;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Scenes;

/// <summary>
/// What the city's build hands each module's fitting (<see cref="IGameModule.FitCity"/>): the engine, what the HUD
/// build made, the router and the cameras. The bootstrap exists once the online module's fitting has run.
/// </summary>
public sealed class CityFitting(Engine engine, WorldBuild world, Intermediary router, Camera camera, CameraController rig, BikeCameraSwitch cameraSwitch, Transform spawn)
{
    /// <summary>The engine building the city.</summary>
    public Engine Engine { get; } = engine;

    /// <summary>What the world scene's HUD build made.</summary>
    public WorldBuild World { get; } = world;

    /// <summary>The HUD's widgets.</summary>
    public WorldHudRefs Hud => World.Hud;

    /// <summary>The HUD router.</summary>
    public Intermediary Router { get; } = router;

    /// <summary>The world's camera (tagged "MainCamera").</summary>
    public Camera Camera { get; } = camera;

    /// <summary>The gameplay camera rig on it.</summary>
    public CameraController Rig { get; } = rig;

    /// <summary>The switch between the rig and the bike camera.</summary>
    public BikeCameraSwitch CameraSwitch { get; } = cameraSwitch;

    /// <summary>The spawn point.</summary>
    public Transform Spawn { get; } = spawn;

    /// <summary>The world's bootstrap (which spawns the player); set by the online module's fitting.</summary>
    public StartGameNewScene? Bootstrap { get; set; }
}
