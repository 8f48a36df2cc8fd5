using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Platform.Scene;

namespace Motoca.Game.Maps;

/// <summary>
/// Development aid: its key carries the player, or the bike the player rides (rider and all), to the next of the
/// map's destinations in turn, stopped there, so the places (a fuel station's pump) can be tried without the ride.
/// </summary>
public sealed class DevTeleport : Component
{
    private int _next;

    /// <summary>The map, for its destinations and the player.</summary>
    public MiniMap? Map;

    /// <summary>The router, for the bike ridden.</summary>
    public Intermediary? Router;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!GameBindings.IrDestino.Pressed(Engine) || Alive.Or(Map) is not { } map || map.SetGPSUIPosition.Length == 0) return;
        var place = Ss.Live(map.SetGPSUIPosition[_next % map.SetGPSUIPosition.Length]);
        _next++;
        if (place is null) return;
        var to = new Vector3(place.Position.X, 0.3f, place.Position.Z);
        var bike = Alive.Or(Router)?.Riding?.RiddenBike?.MotoController;
        if (bike is not null)
        {
            // The bike's front wheel lands on the place, the bike keeps its heading.
            var forward = Vector3.Transform(Vector3.UnitZ, Platform.Mathematics.Rotation.Euler(0, bike.Transform.EulerAngles.Y, 0));
            bike.Transform.Position = to - forward * 0.7f + new Vector3(0, 0.4f, 0);
            bike.StopMoving();
            Log.Info($"{this}: the bike is carried to {place.SceneObject.Name}.");
        }
        else if (Alive.Or(map.Person) is { } person)
        {
            person.Transform.Position = to;
            Log.Info($"{this}: the player is carried to {place.SceneObject.Name}.");
        }
    }
}
