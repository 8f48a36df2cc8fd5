using Motoca.Game.Riding;
using Motoca.Platform.Navigation;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Maps;

/// <summary>
/// The GPS route: while <see cref="OnGPS"/> is on, the way from the player's map arrow to the destination is computed
/// again after every frame and drawn on <see cref="Line"/>; coming within <see cref="distanciaLimite"/> of the
/// destination switches it off and empties the line. The minimap switches it on (<c>SetGPS</c>, <c>SetGPSIfoo</c>) and
/// off (<c>OnGPS</c>).
/// </summary>
public sealed class Ss : Component
{
    /// <summary>The route planner, made with the component.</summary>
    public Gps GP = new();

    /// <summary>The destination icon on the map; the minimap hides it when the route is cancelled.</summary>
    public SceneObject? Icon;

    /// <summary>The delivery destination's map icon (the delivery job places and shows it).</summary>
    public Icons? Ifooo;

    /// <summary>The line that shows the route.</summary>
    public LineRenderer? Line;

    /// <summary>The player's arrow on the map: the route starts there and arrival is measured from it.</summary>
    public Transform? Player;

    /// <summary>The destination; each computation moves it onto the walkable mesh, 3 m above it.</summary>
    public Transform? D;

    /// <summary>The route is on.</summary>
    public bool OnGPS;

    /// <summary>Arrival distance in metres (in three dimensions, from the arrow to the destination).</summary>
    public float distanciaLimite = 1f;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        GP.Log = Log;
        GP.Mesh ??= Engine.GetService<NavMesh>();
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        var player = Live(Player);
        var target = Live(D);
        var line = Alive.Or(Line);
        if (player is null || target is null || line is null) return;
        GP.Mesh ??= Engine.GetService<NavMesh>();
        float distance = System.Numerics.Vector3.Distance(player.Position, target.Position);
        if (distance < distanciaLimite && OnGPS)
        {
            OnGPS = false;
            line.PositionCount = 0;
        }
        if (OnGPS) GP.StartGps(player, target, line);
    }

    internal static Transform? Live(Transform? t) => t is { SceneObject.IsAlive: true } ? t : null;
}
