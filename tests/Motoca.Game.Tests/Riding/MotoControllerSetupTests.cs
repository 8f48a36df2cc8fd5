/*
 * Checks what a bike's controller sets up for itself, namely its stored fuel, upright start and
 * ground probe, along with its two remap helpers and the front wheel push on Space. Each test
 * builds a RidingWorld, and values the bike reads at its start have to be put in the store through
 * the constructor's callback.
 */
using System.Numerics;
using Motoca.Game.FrontEnd;
using Motoca.Game.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Riding;

public class MotoControllerSetupTests
{
    [Theory]
    [InlineData(true, 0.42f)]
    [InlineData(false, 1f)]
    public void Offline_the_tank_comes_from_the_store_for_the_selected_vehicle(bool stored, float expected)
    {
        using var w = new RidingWorld(e =>
        {
            e.Store.SetInt(FrontEndKeys.SelectVehicles, 3);
            if (stored) e.Store.SetFloat(RidingKeys.Gasolina(3), 0.42f);
            // Vehicle 2 is not the selected one; its level is stored so that reading the wrong key
            // would give 0.1.
            e.Store.SetFloat(RidingKeys.Gasolina(2), 0.1f);
        });
        Assert.Equal(expected, w.Moto.GasolinaAtual, 4);
    }

    [Fact]
    public void A_bike_placed_tilted_starts_upright_with_its_heading()
    {
        using var w = new RidingWorld();
        var bike = w.Engine.Instantiate(MotorcycleTemplate.Name, new Vector3(20, 1, 0), Rotation.Euler(15, 70, 25));
        w.Seconds(0.1f);
        var e = bike.Transform.EulerAngles;
        Assert.Equal(70f, e.Y, 0);
        // DeltaAngle makes the angle signed, so a tilt of 359 degrees counts as -1 and passes.
        Assert.True(MathX.DeltaAngle(0, e.X) is > -2f and < 2f && MathX.DeltaAngle(0, e.Z) is > -2f and < 2f, $"angles {e}");
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 100f)]
    [InlineData(3f, 2f, 2f, 7f, 9f, 7f)]
    public void Mapear_is_a_clamped_remap(float v, float a, float b, float c, float d, float expected)
    {
        using var w = new RidingWorld();
        // 15 lies past the input range and is held at 100. In the last case the input range has no
        // width, and the result is the output's start, 7.
        Assert.Equal(expected, w.Moto.Mapear(v, a, b, c, d));
    }

    [Fact]
    public void Map_is_unclamped_and_the_roll_reference_is_0_until_stored()
    {
        using var w = new RidingWorld();
        // -35 is halfway from -70 to 0, so the result is halfway from 140 to 50. -105 lies half a
        // range before the start and goes on to 140 + 45 = 185.
        Assert.Equal(95f, w.Moto.Map(-35f, -70f, 0f, 140f, 50f), 3);
        Assert.Equal(185f, w.Moto.Map(-105f, -70f, 0f, 140f, 50f), 3);
        Assert.Equal(0f, w.Moto.GroundConformity(false));
    }

    [Fact]
    public void The_ground_probe_measures_from_the_front_wheel_down()
    {
        using var w = new RidingWorld();
        w.Seconds(0.2f);
        Assert.Equal(MotorcycleTemplate.WheelRadius, w.Moto.HitDistance, 1);
    }

    [Fact]
    public void Space_lifts_the_front_wheel_for_one_frame_only()
    {
        using var w = new RidingWorld();
        var test = w.Bike.AddComponent<MotorcycleController>();
        test.frontWheel = w.Moto.motoGeometry.fPhysicsWheel!.GetComponent<Collider>();
        test.force = 4000f;
        // The wheel has to settle first, since its resting height is the reference for the last
        // check.
        w.Seconds(0.5f);
        float resting = w.Moto.fWheelRb!.Position.Y;
        // Held, not tapped: a push on every frame the key is down would keep the wheel in the air.
        w.Host.Input.Press(Key.Space);
        w.Host.Frame();
        w.Host.Frame();
        float lifted = w.Moto.fWheelRb.Velocity.Y;
        Assert.True(lifted > 0.1f, $"front wheel rises at {lifted} m/s");
        w.Seconds(1f);
        // After a second with the key still down, a single push has died away and the wheel is
        // back within 2 cm of rest.
        Assert.True(w.Moto.fWheelRb.Position.Y < resting + 0.02f, $"the wheel is held up at {w.Moto.fWheelRb.Position.Y - resting} m: the push repeats");
        w.Host.Input.Release(Key.Space);
    }
}
