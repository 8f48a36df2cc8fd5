using System.Numerics;
using System.Runtime.InteropServices;

namespace Motoca.Platform.Rendering;

/// <summary>
/// Everything a camera's picture in a texture (a map's) is drawn from: the camera's pose and lens, the target, the
/// light, and each renderer and line it sees (mesh and its version, where it stands, its materials' colours and
/// textures), so that a picture that would come out the same as the one already in the texture (the player and the
/// view still, nothing on it moved) need not be drawn again. Kept per target; compared exactly, value for value.
/// Nothing is allocated once the lists have grown to a picture's size.
/// </summary>
public sealed class PictureInputs
{
    private List<int> _words = new(1024), _lastWords = new(1024);
    private List<object?> _refs = new(256), _lastRefs = new(256);
    private bool _any;

    /// <summary>
    /// Takes down what <paramref name="camera"/>'s picture into a target (its GPU id <paramref name="targetId"/>) is drawn
    /// from, with what <paramref name="culling"/> collected for it, and says whether that is what the last picture was drawn
    /// from. A world drawing its development lines never says so (they are drawn again each frame).
    /// </summary>
    public bool Unchanged(RenderWorld world, Camera camera, ViewCulling culling, RenderTexture target, uint targetId)
    {
        (_words, _lastWords) = (_lastWords, _words);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        _words.Clear();
        _refs.Clear();
        AddCamera(camera, target, targetId);
        AddWorld(world);
        Add(culling.Opaque);
        // A marker between the lists: a renderer moved from one to the other is a change.
        _words.Add(-1);
        Add(culling.Blended);
        AddLines(world, camera.CullingMask);
        bool same = _any && !world.DebugDrawEnabled
            && CollectionsMarshal.AsSpan(_words).SequenceEqual(CollectionsMarshal.AsSpan(_lastWords)) && SameRefs();
        _any = true;
        return same;
    }

    private bool SameRefs()
    {
        if (_refs.Count != _lastRefs.Count) return false;
        for (int i = 0; i < _refs.Count; i++)
            if (!ReferenceEquals(_refs[i], _lastRefs[i])) return false;
        return true;
    }

    private void AddCamera(Camera camera, RenderTexture target, uint targetId)
    {
        var t = camera.Transform;
        Add(t.Position);
        var q = t.Rotation;
        Add(new Vector4(q.X, q.Y, q.Z, q.W));
        _words.Add(camera.Orthographic ? 1 : 0);
        _words.Add(camera.TopDown ? 1 : 0);
        Add(camera.OrthographicSize);
        Add(camera.FieldOfView);
        Add(camera.NearClip);
        Add(camera.FarClip);
        _words.Add(camera.CullingMask);
        Add(camera.Background);
        _words.Add(target.Width);
        _words.Add(target.Height);
        _words.Add((int)targetId);
    }

    private void AddWorld(RenderWorld world)
    {
        var sun = world.Lights.Find(l => l.IsActiveAndEnabled);
        _refs.Add(sun);
        if (sun is not null)
        {
            Add(sun.Transform.Forward);
            Add(sun.Color);
            Add(sun.Intensity);
        }
        Add(world.Ambient);
        Add(world.Fog);
        Add(world.FogDistance);
        Add(world.SkyHorizon);
        Add(world.SkyTop);
        _words.Add(world.Settings.QualityLevel);
        _words.Add(world.Settings.ForceAnisotropic ? 1 : 0);
    }

    private void Add(IReadOnlyList<(float distance, MeshRenderer renderer, Matrix4x4 model)> list)
    {
        _words.Add(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var (d, r, model) = list[i];
            var mesh = r.MeshAt(d);
            _refs.Add(r);
            _refs.Add(mesh);
            _words.Add(mesh.Version);
            Add(model);
            int slots = Math.Max(1, mesh.SubMeshCount);
            _words.Add(slots);
            for (int s = 0; s < slots; s++) Add(r.MaterialAt(s));
        }
    }

    private void Add(Material m)
    {
        _refs.Add(m);
        Add(m.Color);
        _words.Add((m.Unlit ? 1 : 0) | (m.VertexLit ? 2 : 0));
        _refs.Add(m.MainTexture);
        _words.Add(m.MainTexture?.Version ?? 0);
        Add(m.Colors.TryGetValue(Material.GlossColor, out var gloss) ? gloss : (Color?)null);
    }

    private void AddLines(RenderWorld world, int mask)
    {
        var lines = world.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var points = line.Positions;
            if (!line.IsActiveAndEnabled || points.Count < 2 || (mask & (1 << line.SceneObject.Layer)) == 0) continue;
            _refs.Add(line);
            Add(line.Color);
            Add(line.StartWidth);
            Add(line.EndWidth);
            _words.Add(points.Count);
            for (int k = 0; k < points.Count; k++) Add(points[k]);
        }
    }

    private void Add(float v) => _words.Add(BitConverter.SingleToInt32Bits(v));

    private void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }

    private void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }

    private void Add(Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    private void Add(Color c) => _words.Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private void Add(Color? c)
    {
        _words.Add(c.HasValue ? 1 : 0);
        if (c is { } colour) Add(colour);
    }
}
