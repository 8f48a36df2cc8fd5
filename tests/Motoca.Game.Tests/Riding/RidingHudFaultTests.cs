using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Riding;

/// <summary>Faults found riding in the city, played through the keys and the HUD in the real loop.</summary>
public class RidingHudFaultTests
{
    [Theory]
    [InlineData(Key.W)]         // the throttle: the bike drove off by itself at the next mount
    [InlineData(Key.LeftShift)] // the wheelie: the next mount lifted the front wheel
    [InlineData(Key.S)]         // the brake: the next mount reversed
    public void A_riding_button_held_while_the_rider_gets_off_is_released_and_the_next_ride_starts_still(Key held)
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var moto = bike.MotoController!;
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();

        // The key goes down and the bike button's key follows at once, while the bike is still slow enough to leave.
        w.Host.Input.Press(held);
        w.Frames(1);
        Assert.Contains(w.Router.MobileButtonHandler, b => b!.buttonPressed != 0);
        w.PressBikeKey();
        Assert.False(w.Riding);
        Assert.All(w.Router.MobileButtonHandler, b => Assert.Equal(0, b!.buttonPressed));
        w.Host.Input.Release(held);
        w.UntilStanding();

        w.Player.Transform.Position = bike.Transform.Position - bike.Transform.Right * 1.1f;
        w.Frames(3);
        w.PressBikeKey();
        w.UntilSeated();
        var start = moto.Transform.Position;
        w.Host.RunSeconds(3);
        Assert.All(w.Router.MobileButtonHandler, b => Assert.Equal(0, b!.buttonPressed));
        Assert.True(Vector3.Distance(start, moto.Transform.Position) < 1f, $"the bike moved {Vector3.Distance(start, moto.Transform.Position)} m on its own");
        Assert.False(moto.wheelieInput);
    }
}
