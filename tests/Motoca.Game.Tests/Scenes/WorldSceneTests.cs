/*
 * Checks the city's layout against the world built from it. Two tests open the city and cast rays
 * straight down or ahead to compare what physics meets with the layout's own numbers, and the
 * second also looks for solid things where people have to stand. The theory needs no running game:
 * it spoils one piece of the layout file's text at a time and expects loading or building to
 * refuse it. A change to that file can therefore break the tests both by its geometry and by its
 * exact wording.
 */
using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Scenes;

public class WorldSceneTests
{
    [Fact]
    public void The_city_is_solid_where_it_is_drawn()
    {
        using var host = new HeadlessCity(tutorialSeen: false, warmUpFrames: 2).Host;
        var physics = host.Engine.GetOrAddPhysics();
        var layout = WorldScene.Layout;

        // The street is at 0, a sidewalk at kerb height, and a building's roof well above both.
        Assert.True(physics.Raycast(new Vector3(0, 50, -layout.Pitch / 2), -Vector3.UnitY, out var street));
        Assert.Equal(0f, street.Point.Y, 0.02f);
        // The player stands on the spawn point: look past the characters.
        Assert.True(physics.Raycast(layout.Spawn.Point + new Vector3(0, 50, 0), -Vector3.UnitY, out var plaza, 100f, Motoca.Game.PlayerLayers.GroundMask));
        // The spawn has to stand on the sidewalk rather than the street: the ground may lie 2 cm
        // under kerb height or up to 10 cm over it.
        Assert.InRange(plaza.Point.Y, layout.SidewalkHeight - 0.02f, layout.SidewalkHeight + 0.1f);
        var building = WorldScene.Geometry.Solids.First(s => s.Kind == "building");
        // The ray starts 100 above the building's centre, so it begins outside any building less
        // than 200 tall.
        Assert.True(physics.Raycast(building.Centre + new Vector3(0, 100, 0), -Vector3.UnitY, out var roof));
        // A solid is placed by its centre, so its roof is half its height further up: a centre at
        // 10 with a height of 20 gives a roof at 20.
        Assert.Equal(building.Centre.Y + building.Size.Y / 2, roof.Point.Y, 0.05f);

        // A vehicle from the garage faces open ground: riding off, it does not meet a wall.
        foreach (var spot in layout.Garage.Spots)
        {
            // Turning the Z axis by the spot's heading gives the way a vehicle parked there faces.
            var ahead = Vector3.Transform(Vector3.UnitZ, Platform.Mathematics.Rotation.Euler(0, spot.Heading, 0));
            // The ray runs 0.8 above the ground, so it passes over kerbs and meets only what
            // stands higher within 20 m.
            Assert.False(physics.Raycast(spot.Point + new Vector3(0, 0.8f, 0), ahead, out var wall, 20f), $"a wall {wall.Distance:0.0} m ahead of the garage spot {spot.Point}");
        }

        // A ramp rises from its low edge to its high edge.
        var ramp = layout.Ramps[0];
        var q = Platform.Mathematics.Rotation.Euler(0, ramp.Heading, 0);
        // Gives the ground height at a distance along the ramp, measured from its middle. A ray
        // that meets nothing gives -1, which lies under both ranges below and so fails them.
        float Height(float along) => physics.Raycast(ramp.Point + Vector3.Transform(new Vector3(0, 20, along), q), -Vector3.UnitY, out var h) ? h.Point.Y : -1f;
        // Both samples are taken half a metre inside the ends, so the ray does not slip past the
        // edge. For a ramp 2 high, the low end must read 0 to 0.4 and the high end 1.6 to 2, so a
        // ramp turned the wrong way fails.
        Assert.InRange(Height(-ramp.Length / 2 + 0.5f), 0f, ramp.Height * 0.2f);
        Assert.InRange(Height(ramp.Length / 2 - 0.5f), ramp.Height * 0.8f, ramp.Height);
    }

