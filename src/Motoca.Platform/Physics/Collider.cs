using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Physics;

/// <summary>
/// The shape a scene object collides with. On an object with a <see cref="Rigidbody"/> (or under one) it is part of
/// that body; otherwise it is static. A trigger collider does not push anything back but reports what overlaps it.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private Vector3 _center;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal PhysicsSystem? System;
    internal int Id;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal RigidBody? JitterBody;
    internal bool OwnsJitterBody;
    internal Rigidbody? Owner;
    internal Vector3 LocalOffset;           // collider centre in the owner body's object frame (world units)
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal long SyncedVersion = -1;
    internal int Layer;
    internal bool Registered;
    // A static that touches nothing, placed only for the queries that may meet it; how far its shape reaches.
    internal bool QueryOnly;
    internal float QueryRadius;
    // A static's transform or layer changed since the physics last looked at it (see PhysicsSystem.SyncStatics).
    internal bool ChangeNoted;
    ITransformWatcher? ITransformWatcher.NextWatcher { get; set; }
    void ITransformWatcher.TransformChanged() => System?.NoteStaticChanged(this);

    // Whether anyone hears this collider's contacts, and the components it was worked out from (see PhysicsSystem.Heard).
    internal bool IsHeard;
    internal int HeardVersion = -1, HeardOwnerVersion = -1;
    internal SceneObject? HeardOwner;

    // The statics near this part that its look-ahead for walls may meet (see PhysicsSystem.SweepStatic): the box they
    // were gathered in and the statics' version they hold for.
    internal List<RigidBodyShape>? WallCandidates;
    internal JBoundingBox WallCandidatesBox;
    internal long WallCandidatesVersion = -1;

    /// <summary>Centre of the shape in the object's local frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (!MathX.IsFinite(value) || value == _center) return; _center = value; GeometryChanged(); }
    }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; System?.MarkColliderDirty(this); }
    }

    /// <summary>
    /// A trigger that looks only for character controllers: its own search meets them and nothing else (no ground,
    /// no bodies, no parked parts), which spares it the tree search and the shape checks it would make every step
    /// for pairs its listeners drop. Triggers that search themselves still meet it.
    /// </summary>
    public bool SearchesCharactersOnly { get; set; }

    /// <summary>The surface material (shared by reference; null means the default material).</summary>
    public PhysicMaterial? Material { get => _material; set => _material = value; }

    /// <summary>The material in use.</summary>
    public PhysicMaterial EffectiveMaterial => _material ?? PhysicMaterial.Default;

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>World-space bounds of the collider (from the physics shapes once registered).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var b = Shapes[0].WorldBoundingBox;
            var min = b.Min.ToV();
            var max = b.Max.ToV();
            for (int i = 1; i < Shapes.Count; i++)
            {
                var s = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, s.Min.ToV());
                max = Vector3.Max(max, s.Max.ToV());
            }
            return (min, max);
        }
    }

    /// <summary>The nearest point of the collider's bounds to a world point.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var (min, max) = Bounds;
        return Vector3.Clamp(point, min, max);
    }

    /// <summary>Called when size or centre change: the physics shapes are rebuilt at the next step.</summary>
    protected void GeometryChanged()
    {
        KeptShape = null;
        System?.MarkColliderDirty(this);
    }

    // The shape this collider had on its body, kept while its size and the object's scale stay the same, so that
    // putting it back (a trigger flag flipped, the collider or its body switched off and on: a ragdoll's parts at each
    // fall) builds nothing.
    internal RigidBodyShape? KeptShape;
    internal Vector3 KeptScale;

    /// <summary>Builds the physics shape centred on the collider's centre, scaled by the object's scale.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Draws the collider's outline for development.</summary>
    internal abstract void DrawOutline(RenderWorld world, Color color);

    /// <summary>True for colliders that can only be static (triangle meshes).</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Rotation of the physics shape relative to the object (capsules and cylinders along x or z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <inheritdoc />
    protected override void OnEnabled() => Engine.GetOrAddPhysics().AddCollider(this);

    /// <inheritdoc />
    protected override void OnDisabled() => System?.RemoveCollider(this);
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Size of the box in the object's local frame (metres before scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (!MathX.IsFinite(value) || value == _size) return; _size = Vector3.Max(Abs(value), new Vector3(1e-3f)); GeometryChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape((_size * Abs(scale)).ToJ());

    internal override void DrawOutline(RenderWorld world, Color color)
    {
        var m = Transform.LocalToWorld;
        var h = _size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = Vector3.Transform(local, m);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) world.DebugLine(c[i], c[i | bit], color);
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in metres before scale (the largest scale axis applies).</summary>
    public float Radius
    {
        get => _radius;
        set { if (!float.IsFinite(value) || value == _radius) return; _radius = MathF.Max(1e-3f, MathF.Abs(value)); GeometryChanged(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Abs(scale);
        return new SphereShape(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override void DrawOutline(RenderWorld world, Color color)
    {
        var s = Abs(Transform.LossyScale);
        float r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var c = Transform.TransformPoint(Center);
        var rot = Transform.Rotation;
        PhysicsDebugDraw.Circle(world, c, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), r, color);
        PhysicsDebugDraw.Circle(world, c, Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot), r, color);
        PhysicsDebugDraw.Circle(world, c, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitX, rot), r, color);
    }
}

