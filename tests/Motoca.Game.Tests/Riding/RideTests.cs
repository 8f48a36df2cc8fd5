/*
 * Rides the bike by holding keys over simulated frames, then checks its speed, pose and drawn
 * parts against ranges. A pressed key stays down until it is released, so later presses add to the
 * throttle. In these checks a negative roll leans right and a negative pitch lifts the front.
 */
using System.Numerics;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Riding;

public class RideTests
{
    [Fact]
    public void Full_throttle_on_flat_ground_reaches_the_top_gears_and_stays_upright()
    {
        using var w = new RidingWorld();
        w.Host.Input.Press(Key.W);
        float worstRoll = 0f, worstPitch = 0f;
        // The worst angles are gathered on each frame, because a wobble that recovered before the
        // last frame would not show in the final pose.
        for (int i = 0; i < 400; i++)
        {
            w.Host.Frame();
            worstRoll = MathF.Max(worstRoll, MathF.Abs(w.Roll));
            worstPitch = MathF.Max(worstPitch, MathF.Abs(w.Moto.PitchAngle));
        }
        Assert.InRange(w.Moto.currentSpeed, 25f, 40f);
        Assert.True(w.Moto.ComputedGear >= 5, $"gear {w.Moto.ComputedGear}");
        Assert.True(worstRoll < 3f && worstPitch < 3f, $"roll up to {worstRoll}, pitch up to {worstPitch}");
        // Nothing steers here and the bike travels along Z, so X shows only sideways drift.
        Assert.InRange(w.Bike.Transform.Position.X, -1f, 1f);
    }

    [Fact]
    public void Steering_turns_the_bike_and_leans_it_into_the_turn()
    {
        using var w = new RidingWorld();
        w.Host.Input.Press(Key.W);
        w.Seconds(3f);
        float heading0 = w.Bike.Transform.EulerAngles.Y;
        w.Host.Input.Press(Key.D);
        w.Seconds(2f);
        Assert.True(w.Roll < -20f, $"leans right: roll {w.Roll}");
        // DeltaAngle gives the shortest signed turn, so a heading going from 350 to 20 counts as
        // 30, not -330. The positive range also requires the turn to go right.
        float turned = Motoca.Platform.Mathematics.MathX.DeltaAngle(heading0, w.Bike.Transform.EulerAngles.Y);
        Assert.InRange(turned, 10f, 120f);
        Assert.True(MathF.Abs(w.Moto.PitchAngle) < 5f);
    }

    [Fact]
    public void The_handlebar_and_the_visible_front_wheel_follow_the_steering_in_every_drawn_frame_between_steps()
    {
        // Drawn at 120 frames a second: most frames run no fixed step.
        using var w = new RidingWorld(frameSeconds: 1.0 / 120.0);
        var geo = w.Moto.motoGeometry;
        var bar = geo.handles!.Transform;
        var straight = bar.LocalRotation;
        w.Host.Input.Press(Key.W);
        w.Seconds(2f);
        w.Host.Input.Press(Key.D);
        w.Seconds(0.5f);
        // The dot product of two unit rotations is the cosine of half the angle between them, so
        // 0.9999 asks for a turn of roughly 1.6 degrees or more.
        Assert.True(Quaternion.Dot(straight, bar.LocalRotation) < 0.9999f, "the handlebar did not turn");
        for (int i = 0; i < 24; i++)
        {
            w.Host.Frame();
            // Drawn where the physics wheel is drawn (its pose between two steps), never a step behind it.
            var gap = Vector3.Distance(geo.fPhysicsWheel!.Transform.Position, geo.fVisualWheel!.Transform.Position);
            Assert.True(gap < 1e-5f, $"frame {i}: the visible front wheel is {gap} m off its physics wheel");
        }
    }

    [Fact]
    public void A_wheelie_rises_under_throttle_and_wheelie_and_falls_back_when_released()
    {
        using var w = new RidingWorld();
        w.Host.Input.Press(Key.W);
        w.Seconds(3f);
        w.Host.Input.Press(Key.LeftShift);
        w.Seconds(1.5f);
        // The lower bound matters too: a bike that tipped over backwards past 60 degrees would
        // fail.
        Assert.InRange(w.Moto.PitchAngle, -60f, -15f);
        Assert.True(MathF.Abs(w.Roll) < 5f);
        // W stays down, so the front has to drop through letting go of the wheelie key alone.
        w.Host.Input.Release(Key.LeftShift);
        w.Seconds(2f);
        Assert.True(w.Moto.PitchAngle > -3f, $"still up at {w.Moto.PitchAngle}");
    }

    [Fact]
    public void With_the_wheelie_mode_off_the_button_keeps_the_bike_level()
    {
        using var w = new RidingWorld();
        // The keys and timings below match the wheelie test, which leaves this setting as the only
        // difference.
        w.Moto.engineSettings.Grau = 0;
        w.Host.Input.Press(Key.W);
        w.Seconds(3f);
        w.Host.Input.Press(Key.LeftShift);
        w.Seconds(1.5f);
        Assert.True(MathF.Abs(w.Moto.PitchAngle) < 3f, $"pitch {w.Moto.PitchAngle}");
    }
}
