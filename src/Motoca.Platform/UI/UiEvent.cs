using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.UI;

/// <summary>
/// Listeners of a widget event (a click, a value change). Each listener runs inside a guard: an exception is logged
/// and the other listeners still run. Listeners added or removed while the event runs take effect next time.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _dirty;

    internal Log? Log { get; set; }
    internal string Owner { get; set; } = "";

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Logs a failing listener under the owner's name, so the other listeners still run (components outside the toolkit call it).</summary>
    public void SetOwner(Log log, string owner) { Log = log; Owner = owner; }

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action listener) { _dirty |= _listeners.Remove(listener); }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    /// <summary>Runs every listener.</summary>
    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](); }
            catch (Exception e) { Report(Log, Owner, e); }
        }
    }

    internal static void Report(Log? log, string owner, Exception e)
    {
        if (log is null) throw new InvalidOperationException($"{owner}: listener failed.", e);
        log.Error($"{owner}: a listener failed: {e}");
    }
}

/// <summary>Listeners of a widget event with a value (see <see cref="UiEvent"/>).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _dirty;

    internal Log? Log { get; set; }
    internal string Owner { get; set; } = "";

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Logs a failing listener under the owner's name, so the other listeners still run (components outside the toolkit call it).</summary>
    public void SetOwner(Log log, string owner) { Log = log; Owner = owner; }

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _dirty = true; }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action<T> listener) { _dirty |= _listeners.Remove(listener); }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    /// <summary>Runs every listener with the value.</summary>
    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        var run = _snapshot;
        for (int i = 0; i < run.Length; i++)
        {
            try { run[i](value); }
            catch (Exception e) { UiEvent.Report(Log, Owner, e); }
        }
    }
}
