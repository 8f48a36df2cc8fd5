using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Input;
using Motoca.Platform.Storage;

namespace Motoca.Platform.Scene;

/// <summary>
/// The engine: scene objects and their components, the clock, routines, scenes, templates and the platform
/// systems, run on one thread. A frame runs: input, fixed steps (component steps, simulation, contacts), network,
/// first-frame and frame callbacks, routines, animation, after-frame callbacks and IK, output; then deferred
/// destroys and scene loads.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _stepList = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _afterFrameList = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startSnapshot = new();
    private readonly List<Component> _constructionQueue = new();
    private readonly List<(double due, SceneObject obj)> _delayedDestroys = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    // What one pass of the end of the frame destroys (destroying may queue more for the next pass).
    private readonly List<SceneObject> _destroying = new();
    private readonly List<Component> _componentsDestroying = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<string, Func<Engine, SceneObject>> _templates = new();
    private static readonly Dictionary<Type, ComponentCallbacks> CallbackCache = new();
    private readonly Dictionary<Type, Roster> _rosters = new();
    private readonly List<Roster> _rosterList = new();
    private long _nextObjectId;
    private int _constructionDepth;
    private bool _listsDirty;
    private bool _started;

    /// <summary>Creates an engine with the given settings.</summary>
    public Engine(EngineSettings settings)
    {
        Settings = settings;
        Log = settings.Log ?? new Log();
        Time = new GameTime();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Store = settings.Store ?? new SettingsStore(settings.SettingsFile, Log);
    }

    /// <summary>The settings this engine was made with.</summary>
    public EngineSettings Settings { get; }

    /// <summary>The game log.</summary>
    public Log Log { get; }

    /// <summary>The clock.</summary>
    public GameTime Time { get; }

    /// <summary>Routines and named delayed calls.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>This frame's raw input.</summary>
    public InputState Input { get; }

    /// <summary>The stored-settings store.</summary>
    public SettingsStore Store { get; }

    /// <summary>Actions run once before the first scene loads.</summary>
    public List<Action<Engine>> StartupHooks { get; } = new();

    /// <summary>Every live object in scene (creation) order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>True once the engine has been asked to quit (the host closes after this frame).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>True while the application is in the background (the window minimised or without focus).</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>Raised with true when the application goes to the background and false when it comes back.</summary>
    public event Action<bool>? ApplicationPauseChanged;

    /// <summary>The host reports the application going to the background or coming back; listeners hear changes only.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == ApplicationPaused) return;
        ApplicationPaused = paused;
        try { ApplicationPauseChanged?.Invoke(paused); }
        catch (Exception e) { Log.Error($"Application pause listener threw {e.GetType().Name}: {e.Message}"); }
    }

    // ---- Systems and services -------------------------------------------------------------------------------

    /// <summary>Adds a platform system to the loop.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        SetService(system);
        return system;
    }

    /// <summary>The system of type T, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem => GetService<T>();

    /// <summary>
    /// Registers a service object by its type, once per engine: services live as long as the engine (scenes load
    /// and unload under them), so a second registration of the same type is a fault in the set-up and throws.
    /// </summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"A service of type {typeof(T).FullName} is already registered; use ReplaceService to swap it.");
    }

    /// <summary>Puts a service in place of the one registered for its type (or registers it when there is none).</summary>
    public void ReplaceService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The service of type T, or null.</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- Objects ------------------------------------------------------------------------------------------------

    /// <summary>Creates an empty object, optionally under a parent (local pose zero).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, _nextObjectId++);
        _objects.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
            obj.Layer = parent.SceneObject.Layer;
        }
        else
        {
            obj.ActiveCached = true;
        }
        return obj;
    }

    /// <summary>Creates an object at a local position under an optional parent.</summary>
    public SceneObject CreateObject(string name, Vector3 localPosition, Transform? parent = null)
    {
        var obj = CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>Within this scope creation callbacks wait until the whole tree is built (templates, scenes).</summary>
    public IDisposable BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(Engine engine) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            engine.EndConstruction();
        }
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Creation callbacks may build more objects; run until the queue stays empty.
        for (int i = 0; i < _constructionQueue.Count; i++)
        {
            var c = _constructionQueue[i];
            if (!c.IsAlive || c.Created || !c.SceneObject.ActiveInHierarchy) continue;
            CreateAndEnable(c);
        }
        _constructionQueue.Clear();
    }

    internal void AttachComponent(SceneObject obj, Component c)
    {
        if (!obj.IsAlive) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object {obj.Name}.");
        c.Bind(obj);
        obj.AddComponentInternal(c);
        for (int i = 0; i < _rosterList.Count; i++) _rosterList[i].Attached(c);
        c.Callbacks = CallbacksOf(c.GetType());
        if ((c.Callbacks & ComponentCallbacks.Step) != 0) _stepList.Add(c);
        if ((c.Callbacks & ComponentCallbacks.Frame) != 0) _frameList.Add(c);
        if ((c.Callbacks & ComponentCallbacks.AfterFrame) != 0) _afterFrameList.Add(c);
        Guard(c, "OnAttached", static x => x.CallOnAttached());
        if (!obj.ActiveInHierarchy) return;
        if (_constructionDepth > 0) _constructionQueue.Add(c);
        else CreateAndEnable(c);
    }

    private void CreateAndEnable(Component c)
    {
        c.Created = true;
        Guard(c, "OnCreate", static x => x.CallOnCreate());
        if (c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy && !c.WasEnabledNotified) Enable(c);
    }

    private void Enable(Component c)
    {
        c.WasEnabledNotified = true;
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        Guard(c, "OnEnabled", static x => x.CallOnEnabled());
    }

    private void Disable(Component c)
    {
        c.WasEnabledNotified = false;
        Guard(c, "OnDisabled", static x => x.CallOnDisabled());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.IsAlive || !c.Created || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.WasEnabledNotified) Enable(c);
        else if (!c.Enabled && c.WasEnabledNotified) Disable(c);
    }

    internal void UpdateActivation(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchy;
        Propagate(obj, parentActive);
        Routines.StopForInactive();
    }

    private void Propagate(SceneObject obj, bool parentActive)
    {
        if (!obj.IsAlive) return;
        bool now = parentActive && obj.ActiveSelf;
        bool was = obj.ActiveCached;
        // When our state did not change, neither did any child's.
        if (now == was) return;
        obj.ActiveCached = now;
        // Callbacks may add or remove components and children: they run over copies, rented so that switching a kept
        // object on and off (the pooled shots) allocates nothing.
        int n = obj.Components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(n);
        for (int i = 0; i < n; i++) comps[i] = obj.Components[i];
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = comps[i];
                if (!now)
                {
                    if (c.IsAlive && c.WasEnabledNotified) Disable(c);
                    continue;
                }
                if (!c.IsAlive || !obj.ActiveInHierarchy) continue;
                if (!c.Created)
                {
                    if (_constructionDepth > 0) _constructionQueue.Add(c);
                    else CreateAndEnable(c);
                }
                else if (c.Enabled && !c.WasEnabledNotified) Enable(c);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        int count = obj.Transform.ChildCount;
        if (count == 0) return;
        var children = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++) children[i] = obj.Transform.Children[i];
        try
        {
            for (int i = 0; i < count; i++) Propagate(children[i].SceneObject, now);
        }
        finally { ArrayPool<Transform>.Shared.Return(children, clearArray: true); }
    }

    private static ComponentCallbacks CallbacksOf(Type type)
    {
        lock (CallbackCache)
        {
            if (CallbackCache.TryGetValue(type, out var flags)) return flags;
            flags = ComponentCallbacks.None;
            if (Overrides(type, "OnFirstFrame")) flags |= ComponentCallbacks.FirstFrame;
            if (Overrides(type, "OnStep")) flags |= ComponentCallbacks.Step;
            if (Overrides(type, "OnFrame")) flags |= ComponentCallbacks.Frame;
            if (Overrides(type, "OnAfterFrame")) flags |= ComponentCallbacks.AfterFrame;
            CallbackCache[type] = flags;
            return flags;
        }

        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        }
    }

    // ---- Destroy --------------------------------------------------------------------------------------------------

    /// <summary>Destroys an object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((Time.TimeSinceStart + delay, obj));
            return;
        }
        if (obj.IsDestroying) return;
        obj.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive) return;
        _componentDestroyQueue.Add(component);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c, removeFromObject: false);
        obj.Transform.RemoveFromParentForDestroy();
        obj.IsAlive = false;
        obj.ActiveCached = false;
        _listsDirty = true;
    }

    private void DestroyComponentNow(Component c, bool removeFromObject)
    {
        if (!c.IsAlive) return;
        if (c.WasEnabledNotified) Disable(c);
        if (c.Created) Guard(c, "OnDestroyed", static x => x.CallOnDestroyed());
        c.IsAlive = false;
        for (int i = 0; i < _rosterList.Count; i++) _rosterList[i].Detached(c);
        Guard(c, "OnDetached", static x => x.CallOnDetached());
        if (removeFromObject) c.SceneObject.RemoveComponentInternal(c);
        _listsDirty = true;
    }

    internal void UnloadSceneObjects()
    {
        foreach (var s in _systems) GuardSystem(s, "SceneUnloading", static x => x.SceneUnloading());
        foreach (var obj in _objects.ToArray())
        {
            if (!obj.IsAlive || obj.Transform.Parent is not null) continue;
            if (obj.Persistent) continue;
            DestroyNow(obj);
        }
        Compact();
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.Persistent = true;
    }

    // ---- Templates --------------------------------------------------------------------------------------------

    /// <summary>Registers a template by name: a builder that makes a fresh object tree.</summary>
    public void RegisterTemplate(string name, Func<Engine, SceneObject> build) => _templates[name] = build;

    /// <summary>True when a template of that name exists.</summary>
    public bool HasTemplate(string name) => _templates.ContainsKey(name);

    /// <summary>The names of every registered template.</summary>
    public IEnumerable<string> TemplateNames => _templates.Keys;

    /// <summary>Builds a copy of a template, named with "(Clone)", at a world pose.</summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!_templates.TryGetValue(template, out var build))
            throw new KeyNotFoundException($"No template named {template}.");
        SceneObject root;
        using (BeginConstruction())
        {
            root = build(this);
            root.Name = template + "(Clone)";
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        return root;
    }

    // ---- Find ---------------------------------------------------------------------------------------------------

    /// <summary>The first component of type T on an active object, in scene order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every component of type T on active objects, in scene order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds every component of type T on active objects, in scene order, to a list the caller keeps (cleared first),
    /// so that a search repeated during play makes no garbage.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        // Indexed loops: enumerating the read-only component lists would box an enumerator per object.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is T t && components[k].IsAlive) into.Add(t);
        }
    }

    /// <summary>
    /// Every live component of type T, active or not, in the order they were added: kept up to date from the first
    /// call on (which lists those there already), for searches made often in play that would otherwise walk every
    /// object. Callers pass over what they do not want (inactive objects, switched-off components).
    /// </summary>
    public IReadOnlyList<T> ComponentsOf<T>() where T : class
    {
        if (_rosters.TryGetValue(typeof(T), out var kept)) return ((Roster<T>)kept).Items;
        var roster = new Roster<T>();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive) continue;
            var components = o.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k].IsAlive) roster.Attached(components[k]);
        }
        _rosters[typeof(T)] = roster;
        _rosterList.Add(roster);
        return roster.Items;
    }

    private abstract class Roster
    {
        public abstract void Attached(Component c);
        public abstract void Detached(Component c);
    }

    private sealed class Roster<T> : Roster where T : class
    {
        public readonly List<T> Items = new();
        public override void Attached(Component c) { if (c is T t) Items.Add(t); }
        public override void Detached(Component c) { if (c is T t) Items.Remove(t); }
    }

    /// <summary>The first active object with that name, in scene order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>The first active object with that tag, in scene order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every active object with that tag, in scene order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    // ---- The loop -----------------------------------------------------------------------------------------------

    /// <summary>Runs the start-up hooks and loads the first scene (by name, or build index 0).</summary>
    public void Start(string? sceneName = null)
    {
        if (_started) throw new InvalidOperationException("The engine has already started.");
        _started = true;
        foreach (var hook in StartupHooks)
        {
            try { hook(this); }
            catch (Exception e) { Log.Error($"Start-up hook failed: {e}"); }
        }
        var scene = sceneName is null ? Scenes.All.FirstOrDefault(s => s.BuildIndex == 0) : Scenes.Find(sceneName);
        if (scene is null)
        {
            Log.Error(sceneName is null ? "No scene with build index 0." : $"No scene named {sceneName}.");
            return;
        }
        Scenes.LoadFirst(scene);
    }

    /// <summary>Runs one frame that took realSeconds of wall-clock time.</summary>
    public void Frame(double realSeconds)
    {
        InFrame = true;
        var profile = Profile;
        profile.Begin();
        Time.BeginFrame(realSeconds);

        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], "ReadInput", static s => s.ReadInput());
        profile.End(FrameProfile.Phase.Input);

        RunStarts();
        float fixedDt = Time.FixedDeltaTime;
        while (Time.FixedAccumulator >= fixedDt - 1e-7)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.FixedTime += fixedDt;
            Time.InFixedStep = true;
            profile.Step();
            // One clock reading a callback: each one's end is the next one's start.
            long stepStart = Stopwatch.GetTimestamp();
            for (int i = 0; i < _stepList.Count; i++)
            {
                var c = _stepList[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                try { c.CallOnStep(); }
                catch (Exception e) { ReportException(c, "OnStep", e); }
                stepStart = profile.StepCallback(c, "OnStep", stepStart);
            }
            for (int i = 0; i < _systems.Count; i++)
            {
                var s = _systems[i];
                long start = Stopwatch.GetTimestamp();
                try { s.Step(fixedDt); }
                catch (Exception e) { Log.Error($"{s.GetType().Name}.Step: {e}"); }
                profile.StepCallback(s, "Step", start);
            }
            for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], "AfterStep", static s => s.AfterStep(), step: true);
            Time.InFixedStep = false;
            Routines.OnFixedStep();
        }
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], "AfterFixedSteps", static s => s.AfterFixedSteps());
        profile.End(FrameProfile.Phase.Steps);

        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], "Network", static s => s.Network());
        profile.End(FrameProfile.Phase.Network);

        RunStarts();
        long frameStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < _frameList.Count; i++)
        {
            var c = _frameList[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallOnFrame(); }
            catch (Exception e) { ReportException(c, "OnFrame", e); }
            frameStart = profile.Callback(c, "OnFrame", frameStart);
        }
        profile.End(FrameProfile.Phase.Frame);

        Routines.Run();
        profile.End(FrameProfile.Phase.Routines);

        float dt = Time.FrameDeltaTime;
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try { s.Animate(dt); }
            catch (Exception e) { Log.Error($"{s.GetType().Name}.Animate: {e}"); }
        }
        profile.End(FrameProfile.Phase.Animation);

        long afterStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < _afterFrameList.Count; i++)
        {
            var c = _afterFrameList[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallOnAfterFrame(); }
            catch (Exception e) { ReportException(c, "OnAfterFrame", e); }
            afterStart = profile.Callback(c, "OnAfterFrame", afterStart);
        }
        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], "SolveIK", static s => s.SolveIK());
        profile.End(FrameProfile.Phase.AfterFrame);

        for (int i = 0; i < _systems.Count; i++) GuardSystem(_systems[i], "Output", static s => s.Output());
        profile.End(FrameProfile.Phase.Output);

        EndOfFrame();
        profile.End(FrameProfile.Phase.EndOfFrame);
        profile.Finish();
        Time.FrameCount++;
        InFrame = false;
    }

    /// <summary>Where the last frame's time went (phases, slowest callback, collections, compilation).</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>True while a frame is running (false between frames, when tests and hosts act).</summary>
    public bool InFrame { get; private set; }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        _startSnapshot.Clear();
        _startSnapshot.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startSnapshot)
        {
            c.StartQueued = false;
            if (!c.IsAlive || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                continue; // it will be queued again when it is enabled
            }
            c.Started = true;
            if ((c.Callbacks & ComponentCallbacks.FirstFrame) != 0)
            {
                long start = Stopwatch.GetTimestamp();
                Guard(c, "OnFirstFrame", static x => x.CallOnFirstFrame());
                Profile.Callback(c, "OnFirstFrame", start);
            }
        }
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeSinceStart;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].due <= now + 1e-5)
                {
                    Destroy(_delayedDestroys[i].obj);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }
        // Destroying may queue more destroys (callbacks); drain until quiet.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            _componentsDestroying.AddRange(_componentDestroyQueue);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _componentsDestroying.Count; i++) DestroyComponentNow(_componentsDestroying[i], removeFromObject: true);
            _componentsDestroying.Clear();
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroying.Count; i++) DestroyNow(_destroying[i]);
            _destroying.Clear();
        }
        if (_listsDirty) Compact();
        Scenes.ApplyPending();
    }

    private void Compact()
    {
        _objects.RemoveAll(o => !o.IsAlive);
        _stepList.RemoveAll(c => !c.IsAlive);
        _frameList.RemoveAll(c => !c.IsAlive);
        _afterFrameList.RemoveAll(c => !c.IsAlive);
        _delayedDestroys.RemoveAll(d => !d.obj.IsAlive);
        _listsDirty = false;
    }

    // ---- Guard ------------------------------------------------------------------------------------------------

    /// <summary>Runs an action for a component inside the guard: an exception is logged and only this call is lost.</summary>
    public void Guard(Component c, string callback, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { ReportException(c, callback, e); }
    }

    /// <summary>Runs an action inside the guard, naming what failed in the log.</summary>
    public void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    private void GuardSystem(EngineSystem s, string phase, Action<EngineSystem> action, bool step = false)
    {
        long start = Stopwatch.GetTimestamp();
        try { action(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name}.{phase}: {e}"); }
        if (step) Profile.StepCallback(s, phase, start);
        else Profile.Callback(s, phase, start);
    }

    /// <summary>Logs an exception raised by a component's callback at error level.</summary>
    public void ReportException(Component c, string callback, Exception e)
    {
        Log.Error($"{c}.{callback} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Saves the store and shuts the systems down.</summary>
    public void Dispose()
    {
        foreach (var s in _systems) GuardSystem(s, "Shutdown", static x => x.Shutdown());
        Store.Save();
        Log.Dispose();
    }
}
