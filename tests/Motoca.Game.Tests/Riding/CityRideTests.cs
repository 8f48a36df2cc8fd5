using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;

namespace Motoca.Game.Tests.Riding;

/// <summary>A whole ride in the city through the keys and the HUD, as a player at a desktop gives it.</summary>
public class CityRideTests
{
    [Fact]
    public void A_rider_gets_on_rides_down_the_street_lifts_a_wheelie_comes_down_and_gets_off_upright()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var moto = bike.MotoController!;
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        var start = moto.Transform.Position;

        w.Host.Input.Press(Key.W);
        w.Host.RunSeconds(2.5);
        Assert.True(moto.currentSpeed > 8f, $"the bike reached only {moto.currentSpeed} m/s");
        Assert.True(System.Numerics.Vector3.Distance(start, moto.Transform.Position) > 10f);

        // Shift holds the wheelie button: the nose rises, and the bike does not go over backwards.
        float highest = 0f;
        w.Host.Input.Press(Key.LeftShift);
        for (int i = 0; i < 90; i++)
        {
            w.Frames(1);
            highest = MathF.Min(highest, moto.PitchAngle);
        }
        Assert.InRange(highest, -80f, -5f);
        w.Host.Input.Release(Key.LeftShift);
        w.Host.Input.Release(Key.W);
        Assert.True(w.Until(() => MathF.Abs(moto.PitchAngle) < 5f, 240), $"the front wheel stayed up at {moto.PitchAngle}°");

        // Brake to a stop and get off; the bike stays on its wheels.
        w.Host.Input.Press(Key.S);
        Assert.True(w.Until(() => moto.currentSpeed < 0.5f, 400), "the bike never stopped");
        w.Host.Input.Release(Key.S);
        w.Frames(5);
        w.PressBikeKey();
        w.UntilStanding();
        float roll = MathX.WrapAngle180(moto.Transform.EulerAngles.Z);
        Assert.InRange(roll, -60f, 60f);
    }
}