/// <summary>The local axis a capsule or cylinder runs along.</summary>
public enum ColliderAxis
{
    /// <summary>Along local x.</summary>
    X,
    /// <summary>Along local y (the default).</summary>
    Y,
    /// <summary>Along local z.</summary>
    Z,
}

/// <summary>Shared data of the round colliders that run along an axis (capsule and cylinder).</summary>
public abstract class AxisCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private ColliderAxis _direction = ColliderAxis.Y;

    /// <summary>Radius in metres before scale.</summary>
    public float Radius
    {
        get => _radius;
        set { if (!float.IsFinite(value) || value == _radius) return; _radius = MathF.Max(1e-3f, MathF.Abs(value)); GeometryChanged(); }
    }

    /// <summary>Total height along the axis in metres before scale.</summary>
    public float Height
    {
        get => _height;
        set { if (!float.IsFinite(value) || value == _height) return; _height = MathF.Max(1e-3f, MathF.Abs(value)); GeometryChanged(); }
    }

    /// <summary>The local axis the shape runs along.</summary>
    public ColliderAxis Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; GeometryChanged(); }
    }

    internal override Quaternion ShapeRotation => AxisRotation;

    /// <summary>Rotation from the shape's own frame (along y) to the object's axes.</summary>
    internal Quaternion AxisRotation => _direction switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    /// <summary>Scaled radius and height for the object's scale.</summary>
    internal (float radius, float height) Scaled(Vector3 scale)
    {
        var s = Abs(scale);
        float along = _direction switch { ColliderAxis.X => s.X, ColliderAxis.Z => s.Z, _ => s.Y };
        float across = _direction switch { ColliderAxis.X => MathF.Max(s.Y, s.Z), ColliderAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        return (_radius * across, _height * along);
    }

    internal void DrawRound(RenderWorld world, Color color, bool capsule)
    {
        var (r, h) = Scaled(Transform.LossyScale);
        var rot = Transform.Rotation * AxisRotation;
        var c = Transform.TransformPoint(Center);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var x = Vector3.Transform(Vector3.UnitX, rot);
        var z = Vector3.Transform(Vector3.UnitZ, rot);
        float half = capsule ? MathF.Max(0f, h * 0.5f - r) : h * 0.5f;
        var top = c + up * half;
        var bottom = c - up * half;
        PhysicsDebugDraw.Circle(world, top, x, z, r, color);
        PhysicsDebugDraw.Circle(world, bottom, x, z, r, color);
        world.DebugLine(top + x * r, bottom + x * r, color);
        world.DebugLine(top - x * r, bottom - x * r, color);
        world.DebugLine(top + z * r, bottom + z * r, color);
        world.DebugLine(top - z * r, bottom - z * r, color);
        if (capsule)
        {
            PhysicsDebugDraw.Arc(world, top, x, up, r, color);
            PhysicsDebugDraw.Arc(world, top, z, up, r, color);
            PhysicsDebugDraw.Arc(world, bottom, x, -up, r, color);
            PhysicsDebugDraw.Arc(world, bottom, z, -up, r, color);
        }
    }
}

/// <summary>A capsule collider: a cylinder with hemispherical ends; the height includes the ends.</summary>
public sealed class CapsuleCollider : AxisCollider
{
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }

    internal override void DrawOutline(RenderWorld world, Color color) => DrawRound(world, color, capsule: true);
}

/// <summary>A cylinder collider (wheels, posts).</summary>
public sealed class CylinderCollider : AxisCollider
{
    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new CylinderShape(h, r);
    }

    internal override void DrawOutline(RenderWorld world, Color color) => DrawRound(world, color, capsule: false);
}
