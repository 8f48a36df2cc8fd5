using System.Numerics;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.Animation;

/// <summary>
/// The smooth shapes a humanoid body is drawn with: tapered limbs with round ends and rounded boxes. Each distinct
/// shape is built once and shared by every character, so the renderer uploads it once.
/// </summary>
public static class BodyMeshes
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    /// <summary>A limb from its joint along −y (or +y): radius r0 at the joint, r1 at the far end, both ends rounded.</summary>
    public static Mesh Limb(float r0, float r1, float length, bool up = false)
    {
        string key = FormattableString.Invariant($"limb:{r0:0.####}:{r1:0.####}:{length:0.####}:{up}");
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = BuildLimb(r0, r1, length, up);
            m.Name = key;
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>A rounded box (superellipsoid) of the given size centred on the origin; roundness 1 is an ellipsoid, lower is boxier. taperBottom narrows the lower half's width.</summary>
    public static Mesh RoundedBox(Vector3 size, float roundness = 0.45f, float taperBottom = 1f)
    {
        string key = FormattableString.Invariant($"box:{size.X:0.####}:{size.Y:0.####}:{size.Z:0.####}:{roundness:0.###}:{taperBottom:0.###}");
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = BuildRoundedBox(size * 0.5f, roundness, taperBottom);
            m.Name = key;
            Cache[key] = m;
            return m;
        }
    }

    private static Mesh BuildLimb(float r0, float r1, float length, bool up)
    {
        const int slices = 14, capRings = 4;
        // Profile from the top pole to the bottom pole: (height, radius).
        var profile = new List<(float y, float r)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add((r0 * MathF.Cos(a), r0 * MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add((-length - r1 * MathF.Sin(a), r1 * MathF.Cos(a)));
        }
        var verts = new List<Vector3>();
        foreach (var (y, r) in profile)
            for (int j = 0; j < slices; j++)
            {
                float t = 2 * MathF.PI * j / slices;
                verts.Add(new Vector3(MathF.Cos(t) * r, up ? -y : y, MathF.Sin(t) * r));
            }
        var idx = new List<int>();
        for (int i = 0; i < profile.Count - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * slices + j, b = i * slices + (j + 1) % slices;
                int c = a + slices, d = b + slices;
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        // Outward is away from the limb's axis (or from the pole centres at the very ends).
        Vector3 Centre(Vector3 p)
        {
            float y = up ? -p.Y : p.Y;
            float along = Math.Clamp(y, -length, 0f);
            return new Vector3(0, up ? -along : along, 0);
        }
        return Finish(verts, idx, Centre);
    }

    private static Mesh BuildRoundedBox(Vector3 half, float roundness, float taperBottom)
    {
        const int slices = 18, stacks = 12;
        var verts = new List<Vector3>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j < slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = new Vector3(Shape(d.X), Shape(d.Y), Shape(d.Z)) * half;
                float h = (p.Y / half.Y + 1f) * 0.5f;
                p.X *= taperBottom + (1f - taperBottom) * Math.Clamp(h * 2f, 0f, 1f);
                verts.Add(p);
            }
        }
        var idx = new List<int>();
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * slices + j, b = i * slices + (j + 1) % slices;
                int c = a + slices, d = b + slices;
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        return Finish(verts, idx, _ => Vector3.Zero);

        float Shape(float v) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), roundness);
    }

    private static Mesh Finish(List<Vector3> verts, List<int> idx, Func<Vector3, Vector3> centre)
    {
        var indices = idx.ToArray();
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = verts[indices[i]], b = verts[indices[i + 1]], c = verts[indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) continue;
            var mid = (a + b + c) / 3f;
            if (Vector3.Dot(face, mid - centre(mid)) < 0f) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        var mesh = new Mesh();
        mesh.Set(verts.ToArray(), indices);
        return mesh;
    }
}
