using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.Physics;

/// <summary>
/// A static triangle mesh (the city, the test ground). Always static: on an object under a body it is ignored with a
/// warning. Moving its object or changing the mesh rebuilds it at the next step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _meshVersion = -1;

    /// <summary>The mesh whose triangles collide (in the object's local frame).</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; GeometryChanged(); }
    }

    internal override bool StaticOnly => true;

    internal bool MeshChanged => _mesh is not null && _mesh.Version != _meshVersion;

    internal override RigidBodyShape? CreateShape(Vector3 scale) => null;

    /// <summary>The triangles in world space, one shape each; none for an empty or degenerate mesh.</summary>
    internal void CreateTriangles(List<RigidBodyShape> into)
    {
        if (_mesh is null) return;
        _meshVersion = _mesh.Version;
        var src = _mesh.Vertices;
        var idx = _mesh.Indices;
        if (src.Length < 3 || idx.Length < 3) return;
        var m = Transform.LocalToWorld;
        var world = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) world[i] = Vector3.Transform(src[i], m).ToJ();
        int count = idx.Length - idx.Length % 3;
        for (int i = 0; i < count; i++)
        {
            if ((uint)idx[i] >= (uint)src.Length)
            {
                Log.Error($"{this}: mesh {_mesh.Name} has an index {idx[i]} outside its {src.Length} vertices; the mesh does not collide.");
                return;
            }
        }
        // Ray casts see the front of a triangle only: wind each one to face along the mesh's own normals.
        var wound = idx.AsSpan(0, count).ToArray();
        var normals = _mesh.Normals;
        if (normals.Length == src.Length)
        {
            for (int i = 0; i < count; i += 3)
            {
                var a = world[wound[i]].ToV();
                var b = world[wound[i + 1]].ToV();
                var c = world[wound[i + 2]].ToV();
                var n = Vector3.TransformNormal(normals[wound[i]] + normals[wound[i + 1]] + normals[wound[i + 2]], m);
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f) (wound[i + 1], wound[i + 2]) = (wound[i + 2], wound[i + 1]);
            }
        }
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(world, wound, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{this}: mesh {_mesh.Name} cannot collide: {e.Message}");
            return;
        }
        int triangles = tm.Indices.Length;
        for (int i = 0; i < triangles; i++) into.Add(new TriangleShape(tm, i));
    }

    internal override void DrawOutline(RenderWorld world, Color color)
    {
        // Only the triangles near the camera: a city mesh drawn whole would bury everything else.
        var cam = world.MainCamera;
        var centre = cam?.Transform.Position ?? Vector3.Zero;
        int drawn = 0;
        foreach (var s in Shapes)
        {
            if (s is not TriangleShape t) continue;
            t.GetWorldVertices(out var a, out var b, out var c);
            var av = a.ToV();
            if (Vector3.DistanceSquared(av, centre) > 60f * 60f) continue;
            world.DebugLine(av, b.ToV(), color);
            world.DebugLine(b.ToV(), c.ToV(), color);
            world.DebugLine(c.ToV(), av, color);
            if (++drawn > 4000) break;
        }
    }
}
