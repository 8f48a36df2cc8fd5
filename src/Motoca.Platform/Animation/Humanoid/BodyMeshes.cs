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

    /// <summary>
    /// A limb from its joint along −y (or +y): radius r0 at the joint, r1 at the far end, both ends rounded. Its
    /// texture coordinates wrap u once round it (u 0.25 in front, the seam behind) and run v from the joint down,
    /// inside <paramref name="uv"/> (u0, v0, u1, v1; the whole texture when not given).
    /// </summary>
    public static Mesh Limb(float r0, float r1, float length, bool up = false, Vector4? uv = null)
    {
        var rect = uv ?? WholeTexture;
        string key = FormattableString.Invariant($"limb:{r0:0.####}:{r1:0.####}:{length:0.####}:{up}:{rect}");
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = BuildLimb(r0, r1, length, up, rect);
            m.Name = key;
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// A rounded box (superellipsoid) of the given size centred on the origin; roundness 1 is an ellipsoid, lower is
    /// boxier. taperBottom narrows the lower half's width. Texture coordinates as for <see cref="Limb"/>, v from the top.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float roundness = 0.45f, float taperBottom = 1f, Vector4? uv = null)
    {
        var rect = uv ?? WholeTexture;
        string key = FormattableString.Invariant($"box:{size.X:0.####}:{size.Y:0.####}:{size.Z:0.####}:{roundness:0.###}:{taperBottom:0.###}:{rect}");
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            m = BuildRoundedBox(size * 0.5f, roundness, taperBottom, rect);
            m.Name = key;
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>
    /// The same shape in two parts: first the triangles whose middle <paramref name="first"/> picks, then the rest, so a
    /// renderer draws each part with a material slot of its own. Built once per key.
    /// </summary>
    public static Mesh Split(Mesh mesh, string key, Func<Vector3, bool> first)
    {
        key = mesh.Name + "|" + key;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var m)) return m;
            var picked = new List<int>();
            var rest = new List<int>();
            var idx = mesh.Indices;
            var v = mesh.Vertices;
            for (int i = 0; i < idx.Length; i += 3)
                (first((v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f) ? picked : rest).AddRange([idx[i], idx[i + 1], idx[i + 2]]);
            m = new Mesh { Name = key };
            m.Set(v, [.. picked, .. rest], mesh.Normals, mesh.Colors, mesh.UVs);
            m.SetSubMeshes(0, picked.Count);
            Cache[key] = m;
            return m;
        }
    }

    /// <summary>The whole texture as a texture-coordinate rectangle (u0, v0, u1, v1).</summary>
    public static readonly Vector4 WholeTexture = new(0f, 0f, 1f, 1f);

    // u runs with the angle: its quarter turn is the front (+z); the last column repeats the first at u 1.
    private static Vector2 Uv(Vector4 rect, int column, int slices, int ring, int rings)
        => new(rect.X + (rect.Z - rect.X) * column / slices, rect.Y + (rect.W - rect.Y) * ring / (float)rings);

    private static Mesh BuildLimb(float r0, float r1, float length, bool up, Vector4 rect)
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
        var uvs = new List<Vector2>();
        for (int i = 0; i < profile.Count; i++)
        {
            var (y, r) = profile[i];
            for (int j = 0; j <= slices; j++)
            {
                float t = 2 * MathF.PI * j / slices;
                verts.Add(new Vector3(MathF.Cos(t) * r, up ? -y : y, MathF.Sin(t) * r));
                uvs.Add(Uv(rect, j, slices, i, profile.Count - 1));
            }
        }
        // Outward is away from the limb's axis (or from the pole centres at the very ends).
        Vector3 Centre(Vector3 p)
        {
            float y = up ? -p.Y : p.Y;
            float along = Math.Clamp(y, -length, 0f);
            return new Vector3(0, up ? -along : along, 0);
        }
        return Finish(verts, uvs, profile.Count, slices, Centre);
    }

    private static Mesh BuildRoundedBox(Vector3 half, float roundness, float taperBottom, Vector4 rect)
    {
        const int slices = 18, stacks = 12;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = new Vector3(Shape(d.X), Shape(d.Y), Shape(d.Z)) * half;
                float h = (p.Y / half.Y + 1f) * 0.5f;
                p.X *= taperBottom + (1f - taperBottom) * Math.Clamp(h * 2f, 0f, 1f);
                verts.Add(p);
                uvs.Add(Uv(rect, j, slices, i, stacks));
            }
        }
        return Finish(verts, uvs, stacks + 1, slices, _ => Vector3.Zero);

        float Shape(float v) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), roundness);
    }

    // Rings of slices + 1 vertices (the last repeats the first, so the texture does not run back across the seam);
    // triangles outward; the seam's two columns share one normal so the lighting shows no seam.
    private static Mesh Finish(List<Vector3> verts, List<Vector2> uvs, int rings, int slices, Func<Vector3, Vector3> centre)
    {
        int columns = slices + 1;
        var idx = new List<int>();
        for (int i = 0; i < rings - 1; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * columns + j, b = a + 1;
                int c = a + columns, d = b + columns;
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        var indices = idx.ToArray();
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = verts[indices[i]], b = verts[indices[i + 1]], c = verts[indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) continue;
            var mid = (a + b + c) / 3f;
            if (Vector3.Dot(face, mid - centre(mid)) < 0f) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
        var positions = verts.ToArray();
        var coords = uvs.ToArray();
        var mesh = new Mesh();
        mesh.Set(positions, indices, uvs: coords);
        var normals = mesh.Normals.ToArray();
        for (int i = 0; i < rings; i++)
        {
            int first = i * columns, last = first + slices;
            var n = normals[first] + normals[last];
            normals[first] = normals[last] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : normals[first];
        }
        mesh.Set(positions, indices, normals, uvs: coords);
        return mesh;
    }
}
