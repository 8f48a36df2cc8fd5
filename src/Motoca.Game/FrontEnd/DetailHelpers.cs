using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// Lowers the detail of its renderers with distance from the main camera: past <see cref="distanceThreshold"/> each
/// shows a working copy ("LOD Mesh") of its coarse mesh (its far mesh when it has one, else its own) with its
/// vertices moved by up to the loss, which grows to <see cref="qualityDecreaseFactor"/> at twice the threshold, and
/// reads its texture from a coarser mipmap ("_Mipmap"). Each corner moves by an offset of its own position, so
/// faces that share it stay joined and the shape holds still from frame to frame; the copy is rebuilt only when the
/// loss moves to another of <see cref="Steps"/> steps, never every frame.
/// </summary>
public sealed class LODController : Component
{
    /// <summary>Strength of the detail loss at full distance.</summary>
    public float qualityDecreaseFactor = 0.5f;

    /// <summary>Distance where the loss begins; it is full at twice this distance.</summary>
    public float distanceThreshold = 10f;

    /// <summary>The renderers to degrade.</summary>
    public MeshRenderer?[] renderers = [];

    /// <summary>Each renderer's mesh at the first frame.</summary>
    public Mesh?[] _originalMeshes = [];

    /// <summary>Each renderer's main texture at the first frame.</summary>
    public Texture?[] _originalTextures = [];

    /// <summary>The steps the loss is rounded up to between the threshold and twice it.</summary>
    public const int Steps = 4;

    private Mesh?[] _working = [];
    private int[] _workingStep = [];

    /// <summary>Working copies built so far (each renderer's copy is rebuilt only on a change of step).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>A renderer's working copy (made at the first frame), for diagnostics and tests.</summary>
    public Mesh? WorkingCopy(int renderer) => (uint)renderer < (uint)_working.Length ? _working[renderer] : null;

    /// <summary>The material property holding the mipmap level to read.</summary>
    public const string MipmapProperty = "_Mipmap";

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        int n = renderers.Length;
        _originalMeshes = new Mesh?[n];
        _originalTextures = new Texture?[n];
        _working = new Mesh?[n];
        _workingStep = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (renderers[i] is not { IsAlive: true } r) continue;
            _originalMeshes[i] = r.DrawnMesh;
            _originalTextures[i] = r.Material.MainTexture;
            // The working copy is made with the renderer, so the first time it is seen far off builds nothing.
            if ((r.FarMesh ?? r.DrawnMesh) is { } source) _working[i] = Shaped(source);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var camera = Engine.GetOrAddRenderWorld().MainCamera;
        if (camera is null || _originalMeshes.Length != renderers.Length) return;
        float d = Vector3.Distance(camera.Transform.Position, Transform.Position);
        float t = Degradation(d);
        int step = t > 0f ? Step(d) : 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not { IsAlive: true } r || _originalMeshes[i] is not { } original) continue;
            r.Shape = PrimitiveShape.Custom;
            r.Mesh = step > 0 ? Working(i, r.FarMesh ?? original, step) : original;
            if (_originalTextures[i] is { } texture)
            {
                r.Material.MainTexture = texture;
                r.Material.Floats[MipmapProperty] = t > 0f ? MipmapLevel(t, texture.MipmapCount) : 0f;
            }
        }
    }

    /// <summary>The detail loss at a distance: 0 up to the threshold, <see cref="qualityDecreaseFactor"/> from twice it.</summary>
    public float Degradation(float distance) =>
        distanceThreshold > 0f ? qualityDecreaseFactor * Math.Clamp((distance - distanceThreshold) / distanceThreshold, 0f, 1f) : 0f;

    /// <summary>The mipmap level for a loss <paramref name="t"/> of a texture with that many levels.</summary>
    public static float MipmapLevel(float t, int mipmapCount) => MathF.Floor(Math.Clamp(t, 0f, 1f) * (mipmapCount - 1));

    // 1..Steps past the threshold: the share of the way to twice it, rounded up.
    private int Step(float distance) => Math.Clamp((int)MathF.Ceiling((distance - distanceThreshold) / distanceThreshold * Steps), 1, Steps);

    // A working copy of the source's shape (its corners still to be moved).
    private static Mesh Shaped(Mesh source)
    {
        var mesh = new Mesh { Name = "LOD Mesh" };
        mesh.Set(new Vector3[source.Vertices.Length], source.Indices, source.Normals, source.Colors, source.UVs);
        return mesh;
    }

    private Mesh Working(int i, Mesh source, int step)
    {
        var mesh = _working[i] ??= Shaped(source);
        if (_workingStep[i] == step && mesh.Vertices.Length == source.Vertices.Length) return mesh;
        _workingStep[i] = step;
        float t = qualityDecreaseFactor * step / Steps;
        var from = source.Vertices;
        var verts = mesh.Vertices.Length == from.Length ? mesh.Vertices : new Vector3[from.Length];
        for (int k = 0; k < from.Length; k++) verts[k] = from[k] + t * InsideUnitSphere(from[k]);
        mesh.Set(verts, source.Indices, source.Normals, source.Colors, source.UVs);
        // The same triangles in the same order: the view may leave out the same pieces.
        mesh.Pieces = source.Pieces;
        Rebuilds++;
        return mesh;
    }

    // A point inside the unit sphere that depends only on the position (hashed), the same for every corner there.
    private static Vector3 InsideUnitSphere(Vector3 p)
    {
        uint h = (uint)HashCode.Combine(MathF.Round(p.X * 100f), MathF.Round(p.Y * 100f), MathF.Round(p.Z * 100f)) | 1u;
        var v = new Vector3(Unit(ref h), Unit(ref h), Unit(ref h));
        return v.LengthSquared() > 1f ? Vector3.Normalize(v) : v;

        static float Unit(ref uint s)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return (s & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}

/// <summary>Recomputes once, at the first frame, the bounds of a level-of-detail group (its renderers, near and far meshes).</summary>
public sealed class Recalculate : Component
{
    /// <summary>The group: the object whose renderers (itself and below) are bounded.</summary>
    public SceneObject? LODGroup;

    /// <summary>The group's bounds in its own frame after the first frame (empty when it has no renderer).</summary>
    public (Vector3 min, Vector3 max)? Bounds { get; private set; }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (LODGroup is not { IsAlive: true } group) return;
        var toGroup = Matrix4x4.Invert(group.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var r in group.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var mesh in new[] { r.DrawnMesh, r.FarMesh })
            {
                if (mesh is null || mesh.Vertices.Length == 0) continue;
                var m = r.WorldMatrix * toGroup;
                var (lo, hi) = mesh.Bounds;
                for (int c = 0; c < 8; c++)
                {
                    var p = Vector3.Transform(new Vector3((c & 1) != 0 ? hi.X : lo.X, (c & 2) != 0 ? hi.Y : lo.Y, (c & 4) != 0 ? hi.Z : lo.Z), m);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    any = true;
                }
            }
        Bounds = any ? (min, max) : null;
    }
}

