/*
 * Checks that a ConfigurableJoint holds bodies together on a headless engine. The tests build
 * their scene in the callback given to PhysicsFixture, which has run by the time the constructor
 * returns, so the bodies and joints captured there can be used on the next line. They then advance
 * the world with Steps and compare poses, speeds and joint readings with limits. Three of them
 * share the Wheel helper, which leaves the wheel one free turn about its X axle.
 */
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>Drives the wheel about its own axle every step, as a motorcycle's engine does.</summary>
    private sealed class Motor : Component
    {
        /// <summary>
        /// Applied on each step about the wheel's current right axis, so the push follows the axle
        /// when the wheel is steered.
        /// </summary>
        public float Torque;
        /// <summary>
        /// Runs inside the step, ahead of the torque, so a test can change the pose or joint there
        /// and the torque already uses the new axle.
        /// </summary>
        public Action? BeforeStep;
        protected override void OnStep()
        {
            BeforeStep?.Invoke();
            var rb = GetComponent<Rigidbody>()!;
            rb.AddTorque(Transform.Right * Torque);
        }
    }

    /// <summary>
    /// Builds a wheel at (0, 2, 0) whose cylinder, axle and free joint axis all lie along X. With
    /// connected left null the joint has no second body, and the tests expect the wheel to stay at
    /// that point in the world.
    /// </summary>
    private static (Rigidbody wheel, ConfigurableJoint joint, Motor motor) Wheel(Engine e, Rigidbody? connected = null)
    {
        var o = e.CreateObject("Wheel");
        o.Transform.Position = new Vector3(0, 2, 0);
        var c = o.AddComponent<CylinderCollider>();
        c.Direction = ColliderAxis.X;
        c.Radius = 0.3f;
        c.Height = 0.15f;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        // Lifts the speed cap and, with the drag below, leaves the joint and the torque alone to
        // decide how fast the wheel spins.
        rb.MaxAngularVelocity = float.PositiveInfinity;
        rb.AngularDrag = 0f;
        var j = o.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = connected;
        // Locks five of the six ways to move; only the turn about X stays free. A test that wants
        // another motion changes it after this helper returns.
        j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
        j.AngularYMotion = j.AngularZMotion = JointMotion.Locked;
        j.AngularXMotion = JointMotion.Free;
        var motor = o.AddComponent<Motor>();
        return (rb, j, motor);
    }

    [Fact]
    public void A_wheel_stays_on_its_axle_under_drive_torque()
    {
        Rigidbody wheel = null!;
        Motor motor = null!;
        using var f = new PhysicsFixture(e => (wheel, _, motor) = Wheel(e));
        motor.Torque = 3f;
        // Both start at their perfect values and keep the worst reading of the run, so a brief
        // slip in one step still fails the test.
        float maxDrift = 0f, minAlign = 1f;
        for (int i = 0; i < 150; i++)
        {
            f.Steps(1);
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(wheel.Transform.Position, new Vector3(0, 2, 0)));
            minAlign = MathF.Min(minAlign, MathF.Abs(Vector3.Dot(wheel.Transform.Right, Vector3.UnitX)));
        }
        // A solid cylinder of 5 kg and radius 0.3 m has an inertia of 0.5 × 5 × 0.09 = 0.225, so 3
        // N·m over 3 s gives about 40 rad/s; 10 leaves a wide margin.
        Assert.True(wheel.AngularVelocity.X > 10f, $"spins: {wheel.AngularVelocity}");
        Assert.True(maxDrift < 0.01f, $"drifted {maxDrift} m from the axle");
        Assert.True(minAlign > 0.999f, $"axle tilted: {minAlign}");
    }

    [Fact]
    public void Assigning_the_axis_rebases_a_steered_wheel()
    {
        Rigidbody wheel = null!;
        ConfigurableJoint joint = null!;
        Motor motor = null!;
        using var f = new PhysicsFixture(e => (wheel, joint, motor) = Wheel(e));
        motor.Torque = 2f;
        f.Steps(30);
        var steered = Rotation.Euler(0, 30, 0);
        motor.BeforeStep = () =>
        {
            // Turn the wheel to the steering angle, then give the joint its axle again.
            wheel.Transform.Rotation = steered;
            // The value is the one the axle already had; it is the act of assigning it that must
            // make the joint take the wheel's present pose as its new rest pose.
            joint.Axis = Vector3.UnitX;
            // Clears itself so the turn happens in one step; repeated each step, it would hold the
            // wheel at the angle and hide a joint pulling it back.
            motor.BeforeStep = null;
        };
        f.Steps(60);
        var axle = Vector3.Transform(Vector3.UnitX, steered);
        // A wheel pulled back to its old axle would score cos 30° ≈ 0.87, while 0.995 allows a
        // tilt of under 6°.
        Assert.True(MathF.Abs(Vector3.Dot(wheel.Transform.Right, axle)) > 0.995f, $"axle {wheel.Transform.Right} should stay at 30°");
        var spin = Vector3.Normalize(wheel.AngularVelocity);
        Assert.True(Vector3.Dot(spin, axle) > 0.99f, $"spins about {spin}");
    }

    [Fact]
    public void A_soft_linear_limit_springs_back()
    {
        Rigidbody wheel = null!;
        ConfigurableJoint joint = null!;
        Rigidbody frame = null!;
        using var f = new PhysicsFixture(e =>
        {
            var fo = e.CreateObject("Frame");
            fo.Transform.Position = new Vector3(0, 2, 0);
            frame = fo.AddComponent<Rigidbody>();
            // A kinematic frame is not pushed back by the spring, so the offset read later is the
            // wheel's movement alone.
            frame.IsKinematic = true;
            (wheel, joint, _) = Wheel(e, frame);
            // Replaces the lock set by Wheel, so Y may move within the limit while X and Z stay
            // locked.
            joint.YMotion = JointMotion.Limited;
            joint.LinearLimit = new SoftJointLimit(0.05f);
            joint.LinearLimitSpring = new SoftJointLimitSpring(3000f, 60f);
            wheel.UseGravity = false;
        });
        f.Steps(2);
        // At 3 m/s a 5 kg wheel on a spring of 3000 would, undamped, run 3 / √(3000 / 5) ≈ 0.12 m
        // beyond the 0.05 m limit. Damping cuts that, but the peak must still pass 0.08.
        wheel.Velocity = new Vector3(0, 3f, 0);
        float peak = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            peak = MathF.Max(peak, joint.CurrentOffset.Y);
        }
        Assert.True(peak > 0.08f, $"the push carries it past the limit (peak {peak})");
        Assert.InRange(joint.CurrentOffset.Y, -0.06f, 0.06f);
        Assert.True(MathF.Abs(wheel.Transform.Position.X) < 0.01f && MathF.Abs(wheel.Transform.Position.Z) < 0.01f, "locked axes stay locked");
    }

    [Fact]
    public void An_angular_drive_holds_a_swing_arm_at_its_target()
    {
        Rigidbody arm = null!;
        ConfigurableJoint joint = null!;
        using var f = new PhysicsFixture(e =>
        {
            var o = e.CreateObject("Arm");
            o.Transform.Position = new Vector3(0, 2, 0);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.2f, 0.1f, 1f);
            // The box reaches from z -1 to z 0, so the joint sits at its end and gravity pulls 0.5
            // m away from the pivot.
            c.Center = new Vector3(0, 0, -0.5f);
            arm = o.AddComponent<Rigidbody>();
            arm.Mass = 8f;
            joint = o.AddComponent<ConfigurableJoint>();
            joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
            joint.AngularYMotion = joint.AngularZMotion = JointMotion.Locked;
            joint.AngularXMotion = JointMotion.Free;
            joint.AngularXDrive = new JointDrive(4000f, 150f);
        });
        f.Steps(150);
        // Gravity sags the arm a little against the spring: m·g·r / k ≈ 8 × 9.81 × 0.5 / 4000 rad ≈ 0.56°.
        Assert.InRange(MathF.Abs(joint.CurrentAngleX), 0.2f, 1.5f);
        Assert.True(arm.AngularVelocity.Length() < 0.05f);
    }

    /// <summary>
    /// The wheel, of radius 0.3, lies wholly inside a 1 m box with the same centre. If the pair
    /// collided, the contact would fight the joint and show up as drift or speed.
    /// </summary>
    [Fact]
    public void Jointed_bodies_do_not_collide_with_each_other()
    {
        Rigidbody body = null!, wheel = null!;
        using var f = new PhysicsFixture(e =>
        {
            var bo = e.CreateObject("Body");
            bo.Transform.Position = new Vector3(0, 2, 0);
            bo.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            body = bo.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            (wheel, _, _) = Wheel(e, body); // the wheel sits inside the box
        });
        f.Steps(50);
        Assert.True(Vector3.Distance(wheel.Transform.Position, new Vector3(0, 2, 0)) < 0.01f);
        Assert.True(wheel.Velocity.Length() < 0.05f, "no contact pushes the wheel out of the box");
    }
}

