using System.Numerics;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose derived and cached.
/// </summary>
public sealed class Transform
{
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // A new transform is a root at the origin, so its cached world pose already holds. Dirty marks reach every
    // descendant: a dirty transform's subtree is all dirty.
    private bool _dirty;
    private long _version;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private ITransformWatcher? _watchers;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>
    /// Grows whenever the world pose may have changed (own or an ancestor's change). Reading it brings the world pose
    /// up to date, so that the next change after a read is counted again.
    /// </summary>
    public long Version
    {
        get
        {
            if (_dirty) Refresh();
            return _version;
        }
    }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct children, in sibling order.</summary>
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The child at index i.</summary>
    public Transform GetChild(int i) => _children[i];

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var r = Quaternion.Normalize(value);
            if (r == _localRotation) return;
            _localRotation = r;
            Invalidate();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees (0..360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>The approximate world scale (product of the local scales).</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>World forward (+z).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>World right (+x).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World up (+y).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // One change of the local pose, so the children are marked changed once (the physics layer writes every
        // moving body's pose this way after each step).
        if (_parent is null) SetLocal(position, Quaternion.Normalize(rotation));
        else SetLocal(_parent.InverseTransformPoint(position), Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation));
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) => SetLocal(position, Quaternion.Normalize(rotation));

    // A write of the pose it has already is no change: the subtree below keeps its world poses and versions (a still
    // remote player's streamed pose, a resting body's, an animation holding a bone).
    private void SetLocal(Vector3 position, Quaternion rotation)
    {
        if (position == _localPosition && rotation == _localRotation) return;
        _localPosition = position;
        _localRotation = rotation;
        Invalidate();
    }

    /// <summary>The local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _position + Vector3.Transform(local * _lossyScale, _rotation);
    }

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - _position, Quaternion.Inverse(_rotation));
        return new Vector3(Div(v.X, _lossyScale.X), Div(v.Y, _lossyScale.Y), Div(v.Z, _lossyScale.Z));
    }

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A local vector in world space (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 local) { Refresh(); return Vector3.Transform(local * _lossyScale, _rotation); }

    /// <summary>Rotates by Euler angles in degrees, in local space by default.</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Mathematics.Rotation.Euler(euler);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathematics.Rotation.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>Turns so that forward points at a world point.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns so that forward points at a world point with the given up.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathematics.Rotation.LookRotation(dir, up);
    }

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{SceneObject.Name} cannot be parented under its own child.");
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        Invalidate();
        SceneObject.OnParentChanged();
    }

    /// <summary>Finds a descendant by name; a path with '/' walks child names.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                t = t?.FindDirect(part);
                if (t is null) return null;
            }
            return t;
        }
        return FindDirect(name);
    }

    private Transform? FindDirect(string name)
    {
        foreach (var c in _children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant at any depth by name (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>True when this transform is the given one or lies under it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Index among its siblings.</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to position index among its siblings (clamped); UI draws siblings in this order.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        int from = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (from == index) return;
        list.RemoveAt(from);
        list.Insert(index, this);
        _version++;
    }

    /// <summary>Moves this transform before its siblings (drawn first, under them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform after its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void DetachAllChildrenForDestroy() => _children.Clear();

    internal void RemoveFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    // A transform already dirty has not been read since it was marked, and neither has anything under it (a read
    // refreshes the ancestors first): their versions have grown since the last read, so the walk stops there. A
    // skeleton posed bone after bone, parents first, marks each bone once rather than once per ancestor set.
    private void Invalidate()
    {
        if (_dirty) return;
        _dirty = true;
        _version++;
        if (_watchers is not null) NotifyWatchers();
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
            _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// Tells the watcher whenever this transform's world pose may have changed (or its object's layer): once each time
    /// the pose goes out of date after a read, so a watcher that reads the pose when told hears of every change.
    /// </summary>
    internal void Watch(ITransformWatcher watcher)
    {
        for (var w = _watchers; w is not null; w = w.NextWatcher)
            if (w == watcher) return;
        watcher.NextWatcher = _watchers;
        _watchers = watcher;
    }

    internal void Unwatch(ITransformWatcher watcher)
    {
        if (_watchers == watcher) _watchers = watcher.NextWatcher;
        else
            for (var w = _watchers; w is not null; w = w.NextWatcher)
                if (w.NextWatcher == watcher) { w.NextWatcher = watcher.NextWatcher; break; }
        watcher.NextWatcher = null;
    }

    internal void NotifyWatchers()
    {
        for (var w = _watchers; w is not null; w = w.NextWatcher) w.TransformChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

/// <summary>Told by a watched <see cref="Transform"/> that its world pose or its object's layer may have changed.</summary>
internal interface ITransformWatcher
{
    ITransformWatcher? NextWatcher { get; set; }
    void TransformChanged();
}
