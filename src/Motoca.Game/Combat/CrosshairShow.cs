using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>Shows the HUD crosshair while the wired shooter aims with a gun or fists.</summary>
public sealed class CrosshairShow : Component
{
    /// <summary>The local player's shooting component (wiring).</summary>
    public ThirdPersonShooterController? Shooter;

    /// <summary>The crosshair's object.</summary>
    public SceneObject? Crosshair;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        bool aiming = Shooter is { IsAlive: true, Box: { IsAlive: true } box } && box.GetBool(Player.AnimationParameters.OnMira);
        if (Crosshair is { IsAlive: true } c && c.ActiveSelf != aiming) c.SetActive(aiming);
    }
}
