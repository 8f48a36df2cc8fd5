/*
 * Runs a ShootingWorld frame by frame and checks what aiming, toggled with Q, does to the camera's
 * heading, the body's heading, the gun's direction and the pointer lock. Where the pointer's own
 * movement matters, the tests step through WindowFrame instead of the host, because it also plays
 * the window's part of centring the pointer when the lock changes. They carry the last lock state
 * in a local flag passed by reference, so one flag has to serve a whole test. Headings are
 * compared through DeltaAngle, so 359 and 1 degree count as 2 apart.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Combat;

public sealed class AimViewTests
{
    [Theory]
    [InlineData(90f)]
    [InlineData(170f)]
    [InlineData(-120f)]
    public void Aiming_keeps_the_views_heading_and_turns_the_body_to_it(float turn)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var rig = w.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
        var camera = w.Engine.FindWithTag("MainCamera")!.Transform;
        float body = w.Player.Transform.EulerAngles.Y;
        rig.UpdateCameraRotation(0f, turn);
        // The camera gets twenty frames to come round to the new heading before it is read as the
        // baseline; the check below uses the body's heading from before the turn.
        w.Host.RunFrames(20);
        float view = camera.EulerAngles.Y;
        Assert.True(MathF.Abs(MathX.DeltaAngle(body + turn, view)) < 5f, $"view {view}, body {body}");
        w.Tap(Key.Q);
        Assert.True(w.Animator.GetBool(P.OnMira));
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Host.Frame();
            // The largest deviation over the whole second is kept, so a view that swings away and
            // comes back still fails.
            worst = MathF.Max(worst, MathF.Abs(MathX.DeltaAngle(view, camera.EulerAngles.Y)));
        }
        Assert.True(worst < 5f, $"the view swung {worst} degrees away from {view}");
        Assert.True(MathF.Abs(MathX.DeltaAngle(view, w.Player.Transform.EulerAngles.Y)) < 15f, $"the body faces {w.Player.Transform.EulerAngles.Y}");
    }

    // A frame as a desktop window runs it: the window puts the pointer at its centre as it takes it or lets it go.
    private static void WindowFrame(ShootingWorld w, ref bool held)
    {
        // The frame runs before the lock is compared, so the game sets the lock first and the
        // pointer's jump falls to the following frame, where it could be mistaken for a mouse
        // turn.
        w.Host.Frame();
        if (w.Engine.Input.CursorLocked == held) return;
        // Remembering the new state makes the pointer jump once per change, not on each frame the
        // lock lasts.
        held = w.Engine.Input.CursorLocked;
        w.Input.MoveMouse(Centre(w));
    }

    private static Vector2 Centre(ShootingWorld w) => new(w.Input.ScreenSize.width / 2, w.Input.ScreenSize.height / 2);

    [Theory]
    [InlineData(400f)]
    [InlineData(-700f)]
    public void Aiming_after_turning_the_view_with_the_mouse_keeps_the_views_heading_though_the_window_centres_the_pointer(float drag)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var camera = w.Engine.FindWithTag("MainCamera")!.Transform;
        float body = w.Player.Transform.EulerAngles.Y;
        bool held = false;
        // The right button dragged from the centre turns the view away from the body's heading.
        w.Input.MoveMouse(Centre(w));
        // One frame with the pointer resting at the centre comes before the press, so the drag is
        // measured from there.
        WindowFrame(w, ref held);
        w.Input.PressMouse(MouseButton.Right);
        for (int i = 1; i <= 10; i++)
        {
            // Positions are absolute: a drag of 400 goes to 40, 80 and so on up to 400 pixels
            // right of the centre, one step a frame.
            w.Input.MoveMouse(Centre(w) + new Vector2(drag * i / 10f, 0f));
            WindowFrame(w, ref held);
        }
        w.Input.ReleaseMouse(MouseButton.Right);
        for (int i = 0; i < 5; i++) WindowFrame(w, ref held);
        float view = camera.EulerAngles.Y;
        // The view has to be well away from the body first; if both faced the same way, aiming
        // could snap the view to the body unnoticed.
        Assert.True(MathF.Abs(MathX.DeltaAngle(body, view)) > 60f, $"the drag turned the view to {view} from {body}");

        w.Input.Tap(Key.Q);
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            // When the lock is taken here, the pointer can jump the whole drag back to the centre,
            // up to 700 pixels. The limit of 2 degrees holds only if that jump turns nothing.
            WindowFrame(w, ref held);
            worst = MathF.Max(worst, MathF.Abs(MathX.DeltaAngle(view, camera.EulerAngles.Y)));
        }
        Assert.True(w.Animator.GetBool(P.OnMira));
        // Shows that the window did take the pointer, without which the small swing would prove
        // nothing about centring.
        Assert.True(held);
        Assert.True(worst < 2f, $"aiming swung the view {worst} degrees from {view} (the body faced {body})");
        Assert.True(MathF.Abs(MathX.DeltaAngle(view, w.Player.Transform.EulerAngles.Y)) < 15f, $"the body faces {w.Player.Transform.EulerAngles.Y}, the view {view}");

        // Letting aiming go puts the pointer back too: still no turn.
        w.Input.Tap(Key.Q);
        // The flag goes from true to false within these frames, so the second centring happens
        // here and the view is checked after it.
        for (int i = 0; i < 10; i++) WindowFrame(w, ref held);
        Assert.False(held);
        Assert.True(MathF.Abs(MathX.DeltaAngle(view, camera.EulerAngles.Y)) < 2f, $"ending the aim swung the view to {camera.EulerAngles.Y}");
    }

    [Fact]
    public void Aiming_turns_the_view_as_far_for_each_pixel_of_mouse_as_looking_round_does()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        var camera = w.Engine.FindWithTag("MainCamera")!.Transform;
        var look = camera.SceneObject.GetComponent<LookKeys>()!;
        var lens = camera.SceneObject.GetComponent<Platform.Rendering.Camera>()!;
        bool held = false;
        // Degrees the view turns for 300 pixels of mouse to the right, moved over ten frames.
        float Turn(bool button)
        {
            if (button) w.Input.PressMouse(MouseButton.Right);
            // Moves are counted from wherever the pointer now is, so the helper serves both a
            // start left of the centre and one at the centre.
            var from = w.Engine.Input.MousePosition;
            float before = camera.EulerAngles.Y;
            for (int i = 1; i <= 10; i++)
            {
                w.Input.MoveMouse(new Vector2(from.X + 30f * i, from.Y));
                WindowFrame(w, ref held);
            }
            if (button) w.Input.ReleaseMouse(MouseButton.Right);
            // One more frame runs after the last move and the release, before the heading is read.
            WindowFrame(w, ref held);
            return MathX.DeltaAngle(before, camera.EulerAngles.Y);
        }
        // Starting 300 pixels left of the centre makes the looking turn end at the centre, as 10
        // steps of 30 pixels cover the distance.
        w.Input.MoveMouse(Centre(w) - new Vector2(300f, 0f));
        WindowFrame(w, ref held);
        float looking = Turn(button: true);
        float fieldOfView = lens.FieldOfView;
        w.Tap(Key.Q);
        // The lock has changed but the flag is still false, so this frame centres the pointer
        // before the measured moves begin.
        WindowFrame(w, ref held);
        float aiming = Turn(button: false);
        // Aiming narrows no field of view, so a pixel turns the view as far as it does looking round: the settings' rate.
        Assert.Equal(fieldOfView, lens.FieldOfView);
        // MouseSensitivity is in degrees a pixel, so the expected turn is simply 300 times it,
        // within half a degree.
        Assert.Equal(300f * look.MouseSensitivity, looking, 0.5f);
        Assert.Equal(looking, aiming, 0.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_gun_held_on_the_trigger_keeps_pointing_where_it_aims(int gun)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.WallAhead(12f);
        w.Draw(gun);
        w.Tap(Key.Q);
        // A second passes so that the unfired baseline is taken from a settled pose.
        w.Host.RunSeconds(1.0);
        var muzzle = w.Shooter.Armas[gun].SpawnBulletPositioin!;
        // Degrees between the muzzle's forward and the line from the muzzle to the aim point: a
        // dot product of 0.5 gives 60. Rounding can take the dot of two unit vectors just past 1,
        // where Acos returns NaN, hence the clamp.
        float Off() => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(muzzle.Forward), Vector3.Normalize(w.Shooter.AimPoint - muzzle.Position)), -1f, 1f)) * MathX.Rad2Deg;
        float still = Off();
        float worst = 0f;
        w.Input.Press(Key.E);
        for (int i = 0; i < 60; i++)
        {
            w.Host.Frame();
            worst = MathF.Max(worst, Off());
        }
        w.Input.Release(Key.E);
        // The limit is relative to the resting error: a gun 5 degrees off at rest may reach just
        // under 30 while firing.
        Assert.True(worst < still + 25f, $"aimed {still} degrees off, firing up to {worst}");
    }

    [Fact]
    public void The_window_holds_the_pointer_while_aiming_and_lets_it_go_when_aiming_ends_or_the_focus_goes()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        Assert.False(w.Engine.Input.CursorLocked);
        w.Tap(Key.Q);
        Assert.True(w.Engine.Input.CursorLocked);
        w.Input.HasFocus = false;
        w.Host.Frame();
        Assert.False(w.Engine.Input.CursorLocked);
        // Aiming outlasts the loss of focus: the lock returns with the focus, without another
        // press of Q.
        w.Input.HasFocus = true;
        w.Host.Frame();
        Assert.True(w.Engine.Input.CursorLocked);
        w.Tap(Key.Q);
        Assert.False(w.Animator.GetBool(P.OnMira));
        Assert.False(w.Engine.Input.CursorLocked);
    }
}