/// <summary>
/// Merges the materials of the scene's renderers that look exactly alike and share a main texture, so they can be
/// drawn as one. Hidden renderers are merged too, so a material a hidden renderer still uses is never dropped; a
/// merged-away material is simply no longer referenced. The scan runs again only when the set of renderers changes.
/// </summary>
public sealed class RemoveDuplicateMaterials : Component
{
    private readonly MaterialsByTexture _scratch = new();
    private int _seenCount = -1;

    /// <summary>Materials replaced by an equal one so far.</summary>
    public int Merged { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // The count changes whenever an effect comes or goes (a shot's flash, a decal), so the scan reuses its tables.
        var all = Engine.GetOrAddRenderWorld().Renderers;
        if (all.Count == _seenCount) return;
        _seenCount = all.Count;
        Merged += Merge(all, _scratch);
    }

    /// <summary>Gives every renderer whose material equals an earlier one with the same main texture that earlier material; returns how many were replaced.</summary>
    public static int Merge(IReadOnlyList<MeshRenderer> renderers) => Merge(renderers, new MaterialsByTexture());

    private static int Merge(IReadOnlyList<MeshRenderer> renderers, MaterialsByTexture kept)
    {
        int merged = 0;
        try
        {
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                var material = r.Material;
                if (material.MainTexture is not { } texture) continue;
                var list = kept.For(texture);
                Material? same = null;
                foreach (var m in list)
                    if (m.LooksLike(material)) { same = m; break; }
                if (same is null) list.Add(material);
                else if (!ReferenceEquals(same, material)) { r.Material = same; merged++; }
            }
        }
        finally { kept.Clear(); }
        return merged;
    }

    // The materials kept so far per main texture; its lists go back to a pool when a scan ends, so nothing is held.
    private sealed class MaterialsByTexture
    {
        private readonly Dictionary<Texture, List<Material>> _byTexture = new();
        private readonly Stack<List<Material>> _free = new();

        public List<Material> For(Texture texture)
        {
            if (!_byTexture.TryGetValue(texture, out var list))
                _byTexture[texture] = list = _free.Count > 0 ? _free.Pop() : new List<Material>();
            return list;
        }

        public void Clear()
        {
            foreach (var list in _byTexture.Values)
            {
                list.Clear();
                _free.Push(list);
            }
            _byTexture.Clear();
        }
    }
}
