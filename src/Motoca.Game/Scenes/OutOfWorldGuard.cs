using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Riding;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>
/// The last line behind the city's walls: a player on foot, or a bike this device simulates, found below the
/// ground or past the boundary is put back at the spawn, at rest, with a log line. Only what runs here is moved:
/// another player's copy follows its owner.
/// </summary>
public sealed class OutOfWorldGuard : Component
{
    /// <summary>How far below the street counts as fallen out.</summary>
    public const float FloorDepth = 25f;

    /// <summary>How far past the foot of the boundary wall counts as out.</summary>
    public const float Margin = 20f;

    /// <summary>The layout whose spawn and bounds are used.</summary>
    public CityLayout? Layout;

    /// <inheritdoc />
    protected override void OnStep()
    {
        var layout = Layout;
        if (layout is null) return;
        // Players and bikes come and go (spawn, garage, online): the engine keeps their lists.
        var bikes = Engine.ComponentsOf<MotoController>();
        var walkers = Engine.ComponentsOf<CharacterController>();
        var spawn = layout.Spawn;
        for (int i = 0; i < bikes.Count; i++)
        {
            var bike = bikes[i];
            if (!bike.IsAlive || !bike.SceneObject.ActiveInHierarchy || bike.rb is not { IsKinematic: false } body || !Out(layout, body.Position)) continue;
            Engine.Log.Warning($"{bike.SceneObject.Name} left the world at {Format(body.Position)}; it is put back at the spawn.");
            // Beside the spawn, in the street, so it does not land on the player.
            var at = spawn.Point + Vector3.Transform(new Vector3(3f, 0.3f, 0f), Rotation.Euler(0, spawn.Heading, 0));
            bike.Transform.SetPositionAndRotation(at, Rotation.Euler(0, spawn.Heading, 0));
            foreach (var rb in bike.SceneObject.GetComponentsInChildren<Rigidbody>())
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
        for (int i = 0; i < walkers.Count; i++)
        {
            var walker = walkers[i];
            // A rider's character sits on its bike (handled above); only a walking character is checked.
            if (!walker.IsAlive || !walker.IsActiveAndEnabled || walker.Transform.Parent is not null) continue;
            var p = walker.Transform.Position;
            if (!Out(layout, p)) continue;
            Engine.Log.Warning($"{walker.SceneObject.Name} fell out of the world at {Format(p)}; it is put back at the spawn.");
            walker.Transform.SetPositionAndRotation(spawn.Point, Rotation.Euler(0, spawn.Heading, 0));
        }
    }

    /// <summary>Whether a point lies below the city or past its boundary.</summary>
    public static bool Out(CityLayout layout, Vector3 p)
    {
        if (!MathX.IsFinite(p)) return true;
        var half = layout.PlayableHalfExtent + new Vector2(Margin, Margin);
        return p.Y < -FloorDepth || MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Y;
    }

    private static string Format(Vector3 v) => FormattableString.Invariant($"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");
}
