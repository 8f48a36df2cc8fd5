using System.Diagnostics;
using System.Numerics;
using Motoca.Game.Scenes;
using Motoca.Platform.Navigation;
using static Motoca.Bench.BenchTools;

namespace Motoca.Bench;

/// <summary>
/// Path queries over the city's walkable mesh: how many fresh queries between random points a second, the time of the
/// longest route, and the cost of a route asked again every frame while its start moves along it (the GPS line).
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "navigation";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        long t0 = Stopwatch.GetTimestamp();
        var mesh = CityNavigation.Build(WorldScene.Layout, WorldScene.Geometry);
        double buildMs = Ms(t0);
        var (min, max) = mesh.Bounds;
        var rng = new Random(7);
        var points = new List<Vector3>();
        while (points.Count < 400)
        {
            var p = new Vector3(min.X + (float)rng.NextDouble() * (max.X - min.X), 0, min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            if (mesh.SamplePosition(p, out var hit, 2f)) points.Add(hit.Position);
        }
        var path = new NavMeshPath();
        // Fresh queries: each pair's start lies outside the previous corridor often enough; count them all.
        int queries = 0, found = 0;
        float longest = 0f;
        (Vector3 a, Vector3 b) longestPair = default;
        long q0 = Stopwatch.GetTimestamp();
        for (int round = 0; round < 10; round++)
            for (int i = 0; i < points.Count; i++)
            {
                var a = points[i];
                var b = points[(i * 7 + round * 13 + 1) % points.Count];
                queries++;
                if (!mesh.CalculatePath(a, b, NavMesh.AllAreas, path)) continue;
                found++;
                if (path.Length > longest) { longest = path.Length; longestPair = (a, b); }
            }
        double totalMs = Ms(q0);
        // The longest route, asked fresh (an unrelated query in between clears the reuse).
        var times = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            mesh.CalculatePath(points[0], points[1], NavMesh.AllAreas, path);
            long s = Stopwatch.GetTimestamp();
            mesh.CalculatePath(longestPair.a, longestPair.b, NavMesh.AllAreas, path);
            times.Add(Ms(s));
        }
        var (longMean, longP99) = Stats(times);
        // Following it: the start moves along the route's own corners, one query a frame.
        mesh.CalculatePath(longestPair.a, longestPair.b, NavMesh.AllAreas, path);
        var route = path.Corners.ToList();
        var follow = new List<double>();
        for (int k = 1; k < route.Count; k++)
            for (float t = 0; t < 1f; t += 0.02f)
            {
                var at = Vector3.Lerp(route[k - 1], route[k], t);
                long s = Stopwatch.GetTimestamp();
                mesh.CalculatePath(at, longestPair.b, NavMesh.AllAreas, path);
                follow.Add(Ms(s));
            }
        var (followMean, followP99) = Stats(follow);
        Console.WriteLine($"bench navigation polygons={mesh.PolygonCount} links={mesh.LinkCount} build_ms={F(buildMs)} queries={queries} found={found} " +
            $"queries_per_s={F(queries / (totalMs / 1000))} longest_m={F(longest)} longest_ms={F(longMean)} longest_p99_ms={F(longP99)} " +
            $"follow_ms={F(followMean)} follow_p99_ms={F(followP99)}");
        return 0;
    }
}
