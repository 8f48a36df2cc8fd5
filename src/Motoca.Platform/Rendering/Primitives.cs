using System.Numerics;

namespace Motoca.Platform.Rendering;

/// <summary>The shapes a renderer can draw without a mesh of its own.</summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Custom }

/// <summary>Unit meshes for the primitive shapes, built once and shared.</summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> BoxMesh = new(() => Box(Vector3.One));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Sphere(0.5f, 16, 12));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Cylinder(0.5f, 1f, 20));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Capsule(0.5f, 2f, 16, 6));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Plane(1f, 1f));

    /// <summary>The shared unit mesh of a shape: box 1 m, sphere diameter 1, cylinder diameter 1 height 1 (y), capsule diameter 1 height 2, plane 1x1 facing +y.</summary>
    public static Mesh Get(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => BoxMesh.Value,
        PrimitiveShape.Sphere => SphereMesh.Value,
        PrimitiveShape.Cylinder => CylinderMesh.Value,
        PrimitiveShape.Capsule => CapsuleMesh.Value,
        PrimitiveShape.Plane => PlaneMesh.Value,
        _ => throw new ArgumentException("A custom shape has no shared mesh.", nameof(shape)),
    };

    /// <summary>
    /// Appends the triangles of a box to mesh lists (used by builders that merge static geometry); without the face
    /// whose own (untransformed) normal is <paramref name="without"/>, if one is given (a face laid on a wall).
    /// </summary>
    public static void AppendBox(MeshBuilder b, Matrix4x4 transform, Color color, Vector3 without = default)
    {
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            if (n == without) continue;
            var c = n * 0.5f;
            b.Quad(Vector3.Transform(c - u * 0.5f - v * 0.5f, transform), Vector3.Transform(c + u * 0.5f - v * 0.5f, transform),
                   Vector3.Transform(c + u * 0.5f + v * 0.5f, transform), Vector3.Transform(c - u * 0.5f + v * 0.5f, transform),
                   Vector3.Normalize(Vector3.TransformNormal(n, transform)), color);
        }
    }

    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        AppendBox(b, Matrix4x4.CreateScale(size), Color.White);
        return b.ToMesh("box", withColors: false);
    }

    /// <summary>A plane facing +y.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float w = width / 2, d = depth / 2;
        b.Quad(new(-w, 0, -d), new(-w, 0, d), new(w, 0, d), new(w, 0, -d), Vector3.UnitY, Color.White);
        return b.ToMesh("plane", withColors: false);
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int slices, int stacks)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                norms.Add(n);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, c = a + slices + 1;
                idx.AddRange(new[] { a, a + 1, c, a + 1, c + 1, c });
            }
        var mesh = new Mesh { Name = "sphere" };
        mesh.Set(verts.ToArray(), FixWinding(verts, norms, idx), norms.ToArray());
        return mesh;
    }

    /// <summary>A cylinder along y with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height / 2;
        for (int j = 0; j < slices; j++)
        {
            float t0 = 2 * MathF.PI * j / slices, t1 = 2 * MathF.PI * (j + 1) / slices;
            var p0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var p1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            b.Quad(p0 * radius + new Vector3(0, -h, 0), p1 * radius + new Vector3(0, -h, 0), p1 * radius + new Vector3(0, h, 0), p0 * radius + new Vector3(0, h, 0),
                   null, Color.White, p0, p1, p1, p0);
            b.Triangle(new Vector3(0, h, 0), p0 * radius + new Vector3(0, h, 0), p1 * radius + new Vector3(0, h, 0), Vector3.UnitY, Color.White);
            b.Triangle(new Vector3(0, -h, 0), p1 * radius + new Vector3(0, -h, 0), p0 * radius + new Vector3(0, -h, 0), -Vector3.UnitY, Color.White);
        }
        return b.ToMesh("cylinder", withColors: false);
    }

    /// <summary>A capsule along y: total height includes the two hemispheres.</summary>
    public static Mesh Capsule(float radius, float height, int slices, int capStacks)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        float half = MathF.Max(0, height / 2 - radius);
        int rings = capStacks * 2 + 1;
        for (int i = 0; i <= rings; i++)
        {
            // Upper cap rings 0..capStacks, lower cap rings capStacks+1..rings.
            bool upper = i <= capStacks;
            float phi = upper ? MathF.PI / 2 * i / capStacks : MathF.PI / 2 + MathF.PI / 2 * (i - capStacks - 1) / capStacks;
            float yOff = upper ? half : -half;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0, yOff, 0));
                norms.Add(n);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * (slices + 1) + j, c = a + slices + 1;
                idx.AddRange(new[] { a, a + 1, c, a + 1, c + 1, c });
            }
        var mesh = new Mesh { Name = "capsule" };
        mesh.Set(verts.ToArray(), FixWinding(verts, norms, idx), norms.ToArray());
        return mesh;
    }

    // Orients every triangle so that its face normal agrees with the vertex normals (counter-clockwise front faces).
    private static int[] FixWinding(List<Vector3> v, List<Vector3> n, List<int> idx)
    {
        var result = idx.ToArray();
        for (int i = 0; i < result.Length; i += 3)
        {
            var face = Vector3.Cross(v[result[i + 1]] - v[result[i]], v[result[i + 2]] - v[result[i]]);
            if (Vector3.Dot(face, n[result[i]] + n[result[i + 1]] + n[result[i + 2]]) < 0)
                (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        }
        return result;
    }
}

