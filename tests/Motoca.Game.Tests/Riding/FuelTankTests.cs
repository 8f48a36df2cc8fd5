/*
 * Checks the fuel tank alone, for its limits and its change event, and then the HUD gauge that
 * follows the tank of the ridden bike from mount to dismount.
 */
using Motoca.Game.Riding;

namespace Motoca.Game.Tests.Riding;

public class FuelTankTests
{
    [Fact]
    public void The_tank_clamps_ignores_bad_amounts_and_tells_only_real_changes()
    {
        var tank = new FuelTank();
        var seen = new List<float>();
        tank.Changed += seen.Add;

        tank.Burn(0.25f);
        tank.Burn(-1f);
        tank.Burn(float.NaN);
        // Fill returns false for an amount it rejects, yet true for a valid one that changes
        // nothing.
        Assert.False(tank.Fill(float.PositiveInfinity));
        Assert.True(tank.Fill(0.75f)); // no change: not told
        tank.Burn(5f);
        tank.Burn(0.1f); // already empty
        tank.Fill(3f);
        // 1 - 0.25 gives 0.75, burning 5 stops at 0 and filling to 3 stops at 1; the other calls
        // raise no event.
        Assert.Equal(new[] { 0.75f, 0f, 1f }, seen);
        Assert.Equal(1f, tank.Level);
    }

    [Fact]
    public void The_gauge_follows_the_ridden_bikes_tank_and_lets_it_go_at_the_dismount()
    {
        using var w = new MountWorld();
        var ridden = w.Bikes[1];
        var parked = w.Bikes[0];
        MountWorld.TakeNetworkOff(ridden);
        parked.MotoController!.Tank.Fill(0.9f);
        ridden.MotoController!.Tank.Fill(0.6f);

        w.StepBeside(ridden);
        w.PressBikeKey();
        w.UntilSeated();
        Assert.Equal(0.6f, w.Hud.Gasolina.FillAmount, 5);
        ridden.MotoController.Tank.Fill(0.2f);
        Assert.Equal(0.2f, w.Hud.Gasolina.FillAmount, 5);
        Assert.Equal(0, w.Hud.Gasolina.GetComponent<Motoca.Platform.Animation.Animator>()!.GetInteger("i"));
        parked.MotoController.Tank.Fill(0.1f);
        Assert.Equal(0.2f, w.Hud.Gasolina.FillAmount, 5);

        w.PressBikeKey();
        // The gauge drops the tank at the key press, before the dismount animation ends, and keeps
        // showing its last level.
        Assert.Null(FuelGauge.Of(w.Hud.Gasolina).Tank);
        ridden.MotoController.Tank.Fill(1f);
        Assert.Equal(0.2f, w.Hud.Gasolina.FillAmount, 5);
    }
}
