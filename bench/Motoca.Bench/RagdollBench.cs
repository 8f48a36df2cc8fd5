using System.Diagnostics;
using System.Numerics;
using Motoca.Game.Player;
using Motoca.Game;
using Motoca.Game.Health;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;

namespace Motoca.Bench;

/// <summary>
/// A full room of downed players: twenty player characters dropped as ragdolls onto the spawn plaza of the offline
/// city, among the city's parked bikes, then stepped. Reports the physics step's cost and what a step allocates.
/// </summary>
public sealed class RagdollBench : IBenchmark
{
    /// <inheritdoc />
    public string Name => "ragdoll";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e), frameSeconds: 1.0 / 50.0);
        host.Start(WorldScene.Name);
        host.RunFrames(5);
        var spawn = WorldScene.Layout.Spawn.Point;
        var bodies = new List<TevRagdoll>();
        for (int i = 0; i < 20; i++)
        {
            var at = spawn + new Vector3((i % 5) * 1.5f - 3f, 0.5f, (i / 5) * 1.5f + 3f);
            var p = host.Engine.Instantiate(PlayerTemplate.OfflineName, at, Rotation.Euler(0, i * 37f, 0));
            bodies.Add(p.GetComponent<TevRagdoll>()!);
        }
        host.RunFrames(5);
        foreach (var b in bodies) b.OnButtonRagdoll(); // drops and holds every body
        // Measured once the pile has settled: while bodies still fall and shift, new contact pairs grow the pair
        // pools (ours and the physics engine's) to their high-water mark, which is a one-off cost, not the step's.
        // Four seconds were not enough: the pile still shifted and a step read 1 to 5 bytes.
        host.RunFrames(600);
        var physics = host.Engine.GetOrAddPhysics();

        var times = new List<double>(500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            long t = Stopwatch.GetTimestamp();
            physics.Step(host.Engine.Time.FixedDeltaTime);
            times.Add(BenchTools.Ms(t));
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / times.Count;
        var (mean, p99) = BenchTools.Stats(times);
        int down = bodies.Count(b => b.State != RagdollState.Animated);
        Console.WriteLine($"ragdoll: {bodies.Count} ragdolls ({down} down) and {physics.BodyCount} bodies, {times.Count} steps, mean {BenchTools.F(mean)} ms, p99 {BenchTools.F(p99)} ms, {alloc} bytes a step");
        Console.WriteLine($"bench ragdoll ragdolls={down} bodies={physics.BodyCount} step_ms={BenchTools.F(mean)} p99_ms={BenchTools.F(p99)} alloc_bytes={alloc}");
        FallsAndGetUps(host, spawn + new Vector3(0f, 0.5f, -4f));
        return 0;
    }

    // One more body, standing apart from the pile, falls and gets up again and again: the bytes of the whole frames
    // from the drop to the end of its joints' easing, and from its release to a while after it stands. The median
    // cycle is given, the first one left out (its costs are the set-up's): now and then a cycle's frames grow the
    // physics engine's contact stores where the body lands, as the pile's first seconds do.
    private static void FallsAndGetUps(HeadlessHost host, Vector3 at)
    {
        const int Cycles = 12;
        var body = host.Engine.Instantiate(PlayerTemplate.OfflineName, at, Quaternion.Identity).GetComponent<TevRagdoll>()!;
        host.RunFrames(50);
        var falls = new List<long>(Cycles);
        var getUps = new List<long>(Cycles);
        int stood = 0;
        for (int i = 0; i <= Cycles; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            body.OnButtonRagdoll(); // down and held
            host.RunFrames((int)MathF.Ceiling((TevRagdoll.JointEaseTime + 0.2f) * 50f));
            long eased = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(50);
            long released = GC.GetAllocatedBytesForCurrentThread();
            body.OnButtonRagdoll(); // let go: it gets up once at rest
            bool up = host.RunUntil(() => body.State == RagdollState.Animated, 500);
            host.RunFrames(25);
            long end = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) continue;
            if (up) stood++;
            falls.Add(eased - start);
            getUps.Add(end - released);
        }
        falls.Sort();
        getUps.Sort();
        Console.WriteLine($"bench ragdoll_cycle cycles={Cycles} stood={stood} fall_bytes={falls[Cycles / 2]} getup_bytes={getUps[Cycles / 2]} fall_bytes_max={falls[^1]} getup_bytes_max={getUps[^1]}");
    }
}
