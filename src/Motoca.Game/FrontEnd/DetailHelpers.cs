using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// Lowers the detail of its renderers with distance from the main camera: past <see cref="distanceThreshold"/> each
/// shows a working copy of its mesh ("LOD Mesh") with every vertex jittered, growing to
/// <see cref="qualityDecreaseFactor"/> at twice the threshold, and reads its texture from a coarser mipmap
/// ("_Mipmap"). One working copy per renderer, rebuilt each frame from the remembered vertices.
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

    private Mesh?[] _working = [];
    private Vector3[][] _scratch = [];
    private readonly Random _random = new(7);

    /// <summary>The material property holding the mipmap level to read.</summary>
    public const string MipmapProperty = "_Mipmap";

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        int n = renderers.Length;
        _originalMeshes = new Mesh?[n];
        _originalTextures = new Texture?[n];
        _working = new Mesh?[n];
        _scratch = new Vector3[n][];
        for (int i = 0; i < n; i++)
        {
            if (renderers[i] is not { IsAlive: true } r) continue;
            _originalMeshes[i] = r.DrawnMesh;
            _originalTextures[i] = r.Material.MainTexture;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var camera = Engine.GetOrAddRenderWorld().MainCamera;
        if (camera is null || _originalMeshes.Length != renderers.Length) return;
        float d = Vector3.Distance(camera.Transform.Position, Transform.Position);
        float t = Degradation(d);
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] is not { IsAlive: true } r || _originalMeshes[i] is not { } original) continue;
            r.Shape = PrimitiveShape.Custom;
            r.Mesh = t > 0f ? Jittered(i, original, t) : original;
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

    private Mesh Jittered(int i, Mesh original, float t)
    {
        var source = original.Vertices;
        var verts = _scratch[i] is { } s && s.Length == source.Length ? s : _scratch[i] = new Vector3[source.Length];
        for (int k = 0; k < source.Length; k++) verts[k] = source[k] + t * InsideUnitSphere();
        var mesh = _working[i] ??= new Mesh { Name = "LOD Mesh" };
        mesh.Set(verts, original.Indices, original.Normals, original.Colors);
        return mesh;
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(_random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f, _random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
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
    private int _seenCount = -1;

    /// <summary>Materials replaced by an equal one so far.</summary>
    public int Merged { get; private set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var all = Engine.GetOrAddRenderWorld().Renderers;
        if (all.Count == _seenCount) return;
        _seenCount = all.Count;
        Merged += Merge(all);
    }

    /// <summary>Gives every renderer whose material equals an earlier one with the same main texture that earlier material; returns how many were replaced.</summary>
    public static int Merge(IReadOnlyList<MeshRenderer> renderers)
    {
        var kept = new Dictionary<Texture, List<Material>>();
        int merged = 0;
        foreach (var r in renderers)
        {
            var material = r.Material;
            if (material.MainTexture is not { } texture) continue;
            if (!kept.TryGetValue(texture, out var list)) kept[texture] = list = new List<Material>();
            var same = list.Find(m => m.LooksLike(material));
            if (same is null) list.Add(material);
            else if (!ReferenceEquals(same, material)) { r.Material = same; merged++; }
        }
        return merged;
    }
}