/// <summary>Collects triangles with per-vertex colours, for meshes built in code and merged static geometry.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    /// <summary>Vertices so far.</summary>
    public int VertexCount => _v.Count;

    /// <summary>Adds a triangle; the normal defaults to the face normal. Front faces wind counter-clockwise seen from outside.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? normal, Color color)
    {
        var face = Vector3.Cross(b - a, c - a);
        var n = normal ?? (face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY);
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        int start = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _i.Add(start); _i.Add(start + 1); _i.Add(start + 2);
    }

    /// <summary>Adds a quad a-b-c-d; per-vertex normals may be given for smooth sides.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? normal, Color color,
        Vector3? na = null, Vector3? nb = null, Vector3? nc = null, Vector3? nd = null)
    {
        var face = Vector3.Cross(b - a, c - a);
        var n = normal ?? (na.HasValue ? Vector3.Normalize(na.Value + nb!.Value + nc!.Value + nd!.Value) : (face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY));
        if (Vector3.Dot(face, n) < 0)
        {
            (b, d) = (d, b);
            (nb, nd) = (nd, nb);
        }
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        _n.Add(na ?? n); _n.Add(nb ?? n); _n.Add(nc ?? n); _n.Add(nd ?? n);
        for (int k = 0; k < 4; k++) _c.Add(color);
        _i.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
    }

    /// <summary>Adds a whole mesh transformed and tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color color)
    {
        int s = _v.Count;
        foreach (var v in mesh.Vertices) _v.Add(Vector3.Transform(v, transform));
        foreach (var n in mesh.Normals) _n.Add(SafeNormal(Vector3.TransformNormal(n, transform)));
        for (int k = 0; k < mesh.Vertices.Length; k++) _c.Add(mesh.Colors?[k] is { } mc ? Multiply(mc, color) : color);
        foreach (var i in mesh.Indices) _i.Add(s + i);
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    private static Color Multiply(Color a, Color b) => Color.FromFloats(a.Rf * b.Rf, a.Gf * b.Gf, a.Bf * b.Bf, a.Af * b.Af);

    /// <summary>Builds the mesh.</summary>
    public Mesh ToMesh(string name, bool withColors = true)
    {
        var m = new Mesh { Name = name };
        m.Set(_v.ToArray(), _i.ToArray(), _n.ToArray(), withColors ? _c.ToArray() : null);
        return m;
    }
}
