using System.Diagnostics;
using Motoca.Game;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Bench;

/// <summary>
/// Whole frames of the offline city, headless: the player walks and sprints through the streets with the HUD,
/// bikes and colliders in place. Reports the cost of a frame and what a frame allocates in steady state.
/// </summary>
public sealed class WorldBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "world";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e), frameSeconds: 1.0 / 60.0);
        host.Start(WorldScene.Name);
        host.Input.Press(Key.W);
        host.RunFrames(300); // warm-up: first-frame work, caches, the tutorial
        // Each input of the measured run once before it, so that what is bound on first use (action handlers,
        // animation events) is not counted as a frame's cost.
        host.Input.Press(Key.LeftShift);
        host.RunFrames(200);
        host.Input.Press(Key.D);
        host.RunFrames(100);
        host.Input.Release(Key.D);
        host.RunFrames(100);

        var times = new List<double>(1200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++)
        {
            if (i == 600) host.Input.Press(Key.D);
            long t = Stopwatch.GetTimestamp();
            host.Frame();
            times.Add(BenchTools.Ms(t));
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / times.Count;
        var (mean, p99) = BenchTools.Stats(times);
        Console.WriteLine($"world: {times.Count} frames, mean {BenchTools.F(mean)} ms, p99 {BenchTools.F(p99)} ms, {alloc} bytes a frame");
        Console.WriteLine($"bench world frame_ms={BenchTools.F(mean)} p99_ms={BenchTools.F(p99)} alloc_bytes={alloc}");
        return 0;
    }
}
