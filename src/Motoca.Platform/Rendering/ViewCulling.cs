using System.Numerics;

namespace Motoca.Platform.Rendering;

/// <summary>
/// Picks what a camera sees and the order to draw it: every renderer whose world box meets the view frustum (the
/// far plane included), opaque ones nearest first so the depth test throws away hidden pixels before they are
/// shaded, then see-through ones farthest first. A perspective view (not a map's, seen from above) then leaves out
/// what lies wholly behind the solid boxes near renderers declare (<see cref="MeshRenderer.Occluders"/>): the
/// buildings of near blocks hide most of the far ones. Works in the game's own frame; the lists are reused frame to
/// frame.
/// </summary>
public sealed class ViewCulling
{
    private readonly List<(float distance, MeshRenderer renderer, Matrix4x4 model)> _opaque = new(256);
    private readonly List<(float distance, MeshRenderer renderer, Matrix4x4 model)> _blended = new(32);
    private readonly Vector4[] _planes = new Vector4[5];
    private readonly OcclusionMap _occlusion = new();

    /// <summary>How far from the camera (to a renderer's box) its occluders are drawn into the occlusion map, in metres.</summary>
    public const float OccluderReach = 160f;

    /// <summary>Whether a perspective view leaves out renderers hidden behind occluders (on unless switched off).</summary>
    public bool Occlusion { get; set; } = true;

    /// <summary>Renderers in the frustum left out in the last frame as hidden behind occluders.</summary>
    public int Occluded { get; private set; }

    /// <summary>Whether the last view collected was tested against occluders (so <see cref="Hidden"/> can say more than no).</summary>
    public bool Occluding { get; private set; }

    /// <summary>Whether a world box (centre and half size) lies wholly behind the last view's occluders (a piece of a drawn mesh, say).</summary>
    public bool Hidden(Vector3 centre, Vector3 extent) => Occluding && _occlusion.Hidden(centre, extent);

    /// <summary>Renderers considered in the last frame.</summary>
    public int Considered { get; private set; }

    /// <summary>Renderers drawn in the last frame.</summary>
    public int Drawn => _opaque.Count + _blended.Count;

    /// <summary>The opaque renderers to draw, nearest first, with the squared distance from the camera to each one's box.</summary>
    public IReadOnlyList<(float distance, MeshRenderer renderer, Matrix4x4 model)> Opaque => _opaque;

    /// <summary>The see-through renderers to draw, farthest first.</summary>
    public IReadOnlyList<(float distance, MeshRenderer renderer, Matrix4x4 model)> Blended => _blended;

