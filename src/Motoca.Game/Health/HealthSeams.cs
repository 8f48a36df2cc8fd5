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
        foreach (var s in character.GetComponents<IRagdollShooter>())
        {
            if (s is not FiringLock) return s;
            standIn ??= s;
        }
        return standIn;
    }
}
