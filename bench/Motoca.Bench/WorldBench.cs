using System.Diagnostics;
using Motoca.Game;
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Bench;

/// <summary>
/// Whole frames of the offline city, headless: the player walks and sprints through the streets with the HUD,
/// bikes and colliders in place. Reports the cost of a frame and what a frame allocates in steady state, walking, and
/// then with each HUD panel open in turn (the full map, a GPS route followed, the phone, the weapon wheel), each
/// opened with its own key as a player does.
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
        long alloc = Measure(host, 1200, times, i => { if (i == 600) host.Input.Press(Key.D); });
        var (mean, p99) = BenchTools.Stats(times);
        Console.WriteLine($"world: {times.Count} frames, mean {BenchTools.F(mean)} ms, p99 {BenchTools.F(p99)} ms, {alloc} bytes a frame");
        host.Input.Release(Key.D);
        host.Input.Release(Key.LeftShift);
        host.Input.Release(Key.W);

        var panels = new List<string>();
        // The full map, open.
        Tap(host, GameBindings.MinMap.Key);
        panels.Add(Panel(host, "map"));
        // A route to the first destination, followed on foot with the map closed again.
        Tap(host, GameBindings.Destinos[0].Key);
        Tap(host, GameBindings.FecharMapa.Key);
        host.Input.Press(Key.W);
        panels.Add(Panel(host, "route"));
        host.Input.Release(Key.W);
        // The phone in hand.
        Tap(host, GameBindings.Celular.Key);
        panels.Add(Panel(host, "phone"));
        Tap(host, GameBindings.Celular.Key);
        // The weapon wheel.
        Tap(host, GameBindings.Armas.Key);
        panels.Add(Panel(host, "wheel"));
        Tap(host, GameBindings.FecharRoleta.Key);

        Console.WriteLine($"bench world frame_ms={BenchTools.F(mean)} p99_ms={BenchTools.F(p99)} alloc_bytes={alloc} {string.Join(' ', panels)}");
        return 0;
    }

    private static long Measure(HeadlessHost host, int frames, List<double> times, Action<int>? each = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            long t = Stopwatch.GetTimestamp();
            host.Frame();
            times.Add(BenchTools.Ms(t));
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    // A panel's first frames build and bind what it shows; the measured ones are its steady state.
    private static string Panel(HeadlessHost host, string name)
    {
        host.RunFrames(120);
        var times = new List<double>(600);
        long alloc = Measure(host, 600, times);
        Console.WriteLine($"world, {name}: mean {BenchTools.F(BenchTools.Stats(times).mean)} ms, {alloc} bytes a frame");
        return $"{name}_alloc_bytes={alloc}";
    }

    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.RunFrames(2);
        host.Input.Release(key);
        host.RunFrames(2);
    }
}
