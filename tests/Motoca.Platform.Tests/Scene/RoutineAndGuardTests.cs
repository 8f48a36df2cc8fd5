/*
 * Checks the timing of routines and delayed calls on a component, and that one throwing component
 * does not stop the others. Time advances only through Frame and RunFrames, mostly in steps of 0.1
 * s, so the frame in which a wait ends can be worked out by hand. The tests change TimeScale
 * between frames to separate scaled from real waits. Deactivating the owning object ends its
 * routines and pending calls, and activating it again does not bring them back.
 */
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Scene;

public class RoutineAndGuardTests
{
    /// <summary>
    /// Target for calls made by name: Tick and Once are found through the strings passed to Invoke
    /// and InvokeRepeating.
    /// </summary>
    private sealed class Host : Component
    {
        public List<string> Lines = new();
        public int Ticks;
        public void Tick() => Ticks++;
        public void Once() => Lines.Add($"once@{Time.Now:0.00}");
    }

    /// <summary>
    /// Start builds the scene and so assigns c, which is why the component is not null on return.
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Host c) Make(double frame = 0.1)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        Host? c = null;
        host.Engine.Scenes.Register(0, "s", e => c = e.CreateObject("h").AddComponent<Host>());
        host.Start();
        return (host, c!);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_scaled_waits_hold_at_time_scale_zero()
    {
        var (host, c) = Make();
        using var _ = host;
        // Ten frames at scale 0 are 1 s of real time but no scaled time, so the first wait holds.
        // Three frames at scale 1 give 0.3 s, past 0.25 s. The second wait then ends after 0.3 s
        // of real time with the scale back at 0.
        IEnumerator<object?> Body()
        {
            c.Lines.Add("start");
            yield return Wait.Seconds(0.25f);
            c.Lines.Add("scaled");
            yield return Wait.RealSeconds(0.25f);
            c.Lines.Add("real");
        }
        c.StartRoutine(Body());
        Assert.Equal(new[] { "start" }, c.Lines);
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.Equal(new[] { "start" }, c.Lines);
        host.Engine.Time.TimeScale = 1f;
        host.RunFrames(3);
        Assert.Equal(new[] { "start", "scaled" }, c.Lines);
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(3);
        Assert.Equal(new[] { "start", "scaled", "real" }, c.Lines);
    }

    [Fact]
    public void Stopping_by_handle_and_deactivating_the_object_end_routines()
    {
        var (host, c) = Make();
        using var _ = host;
        int a = 0, b = 0;
        // Counts before it yields, so starting it already gives 1 and one frame makes 2; after
        // Stop the count stays there.
        IEnumerator<object?> Count(Action inc) { while (true) { inc(); yield return null; } }
        var ra = c.StartRoutine(Count(() => a++));
        c.StartRoutine(Count(() => b++));
        host.Frame();
        ra.Stop();
        host.RunFrames(2);
        Assert.Equal(2, a);
        c.SceneObject.SetActive(false);
        // Taken after the deactivation and before the reactivation, so any increase would come
        // from a routine that resumed.
        int before = b;
        c.SceneObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(before, b);
    }

    [Fact]
    public void Repeating_calls_fire_after_the_delay_then_every_period_and_cancel_by_name()
    {
        var (host, c) = Make();
        using var _ = host;
        // Due at 0.5 s, then 0.8 s and 1.1 s: the delay sets the first call and the period the
        // later ones.
        c.InvokeRepeating(nameof(Host.Tick), 0.5f, 0.3f);
        c.Invoke(nameof(Host.Once), 0.2f);
        Assert.True(c.IsInvoking(nameof(Host.Tick)));
        host.RunFrames(4); // t = 0.4
        Assert.Equal(0, c.Ticks);
        // The single call at 0.2 s ran once and was not repeated by 0.4 s.
        Assert.Single(c.Lines);
        host.RunFrames(1); // t = 0.5
        Assert.Equal(1, c.Ticks);
        host.RunFrames(6); // t = 1.1: fires at 0.8 and 1.1
        Assert.Equal(3, c.Ticks);
        c.CancelInvoke(nameof(Host.Tick));
        Assert.False(c.IsInvoking(nameof(Host.Tick)));
        // One more second would have held calls at 1.4, 1.7 and 2.0 s had the cancel not worked.
        host.RunFrames(10);
        Assert.Equal(3, c.Ticks);
    }

    private sealed class Starter : Component
    {
        public readonly List<string> Fired = new();
        public bool StartInFrame;
        protected override void OnFrame()
        {
            if (!StartInFrame) return;
            // Cleared before starting, so the pair is started in one frame and not again in the
            // next.
            StartInFrame = false;
            StartBoth("in frame", 0f);
        }

        /// <summary>
        /// Starts a routine and a timed call with the same wait and notes the frame number in which
        /// each ends, so the two can be compared by tag.
        /// </summary>
        public void StartBoth(string tag, float seconds)
        {
            IEnumerator<object?> Body() { yield return Wait.Seconds(seconds); Fired.Add($"routine {tag}@{Time.FrameCount}"); }
            StartRoutine(Body());
            After(seconds, () => Fired.Add($"after {tag}@{Time.FrameCount}"));
        }
    }

    [Fact]
    public void A_timed_call_fires_on_the_frame_a_waiting_routine_resumes_and_each_overlapping_one_fires()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        Starter? c = null;
        host.Engine.Scenes.Register(0, "s", e => c = e.CreateObject("h").AddComponent<Starter>());
        host.Start();
        c!.StartBoth("between", 0.25f); // between frames: the next frame counts
        host.Frame();
        c.StartInFrame = true; // inside a frame, with no wait: no earlier than the next frame's routine phase
        host.Frame();
        // Two frames make 0.2 s, short of 0.25 s, and the pair started inside the second frame has
        // not had its next routine phase yet.
        Assert.Empty(c.Fired);
        host.Engine.Time.TimeScale = 0f; // held while time stands
        host.RunFrames(5);
        // The two entries are the zero-wait pair, which needs no time to pass. The 0.25 s pair is
        // stuck at 0.2 s until the scale returns to 1.
        Assert.Equal(2, c.Fired.Count);
        host.Engine.Time.TimeScale = 1f;
        host.RunFrames(6);
        // Single also fails when an entry is missing or fired twice, so this checks the count per
        // tag as well as the frame.
        string Frame(string what) => c.Fired.Single(f => f.StartsWith(what)).Split('@')[1];
        Assert.Equal(4, c.Fired.Count);
        Assert.Equal(Frame("routine between"), Frame("after between"));
        Assert.Equal(Frame("routine in frame"), Frame("after in frame"));
        Assert.NotEqual(Frame("after between"), Frame("after in frame"));

        // Deactivating the owner ends a pending call as it ends a routine.
        c.After(0.05f, () => c.Fired.Add("late"));
        c.SceneObject.SetActive(false);
        // Reactivated before any frame runs, so it is the deactivation itself that drops the call.
        // At 0.05 s it would have been due within the first 0.1 s frame.
        c.SceneObject.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(4, c.Fired.Count);
    }

    /// <summary>
    /// Fails in each frame, to show that an exception is contained per call.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_throwing_component_is_logged_with_its_names_and_the_others_go_on()
    {
        using var host = new HeadlessHost();
        Counter? counter = null;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            e.CreateObject("Bad").AddComponent<Thrower>();
            counter = e.CreateObject("Good").AddComponent<Counter>();
        });
        host.Start();
        host.RunFrames(3);
        Assert.Equal(3, counter!.Frames);
        var errors = host.Log.Captured.Where(l => l.Level == LogLevel.Error).ToList();
        // One error per frame: the component is neither switched off nor silenced after its first
        // exception.
        Assert.Equal(3, errors.Count);
        // The message names object, component type and callback, which is enough to find the
        // culprit in a scene.
        Assert.Contains("Bad/Thrower.OnFrame", errors[0].Message);
        Assert.Contains("boom", errors[0].Message);
    }
}
