/*
 * Checks how held keys and HUD buttons become the throttle, lean and wheelie inputs of a seated
 * bike. Each test builds a RidingWorld, presses keys or the mouse, runs frames and reads the
 * controller's axes. The smoothed axis moves toward its target over time, while the raw axis shows
 * the button state at once, so the expected values depend on how long the keys are held. The bike
 * reads the HUD's own button array while it has a rider, and an array of its own with empty slots
 * afterwards.
 */
using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Input;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Riding;

public class MobileInputTests
{
    [Theory]
    // keys held, seconds, smoothed axis, raw axis: throttle to 1 in 0.5 s, brake to -1, both count as released.
    [InlineData(new[] { Key.W }, 0.26f, 0.5f, 2f)]
    [InlineData(new[] { Key.W }, 1f, 1f, 2f)]
    [InlineData(new[] { Key.S }, 0.26f, -0.5f, -2f)]
    [InlineData(new[] { Key.W, Key.S }, 0.5f, 0f, 0f)]
    public void Buttons_move_the_throttle_axis_toward_their_value(Key[] keys, float seconds, float axis, float raw)
    {
        using var w = new RidingWorld();
        foreach (var k in keys) w.Host.Input.Press(k);
        w.Seconds(seconds);
        // The axis moves at 2 per second, so 0.26 s gives about 0.52, compared to one decimal.
        Assert.Equal(axis, w.Moto.customAccelerationAxis, 1);
        Assert.Equal(raw, w.Moto.rawCustomAccelerationAxis);
    }

    [Fact]
    public void Released_axes_fall_back_at_the_gravity_rate_and_keep_moving_while_paused()
    {
        using var w = new RidingWorld();
        w.Hold(Key.W, 1f);
        Assert.Equal(1f, w.Moto.customAccelerationAxis, 2);
        w.Seconds(0.5f);
        // Released, the axis falls at 1 per second, half the rate of a press: 1 becomes 0.5 after
        // half a second. The next 0.6 s would pass zero, but it stops there exactly.
        Assert.Equal(0.5f, w.Moto.customAccelerationAxis, 1);
        w.Seconds(0.6f);
        Assert.Equal(0f, w.Moto.customAccelerationAxis);

        // From 0.3 the brake takes the axis through 0 to -1 at 2 per second, in real time even when paused.
        w.Moto.customAccelerationAxis = 0.3f;
        w.Host.Input.Tap(Key.P);
        w.Host.Frame();
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        w.Host.Input.Press(Key.S);
        w.Seconds(0.4f);
        // 0.3 - 2 × 0.4 = -0.5, with no halt at zero; another 0.5 s would reach -1.5 and is held
        // at -1.
        Assert.Equal(-0.5f, w.Moto.customAccelerationAxis, 1);
        w.Seconds(0.5f);
        Assert.Equal(-1f, w.Moto.customAccelerationAxis);
    }

    [Fact]
    public void The_lean_buttons_move_the_riders_lean_axis_and_a_wheelie_button_of_direction_0_does_nothing()
    {
        using var w = new RidingWorld();
        w.Hold(Key.E, 0.2f);
        // The lean rate is twice steerControls.X per second, so the expected value follows that
        // setting.
        Assert.Equal(2f * w.Moto.steerControls.X * 0.2f, w.Moto.customLeanAxis, 1);
        w.Hold(Key.Q, 1f);
        Assert.Equal(-1f, w.Moto.customLeanAxis, 2);
        w.Hud.MobileButtonHandler[MobileController.Wheelie]!.direction = 0;
        w.Host.Input.Press(Key.LeftShift);
        w.Seconds(0.1f);
        Assert.False(w.Moto.wheelieInput);
    }

    [Fact]
    public void The_P_key_toggles_the_time_scale_once_per_press_however_many_bikes_listen()
    {
        using var w = new RidingWorld();
        // Several controllers must be listening, or the test could not show that one press toggles
        // only once; an even number of toggles would cancel out.
        Assert.True(w.Engine.FindObjectsOfType<MotoController>().Count > 2);
        w.Host.Input.Tap(Key.P);
        w.Host.Frame();
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        // A frame without a new tap separates the two presses and must not toggle again.
        w.Host.Frame();
        w.Host.Input.Tap(Key.P);
        w.Host.Frame();
        Assert.Equal(1f, w.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_seated_bike_shares_the_HUD_array_and_once_the_rider_leaves_its_inputs_read_as_released()
    {
        using var w = new RidingWorld();
        // A copy, so that the check at the end would notice slots emptied in the shared array.
        var hudButtons = w.Hud.MobileButtonHandler.ToArray();
        Assert.Same(w.Hud.MobileButtonHandler, w.Buttons.MobileButtonHandler);
        w.Host.Input.Press(Key.W);
        w.Host.Input.Press(Key.LeftShift);
        w.Seconds(0.5f);
        Assert.True(w.Moto.rawCustomAccelerationAxis > 0f && w.Moto.wheelieInput);

        // The rider is the child of BodyPlayer; destroying it empties the seat without going
        // through a dismount.
        w.Engine.Destroy(w.Moto.BodyPlayer!.Transform.GetChild(0).SceneObject); // the rider leaves
        w.Seconds(0.1f);
        Assert.NotSame(w.Hud.MobileButtonHandler, w.Buttons.MobileButtonHandler);
        Assert.Equal(5, w.Buttons.MobileButtonHandler.Length);
        Assert.All(w.Buttons.MobileButtonHandler, Assert.Null);
        Assert.Equal(0f, w.Moto.rawCustomAccelerationAxis);
        // Falling at 1 per second, the axis would still be near 0.9 after 0.1 s, so zero means it
        // was reset and did not decay.
        Assert.Equal(0f, w.Moto.customAccelerationAxis);
        Assert.False(w.Moto.wheelieInput);
        var v = w.Moto.currentSpeed;
        w.Seconds(1f);
        Assert.True(w.Moto.currentSpeed <= v + 0.05f, "no drive from the frozen throttle");
        // The bike let go of the HUD's array without emptying it: the HUD still holds its five buttons.
        Assert.Equal(hudButtons, w.Hud.MobileButtonHandler);
        Assert.All(w.Hud.MobileButtonHandler, Assert.NotNull);
    }

    [Fact]
    public void A_finger_on_the_throttle_button_drives_the_bike()
    {
        using var w = new RidingWorld();
        var throttle = w.Hud.MobileButtonHandler[MobileController.Throttle]!;
        Span<Vector3> corners = stackalloc Vector3[4];
        throttle.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, so their midpoint is the centre of the button,
        // used directly as the mouse position.
        var centre = (corners[0] + corners[2]) * 0.5f;
        w.Host.Input.MoveMouse(new Vector2(centre.X, centre.Y));
        w.Host.Input.PressMouse();
        w.Seconds(1f);
        Assert.Equal(1, throttle.buttonPressed);
        Assert.True(w.Moto.currentSpeed > 3f, $"speed {w.Moto.currentSpeed}");
        w.Host.Input.ReleaseMouse();
        w.Seconds(0.1f);
        Assert.Equal(0, throttle.buttonPressed);
    }
}
