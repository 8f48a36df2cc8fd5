using System.Diagnostics;
using Motoca.Desktop;
using Motoca.Platform.Diagnostics;

namespace Motoca.Bench;

/// <summary>
/// The window's frame pacer alone: frames that do nothing, held to a cap (rate=N, default 30) for seconds=S
/// (default 5). Reports the CPU the waiting thread used a frame (the pacer's own cost), the mean frame time and how
/// late the frames started after their due time (mean and 99th percentile).
/// </summary>
public sealed class PacerBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "pacer";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        int rate = BenchTools.IntArg(args, "rate=", 30), seconds = BenchTools.IntArg(args, "seconds=", 5);
        var pacer = new FramePacer();
        int frames = rate * seconds;
        var late = new List<double>(frames);
        pacer.Wait(rate);
        long start = Stopwatch.GetTimestamp(), period = Stopwatch.Frequency / rate, due = start + period;
        double cpu = ThreadCpu.CurrentMs();
        for (int i = 0; i < frames; i++)
        {
            pacer.Wait(rate);
            long now = Stopwatch.GetTimestamp();
            late.Add(Math.Max(0, now - due) * 1000.0 / Stopwatch.Frequency);
            // A frame started later than a whole period starts the schedule afresh, as the pacer does.
            due = now - due > period ? now + period : due + period;
        }
        double cpuMs = (ThreadCpu.CurrentMs() - cpu) / frames;
        double frameMs = BenchTools.Ms(start) / frames;
        var (lateMean, lateP99) = BenchTools.Stats(late);
        Console.WriteLine($"bench pacer rate={rate} frames={frames} cpu_ms_per_frame={BenchTools.F(Math.Round(cpuMs, 3))} frame_ms={BenchTools.F(Math.Round(frameMs, 3))} " +
            $"late_ms={BenchTools.F(Math.Round(lateMean, 3))} late_p99_ms={BenchTools.F(Math.Round(lateP99, 3))}");
        return 0;
    }
}
