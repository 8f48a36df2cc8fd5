using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. Override the callbacks it needs; the engine calls only the ones a type
/// overrides, in the order of the frame (see <see cref="Engine"/>).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine running this component.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>The engine's clock.</summary>
    public GameTime Time => SceneObject.Engine.Time;

    /// <summary>The engine's log.</summary>
    public Log Log => SceneObject.Engine.Log;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool WasEnabledNotified { get; set; }
    internal bool StartQueued { get; set; }
    internal ComponentCallbacks Callbacks { get; set; }

    /// <summary>The component's enabled flag; switching it raises the enable or disable callback.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _sceneObject?.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && _sceneObject is not null && _sceneObject.ActiveInHierarchy;

    internal void Bind(SceneObject owner) => _sceneObject = owner;

    internal bool IsAttached => _sceneObject is not null;

    /// <summary>Called once when the component is created on an active object (or when its object is first activated).</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called whenever the component becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Called whenever the component stops being active and enabled.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Called once before the component's first step or frame callback.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Called at every fixed step (0.02 s) while active and enabled.</summary>
    protected virtual void OnStep() { }

    /// <summary>Called every frame while active and enabled.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Called every frame after the animation phase while active and enabled.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>Called when the component or its object is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Called when the component is attached, whatever the object's activity (platform components register here).</summary>
    protected virtual void OnAttached() { }

    /// <summary>Called when the component is removed for good (after <see cref="OnDestroyed"/>).</summary>
    protected virtual void OnDetached() { }

    // The engine calls the callbacks through these, so that subclasses in any assembly override them as protected.
    internal void CallOnCreate() => OnCreate();
    internal void CallOnEnabled() => OnEnabled();
    internal void CallOnDisabled() => OnDisabled();
    internal void CallOnFirstFrame() => OnFirstFrame();
    internal void CallOnStep() => OnStep();
    internal void CallOnFrame() => OnFrame();
    internal void CallOnAfterFrame() => OnAfterFrame();
    internal void CallOnDestroyed() => OnDestroyed();
    internal void CallOnAttached() => OnAttached();
    internal void CallOnDetached() => OnDetached();

    // Conveniences that read the way game code is written.

    /// <summary>The first live component of type T on the same object.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of type T on the object or a descendant.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type T on the object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops a routine started by this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Calls back once after this many scaled seconds, when a routine yielding <see cref="Wait.Seconds"/> would resume;
    /// ends with this component's routines. Nothing is allocated when the callback is a kept delegate.
    /// </summary>
    public void After(float seconds, Action callback) => Engine.Routines.After(this, seconds, callback);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method after a delay in scaled seconds.</summary>
    public void Invoke(string method, float delay) => Engine.Routines.Invoke(this, method, delay, -1f);

    /// <summary>Calls the named method after a delay and then every period, in scaled seconds.</summary>
    public void InvokeRepeating(string method, float delay, float period) => Engine.Routines.Invoke(this, method, delay, period);

    /// <summary>Cancels every pending call of that name on this component (or all of them when null).</summary>
    public void CancelInvoke(string? method = null) => Engine.Routines.CancelInvoke(this, method);

    /// <summary>True when a call of that name (or any call when null) is pending on this component.</summary>
    public bool IsInvoking(string? method = null) => Engine.Routines.IsInvoking(this, method);

    /// <inheritdoc />
    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name}/{GetType().Name}";
}

[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    FirstFrame = 1,
    Step = 2,
    Frame = 4,
    AfterFrame = 8,
}
