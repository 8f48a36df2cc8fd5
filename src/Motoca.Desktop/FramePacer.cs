using System.Diagnostics;

namespace Motoca.Desktop;

/// <summary>
/// Holds the window to its frame cap by sleeping: the thread sleeps through the frame's spare time and only
/// yields for the last moment, so a capped game leaves the core idle instead of spinning until the deadline.
/// </summary>
public sealed class FramePacer
{
    // Below this much time left a sleep could overshoot the deadline (the scheduler's tick), so the pacer yields.
    private static readonly long SpinTicks = Stopwatch.Frequency * 3 / 2000;
    private long _due;

    /// <summary>Waits until the next frame of <paramref name="rate"/> frames a second is due; 0 or less waits for nothing.</summary>
    public void Wait(int rate)
    {
        long now = Stopwatch.GetTimestamp();
        if (rate <= 0) { _due = 0; return; }
        long period = Stopwatch.Frequency / rate;
        // Due times follow each other, so the cap holds on average; a frame later than a whole period starts afresh
        // instead of owing the lost time back in a burst of unpaced frames.
        if (_due == 0 || now - _due > period) _due = now;
        while (true)
        {
            long left = _due - Stopwatch.GetTimestamp();
            if (left <= 0) break;
            long sleepMs = (left - SpinTicks) * 1000 / Stopwatch.Frequency;
            if (sleepMs >= 1) Thread.Sleep((int)sleepMs);
            else Thread.Yield();
        }
        _due += period;
    }
}
