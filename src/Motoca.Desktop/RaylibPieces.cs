using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Motoca.Platform.Rendering;
using Raylib_cs;
using OurMesh = Motoca.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Motoca.Desktop;

/// <summary>
/// Draws a mesh split into pieces (<see cref="OurMesh.Pieces"/>) without the pieces the view finds hidden behind its
/// occluders. An uploaded part with a piece hidden draws through a second vertex array over its own vertex buffers,
/// whose index buffer of its own holds only the shown pieces' triangles, in their order (so the picture is the same).
/// That buffer is made again only when the pieces shown change, as a fresh buffer: refilling the old one would make the
/// main thread wait for the rasteriser still reading it.
/// </summary>
internal sealed unsafe class RaylibPieces : IDisposable
{
    /// <summary>A mesh's pieces for one version of it: each piece's box, which show this frame, and each part's copy.</summary>
    internal sealed class Cut(int version, (Vector3 lo, Vector3 hi)[] bounds, int parts)
    {
        public readonly int Version = version;
        public readonly (Vector3 lo, Vector3 hi)[] Bounds = bounds;
        public readonly bool[] Shown = new bool[bounds.Length];
        public readonly Copy?[] Copies = new Copy?[parts];
        // The pieces each part holds faces of.
        public readonly int[]?[] PiecesIn = new int[]?[parts];
    }

    // A part's second copy (see Share), the pieces its index buffer holds, how many indices, and the part's runs by
    // square of ground as they fall in it.
    internal sealed class Copy(RMesh mesh, int pieces, int runs)
    {
        public RMesh Mesh = mesh;
        public readonly bool[] Holds = new bool[pieces];
        public ushort[] Scratch = [];
        public int Count = -1;
        public readonly ReceiverTiles.Run[] Runs = new ReceiverTiles.Run[runs];
    }

    /// <summary>
    /// The piece of each of an uploaded part's faces: the part holds the faces from <paramref name="first"/> on of the
    /// uploaded order, which <paramref name="faceOf"/> maps back to the mesh's faces (null: the mesh's own order).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // as ReceiverTiles.Order: run at each upload
    public static int[] PieceOfFaces(OurMesh mesh, int[]? faceOf, int first, int count)
    {
        var starts = mesh.Pieces!;
        var pieces = new int[count];
        for (int k = 0; k < count; k++)
        {
            int index = 3 * (faceOf is null ? first + k : faceOf[first + k]);
            int p = Array.BinarySearch(starts, index);
            pieces[k] = p >= 0 ? p : ~p - 1;
        }
        // A piece with no faces starts where the next does: the search may land on either.
        for (int k = 0; k < count; k++)
            while (pieces[k] + 1 < starts.Length && starts[pieces[k] + 1] == starts[pieces[k]]) pieces[k]++;
        return pieces;
    }

    private readonly Dictionary<int, Cut> _cuts = new();

