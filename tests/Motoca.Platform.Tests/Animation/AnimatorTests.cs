/*
 * Exercises the Animator through a headless host: state transitions, triggers, parameters, clip
 * events, blend trees, layers, root motion and IK. A test builds a controller, hands it to Make,
 * which starts a scene with one actor, then sets parameters and runs frames before reading the
 * result. Conditions are acted on when a frame runs, so the order is set, advance, assert; Play is
 * different, and its new state is read with no frame between. Refused input is checked through the
 * host's captured log, which makes the message wording part of what these tests hold fixed.
 */
using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Counts the operations the clips call.</summary>
    private sealed class EventCounter : Component
    {
        public int Steps;
        public readonly List<string> Flags = new();
        /// <summary>
        /// Clip events find Step and Flag by these names as strings, so a rename here must be
        /// matched in the AddEvent calls.
        /// </summary>
        public void Step() => Steps++;
        public void Flag(string value) => Flags.Add(value);
    }

    // A host at the given frame time with one object carrying an animator on a controller.
    private static (HeadlessHost host, Animator animator, SceneObject obj) Make(AnimatorController controller, double frameSeconds = 1.0 / 60.0, bool humanoid = false)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        // Both variables are filled inside the scene callback, which runs during Start, so they
        // are null until then and the tuple is built only afterwards.
        SceneObject obj = null!;
        Animator animator = null!;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            obj = e.CreateObject("Actor");
            // The skeleton goes on first, so it already exists when the animator and its
            // controller are added.
            if (humanoid) obj.AddHumanoid(withBody: false);
            animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
        });
        host.Start();
        return (host, animator, obj);
    }

    private static AnimatorController Doors()
    {
        // Closed --Open--> Opening (1 s, exits at its end into Opened with a 0.5 s fade); Opened --!Open--> Closed; a trigger Knock from any state.
        var c = new AnimatorController("Doors");
        // Count and Speed steer no transition; they are there for the tests that store, read back
        // and refuse values.
        c.AddBool("Open").AddTrigger("Knock").AddInt("Count").AddFloat("Speed");
        var m = c.AddLayer("Base").StateMachine;
        // Added first, and the tests expect it both at start and after an exit from the
        // sub-machine, so adding another state ahead of it could change the default.
        var closed = m.AddState("Closed", new AnimationClip("closed", 1f, loop: true), "Shut");
        var opening = m.AddState("Opening", new AnimationClip("opening", 1f));
        var opened = m.AddState("Opened", new AnimationClip("opened", 2f, loop: true), "Wide");
        var knock = m.AddState("Knocked", new AnimationClip("knock", 0.5f));
        closed.AddTransition(opening).If("Open").Fade(0f);
        opening.AddTransition(opened).AtExitTime(1f).Fade(0.5f);
        opened.AddTransition(closed).IfNot("Open").Fade(0.2f);
        m.AddAnyStateTransition(knock).If("Knock").Fade(0f);
        knock.AddTransition(closed).AtExitTime(1f).Fade(0f);
        // No transition leads into this sub-machine, so Inner is reached by Play with its path.
        // Its exit transition hands control back to the default state.
        var sub = m.AddStateMachine("Deep");
        sub.AddState("Inner", new AnimationClip("inner", 1f));
        sub.States[0].AddExitTransition().AtExitTime(1f).Fade(0f);
        return c;
    }

    /// <summary>
    /// Matches a fragment anywhere in a message, so names and numbers around it may vary.
    /// </summary>
    private static bool Logged(HeadlessHost host, string fragment) => host.Log.Captured.Any(e => e.Message.Contains(fragment));

    [Fact]
    public void Transitions_fire_on_conditions_and_exit_times_and_name_both_states_through_a_cross_fade()
    {
        var (host, a, _) = Make(Doors());
        using var _h = host;
        host.RunFrames(5);
        Assert.True(a.GetCurrentStateInfo().IsName("Closed"));
        Assert.True(a.GetCurrentStateInfo().IsTag("Shut"));
        Assert.False(a.GetNextStateInfo().IsValid);

        a.SetBool("Open", true);
        // The transition has a fade of 0, so a single frame is enough to make Opening the current
        // state with no cross-fade in between.
        host.Frame();
        Assert.True(a.GetCurrentStateInfo().IsName("Opening"));

        // Before its exit time the opening state holds, whatever the frame count.
        host.RunSeconds(0.9);
        Assert.True(a.GetCurrentStateInfo().IsName("Opening"));
        Assert.False(a.IsInTransition());

        // At its end it cross-fades for 0.5 s: current and next are both defined meanwhile.
        host.RunSeconds(0.2);
        // 0.9 s and 0.2 s make about 1.1 s in a 1 s clip, which puts the animator roughly 0.1 s
        // into the 0.5 s fade.
        Assert.True(a.IsInTransition());
        var current = a.GetCurrentStateInfo();
        var next = a.GetNextStateInfo();
        Assert.Equal("Opening", current.Name);
        Assert.Equal("Opened", next.Name);
        Assert.Equal("Wide", next.Tag);
        // Opening does not loop and remains the current state during the fade, so its time is at
        // or past 1 here.
        Assert.True(current.NormalizedTime >= 1f);
        // Opened is 2 s long; about 0.1 s into it is a normalized time near 0.05.
        Assert.InRange(next.NormalizedTime, 0f, 0.1f);

        // Brings the fade to about 0.6 s, past its 0.5 s length, so next becomes current and no
        // next state is left.
        host.RunSeconds(0.5);
        Assert.False(a.IsInTransition());
        Assert.Equal("Opened", a.GetCurrentStateInfo().Name);
        Assert.False(a.GetNextStateInfo().IsValid);

        a.SetBool("Open", false);
        host.Frame();
        // This transition fades for 0.2 s, so after one frame Closed is still the next state, not
        // the current one.
        Assert.Equal("Closed", a.GetNextStateInfo().Name);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var (host, a, _) = Make(Doors());
        using var _h = host;
        host.RunFrames(2);
        a.SetTrigger("Knock");
        // Setting a trigger only marks it; the transition that uses it clears it in the following
        // frame.
        Assert.True(a.IsTriggerSet("Knock"));
        host.Frame();
        Assert.Equal("Knocked", a.GetCurrentStateInfo().Name);
        Assert.False(a.IsTriggerSet("Knock"));

        // Without a second knock the state plays out and returns, and does not knock again.
        host.RunSeconds(0.6);
        Assert.Equal("Closed", a.GetCurrentStateInfo().Name);
        // The any-state transition could fire from Closed as well, so a trigger left set would
        // show up as another Knocked within this second.
        host.RunSeconds(1.0);
        Assert.Equal("Closed", a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Play_enters_a_state_by_its_sub_machine_path_and_an_exit_returns_to_the_default()
    {
        var (host, a, _) = Make(Doors());
        using var _h = host;
        host.Frame();
        // The last argument is the normalized start time: 0.5 enters the 1 s clip halfway.
        a.Play("Deep.Inner", 0, 0.5f);
        var info = a.GetCurrentStateInfo();
        Assert.True(info.IsName("Deep.Inner"));
        Assert.True(info.IsName("Inner"));
        Assert.Equal(0.5f, info.NormalizedTime);
        // Half a second of Inner is left, so 0.6 s passes its exit time and the exit leads to
        // Closed.
        host.RunSeconds(0.6);
        Assert.Equal("Closed", a.GetCurrentStateInfo().Name);

        // An unknown state name leaves the current state as it was and is reported in the log.
        a.Play("Nowhere");
        Assert.Equal("Closed", a.GetCurrentStateInfo().Name);
        Assert.True(Logged(host, "has no state Nowhere"));
    }

    [Fact]
    public void Parameters_and_state_survive_switching_the_animator_off_and_on()
    {
        var (host, a, obj) = Make(Doors());
        using var _h = host;
        a.SetBool("Open", true);
        a.SetInteger("Count", 7);
        a.SetFloat("Speed", 2.5f);
        // No frame runs between this call and the switch-off, so the trigger is still unused when
        // the animator stops.
        a.SetTrigger("Knock");
        a.Enabled = false;
        host.RunFrames(30);
        // The first wait covers a disabled component, this one an inactive object; values and
        // state must outlast both.
        obj.SetActive(false);
        host.RunFrames(3);
        obj.SetActive(true);
        a.Enabled = true;
        Assert.True(a.GetBool("Open"));
        Assert.Equal(7, a.GetInteger("Count"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.True(a.IsTriggerSet("Knock"));
        // Nothing advanced while it was off; the pending trigger acts on the first frame back.
        Assert.Equal("Closed", a.GetCurrentStateInfo().Name);
        host.Frame();
        Assert.Equal("Knocked", a.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// The slow case steps 1/3 s through a 0.5 s loop. Its second frame runs from 0.333 s to 0.667
    /// s, so it passes the event at 0.4 s and wraps round the end in one go. Events therefore have
    /// to be found over the whole span a frame covers, not at the place where it lands.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 3.0)]
    public void An_event_calls_its_operation_once_per_pass_at_any_frame_rate(double frameSeconds)
    {
        var clip = new AnimationClip("beat", 0.5f, loop: true);
        clip.AddEvent(0.25f, "Step");
        clip.AddEvent(0.4f, "Flag", "1");
        var c = new AnimatorController("Beat");
        c.AddLayer("Base").StateMachine.AddState("Beat", clip);
        var (host, a, obj) = Make(c, frameSeconds);
        using var _h = host;
        // Has to sit on the animator's own object before the playhead reaches the first event, or
        // the event would find no receiver.
        var counter = obj.AddComponent<EventCounter>();
        host.RunSeconds(3.0);
        // The playhead passes 0.25 s and 0.4 s six times each in three seconds of a half-second loop.
        Assert.Equal(6, counter.Steps);
        Assert.Equal(6, counter.Flags.Count(f => f == "1"));
        Assert.False(Logged(host, "no receiver"));
    }

    [Fact]
    public void A_non_looping_event_fires_once_even_when_a_slow_frame_jumps_past_the_end()
    {
        var clip = new AnimationClip("once", 0.3f);
        // The event lies exactly on the clip's end, and one frame of 0.333 s already jumps past
        // 0.3 s. It must still fire, and the remaining frames, with the clip finished, must not
        // fire it again.
        clip.AddEvent(0.3f, "Step");
        var c = new AnimatorController("Once");
        c.AddLayer("Base").StateMachine.AddState("Once", clip);
        var (host, _, obj) = Make(c, 1.0 / 3.0);
        using var _h = host;
        var counter = obj.AddComponent<EventCounter>();
        host.RunFrames(10);
        Assert.Equal(1, counter.Steps);
    }

    [Fact]
    public void Unknown_names_and_bad_values_are_logged_once_and_ignored()
    {
        var (host, a, _) = Make(Doors());
        using var _h = host;
        // Five calls with the same unknown name are expected to leave a single log entry, so a
        // mistake made every frame does not flood the log.
        for (int i = 0; i < 5; i++) a.SetBool("Missing", true);
        a.SetFloat("Open", 1f);
        // NaN is refused, so Speed keeps its starting value of 0.
        a.SetFloat("Speed", float.NaN);
        Assert.Equal(1, host.Log.Captured.Count(e => e.Message.Contains("has no parameter Missing")));
        Assert.True(Logged(host, "is a Bool, not a Float"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Missing"));
    }

    [Fact]
    public void A_controller_that_names_an_unknown_parameter_reports_it_and_that_transition_never_fires()
    {
        var c = new AnimatorController("Typo");
        c.AddBool("Real");
        var m = c.AddLayer("Base").StateMachine;
        var a0 = m.AddState("A", new AnimationClip("a", 1f, true));
        var b0 = m.AddState("B", new AnimationClip("b", 1f, true));
        // The controller declares Real, not Reel. The bad condition counts as never met, which is
        // why setting Real below does not move the machine out of A.
        a0.AddTransition(b0).If("Reel");
        var (host, a, _) = Make(c);
        using var _h = host;
        // The same problem is kept on the controller and written to the host's log, so both places
        // are checked.
        Assert.Contains(c.Problems, p => p.Contains("unknown parameter Reel"));
        Assert.True(Logged(host, "unknown parameter Reel"));
        a.SetBool("Real", true);
        host.RunFrames(5);
        Assert.Equal("A", a.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void Blend_trees_weigh_their_clips_by_parameter_and_the_upper_layer_overrides_only_its_bones()
    {
        var lean = new PoseSketch().Torso(40f).Thigh(Side.Left, 30f);
        var straight = new PoseSketch();
        // A clip with one key at time 0 holds the same pose throughout, so the angles measured
        // below do not depend on how many frames have run.
        var leanClip = new KeyframeClip("lean", 1f, true, new[] { (0f, lean) });
        var straightClip = new KeyframeClip("straight", 1f, true, new[] { (0f, straight) });
        var wave = new KeyframeClip("arm", 1f, true, new[] { (0f, new PoseSketch().Arm(Side.Right, 90f)) });
        var c = new AnimatorController("Blend");
        c.AddFloat("Amount");
        c.AddLayer("Base").StateMachine.AddState("Tree", new BlendTree1D("tree", "Amount").Add(straightClip, 0f).Add(leanClip, 1f));
        // Added second, so this is layer index 1 in the SetLayerWeight calls; its mask names the
        // right upper arm.
        c.AddLayer("Arms", 1f, new BoneMask(HumanBone.RightUpperArm)).StateMachine.AddState("Wave", wave);
        var (host, a, obj) = Make(c, humanoid: true);
        using var _h = host;
        var sk = obj.GetComponent<HumanoidSkeleton>()!;

        float SpineAngle() => Motoca.Platform.Mathematics.Rotation.Angle(Quaternion.Identity, sk.Bone(HumanBone.Spine).LocalRotation);
        a.SetFloat("Amount", 0f);
        host.Frame();
        Assert.InRange(SpineAngle(), 0f, 0.1f);
        a.SetFloat("Amount", 0.5f);
        host.Frame();
        // The spine is expected to take 0.45 of the 40 degree torso lean, which is 18 degrees in
        // full. Amount 0.5 lies midway between the thresholds 0 and 1, so the result is 9 degrees,
        // give or take half a degree.
        Assert.InRange(SpineAngle(), 40f * 0.45f * 0.5f - 0.5f, 40f * 0.45f * 0.5f + 0.5f);
        a.SetFloat("Amount", 1f);
        host.Frame();
        Assert.InRange(SpineAngle(), 40f * 0.45f - 0.5f, 40f * 0.45f + 0.5f);

        // The arm layer drives the right arm only, and by its weight; the base layer's lean shows through it.
        float Raised() => sk.Bone(HumanBone.RightHand).Position.Y - sk.Bone(HumanBone.RightUpperArm).Position.Y;
        a.SetFloat("Amount", 0f);
        host.Frame();
        Assert.InRange(Raised(), -0.05f, 0.05f);
        a.SetLayerWeight(1, 0.5f);
        host.Frame();
        // At half weight the arm stands between hanging and level, so the hand is below the
        // shoulder but not straight down.
        Assert.InRange(Raised(), -0.45f, -0.3f);
        // With the arm layer silenced, the full lean must still measure 18 degrees.
        a.SetLayerWeight(1, 0f);
        a.SetFloat("Amount", 1f);
        host.Frame();
        Assert.InRange(SpineAngle(), 40f * 0.45f - 0.5f, 40f * 0.45f + 0.5f);
    }

    [Fact]
    public void Root_motion_moves_the_object_only_while_switched_on()
    {
        var step = new PoseSketch { RootVelocity = new Vector3(0, 0, 2f) };
        var c = new AnimatorController("Walk");
        c.AddLayer("Base").StateMachine.AddState("Walk", new KeyframeClip("walk", 1f, true, new[] { (0f, step) }));
        var (host, a, obj) = Make(c, 0.02, humanoid: true);
        using var _h = host;
        host.RunSeconds(1.0);
        // The clip carries a velocity of 2 along Z, but with root motion off a full second leaves
        // the object in place.
        Assert.Equal(0f, obj.Transform.Position.Z, 3);
        a.ApplyRootMotion = true;
        // A yaw of 90 degrees turns local forward from Z to X. One second at 2 units per second
        // then shows as X near 2 and Z near 0, which proves the velocity is applied in the
        // object's own frame.
        obj.Transform.Rotation = Motoca.Platform.Mathematics.Rotation.Euler(0, 90f, 0);
        host.RunSeconds(1.0);
        Assert.Equal(2f, obj.Transform.Position.X, 1);
        Assert.Equal(0f, obj.Transform.Position.Z, 2);
    }

    /// <summary>Sets a hand goal and a look-at during the animator's IK pass.</summary>
    private sealed class Reacher : Component, IAnimatorIKHandler
    {
        public Vector3 Goal;
        public int Passes;
        /// <summary>
        /// Goals and weights are set again on each pass; once the component is disabled, nothing
        /// holds the hand up any longer.
        /// </summary>
        public void OnAnimatorIK(int layerIndex)
        {
            Passes++;
            var a = GetComponent<Animator>()!;
            a.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            a.SetLookAtPosition(Goal);
            a.SetLookAtWeight(1f, 0f, 1f, 0f, 0f);
        }
    }

    [Fact]
    public void The_IK_pass_puts_a_hand_on_its_goal_and_turns_the_head_each_frame_it_is_asked()
    {
        var c = new AnimatorController("Stand");
        c.AddLayer("Base").StateMachine.AddState("Stand", new KeyframeClip("stand", 1f, true, new[] { (0f, new PoseSketch()) }));
        var (host, a, obj) = Make(c, humanoid: true);
        using var _h = host;
        // The instance is passed in with Goal already set, so the first IK pass has a real target.
        var reacher = obj.AddComponent(new Reacher { Goal = new Vector3(0.3f, 1.3f, 0.35f) });
        host.Frame();
        var sk = obj.GetComponent<HumanoidSkeleton>()!;
        // One frame on a controller with one layer gives one pass.
        Assert.Equal(1, reacher.Passes);
        Assert.True(Vector3.Distance(sk.Bone(HumanBone.RightHand).Position, reacher.Goal) < 0.001f);
        var head = sk.Bone(HumanBone.Head);
        // Measured from a point slightly above and in front of the head bone's origin, not from
        // the bone itself. With a target this close, that offset changes the angle noticeably
        // against the 2 degree limit.
        Assert.True(Motoca.Platform.Mathematics.MathX.Angle(head.Forward, reacher.Goal - head.TransformPoint(new Vector3(0, 0.1f, 0.05f))) < 2f);
        // Once the handler stops asking, the animated pose comes back.
        reacher.Enabled = false;
        host.Frame();
        // The goal is at height 1.3, so a hand below 1 has left it and gone back to the standing
        // pose.
        Assert.True(sk.Bone(HumanBone.RightHand).Position.Y < 1f);
    }

    [Fact]
    public void Euler_conversion_matches_the_engine_rotation_helper()
    {
        // The samples mix negative angles, turns beyond 90 degrees and a steep pitch, where a
        // wrong axis order or sign would show.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(-80, 170, 5), new Vector3(0, 0, -90), new Vector3(45, -135, 60) })
        {
            var a = KeyframeClip.EulerToQuaternion(e);
            var b = Motoca.Platform.Mathematics.Rotation.Euler(e);
            // A quaternion and its negation describe the same rotation, so the absolute value of
            // the dot product is compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{e}");
        }
    }
}
