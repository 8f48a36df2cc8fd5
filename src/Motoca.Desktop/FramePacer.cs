using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Motoca.Desktop;

/// <summary>
/// Holds the window to its frame cap by sleeping through the frame's spare time to the due time itself, so a capped
/// game leaves the core idle. No spin at the end: a sleep to the nanosecond wakes a tenth of a millisecond late or
/// so, and yielding the last moment away did not start frames any closer to their due times (measured with
/// `bench pacer`); where whole milliseconds are all the system sleeps, the last one is yielded.
/// </summary>
public sealed partial class FramePacer
{
    private static readonly double TicksPerMs = Stopwatch.Frequency / 1000.0;
    private static bool _noNanosleep = !OperatingSystem.IsLinux();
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
            if (!Sleep(left)) Thread.Yield();
        }
        _due += period;
    }

    // Sleeps about that many stopwatch ticks; false when it could not sleep so short a time.
    private static bool Sleep(long ticks)
    {
        if (!_noNanosleep)
        {
            long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
            var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            try
            {
                // Woken early by a signal, the caller's loop sleeps the rest.
                Nanosleep(in request, out _);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noNanosleep = true; }
        }
        int ms = (int)(ticks / TicksPerMs);
        if (ms < 1) return false;
        Thread.Sleep(ms);
        return true;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int Nanosleep(in TimeSpec request, out TimeSpec remaining);
}
