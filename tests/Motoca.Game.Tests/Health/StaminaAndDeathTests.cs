/*
 * Drives one local player through stamina, delayed healing, rolling, death on a bike and getting
 * up, and reads the results from the HUD bars, the animator and the ragdoll. Time advances only
 * when a test steps frames or seconds, so the expected values follow from step counts, and two
 * reads with no step between them see the same moment. Some tests set bars, animator flags or the
 * body's pose by hand to reach a case quickly; those writes must come right before the step or
 * press they prepare.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Player;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Health;

public sealed class StaminaAndDeathTests
{
    [Fact]
    public void Sprinting_drains_stamina_an_empty_bar_forces_a_walk_until_it_refills_and_rest_refills_it()
    {
        using var w = new MountWorld();
        var refs = w.Engine.HealthHud();
        var dash = refs.DashBoard;
        var inputs = w.Player.GetComponent<CharacterInputs>()!;
        Assert.Equal(60f, dash.StaminaSlider!.MaxValue);
        Assert.Equal(60f, dash.Stamina);
        // Sprinting on the spot costs nothing.
        w.Host.Input.Press(Key.LeftShift);
        w.Frames(30);
        // The flag has to be up, or the untouched bar would prove only that no sprint was asked
        // for.
        Assert.True(inputs.sprint);
        Assert.Equal(60f, dash.Stamina);

        w.Host.Input.Press(Key.W);
        w.Frames(60);
        // At 0.1 a frame, 45 to 55 draining frames leave 55.5 to 54.5. All 60 would leave 54,
        // outside the range, so a few frames must pass without cost.
        Assert.InRange(dash.Stamina, 60f - 0.1f * 55, 60f - 0.1f * 45);
        // From about 55 the bar needs some 550 more frames to empty, well inside the limit.
        Assert.True(w.Until(() => dash.StaminaBool, 1200), $"stamina {dash.Stamina}");
        // Exhausted: the sprint is refused every step, though the key is still held.
        w.Frames(30);
        Assert.False(inputs.sprint);
        Assert.True(dash.Stamina > 0f && dash.Stamina < dash.StaminaWalk);
        Assert.True(w.Until(() => !dash.StaminaBool, 1200));
        // The flag clears as the bar reaches StaminaWalk; the extra 1 allows for overshoot in that
        // frame. Both keys are still down, so they are released next, or sprinting would drain the
        // bar again.
        Assert.InRange(dash.Stamina, dash.StaminaWalk, dash.StaminaWalk + 1f);
        w.Host.Input.Release(Key.LeftShift);
        w.Host.Input.Release(Key.W);
        Assert.True(w.Until(() => dash.Stamina >= 60f, 3000));
    }

    [Fact]
    public void Health_refills_thirty_seconds_after_the_last_hit_but_never_for_the_dead()
    {
        // Frames of a tenth of a second keep the long waits cheap: 20 seconds take 200 steps.
        using var w = new MountWorld(frameSeconds: 0.1);
        var tev = w.Player.GetComponent<TevRagdoll>()!;
        var bar = w.Engine.HealthHud().Vida;
        tev.RemoverVida(60f);
        Assert.Equal(40f, bar.Value);
        w.Host.RunSeconds(20);
        tev.RemoverVida(1f); // a hit restarts the wait
        // Now 49 seconds after the first hit but 29 after the second, so 39 shows that the wait
        // did restart. Six more seconds make 35, past the thirty, and the bar is full.
        w.Host.RunSeconds(29);
        Assert.Equal(39f, tev.Vida);
        w.Host.RunSeconds(6);
        Assert.Equal(100f, tev.Vida);
        Assert.Equal(100f, bar.Value);

        tev.RemoverVida(100f);
        w.Host.RunSeconds(40);
        Assert.Equal(0f, tev.Vida);
    }

    [Fact]
    public void A_double_press_of_the_sprint_button_rolls_while_aiming_for_three_stamina_and_the_roll_key_works_on_a_desktop()
    {
        using var w = new MountWorld();
        var refs = w.Engine.HealthHud();
        var stick = w.Hud.UIVirtualJoystick;
        var sprint = refs.SprintJump;
        w.Frames(10);
        w.Animator.SetBool(P.OnMira, true);
        stick.Mobile = true;
        var e = new Motoca.Platform.UI.PointerEventData(0);
        sprint.OnPointerDown(e);
        sprint.OnPointerUp(e);
        w.Frames(10);
        sprint.OnPointerDown(e);
        Assert.True(w.Animator.GetBool(P.Rolando));
        // 60 less 3. No frame runs between the press and this read, so no refill blurs the figure.
        Assert.Equal(57f, refs.DashBoard.Stamina);
        sprint.OnPointerUp(e);

        // With too little stamina nothing happens.
        w.Animator.SetBool(P.Rolando, false);
        // A long gap, so that the next press opens a new pair and isn't taken as the second of the
        // old one.
        w.Frames(40);
        sprint.OnPointerDown(e);
        sprint.OnPointerUp(e);
        w.Frames(5);
        // Just under the cost of 3, and set with no frame before the press, since resting would
        // lift it over.
        refs.DashBoard.StaminaSlider!.Value = 2.9f;
        sprint.OnPointerDown(e);
        Assert.False(w.Animator.GetBool(P.Rolando));
        sprint.OnPointerUp(e);

        // On a desktop the roll key does it.
        stick.Mobile = false;
        refs.DashBoard.StaminaSlider.Value = 60f;
        w.Host.Input.Press(Key.LeftControl);
        w.Frames(2);
        w.Host.Input.Release(Key.LeftControl);
        w.Frames(2);
        Assert.True(w.Animator.GetBool(P.Rolando));
    }

    [Fact]
    public void A_rider_who_dies_is_taken_off_the_bike_and_lies_as_a_ragdoll()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        MountWorld.TakeNetworkOff(bike);
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        var tev = w.Player.GetComponent<TevRagdoll>()!;
        tev.RemoverVida(100f);
        w.Frames(3);
        Assert.False(w.Riding);
        Assert.False(w.Animator.GetBool(P.Enter));
        // Still parented, the body would be dragged along by the bike.
        Assert.Null(w.Player.Transform.Parent);
        Assert.NotEqual(RagdollState.Animated, tev.State);
        Assert.True(tev.ThirdPersonShooterController!.SafeZone);
        Assert.True(w.Hud.Person.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "GetUp.GetUpFromBack")]
    [InlineData(false, "GetUp.GetUpFromBelly")]
    public void The_get_up_is_chosen_from_how_the_body_lies(bool onBack, string state)
    {
        using var f = new WalkingFixture();
        var tev = f.Player.GetComponent<TevRagdoll>()!;
        f.Seconds(0.3);
        // Holding her down keeps the get-up from starting before the pose is set.
        tev.OnButtonRagdoll(); // down and held
        f.Frames(2);
        // Laid flat, face up or face down, heading along +x.
        var lying = Rotation.Euler(0f, 90f, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, onBack ? -MathF.PI / 2f : MathF.PI / 2f);
        tev.Hips!.SetPositionAndRotation(new Vector3(0f, 0.12f, 0f), lying);
        // Speed left over from the drop could roll the body out of the pose before the get-up is
        // chosen.
        foreach (var part in tev.Parts) { part.Body.Velocity = Vector3.Zero; part.Body.AngularVelocity = Vector3.Zero; }
        Assert.Equal(onBack, tev.CheckIfLieOnBack());
        tev.OnButtonRagdoll(); // let go
        Assert.True(f.Until(() => tev.State == RagdollState.BlendToAnim, 600));
        // Read as the blend begins, when the clip must already match the side she lay on.
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName(state), $"playing {f.Animator.GetCurrentStateInfo(0)}");
        Assert.True(f.Until(() => tev.State == RagdollState.Animated, 60));
    }
}