    /// <summary>Fills the two lists for a camera and a screen's aspect ratio.</summary>
    public void Collect(IReadOnlyList<MeshRenderer> renderers, Camera camera, float aspect)
    {
        _opaque.Clear();
        _blended.Clear();
        Considered = 0;
        var eye = camera.Transform.Position;
        SetPlanes(camera, aspect);
        int mask = camera.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            Considered++;
            var model = r.WorldMatrix;
            var (min, max) = r.DrawnMesh.Bounds;
            var (centre, extent) = WorldBox((min + max) * 0.5f, (max - min) * 0.5f, model);
            if (!Visible(centre - eye, extent)) continue;
            // Distance to the box, not its centre, so a big chunk the camera stands in comes first.
            var outside = Vector3.Max(Vector3.Abs(centre - eye) - extent, Vector3.Zero);
            float d = outside.LengthSquared();
            if (r.Material.Color.A < 255) _blended.Add((d, r, model));
            else _opaque.Add((d, r, model));
        }
        _opaque.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        _blended.Sort(static (a, b) => b.distance.CompareTo(a.distance));
        Occluded = 0;
        Occluding = false;
        if (Occlusion && !camera.Orthographic && !camera.TopDown) LeaveOutHidden(camera, aspect);
    }

    // Draws the occluders of the opaque renderers within reach into the map, nearest first, then drops each renderer
    // whose box lies wholly behind them. A renderer is never hidden by its own occluders (they lie inside its box,
    // whose nearest point is in front of them).
    private void LeaveOutHidden(Camera camera, float aspect)
    {
        var t = camera.Transform;
        float tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        _occlusion.Begin(t.Position, t.Forward, t.Right, t.Up, tanV * aspect, tanV, camera.NearClip, camera.FarClip);
        const float reach = OccluderReach * OccluderReach;
        bool any = false;
        for (int i = 0; i < _opaque.Count && _opaque[i].distance <= reach; i++)
        {
            var (_, r, model) = _opaque[i];
            if (r.Occluders is not { Length: > 0 } boxes || !Unrotated(model)) continue;
            foreach (var (lo, hi) in boxes)
            {
                Vector3 a = Vector3.Transform(lo, model), b = Vector3.Transform(hi, model);
                _occlusion.AddOccluder(Vector3.Min(a, b), Vector3.Max(a, b));
            }
            any = true;
        }
        if (!any || _occlusion.Occluders == 0) return;
        Occluding = true;
        Occluded = Keep(_opaque) + Keep(_blended);
    }

    // Removes the hidden entries of a list (keeping the order); how many it removed.
    private int Keep(List<(float distance, MeshRenderer renderer, Matrix4x4 model)> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            // The box of the mesh drawn at that distance (a far mesh's may differ from the near one's).
            var (min, max) = entry.renderer.MeshAt(entry.distance).Bounds;
            var (centre, extent) = WorldBox((min + max) * 0.5f, (max - min) * 0.5f, entry.model);
            if (_occlusion.Hidden(centre, extent)) continue;
            list[kept++] = entry;
        }
        int removed = list.Count - kept;
        list.RemoveRange(kept, removed);
        return removed;
    }

    // A matrix that only moves and scales keeps an axis-aligned box axis-aligned (a turned one would not stay solid).
    private static bool Unrotated(Matrix4x4 m)
        => MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32) < 1e-5f;

    /// <summary>The axis-aligned world box (centre and half size) round a local box moved by a matrix.</summary>
    public static (Vector3 centre, Vector3 extent) WorldBox(Vector3 centre, Vector3 extent, Matrix4x4 m)
    {
        var c = Vector3.Transform(centre, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extent.X + MathF.Abs(m.M21) * extent.Y + MathF.Abs(m.M31) * extent.Z,
            MathF.Abs(m.M12) * extent.X + MathF.Abs(m.M22) * extent.Y + MathF.Abs(m.M32) * extent.Z,
            MathF.Abs(m.M13) * extent.X + MathF.Abs(m.M23) * extent.Y + MathF.Abs(m.M33) * extent.Z);
        return (c, e);
    }

    // Planes through the eye (and the far plane) with inward normals: a point p relative to the eye is inside
    // when dot(n, p) + w >= 0 for all of them.
    private void SetPlanes(Camera camera, float aspect)
    {
        var t = camera.Transform;
        Vector3 f = t.Forward, r = t.Right, u = t.Up;
        if (camera.Orthographic)
        {
            float hh = camera.OrthographicSize, hw = hh * aspect;
            _planes[0] = new Vector4(r, hw);
            _planes[1] = new Vector4(-r, hw);
            _planes[2] = new Vector4(u, hh);
            _planes[3] = new Vector4(-u, hh);
        }
        else
        {
            float tanV = MathF.Tan(camera.FieldOfView * MathF.PI / 360f), tanH = tanV * aspect;
            _planes[0] = new Vector4(r + f * tanH, 0);
            _planes[1] = new Vector4(-r + f * tanH, 0);
            _planes[2] = new Vector4(u + f * tanV, 0);
            _planes[3] = new Vector4(-u + f * tanV, 0);
        }
        _planes[4] = new Vector4(-f, camera.FarClip);
    }

    private bool Visible(Vector3 centre, Vector3 extent)
    {
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box corner farthest along the normal.
            float reach = Vector3.Dot(n, centre) + MathF.Abs(n.X) * extent.X + MathF.Abs(n.Y) * extent.Y + MathF.Abs(n.Z) * extent.Z;
            if (reach + p.W < 0) return false;
        }
        return true;
    }
}
