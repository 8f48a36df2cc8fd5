using System.Numerics;
using Motoca.Game.Scenes;

namespace Motoca.Game.Tests.Scenes;

public class CityMeshTests
{
    // Every face of a block's mesh, near and far: its corners, the point at its middle, its normal and area.
    private static IEnumerable<(string chunk, Vector3[] corners, Vector3 middle, Vector3 normal, float area)> Faces()
    {
        foreach (var chunk in WorldScene.Geometry.Chunks.Where(c => c.Name.StartsWith("block ", StringComparison.Ordinal)))
            foreach (var mesh in new[] { chunk.Mesh, chunk.Far! })
            {
                var v = mesh.Vertices;
                var idx = mesh.Indices;
                for (int i = 0; i + 2 < idx.Length; i += 3)
                {
                    Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
                    var cross = Vector3.Cross(b - a, c - a);
                    yield return (mesh.Name, [a, b, c], (a + b + c) / 3f, Vector3.Normalize(cross), cross.Length() / 2f);
                }
            }
    }

    // A face bigger than a few hand widths that nothing can see: inside a building or the sidewalk's slab (a
    // centimetre in from its sides) but for its edges (the points spread over it a sixth of the way in from them), or
    // street whose middle lies under the sidewalk. Such faces cost the view a depth test for every pixel they cover.
    [Fact]
    public void A_block_draws_no_face_hidden_inside_a_building_or_under_the_sidewalk()
    {
        const float Margin = 0.01f;
        var solids = WorldScene.Geometry.Solids.Where(s => s.Kind is "building" or "sidewalk" && s.Rotation == Quaternion.Identity).ToArray();
        var hidden = new List<string>();
        foreach (var (chunk, corners, middle, normal, area) in Faces())
        {
            if (area < 0.05f) continue;
            foreach (var s in solids)
            {
                var half = s.Size / 2 - new Vector3(Margin);
                if (MathF.Abs(middle.X - s.Centre.X) >= half.X || MathF.Abs(middle.Z - s.Centre.Z) >= half.Z) continue;
                bool Within(Vector3 p, bool height)
                {
                    var d = Vector3.Abs(p - s.Centre);
                    return d.X < half.X && d.Z < half.Z && (!height || d.Y < half.Y);
                }
                bool inside = true;
                for (int i = 1; i <= 4 && inside; i++)
                    for (int j = 1; i + j <= 5 && inside; j++)
                        inside = Within(corners[0] + (corners[1] - corners[0]) * (i / 6f) + (corners[2] - corners[0]) * (j / 6f), height: true);
                // Up-facing street at the foot of the sidewalk, its middle under it.
                bool under = s.Kind == "sidewalk" && normal.Y > 0.9f && middle.Y <= s.Centre.Y - s.Size.Y / 2 + Margin && Within(middle, height: false);
                if (inside || under) hidden.Add($"{chunk}: {area:F1} m² at {middle} in the {s.Kind} at {s.Centre}");
            }
        }
        Assert.True(hidden.Count == 0, $"{hidden.Count} hidden faces, e.g.\n" + string.Join("\n", hidden.Take(5)));
    }
}
