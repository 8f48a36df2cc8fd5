using System.Diagnostics;
using System.Numerics;
using Motoca.Game;
using Motoca.Game.Riding;
using Motoca.Sandbox;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Bench;

/// <summary>
/// The physics step of 20 ridden motorcycles at full throttle on flat ground, measured in the top gear once every
/// bike has settled: the mean cost of a step (the bikes' step callbacks and the physics world) and the bytes
/// allocated per step; also the bytes a step while they go up through the gears (each change a neutral pause).
/// </summary>
public sealed class BikeBench : IBenchmark
{
    private const int Bikes = 20;
    private const int Steps = 400;

    // Far enough apart that no bike's trigger zone reaches its neighbour's, so that contacts and overlaps stay the
    // same pairs from step to step; the ground is wide enough for the whole run (a bike at full throttle with the
    // steering centred drifts to the left over the run).
    private const float Spacing = 6f;

    /// <inheritdoc />
    public string Name => "bike";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        Measure(); // warms the JIT up
        var (ms, bytes, shiftBytes, speed, gear) = Measure();
        Console.WriteLine($"20 bikes at {BenchTools.F(speed)} m/s in gear {gear}: {BenchTools.F(ms)} ms and {bytes} bytes per step; {shiftBytes} bytes per step going up through the gears");
        Console.WriteLine($"bench bike step_ms={BenchTools.F(ms)} alloc_bytes={bytes} shifting_alloc_bytes={shiftBytes}");
        return 0;
    }

    private static (double ms, long bytes, long shiftBytes, float speed, int gear) Measure()
    {
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "bike bench", Build);
        }, frameSeconds: 0.02);
        host.Start("bike bench");
        host.Input.Press(Key.W);
        host.RunSeconds(1.0); // off the line, every contact made
        long shiftStart = GC.GetAllocatedBytesForCurrentThread();
        const int shiftFrames = 400; // 8 s: through the gears into the top one
        host.RunFrames(shiftFrames);
        long shiftBytes = (GC.GetAllocatedBytesForCurrentThread() - shiftStart) / shiftFrames;
        var times = new List<double>(Steps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            times.Add(BenchTools.Ms(t0));
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / Steps;
        var moto = host.Engine.FindObjectOfType<MotoController>()!;
        return (BenchTools.Stats(times).mean, bytes, shiftBytes, moto.currentSpeed, moto.engineSettings.currentGear);
    }

    private static void Build(Engine e)
    {
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
        var hud = RidingHud.Build(e);
        for (int i = 0; i < Bikes; i++)
        {
            var bike = e.Instantiate(MotorcycleTemplate.Name, new Vector3((i - Bikes / 2) * Spacing, MotorcycleTemplate.WheelRadius + 0.02f, -200f), Quaternion.Identity);
            bike.AddComponent<TestRider>().Gauge = hud.Gauge;
        }
    }
}
