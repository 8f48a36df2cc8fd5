using System.Diagnostics;
using System.Globalization;

namespace Motoca.Desktop;

/// <summary>
/// What the window's frames cost: wall time between two presented frames and the process's CPU time (all threads,
/// the software rasteriser's included), so a run with <c>--frames N</c> measures itself.
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(4096);
    private long _last;
    private TimeSpan _cpuStart;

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

    /// <summary>Forgets what was measured (after a warm-up) and starts again from now.</summary>
    public void Restart()
    {
        _frameMs.Clear();
        _last = Stopwatch.GetTimestamp();
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    }

    /// <summary>Marks the end of a frame.</summary>
    public void FrameDone()
    {
        long now = Stopwatch.GetTimestamp();
        if (_last != 0) _frameMs.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        else _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _last = now;
    }

    /// <summary>The summary logged at exit.</summary>
    public string Summary()
        => string.Format(CultureInfo.InvariantCulture,
            "Frames drawn: {0}; frame time mean {1:0.0} ms, worst {2:0.0} ms; CPU time {3:0} ms ({4:0.0} ms a frame).",
            Frames, MeanMs, WorstMs, CpuMs, Frames == 0 ? 0 : CpuMs / Frames);
}
