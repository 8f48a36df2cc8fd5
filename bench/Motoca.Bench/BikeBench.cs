using System.Diagnostics;
using System.Numerics;
using Motoca.Game;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Sandbox;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Bench;

/// <summary>
/// The physics step of 20 ridden motorcycles at full throttle on flat ground, measured in the top gear once every
/// bike has settled: the mean cost of a step (the bikes' step callbacks and the physics world) and the bytes
/// allocated per step.
/// </summary>
public sealed class BikeBench : IBenchmark
{
    private const int Bikes = 20;
    private const int Steps = 400;

    /// <inheritdoc />
    public string Name => "bike";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        Measure(); // warms the JIT up
        var (ms, bytes, speed, gear) = Measure();
        Console.WriteLine($"20 bikes at {BenchTools.F(speed)} m/s in gear {gear}: {BenchTools.F(ms)} ms and {bytes} bytes per step");
        Console.WriteLine($"bench bike step_ms={BenchTools.F(ms)} alloc_bytes={bytes}");
        return 0;
    }

    private static (double ms, long bytes, float speed, int gear) Measure()
    {
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "bike bench", Build);
        }, frameSeconds: 0.02);
        host.Start("bike bench");
        host.Input.Press(Key.W);
        host.RunSeconds(9.0); // through the gears into the top one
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
        return (BenchTools.Stats(times).mean, bytes, moto.currentSpeed, moto.engineSettings.currentGear);
    }

    private static void Build(Engine e)
    {
        var ground = e.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 150);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 800);
        var hud = RidingHud.Build(e);
        for (int i = 0; i < Bikes; i++)
        {
            var bike = e.Instantiate(MotorcycleTemplate.Name, new Vector3(-30f + i * 3f, MotorcycleTemplate.WheelRadius + 0.02f, -200f), Quaternion.Identity);
            bike.AddComponent<TestRider>().Gauge = hud.Gauge;
        }
    }
}
