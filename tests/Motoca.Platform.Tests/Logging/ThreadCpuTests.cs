using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Logging;

public class ThreadCpuTests
{
    // Burns the calling thread's CPU for that many milliseconds of its own clock.
    private static void Burn(double ms)
    {
        double end = ThreadCpu.CurrentMs() + ms;
        while (ThreadCpu.CurrentMs() < end) { }
    }

    private sealed class Busy : Component
    {
        public double StepMs, FrameMs;
        protected override void OnStep() => Burn(StepMs);
        protected override void OnFrame() => Burn(FrameMs);
    }

    [Fact]
    public void A_frames_fixed_steps_are_counted_with_their_own_CPU_and_not_the_rest_of_the_frame()
    {
        if (!OperatingSystem.IsLinux()) return;
        // 50 ms frames over 20 ms steps: 2 or 3 steps a frame, 10 ms each; the frame's own callbacks 40 ms.
        using var host = new HeadlessHost(frameSeconds: 0.05);
        host.Engine.Scenes.Register(0, "s", e => e.CreateObject("o").AddComponent(new Busy { StepMs = 10, FrameMs = 40 }));
        host.Start();
        host.RunFrames(3);
        var profile = host.Engine.Profile;
        Assert.InRange(profile.Steps, 2, 3);
        Assert.InRange(profile.StepsCpuMs, 10 * profile.Steps, 10 * profile.Steps + 8);
    }

    [Fact]
    public void Threads_are_listed_with_their_CPU_and_those_started_since_a_listing_can_be_named_by_their_inherited_name()
    {
        if (!OperatingSystem.IsLinux()) return;
        // From a thread of a name of its own: the test runs on a pool thread, and the pool threads that start while it
        // runs bear that same name.
        Exception? failed = null;
        var maker = new Thread(() =>
        {
            try { ListAndName(); }
            catch (Exception e) { failed = e; }
        }) { Name = "Probe maker" };
        maker.Start();
        maker.Join();
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    private static void ListAndName()
    {
        var before = ThreadCpu.Ids();
        Assert.Contains(Environment.ProcessId, before);
        using var go = new ManualResetEventSlim();
        int unnamedId = 0, namedId = 0;
        // An unnamed thread keeps its creator's name, as a native library's threads do; a named one does not.
        var unnamed = new Thread(() => { unnamedId = Gettid(); Burn(30); go.Wait(); });
        var named = new Thread(() => { namedId = Gettid(); go.Wait(); }) { Name = "Named probe" };
        unnamed.Start();
        named.Start();
        SpinWait.SpinUntil(() => unnamedId != 0 && namedId != 0 && ThreadCpu.ReadAll().Any(t => t.Id == unnamedId && t.CpuMs >= 30), 5000);
        try
        {
            Assert.Equal(1, ThreadCpu.NameStartedSince(before, "Probe"));
            var threads = ThreadCpu.ReadAll().ToDictionary(t => t.Id);
            Assert.Equal("Probe", threads[unnamedId].Name);
            Assert.True(threads[unnamedId].CpuMs >= 30, $"the busy thread's CPU read {threads[unnamedId].CpuMs} ms");
            Assert.Equal("Named probe", threads[namedId].Name);
        }
        finally
        {
            go.Set();
            unnamed.Join();
            named.Join();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();
}
