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

    // The view leaves out what lies behind a block's occluder boxes, so each must be wrapped, all round, in faces of
    // both the block's meshes that face out and stand a little outside it: at points spread over each side of the box,
    // a face of the mesh lies just outside along the side's normal, further than the level of detail moves a far
    // block's corners (so the coarse copy's walls still stand outside the box).
    [Fact]
    public void Every_occluder_a_block_declares_is_wrapped_all_round_in_outward_faces_of_both_its_meshes()
    {
        var blocks = WorldScene.Geometry.Chunks.Where(c => c.Name.StartsWith("block ", StringComparison.Ordinal)).ToList();
        Assert.True(blocks.Sum(b => b.Occluders?.Length ?? 0) > 200, "the blocks declare few occluders");
        var bare = new List<string>();
        foreach (var chunk in blocks)
            foreach (var mesh in new[] { chunk.Mesh, chunk.Far! })
                foreach (var (lo, hi) in chunk.Occluders ?? [])
                    for (int axis = 0; axis < 3; axis++)
                        foreach (float sign in new[] { -1f, 1f })
                        {
                            var n = Vector3.Zero;
                            n[axis] = sign;
                            float plane = sign > 0 ? hi[axis] : lo[axis];
                            // The mesh's faces looking the same way just outside this side.
                            var near = new List<(Vector3 a, Vector3 b, Vector3 c)>();
                            var v = mesh.Vertices;
                            var idx = mesh.Indices;
                            for (int i = 0; i + 2 < idx.Length; i += 3)
                            {
                                Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
                                var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                                float gap = (a[axis] - plane) * sign;
                                if (Vector3.Dot(normal, n) > 0.999f && gap > WorldScene.LodLoss && gap < WorldScene.LodLoss + 0.05f) near.Add((a, b, c));
                            }
                            int u = (axis + 1) % 3, w = (axis + 2) % 3;
                            for (int i = 0; i <= 6; i++)
                                for (int j = 0; j <= 6; j++)
                                {
                                    var p = lo;
                                    p[axis] = plane;
                                    p[u] = lo[u] + (hi[u] - lo[u]) * i / 6f;
                                    p[w] = lo[w] + (hi[w] - lo[w]) * j / 6f;
                                    if (!near.Any(t => Covers(t, p, u, w))) bare.Add($"{mesh.Name}: {p} on the side {n} of the occluder {lo} to {hi}");
                                }
                        }
        Assert.True(bare.Count == 0, $"{bare.Count} occluder points with no face outside them, e.g.\n" + string.Join("\n", bare.Take(5)));

        // Whether the triangle, seen along the remaining axis, covers the point (edges included).
        static bool Covers((Vector3 a, Vector3 b, Vector3 c) t, Vector3 p, int u, int w)
        {
            float Side(Vector3 from, Vector3 to) => (to[u] - from[u]) * (p[w] - from[w]) - (to[w] - from[w]) * (p[u] - from[u]);
            float s0 = Side(t.a, t.b), s1 = Side(t.b, t.c), s2 = Side(t.c, t.a);
            const float e = 1e-4f;
            return (s0 >= -e && s1 >= -e && s2 >= -e) || (s0 <= e && s1 <= e && s2 <= e);
        }
    }

    // A block is drawn in pieces the view may leave out one by one (each building's four walls apart, at least), and
    // the ground stays the last piece, highest first, so what stands on it is still drawn before it.
    [Fact]
    public void A_blocks_pieces_keep_the_ground_last_and_highest_first()
    {
        foreach (var chunk in WorldScene.Geometry.Chunks.Where(c => c.Name.StartsWith("block ", StringComparison.Ordinal)))
            foreach (var mesh in new[] { chunk.Mesh, chunk.Far! })
            {
                var pieces = mesh.Pieces;
                Assert.NotNull(pieces);
                Assert.True(pieces.Length > 1 + 4 * (chunk.Occluders?.Length ?? 0), $"{mesh.Name}: {pieces.Length} pieces");
                var v = mesh.Vertices;
                var idx = mesh.Indices;
                float foot = mesh.Bounds.min.Y;
                for (int p = 0; p < pieces.Length; p++)
                {
                    var (start, count) = mesh.Piece(p);
                    float last = float.MaxValue;
                    int ground = 0;
                    for (int i = start; i < start + count; i += 3)
                    {
                        Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
                        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                        float high = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
                        if (n.Y > 0.95f && high < foot + 0.5f)
                        {
                            ground++;
                            Assert.True(high <= last + 1e-4f, $"{mesh.Name}: ground at {high} after ground at {last}");
                            last = high;
                        }
                    }
                    bool isLast = p == pieces.Length - 1;
                    Assert.True(isLast ? ground == count / 3 : ground == 0, $"{mesh.Name}: piece {p} of {pieces.Length} holds {ground} ground faces of {count / 3}");
                }
            }
    }
}
