using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

/// <summary>
/// What the health and safe-zone code needs of the player's shooting component: the flag that blocks firing, the
/// end of a shot in progress and the holster toggle. The shooting component implements it; until it is on the player,
/// <see cref="FiringLock"/> stands in and holds the flag.
/// </summary>
public interface IRagdollShooter
{
    /// <summary>Set while firing is blocked (inside a safe zone, or dead).</summary>
    bool SafeZone { get; set; }

    /// <summary>Ends firing, as releasing the fire button does.</summary>
    void OnPointerUp();

    /// <summary>Draws or holsters the current gun.</summary>
    void Active();
}

/// <summary>
/// What a victim's device can see of a shooter's gun on its copy of the shooter (the drawn gun follows the owner's
/// streamed animator): the shooting component implements it, and the health component bounds hits by it.
/// </summary>
public interface IGunHolder
{
    /// <summary>A gun (not the fists) is drawn now.</summary>
    bool GunDrawn { get; }

    /// <summary>The largest hit the drawn gun makes, the head's extra included.</summary>
    float LargestHit { get; }

    /// <summary>Least seconds between two shots of the drawn gun.</summary>
    float ShotInterval { get; }

    /// <summary>How far the drawn gun's hits count, metres.</summary>
    float Range { get; }

    /// <summary>Where the drawn gun's shots start: its muzzle, else the chest.</summary>
    Vector3 Muzzle { get; }
}

/// <summary>The weapon wheel, as the ragdoll sees it.</summary>
public interface IRagdollWeaponWheel
{
    /// <summary>Returns the wheel to fists when the body falls.</summary>
    void Ragdoll();

    /// <summary>Closes the wheel and the shop behind it when either is open (the clock back to full speed).</summary>
    void CloseWheel();
}

/// <summary>Holds the firing block on a player whose shooting component has not been fitted.</summary>
public sealed class FiringLock : Component, IRagdollShooter
{
    /// <inheritdoc />
    public bool SafeZone { get; set; }

    /// <inheritdoc />
    public void OnPointerUp() { }

    /// <inheritdoc />
    public void Active() { }

    /// <summary>The firing block of a character root: its shooting component when it has one, else this stand-in.</summary>
    public static IRagdollShooter? ShooterOf(SceneObject character)
    {
        IRagdollShooter? standIn = null;
        var components = character.Components; // walked in place: zones ask this at every crossing
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IRagdollShooter s || !components[i].IsAlive) continue;
            if (s is not FiringLock) return s;
            standIn ??= s;
        }
        return standIn;
    }
}
