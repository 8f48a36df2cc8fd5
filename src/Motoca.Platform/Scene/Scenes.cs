namespace Motoca.Platform.Scene;

/// <summary>
/// A scene the engine can load: a build index (or -1 for development scenes), a name and its builder; optionally the
/// work its build needs that touches no engine state (content read, meshes made), run on a worker thread ahead of it.
/// </summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Engine> Build, Func<Task>? Prepare = null);

/// <summary>
/// The registered scenes and the one loaded now. Loads are carried out at the end of the frame; a scene with work to
/// prepare loads at the end of the first frame after that work is done, so the frames before it keep drawing (the
/// loading screen), never waiting on it.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _scenes = new();
    private SceneDefinition? _pending;
    private Task? _pendingReady;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>The scene loaded now, or null before the first load.</summary>
    public SceneDefinition? Active { get; private set; }

    /// <summary>The active scene's build index (-1 for none or a development scene).</summary>
    public int ActiveIndex => Active?.BuildIndex ?? -1;

    /// <summary>The active scene's name.</summary>
    public string ActiveName => Active?.Name ?? "";

    /// <summary>How many scenes have been loaded (the first load is 1).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<SceneDefinition>? Loaded;

    /// <summary>The registered scenes.</summary>
    public IReadOnlyList<SceneDefinition> All => _scenes;

    /// <summary>
    /// Registers a scene; a later registration of the same name replaces it. <paramref name="prepare"/> starts (or
    /// returns, once started) the work the build needs ahead of it on a worker thread; it must touch no engine state.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Engine> build, Func<Task>? prepare = null)
    {
        _scenes.RemoveAll(s => s.Name == name);
        _scenes.Add(new SceneDefinition(buildIndex, name, build, prepare));
    }

    /// <summary>Starts preparing a scene that may be loaded soon (nothing for a scene with nothing to prepare).</summary>
    public void Prepare(int buildIndex)
    {
        if (_scenes.FirstOrDefault(s => s.BuildIndex == buildIndex && buildIndex >= 0) is { } scene) Start(scene);
    }

    private Task? Start(SceneDefinition scene)
    {
        if (scene.Prepare is null) return null;
        try { return scene.Prepare(); }
        catch (Exception e)
        {
            _engine.Log.Error($"Preparing scene {scene.Name} failed to start: {e.Message}");
            return null;
        }
    }

    /// <summary>Finds a scene by name (case-insensitive).</summary>
    public SceneDefinition? Find(string name) => _scenes.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Asks for a scene by build index; it loads at the end of the frame.</summary>
    public void Load(int buildIndex)
    {
        var scene = _scenes.FirstOrDefault(s => s.BuildIndex == buildIndex && buildIndex >= 0);
        if (scene is null) { _engine.Log.Error($"No scene with build index {buildIndex}."); return; }
        SetPending(scene);
    }

    /// <summary>Asks for a scene by name; it loads at the end of the frame.</summary>
    public void Load(string name)
    {
        var scene = Find(name);
        if (scene is null) { _engine.Log.Error($"No scene named {name}."); return; }
        SetPending(scene);
    }

    private void SetPending(SceneDefinition scene)
    {
        _pending = scene;
        _pendingReady = Start(scene);
    }

    /// <summary>True while a load waits for the end of the frame (or for its scene's preparation).</summary>
    public bool LoadPending => _pending is not null;

    internal void LoadNow(SceneDefinition scene)
    {
        _pending = null;
        _pendingReady = null;
        _engine.UnloadSceneObjects();
        Active = scene;
        LoadCount++;
        _engine.Log.Info($"Scene {scene.Name} ({scene.BuildIndex}) loading.");
        using (_engine.BeginConstruction())
            scene.Build(_engine);
        Loaded?.Invoke(scene);
    }

    /// <summary>
    /// Loads the first scene: with no frames before it to prepare behind, its preparation runs first (on its worker,
    /// the build waiting), so that the build and its first frames find the work done instead of doing it themselves.
    /// </summary>
    internal void LoadFirst(SceneDefinition scene)
    {
        var ready = Start(scene);
        try { ready?.Wait(); }
        catch (AggregateException e) { _engine.Log.Error($"Preparing scene {scene.Name} failed: {e.GetBaseException().Message}"); }
        LoadNow(scene);
    }

    internal void ApplyPending()
    {
        if (_pending is not { } scene) return;
        if (_pendingReady is { IsCompleted: false }) return;
        // A failed preparation is only reported: the build does the same work itself and fails or not as it would.
        if (_pendingReady is { IsFaulted: true } failed)
            _engine.Log.Error($"Preparing scene {scene.Name} failed: {failed.Exception?.GetBaseException().Message}");
        LoadNow(scene);
    }
}
