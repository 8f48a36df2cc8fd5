using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Player;

public class WalkingControllerTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void The_template_holds_the_controls_off_and_its_own_set_up_switches_them_on()
    {
        using var f = new WalkingFixture();
        // Before the first frame the copy is as the template made it.
        Assert.False(f.Controller.Enabled);
        Assert.False(f.Collider.Enabled);
        Assert.False(f.Inputs.Enabled);
        Assert.False(f.Player.GetComponent<PlayerInput>()!.Enabled);
        f.Frames(2);
        Assert.True(f.Controller.Enabled && f.Collider.Enabled && f.Inputs.Enabled && f.Player.GetComponent<PlayerInput>()!.Enabled);
        Assert.Equal("PlayerOFF(Clone)", f.Player.Name);
        Assert.Equal("Player", f.Player.Tag);
        Assert.Same(f.Camera, f.Controller._mainCamera);
    }

    [Fact]
    public void Standing_on_the_floor_is_grounded_and_pressed_to_it()
    {
        using var f = new WalkingFixture();
        f.Seconds(0.5);
        Assert.True(f.Controller.Grounded);
        Assert.True(f.Animator.GetBool("Grounded"));
        Assert.False(f.Animator.GetBool("Jump"));
        Assert.False(f.Animator.GetBool("FreeFall"));
        // Held at -2 m/s and then one step of gravity: it keeps the capsule on the ground without sinking.
        Assert.Equal(-2f + -15f * Dt, f.Controller.VerticalVelocity, 4);
        Assert.Equal(0f, f.Position.Y, 3);
    }

    [Fact]
    public void Stepping_off_a_ledge_falls_sets_free_fall_after_the_fall_timeout_and_lands()
    {
        // A 3 m platform whose edge is 0.5 m ahead of the character.
        using var f = new WalkingFixture(spawn: new Vector3(0, 3, 0), extra: e =>
        {
            var block = e.CreateObject("Platform");
            block.Transform.Position = new Vector3(0, 1.5f, -2f);
            block.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 5);
        });
        f.Seconds(0.6);
        Assert.True(f.Controller.Grounded);
        Assert.Equal(3f, f.Position.Y, 2);

        f.Input.Press(Key.W);
        Assert.True(f.Until(() => !f.Controller.Grounded, 120));
        f.Input.Release(Key.W);
        double leftAt = f.Host.Engine.Time.FixedTime;
        Assert.False(f.Animator.GetBool("FreeFall"));
        Assert.True(f.Until(() => f.Animator.GetBool("FreeFall"), 60));
        double freeFallAfter = f.Host.Engine.Time.FixedTime - leftAt;
        // The timer starts at 0.15 s and counts down one step at a time until it is below zero.
        Assert.InRange(freeFallAfter, 0.15, 0.15 + 3 * Dt);
        Assert.False(f.Animator.GetBool("Jump"));

        Assert.True(f.Until(() => f.Controller.Grounded, 120));
        double fallTime = f.Host.Engine.Time.FixedTime - leftAt;
        // 3 m from -2 m/s under -15 m/s²: about 0.52 s.
        Assert.InRange(fallTime, 0.45, 0.62);
        f.Frames(3);
        Assert.Equal(0f, f.Position.Y, 2);
        Assert.False(f.Animator.GetBool("FreeFall"));
        Assert.True(f.Animator.GetBool("Grounded"));
    }

    [Fact]
    public void A_jump_starts_at_six_metres_a_second_and_peaks_at_the_jump_height()
    {
        using var f = new WalkingFixture();
        f.Seconds(0.6); // past the jump cool-down the first frame sets
        f.Inputs.JumpInput(true);
        Assert.True(f.Until(() => f.Controller.VerticalVelocity > 0f, 10));
        // The step that jumps sets 6 m/s and then applies its own step of gravity.
        Assert.Equal(6f + -15f * Dt, f.Controller.VerticalVelocity, 4);
        Assert.True(f.Animator.GetBool("Jump"));
        f.Inputs.JumpInput(false);

        float apex = 0f;
        for (int i = 0; i < 90 && !(f.Controller.Grounded && f.Controller.VerticalVelocity < 0f); i++)
        {
            f.Frames(1);
            apex = MathF.Max(apex, f.Position.Y);
        }
        Assert.InRange(apex, 1.1f, 1.25f);
        Assert.True(f.Controller.Grounded);
        Assert.Equal(0f, f.Position.Y, 3);
    }

    [Fact]
    public void A_jump_is_accepted_only_half_a_second_after_landing_and_one_pressed_in_the_air_is_dropped()
    {
        using var f = new WalkingFixture();
        f.Seconds(0.6);
        f.Inputs.JumpInput(true);
        Assert.True(f.Until(() => !f.Controller.Grounded, 20));
        f.Inputs.JumpInput(false);

        // Pressed in the air: cleared at the next step, so no jump follows the landing.
        f.Frames(5);
        f.Inputs.JumpInput(true);
        f.Frames(2);
        Assert.False(f.Inputs.jump);
        Assert.True(f.Until(() => f.Controller.Grounded, 120));
        double landedAt = f.Host.Engine.Time.FixedTime;
        f.Seconds(1.0);
        Assert.True(f.Controller.Grounded);
        Assert.Equal(0f, f.Position.Y, 3);

        // Held from the moment of landing: the next jump waits out the cool-down.
        f.Inputs.JumpInput(true);
        Assert.True(f.Until(() => !f.Controller.Grounded, 120));
        f.Inputs.JumpInput(false);
        Assert.True(f.Until(() => f.Controller.Grounded, 120));
        landedAt = f.Host.Engine.Time.FixedTime;
        f.Inputs.JumpInput(true);
        Assert.True(f.Until(() => f.Controller.VerticalVelocity > 0f, 120));
        double wait = f.Host.Engine.Time.FixedTime - landedAt;
        Assert.InRange(wait, 0.5 - 1e-3, 0.5 + 2 * Dt + 1e-3);
    }

    public static TheoryData<float, Key, float> CameraRelativeCases => new()
    {
        // camera heading, key, expected heading of the walk
        { 0f, Key.W, 0f },
        { 90f, Key.W, 90f },
        { 0f, Key.D, 90f },
        { 90f, Key.A, 0f },
        { 200f, Key.S, 20f },
    };

    [Theory]
    [MemberData(nameof(CameraRelativeCases))]
    public void Walking_reaches_the_walking_speed_along_the_camera_relative_direction(float cameraYaw, Key key, float expectedHeading)
    {
        using var f = new WalkingFixture(cameraYaw);
        f.Frames(2);
        var start = f.Position;
        f.Input.Press(key);
        f.Seconds(1.5);
        Assert.Equal(2f, f.Controller.CurrentSpeed, 3);
        Assert.Equal(2f, f.HorizontalVelocity.Length(), 2);
        var way = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0, expectedHeading, 0));
        var travelled = f.Position - start;
        Assert.True(Vector3.Dot(Vector3.Normalize(travelled), way) > 0.99f, $"walked {travelled}, expected along {way}");
        Assert.Equal(0f, MathX.DeltaAngle(f.Player.Transform.EulerAngles.Y, expectedHeading), 0);
        Assert.Equal(2f, f.Animator.GetFloat("Speed"), 1);
    }

    [Fact]
    public void Sprinting_reaches_the_sprinting_speed()
    {
        using var f = new WalkingFixture();
        f.Frames(2);
        f.Inputs.SprintInput(true);
        f.Input.Press(Key.W);
        f.Seconds(1.5);
        Assert.Equal(5.335f, f.Controller.CurrentSpeed, 3);
        Assert.Equal(5.335f, f.HorizontalVelocity.Length(), 0.01f);
        Assert.Equal(5.335f, f.Animator.GetFloat("Speed"), 1);
    }

    [Fact]
    public void Releasing_the_input_slows_along_the_last_direction_and_the_speed_snaps_to_exactly_zero()
    {
        using var f = new WalkingFixture(cameraYaw: 90f);
        f.Frames(2);
        f.Input.Press(Key.W);
        f.Seconds(1.5);
        f.Input.Release(Key.W);
        var releasedAt = f.Position;
        Assert.True(f.Until(() => f.Controller.CurrentSpeed == 0f, 60));
        // Slowing down kept going along +x, the last wanted direction.
        var slide = f.Position - releasedAt;
        Assert.True(slide.X > 0.1f && MathF.Abs(slide.Z) < 1e-3f, $"slid {slide}");
        var stoppedAt = f.Position;
        f.Seconds(0.5);
        Assert.Equal(0f, f.Controller.CurrentSpeed);
        Assert.Equal(stoppedAt.X, f.Position.X, 5);
        Assert.Equal(stoppedAt.Z, f.Position.Z, 5);
        Assert.InRange(f.Controller.DirectionalBlendDeley, -0.2f, -0.2f);
    }

    [Fact]
    public void While_aiming_the_controller_moves_nothing_but_keeps_following_the_input()
    {
        using var f = new WalkingFixture();
        f.Frames(2);
        // Without a running animator nothing carries the body either, so any motion would be the controller's.
        f.Animator.Enabled = false;
        f.Animator.SetBool("On-Mira", true);
        var start = f.Position;
        f.Input.Press(Key.W);
        f.Seconds(1.0);
        Assert.Equal(start.X, f.Position.X, 5);
        Assert.Equal(start.Z, f.Position.Z, 5);
        Assert.Equal(2f, f.Controller._animationBlend, 2);
        Assert.True(f.Controller.Grounded);

        // With the animator running, aiming hands the body to root motion and ending it takes it back.
        f.Animator.Enabled = true;
        f.Frames(2);
        Assert.True(f.Animator.ApplyRootMotion);
        f.Animator.SetBool("On-Mira", false);
        f.Frames(2);
        Assert.False(f.Animator.ApplyRootMotion);
        var before = f.Position;
        f.Seconds(0.5);
        Assert.True(f.Position.Z - before.Z > 0.5f);
    }

    [Fact]
    public void A_ragdoll_stops_every_step_and_the_controller_resumes_from_where_it_was()
    {
        using var f = new WalkingFixture();
        f.Frames(2);
        f.Input.Press(Key.W);
        f.Seconds(1.0);
        float speed = f.Controller.CurrentSpeed;
        f.Controller.StateRagdoll = true;
        var held = f.Position;
        f.Seconds(0.5);
        Assert.Equal(held, f.Position);
        Assert.Equal(speed, f.Controller.CurrentSpeed);
        f.Controller.StateRagdoll = false;
        f.Frames(3);
        Assert.True(f.Position.Z > held.Z);
    }

    [Fact]
    public void Left_shift_sets_run_and_doubles_the_stick_values_the_animator_eases_to()
    {
        using var f = new WalkingFixture();
        f.Frames(2);
        f.Input.Press(Key.W);
        f.Seconds(2.0);
        Assert.Equal(1f, f.Controller.Run);
        Assert.Equal(1f, f.Animator.GetFloat("InputY"), 2);
        f.Input.Press(Key.LeftShift);
        f.Seconds(2.0);
        Assert.True(f.Animator.GetBool("Run"));
        Assert.Equal(2f, f.Controller.Run);
        Assert.Equal(2f, f.Animator.GetFloat("InputY"), 2);
        Assert.Equal(0f, f.Animator.GetFloat("InputX"), 3);
        // Released between two steps (a frame without a step): still caught.
        f.Input.Release(Key.LeftShift);
        f.Frames(3);
        Assert.False(f.Animator.GetBool("Run"));
        // A "Run" set by someone else (the sprint button) is left alone while Shift stays up.
        f.Animator.SetBool("Run", true);
        f.Frames(3);
        Assert.True(f.Animator.GetBool("Run"));
    }
}
