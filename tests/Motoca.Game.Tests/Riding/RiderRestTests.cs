/*
 * Rides one bike three times in the same world, so that whatever a ride leaves behind would show
 * in the next. Each pass mounts, records the pose offsets, lifts the front wheel, brakes and gets
 * off. The chest target is checked after every dismount, the recorded offsets once all rides are
 * over.
 */
using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Riding;

/// <summary>The rider's rest pose, ride after ride.</summary>
public class RiderRestTests
{
    [Fact]
    public void Three_rides_with_wheelies_start_from_the_same_rest_and_leave_the_targets_there()
    {
        using var w = new MountWorld();
        var bike = w.Bikes[0];
        var pose = w.Player.GetComponent<MotoProceduralIKHandler>()!;
        var starts = new List<(Vector3 hip, Vector3 chest, float hipX)>();
        Vector3 chestRest = default;
        for (int ride = 0; ride < 3; ride++)
        {
            w.StepAway();
            w.StepBeside(bike);
            w.PressBikeKey();
            Assert.True(w.Until(() => w.Riding && !w.Mount.i && pose.Enabled, 400), $"ride {ride}: the rider never sat down");
            starts.Add((pose.hipOffset, pose.chestOffset, pose.initialHipRotationX));
            // Taken on the first ride only, so later drift cannot move the reference.
            if (ride == 0) chestRest = pose.chestIKTarget!.Transform.LocalPosition;

            // Throttle, a wheelie with a lean, and stop with the targets wherever the ride left them.
            w.Host.Input.Press(Key.W);
            w.Host.Input.Press(Key.Q);
            w.Host.RunSeconds(1.0);
            w.Host.Input.Release(Key.Q);
            w.Host.RunSeconds(1.5);
            w.Host.Input.Press(Key.LeftShift);
            float risen = 0f;
            for (int i = 0; i < 60; i++)
            {
                w.Frames(1);
                // Keeps the peak, because the factor may have fallen again by the last of the 60
                // frames.
                risen = MathF.Max(risen, pose.wheelieFactor);
            }
            Assert.True(risen > 0.2f, "the rider never rose for the wheelie");
            w.Host.Input.Release(Key.LeftShift);
            w.Host.Input.Release(Key.W);
            // The front wheel has to come down before the brake goes on.
            Assert.True(w.Until(() => MathF.Abs(bike.MotoController!.PitchAngle) < 5f, 300), "the front wheel stayed up");
            w.Host.Input.Press(Key.S);
            // The rider can leave only a slow bike, so the bike key must wait for this.
            Assert.True(w.Until(() => bike.MotoController!.currentSpeed < 0.5f, 600), "the bike never stopped");
            w.Host.Input.Release(Key.S);
            w.Frames(5);
            w.PressBikeKey();
            w.UntilStanding();
            // Compared without tolerance: even a tiny offset left by the ride fails.
            Assert.Equal(chestRest, pose.chestIKTarget!.Transform.LocalPosition);
        }
        foreach (var s in starts)
        {
            Assert.Equal(starts[0].hip, s.hip);
            Assert.Equal(starts[0].chest, s.chest);
        }
    }
}
