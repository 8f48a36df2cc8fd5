/*
 * Checks when a bike's body carries the parking constraints and when it gives them up. Every test
 * builds its own RidingWorld, lets simulated time pass so the constraints can be applied, then
 * pushes the body or presses a key. Results are read back from the body's constraints, position
 * and speed.
 */
using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Riding;

public class ParkingHoldTests
{
    [Fact]
    public void A_bike_without_a_rider_is_held_in_place()
    {
        using var w = new RidingWorld();
        var parked = w.Engine.FindObjectsOfType<MotoController>().First(m => m != w.Moto);
        w.Seconds(0.5f);
        Assert.Equal(MotoController.ParkingConstraints, parked.rb!.Constraints);
        var start = parked.Transform.Position;
        // VelocityChange ignores mass, so this asks for 3 m/s on both X and Z; unheld, the bike
        // would pass the 0.01 tolerance almost at once.
        parked.rb.AddForce(new Vector3(3f, 0, 3f), ForceMode.VelocityChange);
        w.Seconds(1f);
        var p = parked.Transform.Position;
        Assert.True(MathF.Abs(p.X - start.X) < 0.01f && MathF.Abs(p.Z - start.Z) < 0.01f, $"moved from {start} to {p}");
    }

    [Fact]
    public void A_ridden_bike_at_a_standstill_is_held_until_the_throttle_frees_it()
    {
        using var w = new RidingWorld();
        w.Seconds(1f);
        Assert.Equal(MotoController.ParkingConstraints, w.Body.Constraints);
        w.Hold(Key.W, 1f);
        Assert.Equal(RigidbodyConstraints.None, w.Body.Constraints);
        Assert.True(w.Bike.Transform.Position.Z > 1f, "it rides off");
    }

    [Fact]
    public void Holding_brake_and_reverse_from_a_standstill_frees_the_hold_and_reverses()
    {
        using var w = new RidingWorld();
        w.Seconds(1f);
        Assert.Equal(MotoController.ParkingConstraints, w.Body.Constraints);
        float z0 = w.Bike.Transform.Position.Z;
        // The key is never released, so the speed below is sampled while the bike is still being
        // driven backwards.
        w.Host.Input.Press(Key.S);
        w.Seconds(2f);
        Assert.Equal(RigidbodyConstraints.None, w.Body.Constraints);
        Assert.True(w.Moto.isReversing);
        Assert.True(w.Bike.Transform.Position.Z < z0 - 1f, $"backed from {z0} to {w.Bike.Transform.Position.Z}");
        Assert.InRange(w.Moto.currentSpeed, 1.5f, 3.5f); // the reverse force stops at the reversing speed
    }
}
