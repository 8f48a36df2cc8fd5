using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

/// <summary>The city's safe zones as trigger volumes, and the respawn point inside the first (the spawn plaza).</summary>
public static class SafeZones
{
    /// <summary>The respawn point's object name.</summary>
    public const string RespawnName = "LocalSafeZone";

    /// <summary>Adds a volume per safe zone of the layout and gives the router the respawn point.</summary>
    public static void Add(Engine engine, Intermediary router)
    {
        var parent = engine.CreateObject("SafeZones");
        foreach (var zone in WorldScene.Layout.SafeZones)
        {
            var o = engine.CreateObject(zone.Name, zone.Point, parent.Transform);
            var volume = o.AddComponent<CylinderCollider>();
            volume.Radius = zone.Radius;
            volume.Height = zone.Height;
            volume.Center = new Vector3(0f, zone.Height / 2f, 0f);
            volume.IsTrigger = true;
            o.AddComponent<SafeZone>();
        }
        var respawn = engine.CreateObject(RespawnName);
        var (point, heading) = RespawnPoint(WorldScene.Layout);
        respawn.Transform.SetPositionAndRotation(point, Rotation.Euler(0f, heading, 0f));
        router.LocalSafeZone = respawn.Transform;
    }

    /// <summary>Where the dead respawn: the players' spawn point when it lies in the plaza's zone (open paving), else the zone's own point.</summary>
    public static (Vector3 point, float heading) RespawnPoint(Content.CityLayout layout)
    {
        var plaza = layout.SafeZone;
        return plaza.Contains(layout.Spawn.Point) ? (layout.Spawn.Point, layout.Spawn.Heading) : (plaza.Point, plaza.Heading);
    }
}
