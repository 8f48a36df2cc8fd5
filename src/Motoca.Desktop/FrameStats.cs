using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Motoca.Desktop;

/// <summary>
/// What the window's frames cost: wall time between two presented frames and the process's CPU time (all threads,
/// the software rasteriser's included) and the main thread's own CPU time, so a run with <c>--frames N</c> measures
/// itself. Called from the main thread only.
/// </summary>
public sealed partial class FrameStats
{
    private readonly List<double> _frameMs = new(4096);
    private long _last;
    private TimeSpan _cpuStart;
    private double _mainCpuStartMs;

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
    public double MainThreadCpuMs => ThreadCpuMs() - _mainCpuStartMs;

    /// <summary>Forgets what was measured (after a warm-up) and starts again from now.</summary>
    public void Restart()
    {
        _frameMs.Clear();
        _last = Stopwatch.GetTimestamp();
        StartCpu();
    }

    private void StartCpu()
    {
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _mainCpuStartMs = ThreadCpuMs();
    }

    /// <summary>Marks the end of a frame.</summary>
    public void FrameDone()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0) _frameMs.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        else StartCpu();
        _last = now;
    }

    /// <summary>The summary logged at exit.</summary>
    public string Summary()
        => string.Format(CultureInfo.InvariantCulture,
            "Frames drawn: {0}; frame time mean {1:0.0} ms, worst {2:0.0} ms; CPU time {3:0} ms ({4:0.0} ms a frame, main thread {5:0.0}).",
            Frames, MeanMs, WorstMs, CpuMs, Frames == 0 ? 0 : CpuMs / Frames, Frames == 0 ? 0 : MainThreadCpuMs / Frames);

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0; }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }
}
