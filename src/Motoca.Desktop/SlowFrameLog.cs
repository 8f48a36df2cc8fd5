using System.Diagnostics;
using System.Globalization;
using Motoca.Platform.Diagnostics;

namespace Motoca.Desktop;

/// <summary>
/// Says what a slow frame was doing: a frame that takes longer than <see cref="SlowMs"/> from one presented frame to
/// the next is logged with where its time went (the engine's phases and slowest callback, the collector, the
/// compiler, the drawing), at most <see cref="MaxLogged"/> times; the worst frame is kept for the exit summary.
/// </summary>
public sealed class SlowFrameLog
{
    /// <summary>A frame at least this long, in milliseconds, is logged.</summary>
    public const double SlowMs = 100;

    /// <summary>Most slow frames logged in one run.</summary>
    public const int MaxLogged = 30;

    private long _last;
    private int _logged;
    private double _worstMs;

    /// <summary>The worst frame so far, described (null before the second frame).</summary>
    public string? Worst { get; private set; }

    /// <summary>Starts the clock for the first frame (it is measured from here, the end of the first scene's load).</summary>
    public void Begin() => _last = Stopwatch.GetTimestamp();

    /// <summary>Marks a presented frame: the engine's profile of it and the milliseconds its drawing took.</summary>
    public void FrameDone(long frame, FrameProfile engine, double drawMs, Log log)
    {
        long now = Stopwatch.GetTimestamp();
        long last = _last;
        _last = now;
        if (last == 0) return;
        double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
        bool slow = ms >= SlowMs;
        if (!slow && ms <= _worstMs) return;
        string text = string.Format(CultureInfo.InvariantCulture, "frame {0}: {1:0.0} ms; {2}; draw {3:0.0} ms", frame, ms, engine.Describe(), drawMs);
        if (ms > _worstMs)
        {
            _worstMs = ms;
            Worst = text;
        }
        if (slow && _logged++ < MaxLogged) log.Info("Slow " + text);
    }
}
