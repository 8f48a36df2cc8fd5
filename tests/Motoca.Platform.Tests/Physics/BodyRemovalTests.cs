/*
 * Runs one scenario: a body with a jointed child is deactivated and reactivated while the world
 * goes on stepping, and it must come back with its velocity and leave no error in the captured
 * log.
 */
using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Physics;

namespace Motoca.Platform.Tests.Physics;

public class BodyRemovalTests
{
    [Fact]
    public void A_body_switched_off_and_on_keeps_its_velocity_and_the_world_steps_on()
    {
        Rigidbody rb = null!, wheel = null!;
        using var f = new PhysicsFixture(e =>
        {
            rb = PhysicsFixture.Box(e, "Body", new Vector3(0, 10, 0));
            rb.UseGravity = false;
            wheel = PhysicsFixture.Box(e, "Wheel", new Vector3(1, 10, 0));
            wheel.UseGravity = false;
            // Puts the wheel under the object switched off below, so both ends of the joint are
            // affected.
            wheel.Transform.SetParent(rb.Transform);
            var joint = wheel.SceneObject.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = rb;
        });
        rb.Velocity = new Vector3(2, 0, 0);
        f.Steps(5);
        rb.SceneObject.SetActive(false);
        f.Steps(3);
        rb.SceneObject.SetActive(true);
        f.Steps(3);
        Assert.Equal(2f, rb.Velocity.X, 2);
        Assert.DoesNotContain(f.Host.Log.Captured, l => l.Level == LogLevel.Error);
    }
}
