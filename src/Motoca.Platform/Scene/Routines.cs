using System.Reflection;

namespace Motoca.Platform.Scene;

/// <summary>What a routine can wait for: yield one of these (or null for one frame).</summary>
public abstract class Wait
{
    /// <summary>Waits this many scaled seconds (held while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Waits this many real seconds.</summary>
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, true);

    /// <summary>Waits until the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits while the condition holds.</summary>
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    /// <summary>Waits for the next fixed step.</summary>
    public static readonly Wait FixedStep = new WaitFixedStep();

    internal sealed class WaitSeconds(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class WaitUntil(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }

    internal sealed class WaitFixedStep : Wait;
}

/// <summary>A running routine; stop it by handle.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Body = body;
    }

    internal readonly Component Owner;
    internal readonly IEnumerator<object?> Body;
    internal double ResumeAt = double.NegativeInfinity;
    internal bool ResumeReal;
    internal Func<bool>? Until;
    internal Routine? Awaiting;
    internal long ResumeFrame;
    internal long ResumeFixedCount = -1;

    /// <summary>True once it has finished or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsDone = true;
}

/// <summary>Runs routines and named delayed calls in the routine phase of each frame.</summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();
    private readonly List<PendingCall> _calls = new();
    private readonly List<PendingCall> _callSnapshot = new();
    private TimedCall[] _timed = new TimedCall[8];
    private int _timedCount;
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    private long _fixedSteps;

    // Frame times are floats summed in doubles; a wait due within this much of now counts as due.
    private const double TimeTolerance = 1e-5;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Number of live routines (for diagnostics).</summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator<object?> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"{owner}: routine not started because the object is inactive.");
            routine.IsDone = true;
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    // A one-shot callback kept by value: the allocation-free form of a routine that waits scaled seconds once and
    // then runs a line. It resumes by exactly the routine's rules (no earlier than the next routine phase when started
    // inside a frame, held while the time scale is 0) and ends with its owner's routines.
    internal void After(Component owner, float seconds, Action callback)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"{owner}: timed call not started because the object is inactive.");
            return;
        }
        if (_timedCount == _timed.Length) Array.Resize(ref _timed, _timed.Length * 2);
        var time = _engine.Time;
        _timed[_timedCount++] = new TimedCall
        {
            Owner = owner,
            Callback = callback,
            Due = time.TimeSinceStart + seconds,
            Frame = _engine.InFrame ? time.FrameCount + 1 : time.FrameCount,
        };
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsDone = true;
        for (int i = 0; i < _timedCount; i++)
            if (_timed[i].Owner == owner) _timed[i].Done = true;
    }

    internal void StopForInactive()
    {
        foreach (var r in _routines)
            if (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy) r.IsDone = true;
        for (int i = 0; i < _timedCount; i++)
            if (!_timed[i].Owner.IsAlive || !_timed[i].Owner.SceneObject.ActiveInHierarchy) _timed[i].Done = true;
    }

    internal void OnFixedStep() => _fixedSteps++;

    internal void Run()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        var time = _engine.Time;
        foreach (var r in _snapshot)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsAlive || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (time.FrameCount < r.ResumeFrame) continue;
            if (r.ResumeFixedCount >= 0 && _fixedSteps < r.ResumeFixedCount) continue;
            if (r.Awaiting is not null && !r.Awaiting.IsDone) continue;
            double now = r.ResumeReal ? time.UnscaledTimeSinceStart : time.TimeSinceStart;
            if (now < r.ResumeAt - TimeTolerance) continue;
            if (r.Until is not null)
            {
                bool ready;
                try { ready = r.Until(); }
                catch (Exception e) { _engine.ReportException(r.Owner, "routine condition", e); r.IsDone = true; continue; }
                if (!ready) continue;
            }
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsDone);
        RunTimed();
        RunCalls();
    }

    private void RunTimed()
    {
        // Calls added by a callback wait for the next pass, as routines started during this one do.
        int count = _timedCount;
        var time = _engine.Time;
        for (int i = 0; i < count; i++)
        {
            ref var c = ref _timed[i];
            if (c.Done) continue;
            if (!c.Owner.IsAlive || !c.Owner.SceneObject.ActiveInHierarchy) { c.Done = true; continue; }
            if (time.FrameCount < c.Frame || time.TimeSinceStart < c.Due - TimeTolerance) continue;
            c.Done = true;
            try { c.Callback(); }
            catch (Exception e) { _engine.ReportException(c.Owner, "timed call", e); }
        }
        int kept = 0;
        for (int i = 0; i < _timedCount; i++)
            if (!_timed[i].Done) _timed[kept++] = _timed[i];
        Array.Clear(_timed, kept, _timedCount - kept); // drops the owners and callbacks
        _timedCount = kept;
    }

    private void Advance(Routine r)
    {
        r.ResumeAt = double.NegativeInfinity;
        r.Until = null;
        r.Awaiting = null;
        r.ResumeFixedCount = -1;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            _engine.ReportException(r.Owner, "routine", e);
            r.IsDone = true;
            return;
        }
        if (!more || r.IsDone) { r.IsDone = true; return; }
        var time = _engine.Time;
        // "Next frame" is the coming one when started between frames, else the one after this.
        r.ResumeFrame = _engine.InFrame ? time.FrameCount + 1 : time.FrameCount;
        switch (r.Body.Current)
        {
            case Wait.WaitSeconds s:
                r.ResumeReal = s.Real;
                r.ResumeAt = (s.Real ? time.UnscaledTimeSinceStart : time.TimeSinceStart) + s.Duration;
                // A wait that ends within this frame still resumes no earlier than the next routine phase.
                break;
            case Wait.WaitUntil u:
                r.Until = u.Condition;
                r.ResumeFrame = time.FrameCount; // checked again in this frame's routine phase if not yet run
                break;
            case Wait.WaitFixedStep:
                r.ResumeFixedCount = _fixedSteps + 1;
                break;
            case Routine nested:
                r.Awaiting = nested;
                r.ResumeFrame = time.FrameCount;
                break;
        }
    }

    internal void Invoke(Component owner, string method, float delay, float period)
    {
        var info = Resolve(owner.GetType(), method);
        if (info is null)
        {
            _engine.Log.Error($"{owner}: no method named {method} to call.");
            return;
        }
        _calls.Add(new PendingCall(owner, method, info, _engine.Time.TimeSinceStart + Math.Max(0f, delay), period));
    }

    internal void CancelInvoke(Component owner, string? method)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (method is null || c.Name == method)) c.Cancelled = true;
        _calls.RemoveAll(c => c.Cancelled);
    }

    internal bool IsInvoking(Component owner, string? method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && (method is null || c.Name == method)) return true;
        return false;
    }

    private void RunCalls()
    {
        if (_calls.Count == 0) return;
        _callSnapshot.Clear();
        _callSnapshot.AddRange(_calls);
        double now = _engine.Time.TimeSinceStart;
        foreach (var c in _callSnapshot)
        {
            if (c.Cancelled) continue;
            if (!c.Owner.IsAlive) { c.Cancelled = true; continue; }
            if (now < c.Due - TimeTolerance) continue;
            if (c.Period > 0f) c.Due += c.Period; else c.Cancelled = true;
            try { c.Method.Invoke(c.Owner, null); }
            catch (TargetInvocationException e) { _engine.ReportException(c.Owner, c.Name, e.InnerException ?? e); }
            catch (Exception e) { _engine.ReportException(c.Owner, c.Name, e); }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }

    internal void Clear()
    {
        _routines.Clear();
        _calls.Clear();
        Array.Clear(_timed, 0, _timedCount);
        _timedCount = 0;
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var m))
            {
                for (var t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                MethodCache[(type, name)] = m;
            }
            return m;
        }
    }

    private struct TimedCall
    {
        public Component Owner;
        public Action Callback;
        public double Due;
        public long Frame;
        public bool Done;
    }

    private sealed class PendingCall(Component owner, string name, MethodInfo method, double due, float period)
    {
        public readonly Component Owner = owner;
        public readonly string Name = name;
        public readonly MethodInfo Method = method;
        public double Due = due;
        public readonly float Period = period;
        public bool Cancelled;
    }
}
