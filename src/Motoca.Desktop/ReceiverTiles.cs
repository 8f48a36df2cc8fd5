using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using OurMesh = Motoca.Platform.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Motoca.Desktop;

/// <summary>
/// The runs of a wide mesh (a city block merged into one mesh) that a shadowed view can draw apart: its faces above the
/// ground ordered by 12 m square of ground, so that only the squares reaching into the sun's map take the shadowed
/// programs and the rest of the block the plain ones, which cost far less a pixel. The ground stays where it was, at the
/// end of the list (drawn last, highest first, so what covers it hides it before it is shaded), as one run of its own.
/// </summary>
internal static unsafe class ReceiverTiles
{
    /// <summary>One run of a part's index list: its first index, its index count, its faces' bounds in mesh space and whether it is ground.</summary>
    public readonly record struct Run(int Offset, int Count, Vector3 Lo, Vector3 Hi, bool Ground);

    private const float TileSize = 12f;
    private const int Ground = int.MaxValue;

    /// <summary>
    /// The mesh's index list with each sub-mesh's faces above the ground ordered by square (stable, so faces in one
    /// square keep the order they were built in), each face's square (<see cref="int.MaxValue"/>: ground) and the face
    /// of the mesh it was; null for a mesh small enough to draw whole.
    /// </summary>
    // This and RunsOf (and the pieces' RaylibPieces.PieceOfFaces) run at each upload, the level of detail's steps
    // included, on the main thread: so few calls that after 15 s of riding they still ran the runtime's first, quick
    // compile (RunsOf nine times slower). They are compiled optimised at their first call instead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (int[] indices, int[] tileOfFace, int[] faceOf)? Order(OurMesh mesh)
    {
        var (lo, hi) = mesh.Bounds;
        if (hi.X - lo.X <= TileSize * 1.5f && hi.Z - lo.Z <= TileSize * 1.5f) return null;
        int nx = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / TileSize));
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var tileOf = new int[idx.Length / 3];
        for (int f = 0; f < tileOf.Length; f++)
        {
            if (mesh.IsGround(3 * f))
            {
                tileOf[f] = Ground;
                continue;
            }
            var mid = (v[idx[3 * f]] + v[idx[3 * f + 1]] + v[idx[3 * f + 2]]) / 3f;
            tileOf[f] = (int)((mid.Z - lo.Z) / TileSize) * nx + Math.Clamp((int)((mid.X - lo.X) / TileSize), 0, nx - 1);
        }
        var ordered = new int[idx.Length];
        var tiles = new int[tileOf.Length];
        var faceOf = new int[tileOf.Length];
        // Each face keyed by its square, then its place: sorted, the squares come in order and the faces in each keep
        // theirs (the ground's too, after every square).
        var keys = new long[tileOf.Length];
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var (start, count) = mesh.SubMesh(sub);
            var sorted = keys.AsSpan(0, count / 3);
            for (int k = 0; k < sorted.Length; k++) sorted[k] = (long)tileOf[start / 3 + k] << 32 | (uint)(start / 3 + k);
            sorted.Sort();
            for (int k = 0; k < sorted.Length; k++)
            {
                int f = (int)sorted[k], to = start + 3 * k;
                ordered[to] = idx[3 * f]; ordered[to + 1] = idx[3 * f + 1]; ordered[to + 2] = idx[3 * f + 2];
                tiles[to / 3] = tileOf[f];
                faceOf[to / 3] = f;
            }
        }
        return (ordered, tiles, faceOf);
    }

    /// <summary>
    /// The runs of one uploaded part that holds the ordered list's indices [first, first + count), offsets counted
    /// from the part's first index.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Run[] RunsOf(int[] tileOfFace, int[] indices, Vector3[] vertices, int first, int count)
    {
        var runs = new List<Run>();
        int i = first, end = first + count;
        while (i < end)
        {
            int tile = tileOfFace[i / 3], from = i;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (; i < end && tileOfFace[i / 3] == tile; i++)
            {
                lo = Vector3.Min(lo, vertices[indices[i]]);
                hi = Vector3.Max(hi, vertices[indices[i]]);
            }
            runs.Add(new Run(from - first, i - from, lo, hi, tile == Ground));
        }
        return runs.ToArray();
    }

    /// <summary>
    /// Adds a run to stretches (pairs of first index and end; room for two entries a run), joined to the last stretch
    /// when it follows it (a part's runs follow each other without gaps).
    /// </summary>
    public static void Stretch(Span<int> stretches, ref int n, Run run)
    {
        if (n > 0 && stretches[n - 1] == run.Offset) stretches[n - 1] = run.Offset + run.Count;
        else { stretches[n++] = run.Offset; stretches[n++] = run.Offset + run.Count; }
    }

    /// <summary>
    /// Draws stretches of an uploaded mesh's indices (pairs of first index and end) as Raylib's DrawMesh draws a whole
    /// mesh: the same uniforms worked out the same way, for a material whose one texture is its diffuse map.
    /// </summary>
    public static void DrawRanges(RMesh mesh, RMaterial material, Matrix4x4 transform, ReadOnlySpan<int> stretches)
    {
        var shader = material.Shader;
        int* locs = shader.Locs;
        var albedo = material.Maps[(int)MaterialMapIndex.Albedo];
        Rlgl.EnableShader(shader.Id);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var colour = new Vector4(albedo.Color.R / 255f, albedo.Color.G / 255f, albedo.Color.B / 255f, albedo.Color.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], transform);
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        var modelView = Raymath.MatrixMultiply(model, view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        int slot = 0;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(albedo.Texture.Id);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, projection));
        for (int i = 0; i + 1 < stretches.Length; i += 2) Rlgl.DrawVertexArrayElements(stretches[i], stretches[i + 1] - stretches[i], null);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }
}