    /// <summary>
    /// Tests each piece of the mesh against the view's occluders: the mesh's pieces with those shown marked, for
    /// <see cref="Part"/>; null when every piece shows (draw it whole).
    /// </summary>
    public Cut? Choose(OurMesh mesh, Matrix4x4 model, ViewCulling view, int parts)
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
        return any ? cut : null;
    }

    /// <summary>
    /// Uploaded part <paramref name="index"/> to draw, with its runs by square of ground, after <see cref="Choose"/>
    /// found some piece of its mesh hidden: the part itself when all its pieces show, else its copy holding the shown
    /// ones in their order (no triangles when none shows), with the runs as they fall in it.
    /// </summary>
    public static (RMesh part, ReceiverTiles.Run[]? runs) Part(Cut cut, int index, RMesh part, int[] faces, ReceiverTiles.Run[]? runs)
    {
        var present = cut.PiecesIn[index] ??= faces.Distinct().ToArray();
        bool all = true;
        foreach (int p in present) all &= cut.Shown[p];
        if (all) return (part, runs);
        var copy = cut.Copies[index] ??= new Copy(Share(part), cut.Shown.Length, runs?.Length ?? 0);
        bool same = copy.Count >= 0;
        foreach (int p in present) same &= copy.Holds[p] == cut.Shown[p];
        if (!same) Refill(cut, copy, part, faces, present, runs);
        copy.Mesh.TriangleCount = copy.Count / 3;
        return (copy.Mesh, runs is null ? null : copy.Runs);
    }

    // The copy's index buffer made again with the part's faces of the shown pieces, and its runs counted again.
    private static void Refill(Cut cut, Copy copy, RMesh part, int[] faces, int[] present, ReceiverTiles.Run[]? runs)
    {
        var source = new ReadOnlySpan<ushort>(part.Indices, part.TriangleCount * 3);
        if (copy.Scratch.Length < source.Length) copy.Scratch = new ushort[source.Length];
        foreach (int p in present) copy.Holds[p] = cut.Shown[p];
        int n = 0, run = 0, runEnd = runs is { Length: > 0 } ? runs[0].Offset + runs[0].Count : int.MaxValue, runStart = 0;
        for (int f = 0; f < faces.Length; f++)
        {
            // Runs follow each other without gaps: close each as its last face passes.
            while (runs is not null && 3 * f >= runEnd)
            {
                copy.Runs[run] = runs[run] with { Offset = runStart, Count = n - runStart };
                runStart = n;
                run++;
                runEnd = runs[run].Offset + runs[run].Count;
            }
            if (!cut.Shown[faces[f]]) continue;
            source.Slice(3 * f, 3).CopyTo(copy.Scratch.AsSpan(n));
            n += 3;
        }
        if (runs is not null)
            for (; run < runs.Length; run++)
            {
                copy.Runs[run] = runs[run] with { Offset = runStart, Count = n - runStart };
                runStart = n;
            }
        copy.Count = n;
        if (n == 0) return;
        ref uint buffer = ref copy.Mesh.VboId[RMesh.VboIdIndexIndices];
        Rlgl.EnableVertexArray(copy.Mesh.VaoId);
        uint fresh;
        fixed (ushort* data = copy.Scratch) fresh = Rlgl.LoadVertexBufferElement(data, n * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        buffer = fresh;
    }

    // The vertex buffers a part may have, by slot of its buffer table (each slot is also the attribute's location):
    // positions, texture coordinates, normals, colours, tangents, second texture coordinates, as the upload lays them.
    private static readonly (int size, int type, bool normalised)[] Attributes =
        [(3, Rlgl.FLOAT, false), (2, Rlgl.FLOAT, false), (3, Rlgl.FLOAT, false), (4, Rlgl.UNSIGNED_BYTE, true), (4, Rlgl.FLOAT, false), (2, Rlgl.FLOAT, false)];
    // Room for every slot of a mesh's buffer table, so nothing reading one past ours finds anything but 0.
    private const int Slots = 16;

    // A second vertex array over the part's own vertex buffers, with no index buffer yet (see Refill): only the
    // indices differ, so nothing of the vertices is copied or uploaded again. It points at the part's kept indices so
    // that it draws indexed.
    private static RMesh Share(RMesh part)
    {
        var copy = new RMesh { VertexCount = part.VertexCount, Indices = part.Indices };
        copy.VboId = (uint*)NativeMemory.AllocZeroed(Slots, sizeof(uint));
        copy.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(copy.VaoId);
        for (uint slot = 0; slot < Attributes.Length; slot++)
        {
            uint buffer = part.VboId[slot];
            if (buffer == 0) continue;
            var (size, type, normalised) = Attributes[slot];
            Rlgl.EnableVertexBuffer(buffer);
            Rlgl.SetVertexAttribute(slot, size, type, normalised, 0, 0);
            Rlgl.EnableVertexAttribute(slot);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return copy;
    }

    // The copy's own vertex array, index buffer and buffer table; the vertex buffers and the indices it points at are
    // the part's.
    private static void Unload(RMesh copy)
    {
        Rlgl.UnloadVertexArray(copy.VaoId);
        uint indices = copy.VboId[RMesh.VboIdIndexIndices];
        if (indices != 0) Rlgl.UnloadVertexBuffer(indices);
        NativeMemory.Free(copy.VboId);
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
            if (copy is not null) Unload(copy.Mesh);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var cut in _cuts.Values) Unload(cut);
        _cuts.Clear();
    }
}
