using Motoca.Game.Controls;
using Motoca.Game.Scenes;

namespace Motoca.Game;

/// <summary>
/// One subsystem's front door. A subsystem is its folder: beside its module lie its key bindings (its part of
/// <see cref="GameBindings"/>), its HUD builder (its part of <see cref="WorldHud"/>), its part of the HUD router
/// (<see cref="Intermediary"/>) and its fittings. <see cref="GameSetup.Modules"/> lists the modules; the game's
/// set-up, the city's build and the wiring at spawn call them.
/// </summary>
public interface IGameModule
{
    /// <summary>Once per engine, at set-up, in the modules' order: the subsystem's templates and services.</summary>
    void Configure(Engine engine) { }

    /// <summary>
    /// In the city's build, once the HUD, the router and the cameras exist, in the modules' order: binds the
    /// subsystem's HUD controls to the router where that must come before every fitting (the hold buttons' handlers
    /// before the camera's relays on the same buttons).
    /// </summary>
    void BindHud(CityFitting city) { }

    /// <summary>
    /// In the city's build, after every module's <see cref="BindHud"/>, in the modules' order: puts the subsystem's
    /// zones and objects in the city and binds the rest of its HUD to them and to the router.
    /// </summary>
    void FitCity(CityFitting city) { }

    /// <summary>The subsystem's steps of the wiring at spawn, each at its place of the fixed order (<see cref="SpawnStage"/>).</summary>
    IEnumerable<SpawnStep> SpawnSteps => [];
}
