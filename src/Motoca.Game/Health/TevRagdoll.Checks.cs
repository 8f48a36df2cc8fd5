using System.Globalization;
using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

// What the owner's device takes from other players: a hit only as a living, armed shooter outside the safe zones
// could have made it, a revive only from a living player at the body. Each test reads the sender's copy on this
// device, which follows that player's own streams; the margins allow for the time those take to arrive.
public sealed partial class TevRagdoll
{
    /// <summary>Metres beyond a gun's range a hit still counts: the shooter and the victim move while their streams travel (a bike at 100 km/h covers 14 m in half a second).</summary>
    public const float HitRangeMargin = 20f;

    /// <summary>Hits one shooter may land at once beyond the gun's rate: calls that travelled together arrive together.</summary>
    public const int HitBurst = 3;

    /// <summary>Metres beyond the revive zone's reach (its corner) a revive still counts.</summary>
    public const float ReviveMargin = 3f;

    private readonly Dictionary<int, (double Tokens, double At)> _shotBudget = new();

    // Why a hit of that size from that actor cannot be real, as this device sees the shooter; null when it can be.
    private string? HitRefused(float dano, int actor)
    {
        if (CharacterOf(actor) is not { } shooter) return "who has no character here";
        if (shooter.IsDead) return "who is down";
        var at = shooter.Transform.Position;
        if (SafeZone.Covers(Engine, at)) return "who stands in a safe zone";
        if (shooter.SceneObject.GetComponent<IGunHolder>() is not { GunDrawn: true } gun) return "who has no gun drawn";
        if (dano > gun.LargestHit + 0.001f) return $"larger than that gun's largest hit of {gun.LargestHit.ToString(CultureInfo.InvariantCulture)}";
        float distance = Vector3.Distance(at, Transform.Position);
        if (distance > gun.Range + HitRangeMargin) return $"from {distance:0} m, beyond that gun's {gun.Range.ToString(CultureInfo.InvariantCulture)} m";
        if (!TakeShot(actor, gun.ShotInterval)) return "faster than that gun fires";
        return null;
    }

    // One hit from that shooter's budget: HitBurst at most, refilled at one per fire interval.
    private bool TakeShot(int actor, float interval)
    {
        double now = Time.UnscaledTimeSinceStart;
        var (tokens, at) = _shotBudget.TryGetValue(actor, out var b) ? b : (HitBurst, now);
        tokens = Math.Min(HitBurst, tokens + (now - at) / Math.Max(interval, 0.01f));
        bool ok = tokens >= 1.0;
        _shotBudget[actor] = (ok ? tokens - 1.0 : tokens, now);
        return ok;
    }

    // Why a revive from that actor cannot be real: the rescuer must be alive and within the revive zone's reach of the body.
    private string? ReviveRefused(int actor)
    {
        if (CharacterOf(actor) is not { } rescuer) return "who has no character here";
        if (rescuer.IsDead) return "who is down";
        var body = Hips is { SceneObject.IsAlive: true } hips ? hips.Position : Transform.Position;
        var d = rescuer.Transform.Position - body;
        float distance = new Vector2(d.X, d.Z).Length();
        float reach = ReviveReach;
        if (distance > reach) return $"from {distance:0.0} m, beyond the revive zone's reach of {reach.ToString("0.0", CultureInfo.InvariantCulture)} m";
        return null;
    }

    /// <summary>How far from the body a revive counts, metres: the revive zone's corner plus <see cref="ReviveMargin"/>.</summary>
    public float ReviveReach
    {
        get
        {
            var size = Levanta?.BoxLevantar is { IsAlive: true } box ? box.Size : new Vector3(3f, 2f, 3f);
            return new Vector2(size.X, size.Z).Length() / 2f + ReviveMargin;
        }
    }

    // The character of the player with that actor number here: the copy whose view that player owns.
    private TevRagdoll? CharacterOf(int actor)
    {
        foreach (var c in Engine.FindObjectsOfType<TevRagdoll>())
            if (c.NetView is { IsAlive: true } view && view.OwnerActorNumber == actor) return c;
        return null;
    }
}
