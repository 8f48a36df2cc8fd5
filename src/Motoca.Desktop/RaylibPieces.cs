using System.Numerics;
using Motoca.Platform.Rendering;
using Raylib_cs;
using OurMesh = Motoca.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Motoca.Desktop;

/// <summary>
/// Draws a mesh split into pieces (<see cref="OurMesh.Pieces"/>) without the pieces the view finds hidden behind its
/// occluders. An uploaded part with a piece hidden draws from a second GPU copy of itself whose index buffer holds only
/// the shown pieces' triangles, in their order (so the picture is the same). That buffer is made again only when the
/// pieces shown change, as a fresh buffer: refilling the old one would make the main thread wait for the rasteriser
/// still reading it.
/// </summary>
internal sealed unsafe class RaylibPieces : IDisposable
{
    // A mesh's pieces for one version of it: each piece's box, which show this frame, and each part's copy.
    private sealed class Cut(int version, (Vector3 lo, Vector3 hi)[] bounds, int parts)
    {
        public readonly int Version = version;
        public readonly (Vector3 lo, Vector3 hi)[] Bounds = bounds;
        public readonly bool[] Shown = new bool[bounds.Length];
        public readonly Copy?[] Copies = new Copy?[parts];
    }

    // A part's second copy, the pieces its index buffer holds and how many indices.
    private sealed class Copy(RMesh mesh, int pieces)
    {
        public RMesh Mesh = mesh;
        public readonly bool[] Holds = new bool[pieces];
        public ushort[] Scratch = [];
        public int Count = -1;
    }

    private readonly Dictionary<int, Cut> _cuts = new();

    /// <summary>Tests each piece of the mesh against the view's occluders; false when every piece shows (draw it whole).</summary>
    public bool Choose(OurMesh mesh, Matrix4x4 model, ViewCulling view, int parts)
    {
        var cut = CutOf(mesh, parts);
        bool any = false;
        for (int i = 0; i < cut.Bounds.Length; i++)
        {
            var (lo, hi) = cut.Bounds[i];
            var (centre, extent) = ViewCulling.WorldBox((lo + hi) * 0.5f, (hi - lo) * 0.5f, model);
            bool hidden = view.Hidden(centre, extent);
            cut.Shown[i] = !hidden;
            any |= hidden;
        }
        return any;
    }

    /// <summary>
    /// The part to draw after <see cref="Choose"/> said some piece is hidden: the part itself when all its pieces show,
    /// else its copy holding the shown ones (no triangles when none shows). The part covers the mesh's indices from
    /// <paramref name="first"/> on, one part index for each.
    /// </summary>
    public RMesh Part(OurMesh mesh, int index, RMesh part, int first)
    {
        var cut = _cuts[mesh.Id];
        int end = first + part.TriangleCount * 3;
        var pieces = mesh.Pieces!;
        bool all = true;
        for (int p = 0; p < pieces.Length; p++)
            if (Overlaps(mesh, p, first, end) && !cut.Shown[p]) { all = false; break; }
        if (all) return part;
        var copy = cut.Copies[index] ??= new Copy(Duplicate(part), pieces.Length);
        bool same = copy.Count >= 0;
        for (int p = 0; p < pieces.Length && same; p++)
            if (Overlaps(mesh, p, first, end) && copy.Holds[p] != cut.Shown[p]) same = false;
        if (!same) Refill(mesh, cut, copy, part, first, end);
        copy.Mesh.TriangleCount = copy.Count / 3;
        return copy.Mesh;
    }

    private static bool Overlaps(OurMesh mesh, int piece, int first, int end)
    {
        var (start, count) = mesh.Piece(piece);
        return start < end && start + count > first;
    }

    // The copy's index buffer made again with the part's indices of the shown pieces.
    private static void Refill(OurMesh mesh, Cut cut, Copy copy, RMesh part, int first, int end)
    {
        var source = new ReadOnlySpan<ushort>(part.Indices, part.TriangleCount * 3);
        if (copy.Scratch.Length < source.Length) copy.Scratch = new ushort[source.Length];
        int n = 0;
        for (int p = 0; p < cut.Shown.Length; p++)
        {
            if (!Overlaps(mesh, p, first, end)) continue;
            copy.Holds[p] = cut.Shown[p];
            if (!cut.Shown[p]) continue;
            var (start, count) = mesh.Piece(p);
            int from = Math.Max(start, first) - first, to = Math.Min(start + count, end) - first;
            source[from..to].CopyTo(copy.Scratch.AsSpan(n));
            n += to - from;
        }
        copy.Count = n;
        if (n == 0) return;
        ref uint buffer = ref copy.Mesh.VboId[RMesh.VboIdIndexIndices];
        Rlgl.EnableVertexArray(copy.Mesh.VaoId);
        uint fresh;
        fixed (ushort* data = copy.Scratch) fresh = Rlgl.LoadVertexBufferElement(data, n * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.UnloadVertexBuffer(buffer);
        buffer = fresh;
    }

    // A second GPU copy of a part from its kept CPU data.
    private static RMesh Duplicate(RMesh part)
    {
        var copy = new RMesh(part.VertexCount, part.TriangleCount);
        copy.AllocVertices();
        copy.AllocNormals();
        copy.AllocIndices();
        int v = part.VertexCount;
        Buffer.MemoryCopy(part.Vertices, copy.Vertices, v * 12L, v * 12L);
        Buffer.MemoryCopy(part.Normals, copy.Normals, v * 12L, v * 12L);
        Buffer.MemoryCopy(part.Indices, copy.Indices, part.TriangleCount * 6L, part.TriangleCount * 6L);
        if (part.Colors is not null)
        {
            copy.AllocColors();
            Buffer.MemoryCopy(part.Colors, copy.Colors, v * 4L, v * 4L);
        }
        if (part.TexCoords is not null)
        {
            copy.AllocTexCoords();
            Buffer.MemoryCopy(part.TexCoords, copy.TexCoords, v * 8L, v * 8L);
        }
        Raylib.UploadMesh(ref copy, false);
        return copy;
    }

    private Cut CutOf(OurMesh mesh, int parts)
    {
        if (_cuts.TryGetValue(mesh.Id, out var cut) && cut.Version == mesh.Version && cut.Copies.Length == parts) return cut;
        if (cut is not null) Unload(cut);
        var pieces = mesh.Pieces!;
        var bounds = new (Vector3 lo, Vector3 hi)[pieces.Length];
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int p = 0; p < pieces.Length; p++)
        {
            var (start, count) = mesh.Piece(p);
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                lo = Vector3.Min(lo, v[idx[i]]);
                hi = Vector3.Max(hi, v[idx[i]]);
            }
            bounds[p] = count > 0 ? (lo, hi) : (Vector3.Zero, Vector3.Zero);
        }
        cut = new Cut(mesh.Version, bounds, parts);
        _cuts[mesh.Id] = cut;
        return cut;
    }

    private static void Unload(Cut cut)
    {
        foreach (var copy in cut.Copies)
            if (copy is not null) Raylib.UnloadMesh(copy.Mesh);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var cut in _cuts.Values) Unload(cut);
        _cuts.Clear();
    }
}
