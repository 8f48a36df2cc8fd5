using Motoca.Game.Combat;
using Motoca.Game.Health;
using Motoca.Platform.Input;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Combat;

// What a fall does to the gun in hand, and how fast the trigger can be worked.
public sealed class FallAndTriggerTests
{
    private static TevRagdoll Body(ShootingWorld w) => w.Player.GetComponent<TevRagdoll>()!;

    private static void FallAndStand(ShootingWorld w)
    {
        w.Tap(Key.G);
        Assert.NotEqual(RagdollState.Animated, Body(w).State);
        w.Tap(Key.G); // the second press lets the body stand once at rest
        Assert.True(w.Host.RunUntil(() => Body(w).State == RagdollState.Animated, 600), "the body stood up again");
        w.Host.RunSeconds(1.5);
    }

    [Fact]
    public void A_fall_with_a_gun_drawn_puts_it_away_and_it_can_be_drawn_again()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Draw(0);
        w.Tap(Key.G);
        // Down, and after the get-up, the trigger fires nothing: the gun is away.
        w.HoldFire(0.5);
        w.Tap(Key.G);
        Assert.True(w.Host.RunUntil(() => Body(w).State == RagdollState.Animated, 600), "the body stood up again");
        w.Host.RunSeconds(1.5);
        w.HoldFire(0.5);
        Assert.Equal(32, w.Shooter.Armas[0].Munição);
        Assert.False(w.Shooter.Armas[0].Arma!.ActiveSelf);
        Assert.False(w.Animator.GetBool(P.OnArm));
        Assert.False(w.Animator.GetBool(P.SMG));

        // The wheel opens, draws the gun again with its key, and closes back to full speed.
        w.Tap(Key.Tab);
        Assert.True(w.Wheel.Roleta!.ActiveSelf, "wheel open");
        Assert.True(w.Wheel.BSMG!.Interactable, "the gun's pick is usable again");
        w.Tap(Key.Digit1);
        Assert.True(w.Animator.GetBool(P.OnArm), "drawn");
        w.Host.RunFrames(3);
        Assert.True(w.Shooter.Armas[0].Arma!.ActiveSelf, "in hand");
        Assert.True(w.Animator.GetBool(P.OnArm));
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        w.HoldFire(0.3);
        Assert.True(w.Shooter.Armas[0].Munição < 32);
    }

    [Fact]
    public void A_fall_with_the_wheel_open_closes_it_and_the_clock_runs_at_full_speed()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Draw(0);
        w.Tap(Key.Tab);
        Assert.Equal(0.25f, w.Engine.Time.TimeScale);
        Body(w).OnButtonRagdoll(); // the fall button is hidden with the wheel open; a hit or a fall drops the body the same way
        w.Host.Frame();
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.False(w.Wheel.Roleta!.ActiveSelf);
    }

    [Fact]
    public void A_reload_cut_short_by_a_fall_leaves_no_magazine_in_the_hand_and_one_on_the_gun()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning(magazine: 10, reserve: 40));
        w.Draw(0);
        w.Tap(Key.X);
        var gun = w.Shooter.Armas[0];
        Assert.True(w.Host.RunUntil(() => gun.PenteMão is { IsAlive: true }, 200), "the magazine reached the hand");
        FallAndStand(w);
        Assert.False(gun.PenteMão is { IsAlive: true }, "the magazine stayed in the hand");
        Assert.True(gun.PenteArma is { IsAlive: true } && gun.PenteArma.Transform.IsChildOf(w.Player.Transform), "the gun has its magazine back");
        Assert.Equal((10, 40), (gun.Munição, gun.RestãoMunição)); // the cut reload moved no rounds
        Assert.False(w.Animator.GetBool(P.RecarArm));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Tapping_the_trigger_fires_no_faster_than_holding_it(int gun)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Draw(gun);
        w.Tap(Key.Q);
        float interval = w.Shooter.Armas[gun].shootingInterval;
        // Taps of one frame down, one frame up, for a second.
        int frames = (int)(1.0 / w.Host.FrameSeconds);
        for (int i = 0; i < frames / 2; i++)
        {
            w.Input.Press(Key.E);
            w.Host.Frame();
            w.Input.Release(Key.E);
            w.Host.Frame();
        }
        int spent = 32 - w.Shooter.Armas[gun].Munição;
        Assert.InRange(spent, 1, (int)MathF.Ceiling(1f / interval) + 1);
    }
}
