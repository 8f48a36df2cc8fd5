using System.Numerics;

namespace Motoca.Platform.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, optional vertex colours and texture coordinates, and indices. The desktop renderer uploads a mesh
/// once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    /// <summary>A unique id for caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; } = "mesh";

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Vertex normals (same length as vertices).</summary>
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Optional vertex colours (RGBA bytes packed as <see cref="Color"/>).</summary>
    public Color[]? Colors { get; private set; }

    /// <summary>Optional texture coordinates (u across, v down from the top of the texture; same length as vertices).</summary>
    public Vector2[]? UVs { get; private set; }

    /// <summary>Triangle indices, three per triangle.</summary>
    public int[] Indices { get; private set; } = Array.Empty<int>();

    // One part from index 0: shared, never written into (a split takes the caller's array).
    private static readonly int[] OnePart = [0];
    private int[] _subMeshStarts = OnePart;

    /// <summary>How many parts the triangles are split into, each drawn with the renderer's material of that slot.</summary>
    public int SubMeshCount => _subMeshStarts.Length;

    /// <summary>Part <paramref name="i"/>: its first index and its number of indices.</summary>
    public (int start, int count) SubMesh(int i)
        => (_subMeshStarts[i], (i + 1 < _subMeshStarts.Length ? _subMeshStarts[i + 1] : Indices.Length) - _subMeshStarts[i]);

    /// <summary>Splits the triangles into parts starting at these indices (the first at 0, ascending, whole triangles).</summary>
    public void SetSubMeshes(params int[] starts)
    {
        if (starts.Length == 0 || starts[0] != 0) throw new ArgumentException("The first part starts at index 0.", nameof(starts));
        for (int i = 0; i < starts.Length; i++)
            if (starts[i] % 3 != 0 || starts[i] > Indices.Length || (i > 0 && starts[i] < starts[i - 1]))
                throw new ArgumentException($"Part {i} starts at {starts[i]}: not a whole triangle in order within {Indices.Length} indices.", nameof(starts));
        _subMeshStarts = starts;
        Version++;
    }

    /// <summary>
    /// Where runs of triangles start in <see cref="Indices"/> (the first at 0, ascending, whole triangles) that a view
    /// may leave out one by one when it finds them hidden, drawing the rest in their order; null when the mesh is not
    /// split so. Cleared when the data is replaced.
    /// </summary>
    public int[]? Pieces
    {
        get => _pieces;
        set
        {
            if (value is not null)
                for (int i = 0; i < value.Length; i++)
                    if (value[i] % 3 != 0 || value[i] > Indices.Length || (i == 0 ? value[i] != 0 : value[i] < value[i - 1]))
                        throw new ArgumentException($"Piece {i} starts at {value[i]}: not a whole triangle in order within {Indices.Length} indices.", nameof(value));
            _pieces = value;
            Version++;
        }
    }

    private int[]? _pieces;

    /// <summary>Piece <paramref name="i"/>: its first index and its number of indices.</summary>
    public (int start, int count) Piece(int i)
        => (_pieces![i], (i + 1 < _pieces.Length ? _pieces[i + 1] : Indices.Length) - _pieces[i]);

    /// <summary>How high (m) above a mesh's lowest point its flat upward faces still count as ground.</summary>
    public const float GroundBand = 0.5f;

    /// <summary>
    /// Whether the face whose corners start at index <paramref name="first"/> is ground: flat, facing up and wholly
    /// within <see cref="GroundBand"/> of the mesh's foot (a street, a sidewalk, a lawn).
    /// </summary>
    public bool IsGround(int first)
    {
        Vector3 a = Vertices[Indices[first]], b = Vertices[Indices[first + 1]], c = Vertices[Indices[first + 2]];
        var n = Vector3.Cross(b - a, c - a);
        return MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < Bounds.min.Y + GroundBand && n.Y > 0f && n.Y * n.Y > 0.9f * n.LengthSquared();
    }

    /// <summary>Grows each time the data is replaced.</summary>
    public int Version { get; private set; }

    /// <summary>Local bounds.</summary>
    public (Vector3 min, Vector3 max) Bounds { get; private set; }

    /// <summary>Replaces the data; normals are computed when not given.</summary>
    public void Set(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException($"{uvs.Length} texture coordinates for {vertices.Length} vertices.", nameof(uvs));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? ComputeNormals(vertices, indices);
        Colors = colors;
        UVs = uvs;
        _subMeshStarts = OnePart;
        _pieces = null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = vertices.Length == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
        Version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]];
            var face = Vector3.Cross(v[idx[i + 1]] - a, v[idx[i + 2]] - a);
            n[idx[i]] += face; n[idx[i + 1]] += face; n[idx[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}

/// <summary>An RGBA colour with bytes per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>From floats 0..1.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Red 0..1.</summary>
    public float Rf => R / 255f;
    /// <summary>Green 0..1.</summary>
    public float Gf => G / 255f;
    /// <summary>Blue 0..1.</summary>
    public float Bf => B / 255f;
    /// <summary>Alpha 0..1.</summary>
    public float Af => A / 255f;

    /// <summary>Same colour with another alpha.</summary>
    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    /// <summary>Linear blend of two colours.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return FromFloats(a.Rf + (b.Rf - a.Rf) * t, a.Gf + (b.Gf - a.Gf) * t, a.Bf + (b.Bf - a.Bf) * t, a.Af + (b.Af - a.Af) * t);
    }

    /// <summary>Scales the colour channels (not alpha).</summary>
    public Color Scale(float k) => FromFloats(Rf * k, Gf * k, Bf * k, Af);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return new Color(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    /// <summary>White.</summary>
    public static readonly Color White = new(255, 255, 255);
    /// <summary>Black.</summary>
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    /// <summary>Mid grey.</summary>
    public static readonly Color Grey = new(128, 128, 128);
    /// <summary>Red.</summary>
    public static readonly Color Red = new(220, 40, 40);
    /// <summary>Green.</summary>
    public static readonly Color Green = new(40, 180, 60);
    /// <summary>Blue.</summary>
    public static readonly Color Blue = new(40, 90, 220);
    /// <summary>Yellow.</summary>
    public static readonly Color Yellow = new(240, 200, 40);
}
