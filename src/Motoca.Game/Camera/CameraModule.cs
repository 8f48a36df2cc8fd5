using Motoca.Game.Scenes;

namespace Motoca.Game.Controls;

/// <summary>
/// The gameplay camera's front door. Beside it: the rig (<c>CameraController</c>), the look area and look keys, its
/// keys (<c>GameBindings.Camera.cs</c>), its HUD (<c>WorldHud.Camera.cs</c>: the look area, the camera and shoulder
/// buttons, the rev limiter) and its part of the router (<c>Intermediary.Camera.cs</c>). It gives the router the rig,
/// binds the look area and buttons to the cameras, and points the rig at the player at spawn.
/// </summary>
public sealed class CameraModule : IGameModule
{
    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        city.Router.CameraController = city.Rig;
        CameraHud.Bind(city.Engine, city.Rig, city.CameraSwitch, city.Router, city.Hud);
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps => [new(SpawnStage.Camera, (router, _, play) => router.WireCamera(play))];
}
