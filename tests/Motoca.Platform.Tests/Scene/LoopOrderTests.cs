/*
 * Runs scenes in a headless host and checks when the engine calls components, systems, routines
 * and scene builders. The probe components and the probe system append to one shared list, so the
 * position of an entry shows its place in the frame. A test registers its scene by number and
 * name, calls Start, which builds the scene, and then advances time itself with Frame or
 * RunFrames. Events are cleared between stages so that an assertion sees the stage under test
 * alone. The later tests cover destruction, templates, and scene loads with and without
 * preparation work.
 */
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Scene;

public class LoopOrderTests
{
    /// <summary>
    /// Turns the component callbacks into "id.callback" entries. The id tells several recorders in
    /// one list apart.
    /// </summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Has no usable default: the object initializer must set it before the component is added,
        /// because the callbacks append to it without a null check.
        /// </summary>
        public List<string> Events = null!;
        public string Id = "";
        protected override void OnCreate() => Events.Add($"{Id}.create");
        protected override void OnEnabled() => Events.Add($"{Id}.enable");
        protected override void OnDisabled() => Events.Add($"{Id}.disable");
        protected override void OnFirstFrame() => Events.Add($"{Id}.first");
        protected override void OnStep() => Events.Add($"{Id}.step");
        protected override void OnFrame() => Events.Add($"{Id}.frame");
        protected override void OnAfterFrame() => Events.Add($"{Id}.after");
        protected override void OnDestroyed() => Events.Add($"{Id}.destroyed");
    }

    /// <summary>
    /// Marks the system phases in the same list the Recorder writes to, which is what lets a test
    /// see system phases and component callbacks interleaved. "physics" stands for one fixed step,
    /// so counting it counts steps.
    /// </summary>
    private sealed class PhaseSystem(List<string> events) : EngineSystem
    {
        public override void ReadInput() => events.Add("input");
        public override void Step(float dt) => events.Add("physics");
        public override void AfterStep() => events.Add("contacts");
        public override void AfterFixedSteps() => events.Add("steps done");
        public override void Network() => events.Add("network");
        public override void Animate(float dt) => events.Add("animate");
        public override void SolveIK() => events.Add("ik");
        public override void Output() => events.Add("output");
    }

    /// <summary>
    /// Shows where in a frame waiting routines are resumed.
    /// </summary>
    private sealed class RoutineMarker : Component
    {
        public List<string> Events = null!;
        protected override void OnFirstFrame() => StartRoutine(Body());
        private IEnumerator<object?> Body()
        {
            // The yield comes before the Add because a routine runs to its first wait as soon as
            // it is started. Adding first would put an entry into the first-frame callback instead
            // of the routine phase.
            while (true) { yield return null; Events.Add("routine"); }
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_the_documented_order()
    {
        var events = new List<string>();
        // A fixed step is 0.02 s (100 steps in 2 s in the theory below), so a frame of the same
        // length holds one step and the step entries appear once per frame.
        using var host = new HeadlessHost(frameSeconds: 0.02);
        host.Engine.AddSystem(new PhaseSystem(events));
        host.Engine.Scenes.Register(0, "s", e =>
        {
            var o = e.CreateObject("o");
            o.AddComponent(new Recorder { Events = events, Id = "a" });
            o.AddComponent(new RoutineMarker { Events = events });
        });
        host.Start();
        // Start creates and enables the components but runs no frame, so neither the first-frame
        // callback nor a system phase is in the list yet.
        Assert.Equal(new[] { "a.create", "a.enable" }, events);
        events.Clear();
        host.RunFrames(2);
        // The first frame also holds "a.first", so the full order is compared on the second.
        // "output" ends a frame: skipping up to and past the first one leaves the entries of frame
        // two.
        var second = events.SkipWhile(e => e != "output").Skip(1).ToArray();
        Assert.Equal(new[] { "input", "a.step", "physics", "contacts", "steps done", "network", "a.frame", "routine", "animate", "a.after", "ik", "output" }, second);
        Assert.Equal("a.first", events[1]); // first-frame runs before the first step and frame callbacks
    }

    /// <summary>
    /// Steps come from scaled time divided by 0.02 s, not from the number of frames. The last case
    /// runs 120 frames of 1/60 s, which is 2 s; at half speed that is 1 s of scaled time, or 50
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(30, 1f, 60, 100)]   // 60 frames of 1/30 s = 2 s = 100 steps
    [InlineData(60, 1f, 60, 50)]    // 1 s = 50 steps
    [InlineData(60, 0f, 60, 0)]     // time scale 0 pauses physics
    [InlineData(60, 0.5f, 120, 50)] // half speed
    public void Fixed_steps_follow_scaled_time(int fps, float timeScale, int frames, int expectedSteps)
    {
        var events = new List<string>();
        using var host = new HeadlessHost(frameSeconds: 1.0 / fps);
        host.Engine.AddSystem(new PhaseSystem(events));
        // An empty scene is enough, since the system is stepped without any component present.
        host.Engine.Scenes.Register(0, "s", _ => { });
        host.Start();
        host.Engine.Time.TimeScale = timeScale;
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, events.Count(e => e == "physics"));
    }

    [Fact]
    public void Switched_off_components_and_inactive_objects_get_no_callbacks_and_enable_order_is_kept()
    {
        var events = new List<string>();
        using var host = new HeadlessHost();
        Recorder? a = null;
        SceneObject? child = null;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            var parent = e.CreateObject("p");
            child = e.CreateObject("c", parent.Transform);
            // Must come before the component is added to the child: the test needs "b" to join an
            // object that is already inactive, so that its creation is put off.
            child.SetActive(false);
            a = parent.AddComponent(new Recorder { Events = events, Id = "a" });
            child.AddComponent(new Recorder { Events = events, Id = "b" });
        });
        host.Start();
        host.Frame();
        Assert.DoesNotContain("b.create", events); // inactive: created on first activation
        events.Clear();
        a!.Enabled = false;
        host.Frame();
        // The filter would also let "a.step" or "a.frame" through, so the single entry shows that
        // disabling was reported once and that no loop callback followed.
        Assert.Equal(new[] { "a.disable" }, events.Where(e => e.StartsWith("a.")).ToArray());
        events.Clear();
        child!.SetActive(true);
        host.Frame();
        // "a" is still disabled and adds nothing, so the first four entries all belong to "b".
        // Creation, enabling, first frame and step all happen by the end of the one frame after
        // activation.
        Assert.Equal(new[] { "b.create", "b.enable", "b.first", "b.step" }, events.Take(4).ToArray());
        Assert.Contains("b.frame", events);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_children_first()
    {
        var events = new List<string>();
        using var host = new HeadlessHost();
        SceneObject? parent = null;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            parent = e.CreateObject("p");
            var child = e.CreateObject("c", parent.Transform);
            parent.AddComponent(new Recorder { Events = events, Id = "p" });
            child.AddComponent(new Recorder { Events = events, Id = "c" });
        });
        host.Start();
        host.Frame();
        // Only the parent is destroyed by hand; the child has to go with it.
        host.Engine.Destroy(parent);
        // The object stays usable for the rest of the frame, so code holding a reference may still
        // read it until the next frame has run.
        Assert.True(parent!.IsAlive);
        host.Frame();
        Assert.False(parent.IsAlive);
        Assert.True(events.IndexOf("c.destroyed") < events.IndexOf("p.destroyed"));
        Assert.Null(host.Engine.Find("c"));
    }

    [Fact]
    public void Instantiated_templates_are_named_as_clones_and_created_after_the_tree_is_built()
    {
        using var host = new HeadlessHost();
        string? seenChild = null;
        host.Engine.RegisterTemplate("Moto", e =>
        {
            var root = e.CreateObject("Moto");
            // The probe is added before "Seat" exists. Its lookup succeeds only if OnCreate waits
            // until the template function has returned the whole tree; called straight from
            // AddComponent it would leave seenChild null.
            root.AddComponent(new Probe { OnCreated = p => seenChild = p.Transform.Find("Seat")?.SceneObject.Name });
            e.CreateObject("Seat", root.Transform);
            return root;
        });
        host.Engine.Scenes.Register(0, "s", _ => { });
        host.Start();
        var copy = host.Engine.Instantiate("Moto", new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // The suffix goes on the root alone; the child below is still found under its plain name.
        Assert.Equal("Moto(Clone)", copy.Name);
        Assert.Equal("Seat", seenChild);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// The empty default lets a Probe be created without a handler.
        /// </summary>
        public Action<Probe> OnCreated = _ => { };
        protected override void OnCreate() => OnCreated(this);
    }

    [Fact]
    public void Scene_loads_keep_persistent_objects_and_rebuild_the_rest()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register(0, "front", e =>
        {
            // This builder runs twice in the test, at Start and on the return to scene 0. Without
            // the check the second run would add another "Store" beside the one that was kept.
            if (e.Find("Store") is null) e.KeepAcrossScenes(e.CreateObject("Store"));
            e.CreateObject("Menu");
        });
        host.Engine.Scenes.Register(1, "world", e => e.CreateObject("City"));
        host.Start();
        var store = host.Engine.Find("Store");
        host.Engine.Scenes.Load(1);
        // Load is a request that the next frame carries out, so a frame has to run before the
        // objects are looked up.
        host.Frame();
        Assert.Null(host.Engine.Find("Menu"));
        Assert.NotNull(host.Engine.Find("City"));
        host.Engine.Scenes.Load(0);
        host.Frame();
        // Same instance, not merely the same name: a store that was destroyed and rebuilt would
        // fail here.
        Assert.Same(store, host.Engine.Find("Store"));
        Assert.Single(host.Engine.Objects, o => o.Name == "Store");
    }

    [Fact]
    public void A_scene_with_work_to_prepare_loads_once_it_is_done_and_the_frames_before_run_the_old_scene()
    {
        using var host = new HeadlessHost();
        // Completed by hand further down, which lets the test decide in which frame the
        // preparation ends instead of depending on timing.
        var ready = new TaskCompletionSource();
        int prepared = 0, menuFrames = 0;
        host.Engine.Scenes.Register(0, "front", e => e.CreateObject("Menu"));
        host.Engine.Scenes.Register(1, "world", e => e.CreateObject("City"), () => { prepared++; return ready.Task; });
        host.Start();
        // Attached to an object of the old scene, so the count grows only while that scene is
        // still being run.
        host.Engine.Find("Menu")!.AddComponent<FrameCounter>().Frames = () => menuFrames++;
        host.Engine.Scenes.Prepare(1);
        // Prepare calls the delegate at once, without waiting for a frame or for a Load.
        Assert.Equal(1, prepared);
        host.Engine.Scenes.Load(1);
        host.RunFrames(5);
        Assert.NotNull(host.Engine.Find("Menu"));
        Assert.Null(host.Engine.Find("City"));
        Assert.True(host.Engine.Scenes.LoadPending);
        // Five frames ran with the load pending and the old scene received its callback in all
        // five: waiting for the task does not block the loop.
        Assert.Equal(5, menuFrames);
        ready.SetResult();
        // One frame after the task completes is enough to swap the scenes.
        host.Frame();
        Assert.Null(host.Engine.Find("Menu"));
        Assert.NotNull(host.Engine.Find("City"));
        Assert.False(host.Engine.Scenes.LoadPending);

        // A preparation that fails is reported and the scene still loads (its build does the work itself).
        host.Engine.Scenes.Register(2, "broken", e => e.CreateObject("Broken"), () => Task.FromException(new InvalidDataException("bad file")));
        // The task has already failed when it is handed over, so there is nothing to wait for and
        // a single frame builds the scene.
        host.Engine.Scenes.Load(2);
        host.Frame();
        Assert.NotNull(host.Engine.Find("Broken"));
    }

    [Fact]
    public void A_scene_started_first_is_built_after_its_preparation_is_done_and_a_failed_one_still_builds()
    {
        // Started straight into it, there are no frames before the scene to prepare behind: the build waits.
        bool preparedBeforeBuild = false;
        // Created but not started, so it cannot finish unless the host calls the preparation
        // delegate. The 50 ms sleep makes a build that does not wait see an unfinished task.
        var preparation = new Task(() => Thread.Sleep(50));
        using (var host = new HeadlessHost())
        {
            // The flag is taken inside the builder because that is the moment that matters; after
            // Start returns, the task could have finished late and still look right.
            host.Engine.Scenes.Register(1, "world", e => { preparedBeforeBuild = preparation.IsCompleted; e.CreateObject("City"); }, () =>
            {
                // Starting a task twice throws, so the status check lets the delegate be called
                // again and hand back the same task.
                if (preparation.Status == TaskStatus.Created) preparation.Start();
                return preparation;
            });
            host.Start("world");
            Assert.True(preparedBeforeBuild, "the city was built before its preparation was done");
            Assert.NotNull(host.Engine.Find("City"));
        }
        using (var host = new HeadlessHost())
        {
            host.Engine.Scenes.Register(1, "broken", e => e.CreateObject("Broken"), () => Task.Run(() => throw new InvalidDataException("bad file")));
            host.Start("broken");
            Assert.NotNull(host.Engine.Find("Broken"));
            // The logged text carries the message of the exception thrown inside the task,
            // together with the scene name.
            Assert.Contains(host.Log.Captured, l => l.Message.Contains("Preparing scene broken failed: bad file"));
        }
    }

    /// <summary>
    /// Forwards the frame callback to a delegate so that a test can count in a local variable.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public Action Frames = () => { };
        protected override void OnFrame() => Frames();
    }
}
