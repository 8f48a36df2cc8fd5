using System.Numerics;
using Motoca.Platform.Physics;

namespace Motoca.Game.Player;

/// <summary>
/// Whether a character's upright capsule fits at a spot, and the nearest spot where it does: the get-up from the
/// ground and the stand from a crouch ask it, so that nobody stands up into a shelf or a low ceiling.
/// </summary>
public static class StandingRoom
{
    /// <summary>How far from where the body lies the get-up looks for room, metres.</summary>
    public const float SearchRadius = 2.5f;

    /// <summary>The rings of the search: this many spots on each, every 0.3 m out to <see cref="SearchRadius"/>.</summary>
    public const int SpotsPerRing = 12;

    private const float RingStep = 0.3f;

    // Kerb-high bumps under the feet are the controller's to climb, and touching a wall is not being inside it.
    private const float FootClearance = 0.15f;
    private const float Skin = 0.03f;

    // The body lies a hand above the floor; its floor is looked for from a little higher, so a kerb beside it counts.
    private const float FloorLookUp = 0.3f;

    // A wall this close beyond a spot also keeps the spot out (the capsule would stand against its far side).
    private const float WallMargin = 0.3f;

    [ThreadStatic] private static Collider[]? _hits;
    [ThreadStatic] private static RaycastHit[]? _rays;

    /// <summary>
    /// True when a vertical capsule of the controller's radius, of <paramref name="height"/> with its centre
    /// <paramref name="centreHeight"/> above <paramref name="feet"/>, meets nothing solid but <paramref name="self"/>'s own colliders.
    /// </summary>
    public static bool Fits(PhysicsSystem physics, Vector3 feet, float radius, float centreHeight, float height, Transform self)
    {
        float r = MathF.Max(0.05f, radius - Skin);
        float bottom = feet.Y + centreHeight - height * 0.5f + FootClearance + r;
        float top = feet.Y + centreHeight + height * 0.5f - r;
        if (top < bottom) top = bottom;
        _hits ??= new Collider[32];
        // Spheres half a radius apart along the axis cover the capsule closely enough for a ceiling or a shelf.
        for (float y = bottom; ; y = MathF.Min(top, y + r * 0.5f))
        {
            int n = physics.OverlapSphereNonAlloc(new Vector3(feet.X, y, feet.Z), r, _hits, PlayerLayers.GroundMask);
            for (int i = 0; i < n; i++)
                if (_hits[i] is { IsAlive: true } c && !c.Transform.IsChildOf(self)) return false;
            if (y >= top) return true;
        }
    }

    /// <summary>
    /// The nearest spot to <paramref name="from"/> (a point of the lying body) where the upright capsule fits on a
    /// floor no higher than that point, reached without passing through a wall; false when there is none within
    /// <see cref="SearchRadius"/>. <paramref name="feet"/> is the spot at floor height.
    /// </summary>
    public static bool Find(PhysicsSystem physics, Vector3 from, float radius, float centreHeight, float height, Transform self, out Vector3 feet)
    {
        if (Floor(physics, from, self, out feet) && Fits(physics, feet, radius, centreHeight, height, self)) return true;
        for (float ring = RingStep; ring <= SearchRadius + 1e-3f; ring += RingStep)
        {
            for (int k = 0; k < SpotsPerRing; k++)
            {
                float a = MathF.Tau * k / SpotsPerRing;
                var offset = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring;
                if (Blocked(physics, from, offset, self)) continue;
                if (Floor(physics, from + offset, self, out feet) && Fits(physics, feet, radius, centreHeight, height, self)) return true;
            }
        }
        feet = default;
        return false;
    }

    // The highest floor under a point, not above it (a ray down from the point).
    private static bool Floor(PhysicsSystem physics, Vector3 point, Transform self, out Vector3 feet)
    {
        feet = point;
        var hits = _rays ??= new RaycastHit[32];
        int n = physics.RaycastNonAlloc(point + Vector3.UnitY * FloorLookUp, -Vector3.UnitY, hits, 50f, PlayerLayers.GroundMask);
        float best = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
            if (hits[i].Collider is { IsAlive: true } c && !c.Transform.IsChildOf(self)) best = MathF.Max(best, hits[i].Point.Y);
        if (float.IsNegativeInfinity(best)) return false;
        feet = point with { Y = best };
        return true;
    }

    // A wall between the body and the spot (the character is not to stand up on the far side of it).
    private static bool Blocked(PhysicsSystem physics, Vector3 from, Vector3 offset, Transform self)
    {
        float distance = offset.Length();
        var hits = _rays ??= new RaycastHit[32];
        int n = physics.RaycastNonAlloc(from, offset / distance, hits, distance + WallMargin, PlayerLayers.GroundMask);
        for (int i = 0; i < n; i++)
            if (hits[i].Collider is { IsAlive: true } c && !c.Transform.IsChildOf(self)) return true;
        return false;
    }
}
