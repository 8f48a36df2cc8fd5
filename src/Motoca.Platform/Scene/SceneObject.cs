using System.Numerics;

namespace Motoca.Platform.Scene;

/// <summary>
/// An object in the scene: name, tag, layer, active flag, a transform and components. Created through
/// <see cref="Engine.CreateObject"/>; destroyed through <see cref="Engine.Destroy(SceneObject, float)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(Engine engine, string name, long id)
    {
        Engine = engine;
        Name = name;
        Id = id;
        Transform = new Transform(this);
    }

    /// <summary>The engine that owns the object.</summary>
    public Engine Engine { get; }

    /// <summary>Creation order; scene order is ascending id.</summary>
    public long Id { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0..31.");
            if (value == _layer) return;
            _layer = value;
            Transform.NotifyWatchers();
        }
    }

    /// <summary>The transform.</summary>
    public Transform Transform { get; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True while a destroy is pending for the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Whether the object survives scene loads (set on roots).</summary>
    public bool Persistent { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy => ActiveCached && IsAlive;

    internal bool ActiveCached;

    /// <summary>The components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Switches the object on or off, raising enable and disable callbacks below it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        _activeSelf = active;
        Engine.UpdateActivation(this);
    }

    internal void OnParentChanged() => Engine.UpdateActivation(this);

    /// <summary>Adds a component of type T.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Engine.AttachComponent(this, c);
        return c;
    }

    /// <summary>Adds a component instance made by the caller.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Engine.AttachComponent(this, component);
        return component;
    }

    internal void AddComponentInternal(Component c)
    {
        _components.Add(c);
        ComponentsVersion++;
    }

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    /// <summary>Grows whenever a component is added or removed (for caches of what the components are).</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    /// <summary>True with the component when this object has one of type T.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every live component of type T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && c.IsAlive) list.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>True when the object carries the tag.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var child in Transform.Children) child.SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>Shorthand for the world position.</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <inheritdoc />
    public override string ToString() => IsAlive ? Name : $"{Name} (destroyed)";
}
