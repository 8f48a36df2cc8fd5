using Motoca.Game.Health;
using Motoca.Game.Online;
using Motoca.Game.Riding;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>A character a shot hit: its set-up, its network view (online) and its health as this device knows it.</summary>
public readonly record struct ShotVictim(SceneObject SceneObject, NetworkView? View, TevRagdoll? Health);

/// <summary>
/// On a character's hit colliders: the extra damage a hit on this part adds, and the damage of the last hit. The
/// shooter's device finds the victim through the collider's character (the object with <see cref="Play"/>) and sends
/// the damage amount to the victim's owner, who applies and clamps it and publishes the resulting health.
/// </summary>
public sealed class Dano : Component
{
    /// <summary>Largest damage one hit may carry.</summary>
    public const float MaxDamage = 1000f;

    /// <summary>The health of the character this collider belongs to.</summary>
    public TevRagdoll? TevRagdoll;

    /// <summary>Extra damage of a hit on this collider.</summary>
    public int ApliqueDano;

    /// <summary>The damage of the gun that hit last.</summary>
    public int Dan;

    /// <summary>The last total sent.</summary>
    public int Da;

    /// <summary>The character a collider belongs to, or null when it is no player's.</summary>
    public static ShotVictim? VictimOf(Collider collider)
    {
        var play = collider.GetComponentInParent<Play>();
        if (play is null || !play.IsAlive) return null;
        var health = collider.GetComponent<Dano>()?.TevRagdoll ?? play.SceneObject.GetComponent<TevRagdoll>();
        return new ShotVictim(play.SceneObject, Alive.Or(play.NetView), health);
    }

    /// <summary>
    /// Sends a hit of <paramref name="amount"/> to the victim's owner ("RemoverVida" to the others, not buffered).
    /// Nothing is sent for a victim this device owns, one known to be down, or an amount out of range.
    /// </summary>
    public static bool Send(ShotVictim victim, float amount, Log log)
    {
        if (!float.IsFinite(amount) || amount <= 0f || amount > MaxDamage)
        {
            log.Warning($"A hit of {amount} on {victim.SceneObject.Name} is out of range; not sent.");
            return false;
        }
        if (victim.Health is { Vida: <= 0f }) return false;
        if (victim.View is not { } view || view.IsMine) return false;
        return RemoteCallCatalogue.Send(view, RemoteCallCatalogue.RemoverVida, amount);
    }

    /// <summary>Without a room, a hit goes straight to the character's health (never the shooter's own).</summary>
    public void ApplyOffline(int gunDamage, ThirdPersonShooterController shooter)
    {
        var health = TevRagdoll ?? GetComponentInParent<Play>()?.SceneObject.GetComponent<TevRagdoll>();
        if (health is null || health.SceneObject == shooter.SceneObject || health.Vida <= 0f) return;
        Dan = gunDamage;
        Da = ApliqueDano + gunDamage;
        health.RemoverVida(Da);
    }
}
