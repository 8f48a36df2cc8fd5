using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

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
        var plaza = WorldScene.Layout.SafeZone;
        var respawn = engine.CreateObject(RespawnName);
        respawn.Transform.SetPositionAndRotation(plaza.Point, Rotation.Euler(0f, plaza.Heading, 0f));
        router.LocalSafeZone = respawn.Transform;
    }
}