/// <summary>
/// Checks that a joint's anchor belongs to a place on the body and not to its centre of mass, which
/// can be moved while the joint is live.
/// </summary>
public class JointAnchorTests
{
    [Fact]
    public void Moving_a_bodys_centre_of_mass_keeps_its_wheels_where_they_are_on_it()
    {
        Rigidbody body = null!;
        SceneObject wheel = null!;
        using var f = new PhysicsFixture(e =>
        {
            var b = e.CreateObject("Body");
            b.Transform.Position = new Vector3(0, 3, 0);
            b.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1.6f);
            body = b.AddComponent<Rigidbody>();
            body.UseGravity = false;
            // As a child of the body, the wheel has a local position that reads its place on the
            // body even when the pair drifts or turns.
            wheel = e.CreateObject("Wheel", b.Transform);
            wheel.Transform.LocalPosition = new Vector3(0, -0.3f, 0.7f);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            var rb = wheel.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var j = wheel.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
        });
        f.Steps(5);
        // Changed after the joint has been through five steps. An anchor that moved along with the
        // centre of mass would shift by up to √(0.5² + 0.6²) ≈ 0.78 m, far over the 0.01 m
        // allowed.
        body.CenterOfMass = new Vector3(0, -0.5f, -0.6f);
        f.Steps(30);
        Assert.True(Vector3.Distance(wheel.Transform.LocalPosition, new Vector3(0, -0.3f, 0.7f)) < 0.01f, $"wheel at {wheel.Transform.LocalPosition}");
    }
}
