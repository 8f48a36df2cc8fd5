using System.Diagnostics;
using System.Globalization;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;

namespace Motoca.Desktop;

/// <summary>
/// What the window's frames cost: wall time between two presented frames, the process's CPU time (all threads, the
/// software rasteriser's included), and who used it: the main thread (split into the fixed steps, the rest of the
/// engine's frame, the drawing and the pacer's wait), the GL rasteriser's threads, the game's audio thread and the
/// audio library's device thread, so that a run with <c>--frames N</c> measures itself. Called from the main thread only.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The names the software GL driver gives its rasteriser threads start so.</summary>
    public const string GlThreadPrefix = "llvmpipe";

    /// <summary>The runtime's background compiler (it recompiles hot methods for a while after the start) is named so.</summary>
    public const string CompilerThreadPrefix = ".NET Tiered";

    private readonly List<double> _frameMs = new(4096);
    private long _last;
    private TimeSpan _cpuStart;
    private double _mainCpuStartMs, _mark;
    private List<ThreadCpu.Sample> _threadsStart = [];
    private double _engineMs, _stepsMs, _drawMs, _waitMs;
    private long _steps;

    /// <summary>CPU milliseconds of the main thread since <see cref="Restart"/>, by part of the frame.</summary>
    public readonly record struct MainParts(double Steps, long StepCount, double Engine, double Draw, double Wait);

    /// <summary>CPU milliseconds since <see cref="Restart"/> by thread: the rest is every other thread (the runtime's, workers, threads that ended).</summary>
    public readonly record struct ThreadShares(double Main, double Gl, double Audio, double AudioDevice, double Compiler, double Rest);

    /// <summary>Frames measured.</summary>
    public int Frames => _frameMs.Count;

    /// <summary>Mean frame time in milliseconds.</summary>
    public double MeanMs => _frameMs.Count == 0 ? 0 : _frameMs.Average();

    /// <summary>Worst frame time in milliseconds.</summary>
    public double WorstMs => _frameMs.Count == 0 ? 0 : _frameMs.Max();

    /// <summary>The 99th percentile frame time in milliseconds.</summary>
    public double P99Ms
    {
        get
        {
            if (_frameMs.Count == 0) return 0;
            var sorted = _frameMs.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        }
    }

    /// <summary>CPU time used since <see cref="Restart"/>, in milliseconds.</summary>
    public double CpuMs => (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds;

    /// <summary>CPU time of the main thread alone since <see cref="Restart"/>, in milliseconds (0 where the system cannot say).</summary>
    public double MainThreadCpuMs => ThreadCpu.CurrentMs() - _mainCpuStartMs;

    /// <summary>The main thread's CPU since <see cref="Restart"/> by part of the frame.</summary>
    public MainParts Main => new(_stepsMs, _steps, _engineMs - _stepsMs, _drawMs, _waitMs);

    /// <summary>CPU milliseconds since <see cref="Restart"/> of each thread still running, by name (threads of one name added up).</summary>
    public Dictionary<string, double> ThreadsByName()
    {
        var byName = new Dictionary<string, double>();
        var start = _threadsStart.ToDictionary(t => t.Id, t => t.CpuMs);
        foreach (var thread in ThreadCpu.ReadAll())
            byName[thread.Name] = byName.GetValueOrDefault(thread.Name) + thread.CpuMs - start.GetValueOrDefault(thread.Id);
        return byName;
    }

    /// <summary>Times the GL rasteriser's threads went to sleep waiting since <see cref="Restart"/>, all of them together (each one woken again after).</summary>
    public long GlWaits()
    {
        var start = _threadsStart.ToDictionary(t => t.Id, t => t.Waits);
        long waits = 0;
        foreach (var thread in ThreadCpu.ReadAll())
            if (thread.Name.StartsWith(GlThreadPrefix, StringComparison.Ordinal)) waits += thread.Waits - start.GetValueOrDefault(thread.Id);
        return waits;
    }

    /// <summary>The process's CPU since <see cref="Restart"/> by thread (all of it in the rest where the system does not list threads).</summary>
    public ThreadShares Threads()
    {
        double gl = 0, audio = 0, device = 0, compiler = 0;
        foreach (var (name, used) in ThreadsByName())
        {
            if (name.StartsWith(GlThreadPrefix, StringComparison.Ordinal)) gl += used;
            else if (name == AudioThread.ThreadName) audio += used;
            else if (name == RaylibAudio.DeviceThreadName) device += used;
            else if (name.StartsWith(CompilerThreadPrefix, StringComparison.Ordinal)) compiler += used;
        }
        double main = MainThreadCpuMs;
        return new ThreadShares(main, gl, audio, device, compiler, Math.Max(0, CpuMs - main - gl - audio - device - compiler));
    }

    /// <summary>Forgets what was measured (after a warm-up) and starts again from now.</summary>
    public void Restart()
    {
        _frameMs.Clear();
        _last = Stopwatch.GetTimestamp();
        StartCpu();
    }

    private void StartCpu()
    {
        _threadsStart = ThreadCpu.ReadAll();
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _mainCpuStartMs = _mark = ThreadCpu.CurrentMs();
        _engineMs = _stepsMs = _drawMs = _waitMs = 0;
        _steps = 0;
    }

    /// <summary>Marks the end of the engine's frame, with its profile (the fixed steps' share).</summary>
    public void EngineDone(FrameProfile profile)
    {
        double now = ThreadCpu.CurrentMs();
        _engineMs += now - _mark;
        _stepsMs += profile.StepsCpuMs;
        _steps += profile.Steps;
        _mark = now;
    }

    /// <summary>Marks the end of the frame's drawing.</summary>
    public void DrawDone()
    {
        double now = ThreadCpu.CurrentMs();
        _drawMs += now - _mark;
        _mark = now;
    }

    /// <summary>Marks the end of a frame (after the pacer's wait).</summary>
    public void FrameDone()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            _frameMs.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
            double cpu = ThreadCpu.CurrentMs();
            _waitMs += cpu - _mark;
            _mark = cpu;
        }
        else StartCpu();
        _last = now;
    }

    /// <summary>The summary logged at exit.</summary>
    public string Summary()
    {
        double n = Math.Max(1, Frames);
        var t = Threads();
        var m = Main;
        return string.Format(CultureInfo.InvariantCulture,
            "Frames drawn: {0}; frame time mean {1:0.0} ms, worst {2:0.0} ms; CPU time {3:0} ms ({4:0.0} ms a frame: main thread {5:0.0} " +
            "(fixed steps {6:0.0} in {7:0.00} steps, the rest of the engine {8:0.0}, drawing {9:0.0}, pacing {10:0.0}), GL threads {11:0.0}, " +
            "audio thread {12:0.0}, audio device thread {13:0.0}, the runtime's compiler {14:0.0}, other threads {15:0.0}).",
            Frames, MeanMs, WorstMs, CpuMs, CpuMs / n, t.Main / n, m.Steps / n, m.StepCount / n, m.Engine / n, m.Draw / n, m.Wait / n,
            t.Gl / n, t.Audio / n, t.AudioDevice / n, t.Compiler / n, t.Rest / n);
    }
}
