using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Motoca.Desktop;

/// <summary>
/// Holds the window to its frame cap by sleeping: the thread sleeps through the frame's spare time and only
/// yields for the last moment, so a capped game leaves the core idle instead of spinning until the deadline. The
/// moment kept for yielding follows how late the sleeps usually wake: a fraction of a millisecond where the system
/// wakes sleepers on time, up to <see cref="MaxSpinMs"/> where it does not.
/// </summary>
public sealed partial class FramePacer
{
    /// <summary>The shortest and longest time, in milliseconds, kept before the deadline for yielding instead of sleeping.</summary>
    public const double MinSpinMs = 0.2, MaxSpinMs = 2.0;

    private static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;
    private static bool _noNanosleep = !OperatingSystem.IsLinux();
    private long _due;
    // The yield window and the sleeps' smoothed lateness, in stopwatch ticks.
    private double _spinTicks = MaxSpinMs * TicksPerMs, _lateTicks = MaxSpinMs * TicksPerMs / 2;

    /// <summary>The current yield window in milliseconds.</summary>
    public double SpinMs => _spinTicks / TicksPerMs;

    /// <summary>Waits until the next frame of <paramref name="rate"/> frames a second is due; 0 or less waits for nothing.</summary>
    public void Wait(int rate)
    {
        long now = Stopwatch.GetTimestamp();
        if (rate <= 0) { _due = 0; return; }
        long period = Stopwatch.Frequency / rate;
        // Due times follow each other, so the cap holds on average; a frame later than a whole period starts afresh
        // instead of owing the lost time back in a burst of unpaced frames.
        if (_due == 0 || now - _due > period) _due = now;
        double late = 0;
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            long left = _due - start;
            if (left <= 0) break;
            long asked = left - (long)_spinTicks >= TicksPerMs / 10 ? Sleep(left - (long)_spinTicks) : 0;
            if (asked > 0) late = Math.Max(late, Stopwatch.GetTimestamp() - start - asked);
            else Thread.Yield();
        }
        // Twice the sleeps' usual lateness: a wake-up late because every core was busy is not worth spinning for
        // (the yields give the core away then), so a rare long one moves the window little.
        _lateTicks += (late - _lateTicks) * 0.1;
        _spinTicks = Math.Clamp(2 * _lateTicks, MinSpinMs * TicksPerMs, MaxSpinMs * TicksPerMs);
        _due += period;
    }

    // Sleeps about that many stopwatch ticks; returns the ticks it meant to sleep (0: it did not sleep).
    private static long Sleep(long ticks)
    {
        if (!_noNanosleep)
        {
            long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
            var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            try
            {
                Nanosleep(in request, out _);
                return ticks;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noNanosleep = true; }
        }
        int ms = (int)(ticks / TicksPerMs);
        if (ms < 1) return 0;
        Thread.Sleep(ms);
        return (long)(ms * TicksPerMs);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    // Interrupted early by a signal, it returns early: the loop sleeps the rest.
    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int Nanosleep(in TimeSpec request, out TimeSpec remaining);
}
