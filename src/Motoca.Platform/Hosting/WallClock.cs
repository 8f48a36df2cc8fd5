using System.Diagnostics;

namespace Motoca.Platform.Hosting;

/// <summary>
/// The one wait for what happens on other threads (the room service, web requests, the network's own thread): it
/// runs the pump (frames of the games under test), then asks, a millisecond apart, until the condition holds or the
/// time is up. Everything the loop alone decides is waited for in frames instead (<see cref="HeadlessHost.RunUntil"/>).
/// </summary>
public static class WallClock
{
    /// <summary>Pumps until the condition holds; false when it still does not after <paramref name="timeoutMs"/>.</summary>
    public static bool Until(Func<bool> condition, Action pump, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            pump();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs a frame of every host in turn until the condition holds.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs, params HeadlessHost[] hosts)
        => Until(condition, () => { foreach (var h in hosts) h.Frame(); }, timeoutMs);
}
