using Motoca.Game.Combat;
using Motoca.Game.Riding;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

// The router's combat side: the shooting component and the weapon wheel, the HUD widgets handed to them, and the
// aim and reload buttons.
public sealed partial class Intermediary
{
    /// <summary>The player's shooting component (wiring).</summary>
    public ThirdPersonShooterController? ThirdPersonShooterController;

    /// <summary>The weapon wheel.</summary>
    public RoletaArmas? RoletaArmas;

    /// <summary>The group of on-foot weapon buttons.</summary>
    public SceneObject? Botões;

    /// <summary>The group of reaction-pose buttons.</summary>
    public SceneObject? BotõesReações;

    /// <summary>The ammunition readout.</summary>
    public Label? TextBalas;

    /// <summary>Shows the crosshair while the player aims.</summary>
    public CrosshairShow? CrosshairShow;

    /// <summary>The aim button: toggles aiming.</summary>
    public void InteractionMira() => Alive.Or(ThirdPersonShooterController)?.InteractionMira();

    /// <summary>The reload button.</summary>
    public void RecarArm() => Alive.Or(ThirdPersonShooterController)?.RecarArm();

    // The shooting component, the HUD widgets it drives, and the fire button and wheel that drive it.
    internal void WireCombat(SceneObject character)
    {
        ThirdPersonShooterController = character.GetComponent<ThirdPersonShooterController>();
        if (ThirdPersonShooterController is not { } shooter) return;
        shooter.Botoes = Alive.Or(Botões);
        shooter.ButtonMira = Alive.Or(ButtonMira);
        shooter.BotoesReações = Alive.Or(BotõesReações);
        shooter.TextBalas = Alive.Or(TextBalas);
        if (Alive.Or(AtirarMobile) is { } fire) fire.ArmaPerson = shooter;
        if (Alive.Or(RoletaArmas) is { } wheel) wheel.ThirdPersonShooterController = shooter;
        if (Alive.Or(CrosshairShow) is { } crosshair) crosshair.Shooter = shooter;
    }

    internal void WireWeaponWheel(SceneObject character)
    {
        if (Alive.Or(RoletaArmas) is not { } wheel) return;
        wheel.Box = Alive.Or(ThirdPersonShooterController)?.Box;
        // The ragdoll returns the wheel to fists when the body falls with a gun drawn.
        if (character.GetComponent<Health.TevRagdoll>() is { } health) health.RoletaArmas = wheel;
    }
}
