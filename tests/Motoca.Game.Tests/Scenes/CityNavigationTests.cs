/*
 * Checks the city's navigation mesh against the solids the city is built from. Routes between
 * distant points must keep out of solids taller than a step and stay close to the straight
 * distance; a building's centre must be off the mesh yet still have a nearest point on it. Both
 * tests judge positions with InsideBuilding, which reads the solids and not the mesh, so the mesh
 * is never its own witness.
 */
using System.Numerics;
using Motoca.Game.Scenes;
using Motoca.Platform.Navigation;

namespace Motoca.Game.Tests.Scenes;

public class CityNavigationTests
{
    private static bool InsideBuilding(Vector3 p)
    {
        foreach (var s in WorldScene.Geometry.Solids)
        {
            // Solids no higher than a step, and the ground, may be walked over, so lying on them
            // doesn't count.
            if (s.Kind is "ground" || s.Size.Y <= CityNavigation.StepHeight) continue;
            // Undoing the rotation puts the point in the box's own axes, where half sizes apply to
            // turned solids too. Local height isn't compared, so a point above a roof also counts
            // as inside.
            var local = Vector3.Transform(p - s.Centre, Quaternion.Inverse(s.Rotation));
            if (MathF.Abs(local.X) < s.Size.X / 2 && MathF.Abs(local.Z) < s.Size.Z / 2) return true;
        }
        return false;
    }

    [Fact]
    public void A_route_across_the_city_keeps_to_open_ground_and_near_the_straight_line()
    {
        var mesh = CityNavigation.World;
        var layout = WorldScene.Layout;
        var half = layout.HalfExtent;
        var path = new NavMeshPath();
        // Opposite corners of the city, and two points on the far pavements of opposite blocks.
        var cases = new (Vector3 from, Vector3 to)[]
        {
            (new Vector3(-half.X, 0, -half.Y), new Vector3(half.X, 0, half.Y)),
            (layout.BlockCentre(0, 0) + new Vector3(0, 0, -layout.BlockSize / 2 - 1), layout.BlockCentre(layout.Columns - 1, layout.Rows - 1) + new Vector3(0, 0, layout.BlockSize / 2 + 1)),
            (layout.Spawn.Point, layout.Garage.Point),
        };
        foreach (var (from, to) in cases)
        {
            Assert.True(mesh.SamplePosition(from, out var a, float.MaxValue));
            Assert.True(mesh.SamplePosition(to, out var b, float.MaxValue));
            Assert.True(mesh.CalculatePath(a.Position, b.Position, NavMesh.AllAreas, path), $"{from} -> {to}: {path.Failure}");
            var c = path.Corners;
            for (int i = 1; i < c.Count; i++)
                for (float t = 0; t <= 1f; t += 0.05f)
                {
                    var p = Vector3.Lerp(c[i - 1], c[i], t);
                    Assert.False(InsideBuilding(p), $"{from} -> {to}: {p} lies in a building");
                }
            // Measured between the snapped ends, height left out: 100 apart allows a route of 99
            // to 190.
            float straight = Vector2.Distance(new(a.Position.X, a.Position.Z), new(b.Position.X, b.Position.Z));
            // A grid of streets costs at most the two legs of the right angle (sqrt 2 of the diagonal), plus detours.
            Assert.InRange(path.Length, straight * 0.99f, straight * 1.6f + 30f);
        }
    }

    [Fact]
    public void Inside_a_building_is_off_the_mesh_and_the_nearest_point_is_outside_it()
    {
        var mesh = CityNavigation.World;
        var building = WorldScene.Geometry.Solids.First(s => s.Kind == "building");
        Assert.False(mesh.IsWalkable(building.Centre));
        Assert.True(mesh.SamplePosition(building.Centre, out var hit, float.MaxValue));
        Assert.False(InsideBuilding(hit.Position));
        var path = new NavMeshPath();
        Assert.False(mesh.CalculatePath(WorldScene.Layout.Spawn.Point, building.Centre, NavMesh.AllAreas, path));
        Assert.Equal(NavPathFailure.NoEndPoint, path.Failure);
    }
}
