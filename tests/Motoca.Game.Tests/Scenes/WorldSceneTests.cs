using System.Numerics;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Scenes;

public class WorldSceneTests
{
    [Fact]
    public void The_city_is_solid_where_it_is_drawn()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(WorldScene.Name);
        host.RunFrames(2);
        var physics = host.Engine.GetOrAddPhysics();
        var layout = WorldScene.Layout;

        // The street is at 0, a sidewalk at kerb height, and a building's roof well above both.
        Assert.True(physics.Raycast(new Vector3(0, 50, -layout.Pitch / 2), -Vector3.UnitY, out var street));
        Assert.Equal(0f, street.Point.Y, 0.02f);
        // The player stands on the spawn point: look past the characters.
        Assert.True(physics.Raycast(layout.Spawn.Point + new Vector3(0, 50, 0), -Vector3.UnitY, out var plaza, 100f, Motoca.Game.Player.PlayerLayers.GroundMask));
        Assert.InRange(plaza.Point.Y, layout.SidewalkHeight - 0.02f, layout.SidewalkHeight + 0.1f);
        var building = WorldScene.Geometry.Solids.First(s => s.Kind == "building");
        Assert.True(physics.Raycast(building.Centre + new Vector3(0, 100, 0), -Vector3.UnitY, out var roof));
        Assert.Equal(building.Centre.Y + building.Size.Y / 2, roof.Point.Y, 0.05f);

        // A vehicle from the garage faces open ground: riding off, it does not meet a wall.
        var garage = layout.Garage;
        var ahead = Vector3.Transform(Vector3.UnitZ, Platform.Mathematics.Rotation.Euler(0, garage.Heading, 0));
        Assert.False(physics.Raycast(garage.Point + new Vector3(0, 0.8f, 0), ahead, out var wall, 20f), $"a wall {wall.Distance:0.0} m ahead of the garage spot");

        // A ramp rises from its low edge to its high edge.
        var ramp = layout.Ramps[0];
        var q = Platform.Mathematics.Rotation.Euler(0, ramp.Heading, 0);
        float Height(float along) => physics.Raycast(ramp.Point + Vector3.Transform(new Vector3(0, 20, along), q), -Vector3.UnitY, out var h) ? h.Point.Y : -1f;
        Assert.InRange(Height(-ramp.Length / 2 + 0.5f), 0f, ramp.Height * 0.2f);
        Assert.InRange(Height(ramp.Length / 2 - 0.5f), ramp.Height * 0.8f, ramp.Height);
    }

    [Fact]
    public void Every_drop_off_and_the_spawn_lie_inside_the_city_on_open_ground()
    {
        var layout = WorldScene.Layout;
        var half = layout.HalfExtent;
        var points = layout.DropOffs.Select(p => new Vector3(p[0], p[1], p[2])).Append(layout.Spawn.Point).Append(layout.Garage.Point);
        foreach (var p in points)
        {
            Assert.InRange(p.X, -half.X, half.X);
            Assert.InRange(p.Z, -half.Y, half.Y);
            foreach (var s in WorldScene.Geometry.Solids.Where(s => s.Kind == "building"))
            {
                var d = Vector3.Abs(p - s.Centre);
                Assert.False(d.X < s.Size.X / 2 && d.Z < s.Size.Z / 2, $"{p} lies inside a building at {s.Centre}");
            }
        }
    }
}
