using Motoca.Game.Scenes;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Riding;

public class GearAndFuelTests
{
    private static RidingWorld FiveGears()
    {
        var w = new RidingWorld();
        w.Moto.engineSettings.numOfGears = 5;
        w.Body.Drag = 0f;
        return w;
    }

    [Theory]
    // Each gear spans n m/s: with n = 5, 12 m/s is gear 3 at 0.4 of its band; past n × n the top gear holds at ratio 1.
    [InlineData(2.5f, 1, 0.5f)]
    [InlineData(7.5f, 2, 0.5f)]
    [InlineData(12f, 3, 0.4f)]
    [InlineData(23f, 5, 0.6f)]
    [InlineData(32f, 5, 1f)]
    public void Speed_selects_the_gear_and_its_ratio(float speed, int gear, float ratio)
    {
        using var w = FiveGears();
        w.SetSpeed(speed);
        w.Seconds(0.4f);
        w.SetSpeed(speed);
        w.Seconds(0.04f);
        Assert.Equal(gear, w.Moto.ComputedGear);
        Assert.Equal(gear, w.Moto.engineSettings.currentGear);
        Assert.Equal(ratio, w.Moto.engineSettings.gearRatio, 1);
    }

    [Fact]
    public void A_gear_change_pauses_in_neutral_for_0_15_s_and_overlapping_pauses_end_with_the_first()
    {
        using var w = FiveGears();
        w.SetSpeed(4.6f);
        w.Seconds(0.4f);
        Assert.Equal(1, w.Moto.engineSettings.currentGear);

        w.SetSpeed(5.6f); // computed gear 2: the next step starts the pause
        w.Seconds(0.1f);
        Assert.Equal(2, w.Moto.ComputedGear);
        Assert.Equal(0, w.Moto.engineSettings.currentGear); // "[N]" on the HUD
        w.Seconds(0.12f);
        Assert.Equal(2, w.Moto.engineSettings.currentGear);

        w.SetSpeed(9.6f);
        w.Seconds(0.4f);
        w.SetSpeed(10.6f); // gear 3, first pause
        w.Seconds(0.06f);
        w.SetSpeed(15.6f); // gear 4 while the first pause runs: a second pause starts
        w.Seconds(0.06f);
        Assert.Equal(0, w.Moto.engineSettings.currentGear);
        w.Seconds(0.12f); // the first pause has ended and set the gear going; the second has not ended yet
        Assert.Equal(4, w.Moto.engineSettings.currentGear);
    }

    [Fact]
    public void A_speed_hovering_at_a_gear_boundary_pauses_in_neutral_once()
    {
        // Throttle held while the speed wavers across the edge of gear 3's band (bumps, a kerb, the wind): the gear
        // engages once and stays, instead of starting a neutral pause at every flicker.
        using var w = FiveGears();
        w.Host.Input.Press(Key.W);
        for (int i = 0; i < 20; i++)
        {
            w.SetSpeed(9.5f);
            w.Host.Frame();
        }
        Assert.Equal(2, w.Moto.engineSettings.currentGear);
        int pauses = 0, neutral = 0, last = 2;
        for (int i = 0; i < 100; i++)
        {
            w.SetSpeed(i % 6 < 3 ? 10.2f : 9.8f);
            w.Host.Frame();
            int shown = w.Moto.engineSettings.currentGear;
            if (shown == 0) neutral++;
            if (shown == 0 && last != 0) pauses++;
            last = shown;
        }
        Assert.Equal(1, pauses);
        Assert.InRange(neutral, 7, 9); // one 0.15 s pause
        Assert.Equal(3, w.Moto.engineSettings.currentGear);

        // A real slow-down still shifts down, through its own pause.
        w.Host.Input.Release(Key.W);
        w.SetSpeed(8f);
        w.Seconds(0.1f);
        Assert.Equal(0, w.Moto.engineSettings.currentGear);
        w.Seconds(0.2f);
        Assert.Equal(2, w.Moto.engineSettings.currentGear);
    }

    [Fact]
    public void Fuel_burns_per_step_in_proportion_to_speed()
    {
        using var w = new RidingWorld();
        w.Body.Drag = 0f;
        var gauge = w.Moto.Gasolina!;
        w.SetSpeed(20f);
        w.Seconds(0.1f);
        float before = gauge.FillAmount;
        float expected = 0f;
        for (int i = 0; i < 50; i++)
        {
            expected += 0.0000003f * w.Moto.currentSpeed; // the step uses the previous step's speed
            w.Host.Frame();
        }
        float burnt = before - gauge.FillAmount;
        Assert.InRange(burnt, expected * 0.97f, expected * 1.03f);
        Assert.InRange(burnt, 0.00025f, 0.00035f); // about 0.000006 a step at 20 m/s
    }

    [Theory]
    [InlineData(0.3f, 1)]
    [InlineData(0.2999f, 0)]
    [InlineData(1f, 1)]
    public void The_gauge_shows_low_fuel_below_0_3(float fill, int state)
    {
        using var w = new RidingWorld();
        w.Moto.Tank.Fill(fill);
        w.Seconds(0.04f);
        Assert.Equal(state, w.Moto.Gasolina!.SceneObject.GetComponent<Motoca.Platform.Animation.Animator>()!.GetInteger("i"));
    }

    [Fact]
    public void An_empty_tank_gives_no_drive()
    {
        using var w = new RidingWorld();
        w.Moto.Tank.Fill(0f);
        w.Hold(Key.W, 2f);
        Assert.True(w.Moto.currentSpeed < 0.5f, $"rolled at {w.Moto.currentSpeed} m/s on an empty tank");
        Assert.Equal(0f, w.Moto.Gasolina!.FillAmount);
    }
}
