using Motoca.Platform.Diagnostics;

namespace Motoca.Platform.Tests.Logging;

public sealed class LogLimiterTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(5_000_000_000L)]
    public void Each_second_opens_a_new_window_and_reports_what_the_last_held_back(long start)
    {
        long now = start;
        var log = new Log { ToConsole = false };
        var limiter = new LogLimiter("refused messages", 20, () => now);

        // A steady 10 lines a second for three seconds stays under the allowance: every line is logged.
        for (int i = 0; i < 30; i++, now += 100) limiter.Warning(log, $"steady {i}");
        Assert.Equal(30, Lines(log, "steady"));

        // A flood of 25 in one second: 20 pass, 5 are counted and reported when the next second begins.
        now += 1000;
        for (int i = 0; i < 25; i++) limiter.Warning(log, $"flood {i}");
        Assert.Equal(20, Lines(log, "flood"));
        Assert.Equal(5, limiter.HeldBack);
        now += 999;
        limiter.Warning(log, "same second");
        Assert.False(log.Contains("same second"));
        now += 1;
        limiter.Warning(log, "next second");
        Assert.True(log.Contains("6 more refused messages not logged."));
        Assert.True(log.Contains("next second"));
    }

    private static int Lines(Log log, string start) => log.Captured.Count(l => l.Message.StartsWith(start));
}
