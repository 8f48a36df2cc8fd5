/*
 * Checks which boxes ViewCulling leaves out because solid ones hide them, and that a box the eye
 * can see is kept. The tests build a Street, change it where needed, and ask Drawn for the opaque
 * renderers left after a cull. Two tests place boxes whose sight lines can be worked out by hand.
 * The third scatters random boxes and compares the cull with separate geometry: SurfacePoints
 * samples a box, InView tests each sample against the camera's view, and Blocks tests its sight
 * line against the Street's Walls.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Rendering;

public class OcclusionCullingTests
{
    // A street at eye height 2 m looking down +z; a solid wall across it 20 m ahead (x -10..10, 0..8 m high).
    private sealed class Street : IDisposable
    {
        private readonly HeadlessHost _host = new(_ => { });
        public Engine Engine => _host.Engine;
        public Camera Camera { get; }
        /// <summary>
        /// World bounds of the solid boxes as built, for the sight-line check in Blocks. Moving or
        /// turning a wall later does not update them.
        /// </summary>
        public List<(Vector3 min, Vector3 max)> Walls { get; } = [];

        public Street()
        {
            var eye = Engine.CreateObject("eye");
            eye.Transform.Position = new Vector3(0, 2, 0);
            Camera = eye.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Camera.FarClip = 500f;
        }

        /// <summary>
        /// Centre and scale are set so that a unit cube fills min to max: x from -10 to -0.5
        /// becomes centre -5.25 and scale 9.5. The random test reverses this to get the corners
        /// back.
        /// </summary>
        public MeshRenderer Box(string name, Vector3 min, Vector3 max, bool solid = false)
        {
            var o = Engine.CreateObject(name);
            o.Transform.Position = (min + max) / 2;
            o.Transform.LocalScale = max - min;
            var r = o.AddComponent<MeshRenderer>();
            if (solid)
            {
                // The unit box, solid all through.
                r.Occluders = [(new Vector3(-0.5f), new Vector3(0.5f))];
                Walls.Add((min, max));
            }
            return r;
        }

        /// <summary>
        /// Uses a new ViewCulling on each call, so no earlier cull can affect the result. The 16:9
        /// aspect must match the one in InView, or the two disagree at the sides.
        /// </summary>
        public IReadOnlyList<MeshRenderer> Drawn()
        {
            var culling = new ViewCulling();
            culling.Collect(Engine.GetOrAddRenderWorld().Renderers, Camera, 16f / 9f);
            return culling.Opaque.Select(o => o.renderer).ToList();
        }

        public void Dispose() => _host.Dispose();
    }

    [Fact]
    public void A_box_behind_a_wall_is_left_out_and_one_seen_over_beside_or_through_a_gap_is_kept()
    {
        using var street = new Street();
        var wall = street.Box("wall", new Vector3(-10, 0, 20), new Vector3(-0.5f, 8, 22), solid: true);
        var wall2 = street.Box("wall past the gap", new Vector3(0.5f, 0, 20), new Vector3(10, 8, 22), solid: true);
        // Seen from the eye, its near face crosses z = 20 between x -3 and -1.5 and no higher than
        // 3.5 m, all within the left wall.
        var behind = street.Box("behind the left wall", new Vector3(-6, 0, 40), new Vector3(-3, 5, 44));
        var gap = street.Box("seen through the gap", new Vector3(-1, 0, 60), new Vector3(1, 3, 62));
        var tall = street.Box("taller than the wall", new Vector3(3, 0, 80), new Vector3(6, 40, 84));
        var beside = street.Box("past the wall's end", new Vector3(40, 0, 60), new Vector3(43, 3, 62));
        var touching = street.Box("just behind the wall's face", new Vector3(-6, 0, 20.02f), new Vector3(-3, 5, 21));
        // Over the wall's top edge (2 m eye, 8 m wall at 20 m) the line of sight climbs 0.3 a metre: 14 m at 40 m.
        var peeking = street.Box("peeking 15 cm over the wall", new Vector3(-6, 0, 40), new Vector3(-3, 14.15f, 41));
        var under = street.Box("under the line over the wall", new Vector3(-6, 0, 40), new Vector3(-3, 12.5f, 41));
        // A sign standing out of a building's side seen at a glance, over the wall: in front of the face behind it.
        var building = street.Box("building along the street", new Vector3(-30, 0, 30), new Vector3(-8, 30, 45), solid: true);
        var sign = street.Box("sign on its side", new Vector3(-7.9f, 14, 35), new Vector3(-7.5f, 20, 36));

        var drawn = street.Drawn();

        Assert.DoesNotContain(behind, drawn);
        Assert.Contains(gap, drawn);
        Assert.Contains(tall, drawn);
        Assert.Contains(beside, drawn);
        Assert.Contains(wall, drawn);
        Assert.Contains(wall2, drawn);
        // Inside the wall's own box: not behind its near face by the depth margin, so kept.
        Assert.Contains(touching, drawn);
        Assert.Contains(peeking, drawn);
        Assert.DoesNotContain(under, drawn);
        Assert.Contains(building, drawn);
        Assert.Contains(sign, drawn);

        // Seen from above, as the maps are, nothing is hidden.
        street.Camera.TopDown = true;
        Assert.Contains(behind, street.Drawn());
    }

    [Fact]
    public void An_occluder_the_camera_is_near_or_inside_hides_nothing_and_a_turned_one_is_not_used()
    {
        using var street = new Street();
        var wall = street.Box("wall round the eye", new Vector3(-10, 0, -1), new Vector3(10, 8, 22), solid: true);
        var behind = street.Box("behind", new Vector3(-2, 0, 40), new Vector3(2, 4, 44));
        Assert.Contains(behind, street.Drawn());

        // Now x -10..10, y 0..8, z 29..31: clear of the eye and covering the box behind. The
        // occluder is in local space, so it follows the transform without being set again.
        wall.Transform.Position = new Vector3(0, 4, 30);
        wall.Transform.LocalScale = new Vector3(20, 8, 2);
        Assert.DoesNotContain(behind, street.Drawn());
        // Turned 30 degrees, the wall still reaches about 8.7 m to each side and would cover the
        // box, so the box being drawn shows the occluder was skipped, not that the sight line
        // opened.
        wall.Transform.Rotation = Rotation.Euler(0, 30, 0);
        Assert.Contains(behind, street.Drawn());
    }

    [Fact]
    public void Every_box_left_out_among_many_is_hidden_from_the_eye_at_every_point_of_its_surface()
    {
        using var street = new Street();
        var rng = new Random(7);
        // A street of buildings with gaps, each side, and boxes of all sizes behind and among them.
        for (int i = 0; i < 12; i++)
        {
            float z = 10 + i * 15;
            street.Box($"left {i}", new Vector3(-30, 0, z), new Vector3(-8, rng.Next(3, 30), z + rng.Next(8, 14)), solid: true);
            street.Box($"right {i}", new Vector3(8, 0, z), new Vector3(30, rng.Next(3, 30), z + rng.Next(8, 14)), solid: true);
        }
        street.Box("across the street", new Vector3(-8, 0, 190), new Vector3(8, 12, 200), solid: true);
        var candidates = new List<MeshRenderer>();
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 300; i++)
        {
            var min = new Vector3(R(-120, 120), 0, R(5, 260));
            candidates.Add(street.Box($"box {i}", min, min + new Vector3(R(1, 20), R(1, 40), R(1, 20))));
        }
        // And many just behind a building, reaching near its edges and its top, where a cell's rounding shows.
        for (int i = 0; i < 600; i++)
        {
            var (wlo, whi) = street.Walls[rng.Next(street.Walls.Count)];
            var min = new Vector3(R(wlo.X - 3, whi.X - 1), 0, whi.Z + R(0.05f, 4));
            // The ranges for the two ends overlap, so max.X is held at least 0.3 m past min.X;
            // otherwise a box could get a negative width.
            var max = new Vector3(MathF.Max(min.X + 0.3f, R(wlo.X + 1, whi.X + 3)), R(0.5f, whi.Y + 2), min.Z + R(0.3f, 8));
            candidates.Add(street.Box($"behind {i}", min, max));
        }
        var eye = street.Camera.Transform.Position;
        var drawn = street.Drawn().ToHashSet();
        var left = candidates.Where(c => !drawn.Contains(c)).ToList();
        int inView = 0;
        foreach (var c in candidates)
        {
            var (lo, hi) = (c.Transform.Position - c.Transform.LocalScale / 2, c.Transform.Position + c.Transform.LocalScale / 2);
            // The check runs one way: a hidden box that is still drawn passes, a visible one left
            // out fails. Candidates are not solid, so only Walls can block a line.
            bool seen = SurfacePoints(lo, hi).Any(p => InView(street.Camera, p) && !street.Walls.Any(w => Blocks(eye, p, w)));
            if (seen) inView++;
            // A box seen at even one point must be drawn.
            if (seen) Assert.True(drawn.Contains(c), $"{c.SceneObject.Name} ({lo} to {hi}) is seen but was left out");
        }
        // Not vacuous: many boxes are left out and many kept.
        Assert.True(left.Count > 40, $"only {left.Count} left out");
        Assert.True(inView > 40, $"only {inView} seen");
    }

    /// <summary>
    /// Walks a 41 by 41 grid over the three pairs of opposite faces, ends included, so edges and
    /// corners are sampled too. Points are yielded lazily, so Any stops at the first visible one; a
    /// hidden box costs all 10,086.
    /// </summary>
    private static IEnumerable<Vector3> SurfacePoints(Vector3 lo, Vector3 hi)
    {
        const int n = 40;
        for (int a = 0; a <= n; a++)
            for (int b = 0; b <= n; b++)
            {
                float u = a / (float)n, v = b / (float)n;
                foreach (float side in new[] { 0f, 1f })
                {
                    yield return new Vector3(Lerp(lo.X, hi.X, side), Lerp(lo.Y, hi.Y, u), Lerp(lo.Z, hi.Z, v));
                    yield return new Vector3(Lerp(lo.X, hi.X, u), Lerp(lo.Y, hi.Y, side), Lerp(lo.Z, hi.Z, v));
                    yield return new Vector3(Lerp(lo.X, hi.X, u), Lerp(lo.Y, hi.Y, v), Lerp(lo.Z, hi.Z, side));
                }
            }

        static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    private static bool InView(Camera camera, Vector3 p)
    {
        var t = camera.Transform;
        var d = p - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z <= camera.NearClip || z >= camera.FarClip) return false;
        // Dividing by 360 halves the angle and turns it to radians at once: 60 degrees gives tan
        // 30, about 0.577, so 20 m ahead the view reaches 11.5 m up and 20.5 m sideways.
        float tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        return MathF.Abs(Vector3.Dot(d, t.Right)) <= z * tanV * 16f / 9f && MathF.Abs(Vector3.Dot(d, t.Up)) <= z * tanV;
    }

    // Whether the segment from the eye to just short of p passes through the solid box.
    private static bool Blocks(Vector3 eye, Vector3 p, (Vector3 min, Vector3 max) box)
    {
        var d = p - eye;
        // Fractions of the way from the eye to p; ending at 0.9999 keeps a wall that merely
        // touches p from blocking it. For p (-6, 0, 40) and a wall x -10..-0.5, y 0..8, z 20..22,
        // the axes allow 0.083 to 1.67, -3 to 1 and 0.5 to 0.55, so 0.5 to 0.55 is left and the
        // line is blocked.
        float enter = 0f, leave = 1f - 1e-4f;
        for (int k = 0; k < 3; k++)
        {
            float o = eye[k], v = d[k], lo = box.min[k], hi = box.max[k];
            // With almost no movement on this axis the divisions below would blow up, so the fixed
            // position is tested instead: outside or on a face is a miss, inside leaves the range
            // as it is.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o <= lo || o >= hi) return false;
                continue;
            }
            float a = (lo - o) / v, b = (hi - o) / v;
            if (a > b) (a, b) = (b, a);
            enter = MathF.Max(enter, a);
            leave = MathF.Min(leave, b);
            if (enter >= leave) return false;
        }
        return true;
    }
}
