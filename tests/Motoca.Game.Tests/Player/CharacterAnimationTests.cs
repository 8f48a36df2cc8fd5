/*
 * Runs the character's and the HUD's animator controllers in a headless host and checks the states
 * they reach and the events they call. Character builds a small scene with a rig and a
 * ReloadListener, which records event calls in order and clears the parameters that the events are
 * expected to clear. The tests then set animator parameters, let frames pass and read the current
 * state, since a change of parameter shows only once the animator has been updated. Two tests
 * inspect the controllers' definitions directly, and the last one plays the whole sandbox showcase
 * and reads the log.
 */
using Motoca.Game;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Player;

public class CharacterAnimationTests
{
    /// <summary>Answers the reload's events the way the shooting component will, recording their order.</summary>
    private sealed class ReloadListener : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Set by Character while the scene is built; False and RolandoFalse write through it, so
        /// no event may arrive earlier.
        /// </summary>
        public Animator Animator = null!;
        public void SoundTrue() => Calls.Add("SoundTrue");
        public void RemoverPente() => Calls.Add("RemoverPente");
        public void ColocarPente() => Calls.Add("ColocarPente");
        public void Puxar() => Calls.Add("Puxar");
        public void SoundFalse() => Calls.Add("SoundFalse");
        /// <summary>
        /// Ends the reload from inside its own event. Without it RecarArm would stay true and the
        /// reload test could not find it cleared.
        /// </summary>
        public void False() { Calls.Add("False"); Animator.SetBool(P.RecarArm, false); }
        public void VerificationInteractionMira() => Calls.Add("VerificationInteractionMira");
        public void RolandoFalse() { Calls.Add("RolandoFalse"); Animator.SetBool(P.Rolando, false); }
        public void OffRagdoll() => Calls.Add("OffRagdoll");
        public void IK() => Calls.Add("IK");
        /// <summary>
        /// The event carries a string argument, which is recorded with the name so that a test can
        /// tell "BoolBodyCorp:1" from a call with another value.
        /// </summary>
        public void BoolBodyCorp(string on) => Calls.Add("BoolBodyCorp:" + on);
    }

    /// <summary>
    /// Returns a started host with the rig in it. The caller owns the host and must dispose of it;
    /// a shorter frameSeconds gives finer steps.
    /// </summary>
    private static (HeadlessHost host, CharacterRig rig, ReloadListener listener) Character(double frameSeconds = 1.0 / 60.0)
    {
        var host = new HeadlessHost(e => GameSetup.Configure(e), frameSeconds: frameSeconds);
        CharacterRig rig = null!;
        ReloadListener listener = null!;
        // The callback fills rig and listener when the scene loads, so the scene has to be
        // registered before Start and the two locals read only after it.
        host.Engine.Scenes.Register(7, "rig", e =>
        {
            var root = e.CreateObject("Player");
            rig = CharacterRig.Add(root);
            listener = root.AddComponent<ReloadListener>();
            listener.Animator = rig.Animator;
        });
        host.Start("rig");
        return (host, rig, listener);
    }

    [Fact]
    public void The_character_controller_is_sound_and_declares_every_shared_parameter_with_its_kind()
    {
        var c = CharacterAnimation.Controller;
        // Problems is read after freezing, so that whatever freezing reports is included.
        c.Freeze();
        Assert.Empty(c.Problems);
        var kinds = new Dictionary<string, AnimatorParameterType>
        {
            [P.Enter] = AnimatorParameterType.Bool, [P.OnMira] = AnimatorParameterType.Bool, [P.OnArm] = AnimatorParameterType.Bool,
            [P.RecarArm] = AnimatorParameterType.Bool, [P.SMG] = AnimatorParameterType.Bool, [P.AK47] = AnimatorParameterType.Bool,
            [P.Reacoes] = AnimatorParameterType.Int, [P.Rolando] = AnimatorParameterType.Bool, [P.RunArm] = AnimatorParameterType.Bool,
            [P.StatArm] = AnimatorParameterType.Bool, [P.OnAtirando] = AnimatorParameterType.Bool, [P.Phone] = AnimatorParameterType.Bool,
            [P.OnFirst] = AnimatorParameterType.Bool, [P.ZelkID] = AnimatorParameterType.Int, [P.Agachar] = AnimatorParameterType.Bool,
            [P.Run] = AnimatorParameterType.Bool, [P.Grounded] = AnimatorParameterType.Bool, [P.Jump] = AnimatorParameterType.Bool,
            [P.FreeFall] = AnimatorParameterType.Bool, [P.Speed] = AnimatorParameterType.Float, [P.InputX] = AnimatorParameterType.Float,
            [P.InputY] = AnimatorParameterType.Float, [P.OnRagdoll] = AnimatorParameterType.Bool, [P.Manobra] = AnimatorParameterType.Int,
            [P.Enum] = AnimatorParameterType.Int, [P.FABRIK] = AnimatorParameterType.Float, [P.IsReversing] = AnimatorParameterType.Bool,
            [P.TriggerAcenar] = AnimatorParameterType.Trigger, [P.TriggerComemorar] = AnimatorParameterType.Trigger,
        };
        // A missing parameter gives null here, which differs from every kind, so this line catches
        // both an absent name and a wrong type.
        foreach (var (name, kind) in kinds) Assert.Equal(kind, c.FindParameter(name)?.Type);
        foreach (var name in P.CharacterSynced) Assert.NotNull(c.FindParameter(name));
        // Defaults are kept as floats, also for bools: 1 is true and 0 is false. The character
        // therefore starts on the ground.
        Assert.True(c.FindParameter(P.Grounded)!.DefaultValue == 1f);
        Assert.Equal(0f, c.FindParameter(P.OnFirst)!.DefaultValue);
        var layer = c.Layers[0];
        // These states are looked up by name at run time, so renaming one in the controller has to
        // fail here.
        foreach (var state in new[] { P.StateEnterBike, P.StateExitBike, P.StateGetUpFromBelly, P.StateGetUpFromBack })
            Assert.NotNull(layer.FindState(state));
        // The constant must be the full path and not just the short name, because the get-up test
        // passes it straight to Play.
        Assert.Equal(P.StateGetUpFromBelly, layer.FindState(P.StateGetUpFromBelly)!.FullPath);
    }

    [Fact]
    public void The_small_animators_are_sound_and_end_in_their_tagged_states()
    {
        foreach (var c in new[] { HudAnimation.LoadingOverlay(), HudAnimation.FadingImage(), HudAnimation.FuelGauge(), HudAnimation.GunParts(),
                     HudAnimation.MusicObject(), HudAnimation.GarageSlot("2"), HudAnimation.VehicleBody() })
        {
            c.Freeze();
            Assert.Empty(c.Problems);
        }

        // With steps of 0.1 seconds, the extra 0.15 below carries the run at least one whole frame
        // beyond the end of the fade.
        using var host = new HeadlessHost(frameSeconds: 0.1);
        Animator overlay = null!, fade = null!, gauge = null!;
        AnimatorStateTags tags = null!;
        host.Engine.Scenes.Register(0, "hud", e =>
        {
            var loading = e.CreateObject("Loading");
            (overlay = loading.AddComponent<Animator>()).Controller = HudAnimation.LoadingOverlay();
            tags = loading.AddComponent<AnimatorStateTags>();
            (fade = e.CreateObject("Fade").AddComponent<Animator>()).Controller = HudAnimation.FadingImage();
            (gauge = e.CreateObject("Gauge").AddComponent<Animator>()).Controller = HudAnimation.FuelGauge();
        });
        host.Start();
        host.RunSeconds(HudAnimation.FadeSeconds + 0.15);
        Assert.True(fade.GetCurrentStateInfo().IsTag(P.TagTwo));
        Assert.False(overlay.GetCurrentStateInfo().IsTag(P.TagExit));
        // Both runs add up to LoadingSeconds + 0.15, so the overlay is checked just after its own
        // end, having been seen not to exit at the end of the fade.
        host.RunSeconds(HudAnimation.LoadingSeconds - HudAnimation.FadeSeconds);
        Assert.True(overlay.GetCurrentStateInfo().IsTag(P.TagExit));
        // Asks the same question through the component and with the loading screen's own constant,
        // which ties that constant to the tag in the controller.
        Assert.True(tags.IsCurrentStateTagged(0, Motoca.Game.FrontEnd.Loadding.ExitTag));

        gauge.SetInteger(P.FuelGauge, 0);
        // A few frames let the transition to the low state finish before its name is read.
        host.RunFrames(3);
        Assert.Equal("Low", gauge.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_reload_calls_each_of_its_operations_once_in_order_and_returns_to_the_gun()
    {
        var (host, rig, listener) = Character(1.0 / 30.0);
        // A variable from a deconstructed tuple cannot be declared with using, so a second one
        // holds the host for disposal.
        using var _h = host;
        var a = rig.Animator;
        a.SetBool(P.AK47, true);
        a.SetBool(P.OnArm, true);
        // Lets the weapon layer, layer 1, settle in the two-handed pose first, so that the reload
        // starts from there.
        host.RunSeconds(1.0);
        Assert.Equal("ArmedTwo", a.GetCurrentStateInfo(1).Name);
        a.SetBool(P.RecarArm, true);
        host.RunSeconds(3.0);
        // Comparing the whole list checks order and count together: a skipped event, a repeated
        // one or a second reload within the three seconds would change it.
        Assert.Equal(new[] { "SoundTrue", "RemoverPente", "ColocarPente", "Puxar", "SoundFalse", "False", "VerificationInteractionMira" }, listener.Calls);
        Assert.False(a.GetBool(P.RecarArm));
        Assert.Equal("ArmedTwo", a.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void Mounting_plays_EnterBike_then_rides_by_Manobra_and_dismounting_plays_ExitBike()
    {
        var (host, rig, listener) = Character();
        using var _h = host;
        var a = rig.Animator;
        host.RunFrames(10);
        a.SetBool(P.Enter, true);
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(P.StateEnterBike), 30));
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(RiderAnimation.Stopped), 200));
        // By the time the rider sits, the mounting clip must have called this event with "1".
        Assert.Contains("BoolBodyCorp:1", listener.Calls);
        a.SetInteger(P.Manobra, P.ManobraRiding);
        // Also waits for the blend to end, so that the manoeuvre is requested from a settled ride.
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(RiderAnimation.Ride) && !a.IsInTransition(), 60));
        a.SetInteger(P.Manobra, P.ManobraIndices[1]);
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName("Riding." + RiderAnimation.Manoeuvre(P.ManobraIndices[1])), 60));
        // Enter is cleared while Manobra still holds the manoeuvre, so getting off must work
        // without returning to the plain ride value first.
        a.SetBool(P.Enter, false);
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(P.StateExitBike), 30));
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(CharacterAnimation.Locomotion), 200));
    }

    [Fact]
    public void A_get_up_played_by_name_calls_its_events_and_returns_to_locomotion()
    {
        var (host, rig, listener) = Character();
        using var _h = host;
        var a = rig.Animator;
        a.SetBool(P.OnRagdoll, true);
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(CharacterAnimation.Death), 30));
        // The ragdoll switches the animator off while the body lies, then plays the get-up by its full name.
        a.Enabled = false;
        host.RunFrames(20);
        a.Enabled = true;
        // Play enters the state directly, although OnRagdoll is still true. The parameter is
        // cleared a second later, and that must neither cut the get-up short nor repeat its
        // events.
        a.Play(P.StateGetUpFromBelly);
        host.RunSeconds(1.0);
        a.SetBool(P.OnRagdoll, false);
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo().IsName(CharacterAnimation.Locomotion), 300));
        // Exactly one call each: none would leave the body in the ragdoll, and two would mean that
        // the clip was entered again.
        Assert.Equal(1, listener.Calls.Count(c => c == "IK"));
        Assert.Equal(1, listener.Calls.Count(c => c == "OffRagdoll"));
        // Layer 1 must be back in its empty state, or it would still be posing the body over the
        // locomotion.
        Assert.Equal(CharacterAnimation.Empty, a.GetCurrentStateInfo(1).Name);
    }

    [Fact]
    public void A_HUD_trigger_plays_its_one_shot_once()
    {
        var (host, rig, _) = Character();
        using var _h = host;
        var a = rig.Animator;
        host.RunFrames(5);
        // The layer is found by name, so the test does not depend on the order of the layers.
        int gestures = a.GetLayerIndex(CharacterAnimation.GesturesLayer);
        a.SetTrigger(P.TriggerAcenar);
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo(gestures).IsName(P.TriggerAcenar), 30));
        Assert.True(host.RunUntil(() => a.GetCurrentStateInfo(gestures).IsName(CharacterAnimation.Empty), 200));
        // Two more seconds show that the trigger was used up; one still set would start the
        // gesture again.
        host.RunSeconds(2.0);
        Assert.Equal(CharacterAnimation.Empty, a.GetCurrentStateInfo(gestures).Name);
    }

    [Fact]
    public void The_character_scene_runs_without_warnings_or_errors()
    {
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); Motoca.Sandbox.SandboxScenes.Register(e); }, frameSeconds: 1.0 / 30.0);
        host.Start(Motoca.Sandbox.CharacterScene.Name);
        var showcase = host.Engine.FindObjectOfType<Motoca.Sandbox.CharacterShowcase>()!;
        int acts = showcase.Acts.Count();
        // Every act in turn, twice round, at a low frame rate.
        for (int i = 0; i < acts * 2; i++)
        {
            // In the second round i is at or above the number of acts, so GoTo has to accept such
            // indices too.
            showcase.GoTo(i);
            host.RunSeconds(1.5);
        }
        // After the forced jumps the showcase runs on without further calls, so its own sequence
        // is covered as well.
        host.RunSeconds(80);
        // The comparison relies on the levels being ordered by severity, so that errors count
        // along with warnings.
        Assert.DoesNotContain(host.Log.Captured, e => e.Level >= Motoca.Platform.Diagnostics.LogLevel.Warning);
    }
}
