using System.Globalization;
using System.Numerics;
using Motoca.Platform.Physics;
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
        if (Hidden(gun.Muzzle, shooter)) return "who cannot see this player past the city's walls";
        return null;
    }

    /// <summary>Seconds of this player's own positions a hit's line of sight is tried against: the shooter aimed at an older copy.</summary>
    public const float SightHistorySeconds = 0.8f;

    /// <summary>Metres to either side of the shooter's eyes a line of sight is also tried from (a shot from round a corner).</summary>
    public const float SightSideReach = 0.8f;

    /// <summary>
    /// Seconds ahead of the shooter's copy, along its way, a line of sight is also tried from: the copy here plays
    /// the shooter's streams back a little late, while the hit came straight.
    /// </summary>
    public const float SightLeadSeconds = 0.3f;

    /// <summary>Metres to either side of the body's middle a line of sight may reach (an arm or a shoulder past a corner).</summary>
    public const float SightBodyHalfWidth = 0.3f;

    private const int SightSamples = 16;
    // Heights above the hips a line of sight may reach: knees, hips, chest, head.
    private static readonly float[] SightHeights = [-0.45f, 0f, 0.35f, 0.7f];
    private readonly Vector3[] _recentHips = new Vector3[SightSamples];
    private readonly RaycastHit[] _sightHits = new RaycastHit[16];
    private int _recentCount, _recentNext;
    private double _recentAt = double.NegativeInfinity;

    private Vector3 HipsAt => Hips is { SceneObject.IsAlive: true } hips ? hips.Position : Transform.Position + Vector3.UnitY * 0.9f;

    // Each copy keeps where its body was over the last moments, for the line-of-sight test.
    private void RecordPosition()
    {
        double now = Time.UnscaledTimeSinceStart;
        if (now - _recentAt < SightHistorySeconds / SightSamples) return;
        _recentAt = now;
        _recentHips[_recentNext] = HipsAt;
        _recentNext = (_recentNext + 1) % SightSamples;
        _recentCount = Math.Min(_recentCount + 1, SightSamples);
    }

    // Metres a second this copy went over its last few recorded positions (zero until it has two).
    private Vector3 RecentVelocity()
    {
        const int back = 4;
        if (_recentCount < 2) return Vector3.Zero;
        int span = Math.Min(back, _recentCount - 1);
        var newest = _recentHips[(_recentNext - 1 + SightSamples) % SightSamples];
        var older = _recentHips[(_recentNext - 1 - span + 2 * SightSamples) % SightSamples];
        return (newest - older) / (span * (SightHistorySeconds / SightSamples));
    }

    // True when the city's fixed geometry stands between every place the shot could have started (the muzzle, the
    // eyes, a step to either side of them, where the shooter's copy is heading) and every part of this body (knees to
    // head, a shoulder's width to either side), where it is and where it was lately.
    private bool Hidden(Vector3 muzzle, TevRagdoll shooter)
    {
        var physics = Engine.GetOrAddPhysics();
        var eyes = shooter.Transform.Position + Vector3.UnitY * 1.6f;
        var here = HipsAt;
        var across = Vector3.Cross(Vector3.UnitY, here - eyes);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.Zero;
        var lead = shooter.RecentVelocity() * SightLeadSeconds;
        var side = across * SightSideReach;
        Span<Vector3> from = [muzzle, eyes, eyes + side, eyes - side, eyes + lead * 0.5f, eyes + lead, eyes + lead + side, eyes + lead - side];
        int origins = lead.LengthSquared() > 0.01f ? from.Length : 4;
        for (int i = -1; i < _recentCount; i++)
        {
            var hips = i < 0 ? here : _recentHips[i];
            foreach (float up in SightHeights)
                for (int o = 0; o < origins; o++)
                    if (!WallBetween(physics, from[o], hips + Vector3.UnitY * up)) return false;
        }
        // A shoulder or an arm past a corner, where the body is now.
        for (int o = 0; o < origins; o++)
            if (!WallBetween(physics, from[o], here + Vector3.UnitY * 0.35f + across * SightBodyHalfWidth)
                || !WallBetween(physics, from[o], here + Vector3.UnitY * 0.35f - across * SightBodyHalfWidth))
                return false;
        return true;
    }

    // Only what never moves hides a player: bodies, characters and triggers are seen through.
    private bool WallBetween(PhysicsSystem physics, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (!(length > 0.01f) || !float.IsFinite(length)) return false;
        int n = physics.RaycastNonAlloc(from, d / length, _sightHits, length, PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
            if (_sightHits[i].Collider is { IsAlive: true, IsTrigger: false, AttachedRigidbody: null } c && c is not CharacterController) return true;
        return false;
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
