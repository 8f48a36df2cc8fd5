using System.Numerics;
using Motoca.Game.Maps;
using Motoca.Game.Scenes;
using Motoca.Platform.Rendering;

namespace Motoca.Game.Tests.Maps;

public class MapPlanTests
{
    // The tops of the plan's three ground layers, seen from above.
    private const float StreetTop = -0.975f, LandTop = -1.475f, WaterTop = -1.975f;

    [Fact]
    public void The_plan_lays_street_land_and_sea_once_each_point_with_no_gap_or_overlap_at_the_tile_edges()
    {
        var plan = WorldMap.Plan;
        var half = WorldScene.Layout.PlayableHalfExtent;
        // Points either side of every tile edge and of the city's and the land's borders, along and across them.
        static List<float> Across(float h, float inTile, float off)
        {
            var at = new List<float>();
            float edge = h * 2f / WorldMap.PlanTiles;
            for (int k = 0; k <= WorldMap.PlanTiles; k++) at.AddRange([-h + k * edge - off, -h + k * edge + off, -h + (k + inTile) * edge]);
            at.AddRange([h + 59.99f, h + 60.01f, 800f, -800f]);
            return at;
        }
        // (Not at the same place in a tile both ways, which would be on its square's diagonal, in both its triangles.)
        foreach (float x in Across(half.X, 0.37f, 0.01f))
            foreach (float z in Across(half.Y, 0.61f, 0.013f))
            {
                bool city = MathF.Abs(x) < half.X && MathF.Abs(z) < half.Y;
                bool land = !city && MathF.Abs(x) < half.X + 60f && MathF.Abs(z) < half.Y + 60f;
                Assert.Equal((city ? 1 : 0, land ? 1 : 0, !city && !land ? 1 : 0),
                    (Over(plan, x, z, StreetTop), Over(plan, x, z, LandTop), Over(plan, x, z, WaterTop)));
            }
    }

    // How many upward faces at height y the point (x, z) lies in.
    private static int Over(Mesh mesh, float x, float z, float y)
    {
        int n = 0;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (MathF.Abs(a.Y - y) > 1e-4f || MathF.Abs(b.Y - y) > 1e-4f || MathF.Abs(c.Y - y) > 1e-4f) continue;
            if (Vector3.Cross(b - a, c - a).Y == 0) continue;
            float d1 = Side(a, b, x, z), d2 = Side(b, c, x, z), d3 = Side(c, a, x, z);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) n++;
        }
        return n;
    }

    private static float Side(Vector3 p, Vector3 q, float x, float z) => (q.X - p.X) * (z - p.Z) - (q.Z - p.Z) * (x - p.X);
}
