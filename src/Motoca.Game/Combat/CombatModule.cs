using Motoca.Game.Controls;
using Motoca.Game.Scenes;

namespace Motoca.Game.Combat;

/// <summary>
/// Combat's front door. Beside it: its keys (<c>GameBindings.Combat.cs</c>), its HUD (<c>WorldHud.Combat.cs</c>: the
/// crosshair, ammunition, reload, poses, the weapon wheel and the shop), its part of the router
/// (<c>Intermediary.Combat.cs</c>) and the fire button. It registers the shots' and effects' templates, binds the
/// aim and reload buttons and the wheel to the router, and wires the shooter and the wheel at spawn.
/// </summary>
public sealed class CombatModule : IGameModule
{
    /// <inheritdoc />
    public void Configure(Engine engine) => CombatTemplates.Register(engine);

    /// <inheritdoc />
    public void BindHud(CityFitting city)
    {
        var (router, hud) = (city.Router, city.Hud);
        var combat = hud.Combat;
        router.RoletaArmas = combat.RoletaArmas;
        router.Botões = combat.Botoes;
        router.BotõesReações = combat.BotoesReacoes;
        router.TextBalas = combat.TextBalas;
        router.CrosshairShow = combat.CrosshairShow;
        hud.Mira.OnClick.AddListener(router.InteractionMira);
        combat.Recarregar.OnClick.AddListener(router.RecarArm);
    }

    /// <inheritdoc />
    public IEnumerable<SpawnStep> SpawnSteps =>
    [
        new(SpawnStage.Shooter, (router, character, _) => router.WireCombat(character)),
        new(SpawnStage.WeaponWheel, (router, character, _) => router.WireWeaponWheel(character)),
    ];
}
