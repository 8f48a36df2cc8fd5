using System.Numerics;
using Motoca.Platform.Navigation;

namespace Motoca.Platform.Tests.Navigation;

public class NavMeshTests
{
    // A 40 x 40 floor with a wall across the middle (x from -20 to 12) and a walled-in island at the north-east.
    private static NavMesh Floor()
    {
        var b = new NavMeshBuilder(new Vector2(-20, -20), new Vector2(20, 20)) { AgentRadius = 0.5f };
        b.AddSurface(new Vector2(-20, -20), new Vector2(20, 20), 0f, 0);
        b.AddObstacle(new Vector2(-4, 0), new Vector2(16, 1));
        // The island: a ring of walls round (15, 15).
        b.AddObstacle(new Vector2(15, 11), new Vector2(5, 0.5f));
        b.AddObstacle(new Vector2(11, 15), new Vector2(0.5f, 5));
        return b.Build();
    }

    [Fact]
    public void A_path_goes_round_a_wall_through_its_gap_and_is_pulled_tight()
    {
        var mesh = Floor();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        Assert.Equal(new Vector3(-10, 0, -10), c[0]);
        Assert.Equal(new Vector3(-10, 0, 10), c[^1]);
        // Round the wall's east end (x = 12 plus the clearance): two corners there, nothing else.
        Assert.Equal(4, c.Count);
        Assert.All(c.Skip(1).SkipLast(1), p => Assert.InRange(p.X, 12f, 14f));
        // Never through the wall: every point along the way is walkable.
        for (int i = 1; i < c.Count; i++)
            for (float t = 0; t <= 1; t += 0.02f)
                Assert.True(mesh.IsWalkable(Vector3.Lerp(c[i - 1], c[i], t) + new Vector3(0.01f, 0, 0.01f)) || mesh.IsWalkable(Vector3.Lerp(c[i - 1], c[i], t) - new Vector3(0.01f, 0, 0.01f)));
        // Near the shortest way round (about 2 x 24.3).
        Assert.InRange(path.Length, 46f, 52f);
    }

    [Fact]
    public void Failures_say_why_and_leave_no_corners()
    {
        var mesh = Floor();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.False(mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(16, 0, 16), NavMesh.AllAreas, path));
        Assert.Equal((NavMeshPathStatus.PathInvalid, NavPathFailure.NoPath, 0), (path.Status, path.Failure, path.Corners.Count));
        Assert.False(mesh.CalculatePath(new Vector3(-30, 0, 0), new Vector3(5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavPathFailure.NoStartPoint, path.Failure);
        Assert.False(mesh.CalculatePath(new Vector3(5, 0, -5), new Vector3(500, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavPathFailure.NoEndPoint, path.Failure);
        Assert.False(mesh.CalculatePath(new Vector3(5, 0, -5), new Vector3(float.NaN, 0, 0), NavMesh.AllAreas, path));
        // An area left out of the mask is not walked.
        Assert.False(mesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, -5), ~1, path));
    }

    [Fact]
    public void The_nearest_point_is_found_within_any_radius()
    {
        var mesh = Floor();
        // Inside the wall: pulled out to its clearance edge (to the cell).
        Assert.True(mesh.SamplePosition(new Vector3(-4, 2, 0.2f), out var hit, float.MaxValue, NavMesh.AllAreas));
        Assert.InRange(hit.Position.Z, 0.99f, 1.6f);
        Assert.Equal(0f, hit.Position.Y);
        // Far outside: the nearest edge, and nothing when the radius is too small.
        Assert.True(mesh.SamplePosition(new Vector3(100, 0, 0), out hit, float.MaxValue));
        Assert.InRange(hit.Position.X, 19.9f, 20f);
        Assert.False(mesh.SamplePosition(new Vector3(100, 0, 0), out _, 50f));
        Assert.False(mesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, float.MaxValue));
    }

    [Fact]
    public void A_followed_route_stays_right_as_its_start_moves()
    {
        var mesh = Floor();
        var path = new NavMeshPath();
        var target = new Vector3(-10, 0, 10);
        for (float x = -10; x <= 10; x += 0.5f)
        {
            var start = new Vector3(x, 0, -10);
            Assert.True(mesh.CalculatePath(start, target, NavMesh.AllAreas, path));
            Assert.Equal(start, path.Corners[0]);
            Assert.Equal(target, path.Corners[^1]);
            Assert.All(path.Corners.Skip(1).SkipLast(1), p => Assert.InRange(p.X, 12f, 14f));
        }
    }

    [Fact]
    public void A_ramp_carries_its_height()
    {
        var b = new NavMeshBuilder(new Vector2(0, 0), new Vector2(10, 20));
        b.AddSurface(new Vector2(0, 0), new Vector2(10, 20), 0f, 0);
        b.AddSlope(new Vector3(2, 0, 5), new Vector3(8, 0, 5), new Vector3(8, 2, 15), new Vector3(2, 2, 15), 2);
        var mesh = b.Build();
        Assert.Equal(0f, mesh.HeightAt(new Vector3(5, 0, 2)));
        Assert.InRange(mesh.HeightAt(new Vector3(5, 0, 10)), 0.8f, 1.2f);
        Assert.InRange(mesh.HeightAt(new Vector3(5, 0, 14.6f)), 1.8f, 2f);
    }
}