    [Fact]
    public void The_places_jobs_need_are_named_spread_over_the_districts_and_stand_on_walkable_ground()
    {
        using var host = new HeadlessCity(tutorialSeen: false, warmUpFrames: 2).Host;
        var physics = host.Engine.GetOrAddPhysics();
        var layout = WorldScene.Layout;

        Assert.True(layout.DropOffs.Length >= 30, $"{layout.DropOffs.Length} drop-offs");
        Assert.True(layout.FuelStations.Length >= 2);
        Assert.All(layout.FuelStations, s => Assert.NotEmpty(s.Pumps));
        Assert.NotEmpty(layout.Garage.Spots);
        Assert.Equal(layout.SafeZones[0], layout.SafeZone);
        Assert.True(layout.SafeZone.Contains(layout.Respawn.Point));
        Assert.True(layout.SafeZone.Contains(layout.Spawn.Point), "the spawn lies in the spawn plaza's safe zone");
        // Drop-offs reach every district that has streets, and the farthest are far apart.
        var districts = layout.DropOffs.Select(d => layout.DistrictAt(d.Point)?.Kind).Distinct().ToList();
        // Both sides are sorted because the order of the drop-offs does not matter here. A
        // drop-off outside every district adds a null to the list and fails the comparison.
        Assert.Equal(District.Kinds.OrderBy(k => k), districts.OrderBy(k => k));
        Assert.Equal(layout.AllPlaces().Count(), layout.AllPlaces().Select(p => p.Name).Distinct().Count());
        Assert.Same(layout.DropOffs[3], layout.Place(layout.DropOffs[3].Name));

        // Gathers each place where a person or vehicle is put down, with a name for the failure
        // message, so that one loop checks them all alike.
        var standing = layout.DropOffs.Select(d => (d.Name, d.Point))
            .Concat(layout.FuelStations.Select(s => (s.Name, s.Point)))
            .Concat(layout.Garage.Spots.Select((s, i) => ($"garage spot {i}", s.Point)))
            .Append((layout.Garage.Name, layout.Garage.Point)).Append(("respawn", layout.Respawn.Point));
        foreach (var (name, p) in standing)
        {
            // Straight down from above, the first thing met is walkable ground a hand's breadth from the place.
            Assert.True(physics.Raycast(p + new Vector3(0, 80, 0), -Vector3.UnitY, out var hit, 200f, Motoca.Game.PlayerLayers.GroundMask), name);
            Assert.True(MathF.Abs(hit.Point.Y - p.Y) < 0.3f, $"{name} at {p}: ground at {hit.Point.Y:0.00} under {hit.Collider.SceneObject.Name}");
            // And a person standing there overlaps nothing solid.
            var blockers = physics.OverlapSphere(p + new Vector3(0, 1f, 0), 0.4f).Where(c => c.SceneObject.Tag == "Map").Select(c => c.SceneObject.Name).ToList();
            // The sphere reaches from 0.6 to 1.4 above the place, so the ground underfoot does not
            // count as a blocker, while a wall or a building does.
            Assert.True(blockers.Count == 0, $"{name} at {p} stands in {string.Join(", ", blockers)}");
        }
    }

    /// <summary>
    /// Each row holds the fault's name for the failure message, the text to find in the good file
    /// and the text to put in its place. The text to find must match the file to the letter, spaces
    /// and line breaks included.
    /// </summary>
    public static TheoryData<string, string, string> BadLayouts => new()
    {
        { "an unknown block kind", "\"plaza\"", "\"castle\"" },
        { "a drop-off inside a building", "\"position\": [-280.0, 0.15, -250.5]", "\"position\": [-280.0, 0.15, -275]" },
        { "a ramp over a block", "\"position\": [35, 0, -112]", "\"position\": [60, 0, -112]" },
        { "a respawn point outside the plaza", "\"respawn\": {\"position\": [0, 0.2, -18]", "\"respawn\": {\"position\": [0, 0.2, -80]" },
        { "two places with one name", "\"Prefeitura\"", "\"Banco Central\"" },
        { "an unknown district", "\"IIJJJJJJJ\",\n    \"IIJJJJJJJ\"", "\"IIJJJJJJJ\",\n    \"IIJJJXJJJ\"" },
        { "not JSON", "\"columns\": 9,", "\"columns\": 9,,," },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void The_layout_check_refuses_a_bad_file(string fault, string find, string replace)
    {
        string good = Motoca.Game.Content.ContentFiles.ReadText("city.json");
        // The untouched file has to load first; otherwise the refusal below could come from
        // something other than the planted fault.
        Assert.NotNull(Load(good));
        // Replace gives the text back unchanged when it finds nothing, so a reworded layout file
        // is caught here instead of passing for a fault that was accepted.
        Assert.Contains(find, good);
        string bad = good.Replace(find, replace);
        // Record.Exception gives null when nothing is thrown, and the next line reports that as
        // "accepted". An exception of another type fails as well, with its name shown.
        var e = Record.Exception(() => Load(bad));
        Assert.True(e is InvalidDataException, $"{fault}: {e?.GetType().Name ?? "accepted"}");
        Assert.Contains("city layout", e!.Message);
    }

    // A layout is read and checked, then built and checked against what was built.
    private static CityGeometry Load(string json) => CityBuilder.Build(CityLayoutCheck.Load(json));
}
