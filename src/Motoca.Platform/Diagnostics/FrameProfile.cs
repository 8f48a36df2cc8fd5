using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Motoca.Platform.Diagnostics;

/// <summary>
/// Where the last frame's time went: the engine's phases, its slowest single callback, and what the runtime did in
/// it (collections and their pauses, methods compiled), so that a slow frame in a log says what stalled it. Keeping
/// it costs a clock reading per callback and allocates nothing; the text is built only when asked for.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>The engine's phases, in frame order.</summary>
    public enum Phase { Input, Steps, Network, Frame, Routines, Animation, AfterFrame, Output, EndOfFrame }

    private static readonly string[] PhaseNames = ["input", "steps", "network", "frame", "routines", "animation", "after-frame", "output", "end"];

    private readonly long[] _ticks = new long[PhaseNames.Length];
    private long _frameStart, _phaseStart, _slowestTicks;
    private object? _slowestOwner;
    private string? _slowestCallback;
    private int _gen0, _gen1, _gen2, _steps;
    private TimeSpan _pause, _jit;
    private long _compiled;
    private double _stepsCpuStart;

    /// <summary>Milliseconds the last frame spent in the engine.</summary>
    public double TotalMs { get; private set; }

    /// <summary>Milliseconds of one phase of the last frame.</summary>
    public double PhaseMs(Phase phase) => Ms(_ticks[(int)phase]);

    /// <summary>Fixed steps the last frame ran.</summary>
    public int Steps => _steps;

    /// <summary>CPU milliseconds the running thread spent in the last frame's fixed steps (0 where the system cannot say).</summary>
    public double StepsCpuMs { get; private set; }

    /// <summary>Milliseconds of the last frame's slowest callback.</summary>
    public double SlowestCallbackMs => Ms(_slowestTicks);

    /// <summary>The last frame's slowest callback, as "owner.callback" (null before the first frame).</summary>
    public string? SlowestCallback => _slowestCallback is null ? null : $"{_slowestOwner}.{_slowestCallback}";

    /// <summary>Collections of each generation during the last frame.</summary>
    public (int Gen0, int Gen1, int Gen2) Collections { get; private set; }

    /// <summary>Milliseconds the collector paused the program during the last frame.</summary>
    public double CollectionPauseMs { get; private set; }

    /// <summary>Milliseconds spent compiling methods during the last frame (all threads), and how many.</summary>
    public (double Ms, long Methods) Compilation { get; private set; }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void Begin()
    {
        Array.Clear(_ticks);
        _slowestTicks = 0;
        _slowestOwner = null;
        _slowestCallback = null;
        _steps = 0;
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _pause = GC.GetTotalPauseDuration();
        _jit = System.Runtime.JitInfo.GetCompilationTime();
        _compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        _frameStart = _phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a phase: the time since the previous mark goes to it.</summary>
    internal void End(Phase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _phaseStart;
        _phaseStart = now;
        // The steps' own CPU time, so that a frame's cost can be split into the simulation and the rest.
        if (phase == Phase.Input) _stepsCpuStart = ThreadCpu.CurrentMs();
        else if (phase == Phase.Steps) StepsCpuMs = ThreadCpu.CurrentMs() - _stepsCpuStart;
    }

    internal void Step() => _steps++;

    /// <summary>
    /// When set, every callback of the fixed steps adds its time to the entry of its owner's type and callback (milliseconds,
    /// calls), to list what a step runs; off unless a measurement asks for it.
    /// </summary>
    public Dictionary<(Type Owner, string Callback), (double Ms, long Calls)>? StepTally { get; set; }

    /// <summary>Notes one fixed-step callback (see <see cref="StepTally"/>); returns the end's clock reading.</summary>
    internal long StepCallback(object owner, string callback, long start)
    {
        long now = Callback(owner, callback, start);
        if (StepTally is { } tally)
        {
            var key = (owner.GetType(), callback);
            var (ms, calls) = tally.GetValueOrDefault(key);
            tally[key] = (ms + Ms(now - start), calls + 1);
        }
        return now;
    }

    /// <summary>Notes one callback that started at <paramref name="start"/> (a clock reading) and has just ended; returns the end's reading.</summary>
    internal long Callback(object owner, string callback, long start)
    {
        long now = Stopwatch.GetTimestamp(), took = now - start;
        if (took <= _slowestTicks) return now;
        _slowestTicks = took;
        _slowestOwner = owner;
        _slowestCallback = callback;
        return now;
    }

    internal void Finish()
    {
        TotalMs = Ms(Stopwatch.GetTimestamp() - _frameStart);
        Collections = (GC.CollectionCount(0) - _gen0, GC.CollectionCount(1) - _gen1, GC.CollectionCount(2) - _gen2);
        CollectionPauseMs = (GC.GetTotalPauseDuration() - _pause).TotalMilliseconds;
        Compilation = ((System.Runtime.JitInfo.GetCompilationTime() - _jit).TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount() - _compiled);
    }

    /// <summary>The last frame as one log line's worth of text.</summary>
    public string Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"engine {TotalMs:0.0} ms (");
        bool first = true;
        for (int i = 0; i < _ticks.Length; i++)
        {
            double ms = Ms(_ticks[i]);
            if (ms < 0.5) continue;
            if (!first) text.Append(", ");
            first = false;
            text.Append(c, $"{PhaseNames[i]} {ms:0.0}");
            if (i == (int)Phase.Steps) text.Append(c, $" in {_steps}");
        }
        text.Append(')');
        if (SlowestCallback is { } slowest) text.Append(c, $"; slowest {slowest} {SlowestCallbackMs:0.0} ms");
        var (g0, g1, g2) = Collections;
        if (g0 + g1 + g2 > 0) text.Append(c, $"; collections {g0}/{g1}/{g2}, paused {CollectionPauseMs:0.0} ms");
        if (Compilation.Methods > 0) text.Append(c, $"; compiled {Compilation.Methods} methods in {Compilation.Ms:0.0} ms");
        return text.ToString();
    }
}
