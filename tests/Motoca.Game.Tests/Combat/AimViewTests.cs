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
        w.Host.RunFrames(20);
        float view = camera.EulerAngles.Y;
        Assert.True(MathF.Abs(MathX.DeltaAngle(body + turn, view)) < 5f, $"view {view}, body {body}");
        w.Tap(Key.Q);
        Assert.True(w.Animator.GetBool(P.OnMira));
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            w.Host.Frame();
            worst = MathF.Max(worst, MathF.Abs(MathX.DeltaAngle(view, camera.EulerAngles.Y)));
        }
        Assert.True(worst < 5f, $"the view swung {worst} degrees away from {view}");
        Assert.True(MathF.Abs(MathX.DeltaAngle(view, w.Player.Transform.EulerAngles.Y)) < 15f, $"the body faces {w.Player.Transform.EulerAngles.Y}");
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
        w.Host.RunSeconds(1.0);
        var muzzle = w.Shooter.Armas[gun].SpawnBulletPositioin!;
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
        w.Input.HasFocus = true;
        w.Host.Frame();
        Assert.True(w.Engine.Input.CursorLocked);
        w.Tap(Key.Q);
        Assert.False(w.Animator.GetBool(P.OnMira));
        Assert.False(w.Engine.Input.CursorLocked);
    }
}
