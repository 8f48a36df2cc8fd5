using Motoca.Game.Controls;
using Motoca.Game.Scenes;

namespace Motoca.Game.Health;

/// <summary>
/// Health's front door. Beside it: the ragdoll and health component, its keys (<c>GameBindings.Health.cs</c>), its HUD
/// (<c>WorldHud.Health.cs</c>: the bars, the death countdown, revive, sprint, crouch and the ragdoll buttons), its part
/// of the router (<c>Intermediary.Health.cs</c>), the character's ragdoll parts (<c>HealthFittings.cs</c>) and the
/// city's safe zones. It binds the health controls to the router, places the safe zones and the respawn point, and
/// wires the player's health, stamina, sprint and crouch at spawn.
/// </summary>
public sealed class HealthModule : IGameModule
{
    /// <inheritdoc />
    public void FitCity(CityFitting city)
    {
        HealthHud.Bind(city.Router, city.Hud.Health);
        SafeZones.Add(city.Engine, city.Router);
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps => [new(SpawnStage.Health, (router, character, play) => router.WireHealth(character, play))];
}
