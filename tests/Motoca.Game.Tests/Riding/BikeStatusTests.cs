using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Riding;

/// <summary>The bike's status in the city: crashes that throw the rider, and the side stand.</summary>
public class BikeStatusTests
{
    private static float Roll(MotoController moto) => MathX.WrapAngle180(moto.Transform.EulerAngles.Z);

    private static MotoController Mounted(MountWorld w)
    {
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        w.Frames(20);
        return bike.MotoController!;
    }

    // Puts the ridden bike 5 m in front of a building's south face, heading at it at a speed.
    private static void HeadAtAWall(MountWorld w, MotoController moto, float speed)
    {
        var physics = w.Engine.GetOrAddPhysics();
        var building = WorldScene.Geometry.Solids.First(s =>
        {
            if (s.Kind != "building") return false;
            var front = new Vector3(s.Centre.X, 60f, s.Centre.Z - s.Size.Z / 2 - 5f);
            return physics.Raycast(front, -Vector3.UnitY, out var hit, 100f) && hit.Point.Y < 0.05f;
        });
        float face = building.Centre.Z - building.Size.Z / 2;
        moto.rb!.Constraints = RigidbodyConstraints.None;
        moto.Transform.SetPositionAndRotation(new Vector3(building.Centre.X, MotorcycleTemplate.WheelRadius + 0.02f, face - 5f), Quaternion.Identity);
        w.Frames(1);
        var v = new Vector3(0, 0, speed);
        moto.rb.Constraints = RigidbodyConstraints.None;
        moto.currentSpeed = speed;
        moto.rb.Velocity = v;
        foreach (var wheel in new[] { moto.fWheelRb!, moto.rWheelRb! })
        {
            wheel.Velocity = v;
            wheel.AngularVelocity = new Vector3(speed / MotorcycleTemplate.WheelRadius, 0, 0);
        }
    }

    [Theory]
    [InlineData(16f, true)]
    [InlineData(26f, true)]
    [InlineData(3f, false)]
    public void A_hard_hit_throws_the_rider_off_and_a_soft_bump_does_not(float speed, bool crash)
    {
        using var w = new MountWorld();
        var moto = Mounted(w);
        var status = moto.GetComponent<MotoStatus>()!;
        w.Host.Input.Press(Key.W);
        HeadAtAWall(w, moto, speed);
        bool crashed = w.Until(() => status.dislodged, 90);
        w.Host.Input.Release(Key.W);
        Assert.Equal(crash, crashed);
        if (!crash)
        {
            Assert.True(w.Riding);
            return;
        }
        w.Frames(2);
        Assert.False(w.Riding);

        // Thrown from where the bike is, not from some stored place; the bike's physics is off while it lies there.
        var fall = w.Player.GetComponent<RiderFall>()!;
        Assert.True(fall.Falling);
        // The player's own ragdoll flies, carrying the bike's speed.
        var ragdoll = w.Player.GetComponent<Motoca.Game.Health.TevRagdoll>()!;
        Assert.NotEqual(Motoca.Game.Health.RagdollState.Animated, ragdoll.State);
        Assert.Same(w.Player, status.instantiatedRagdoll);
        Assert.Null(w.Player.Transform.Parent);
        Assert.True(Vector3.Distance(w.Player.Transform.Position, moto.Transform.Position) < 12f);
        Assert.True(w.Hud.Person.ActiveSelf && !w.Hud.Bike.ActiveSelf, "the HUD did not go back to the on-foot controls");

        // A quarter of a second later the bike's physics stops while it lies there.
        w.Frames(20);
        if (status.dislodged) Assert.False(moto.Enabled);

        // The rider gets up, the bike is given back and stood on its stand.
        Assert.True(w.Until(() => !fall.Falling, 600), "the rider never got up");
        Assert.False(status.dislodged);
        Assert.True(w.Collider.Enabled);
        Assert.True(w.Until(() => status.Parked, 300), "the bike was never put on its stand");
        Assert.Equal(MotoStatus.StandLean, Roll(moto), 1);
    }

    [Fact]
    public void Off_the_bike_it_leans_onto_its_stand_and_a_rider_stands_it_up()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var moto = bike.MotoController!;
        var status = moto.GetComponent<MotoStatus>()!;
        // Parked from the start.
        Assert.True(w.Until(() => status.Parked, 200));
        Assert.Equal(MotoStatus.StandLean, Roll(moto), 1);
        Assert.Equal(RigidbodyConstraints.FreezeAll, moto.rb!.Constraints);
        Assert.False(moto.Enabled);

        w.StepBeside(bike);
        w.PressBikeKey();
        w.Frames(20);
        Assert.Equal(0f, Roll(moto), 1);
        Assert.True(moto.Enabled);
        Assert.NotEqual(RigidbodyConstraints.FreezeAll, moto.rb.Constraints);
        w.UntilSeated();
        w.Frames(10);
        w.PressBikeKey();
        w.UntilStanding();
        Assert.True(w.Until(() => status.Parked, 200), "not parked after the ride");
        Assert.Equal(MotoStatus.StandLean, Roll(moto), 1);
        // The bars are turned to the stand's side while it stands there.
        Assert.True(moto.Reversing < -0.5f, $"bars at {moto.Reversing}");
    }

    // After a crash the bike button showed while the rider still lay on the ground: the character's collider is back
    // as the body blends into its get-up, beside the bike, and its zone took it. It shows once the rider stands.
    [Theory]
    [InlineData(12f)]
    [InlineData(17f)]
    public void After_a_crash_the_bike_button_waits_until_the_rider_stands(float speed)
    {
        using var w = new MountWorld();
        var moto = Mounted(w);
        var status = moto.GetComponent<MotoStatus>()!;
        w.Host.Input.Press(Key.W);
        HeadAtAWall(w, moto, speed);
        Assert.True(w.Until(() => status.dislodged, 90));
        w.Host.Input.Release(Key.W);
        var walk = w.Player.GetComponent<Motoca.Game.Player.ThirdPersonController>()!;
        var fall = w.Player.GetComponent<RiderFall>()!;
        var button = w.Hud.ButtonBike;
        int down = 0, shownDown = 0;
        Assert.True(w.Until(() =>
        {
            if (!walk.StateRagdoll && !fall.Falling) return true;
            down++;
            if (button.ActiveInHierarchy) shownDown++;
            return false;
        }, 900), "the rider never got up");
        Assert.True(down > 0);
        Assert.True(shownDown == 0, $"the bike button showed in {shownDown} of the {down} frames the rider was down");
        // Standing, the button is there while the zone holds the character: where the rider got up (the body comes
        // down by the bike or a few metres past it, as the throw goes), or a step back beside the bike.
        w.Frames(10);
        if (!button.ActiveInHierarchy)
        {
            w.StepAway();
            w.StepBeside(w.Bikes[0]);
        }
        Assert.True(button.ActiveInHierarchy, "standing beside the bike, no bike button");
        w.PressBikeKey();
        w.UntilSeated();
    }
}
