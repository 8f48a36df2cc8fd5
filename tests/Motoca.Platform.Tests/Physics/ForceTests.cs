/*
 * Checks how forces, torques, drag, inertia, the spin limit, the centre of mass and frozen axes
 * show in a body's motion. FreeBody supplies a body without gravity or angular drag, so that what
 * is read afterwards comes from the test's own push. A test stores the push in Pusher.Push and the
 * next step applies it once from inside OnStep; nothing happens until the fixture is stepped. The
 * caller has to dispose the fixture FreeBody returns.
 */
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class ForceTests
{
    /// <summary>Applies one push in its physics step, the way game code does.</summary>
    private sealed class Pusher : Component
    {
        /// <summary>
        /// Holds one waiting push, or null. A second one set before the next step replaces the
        /// first.
        /// </summary>
        public Action<Rigidbody>? Push;
        protected override void OnStep()
        {
            var p = Push;
            // Cleared before the call, so the push runs once even if it throws, and may itself
            // store another for the next step.
            Push = null;
            p?.Invoke(GetComponent<Rigidbody>()!);
        }
    }

    private static (Rigidbody rb, Pusher pusher, PhysicsFixture f) FreeBody(float mass)
    {
        Rigidbody rb = null!;
        Pusher pusher = null!;
        var f = new PhysicsFixture(e =>
        {
            rb = PhysicsFixture.Box(e, "Body", new Vector3(0, 10, 0), mass: mass);
            rb.UseGravity = false;
            // Otherwise a spin would fade between the push and the reading.
            rb.AngularDrag = 0f;
            pusher = rb.SceneObject.AddComponent<Pusher>();
        });
        return (rb, pusher, f);
    }

    [Theory]
    // mode, mass, expected velocity change of a 10-unit push applied in one 0.02 s step
    [InlineData(ForceMode.Force, 1f, 0.2f)]
    [InlineData(ForceMode.Force, 5f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 1f, 0.2f)]
    [InlineData(ForceMode.Acceleration, 5f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 5f, 2f)]
    [InlineData(ForceMode.VelocityChange, 1f, 10f)]
    [InlineData(ForceMode.VelocityChange, 5f, 10f)]
    public void Force_modes_change_velocity_as_defined(ForceMode mode, float mass, float expected)
    {
        var (rb, pusher, f) = FreeBody(mass);
        using (f)
        {
            f.Steps(1);
            pusher.Push = b => b.AddForce(new Vector3(10f, 0, 0), mode);
            f.Steps(1);
            // Force on 5 kg gives 10 / 5 × 0.02 = 0.04, an impulse 10 / 5 = 2; the other two modes
            // leave the mass out.
            Assert.Equal(expected, rb.Velocity.X, 4);
            f.Steps(5);
            Assert.Equal(expected, rb.Velocity.X, 4); // applied once, not every step
        }
    }

    [Fact]
    public void A_trigger_on_a_body_changes_neither_how_it_turns_nor_its_centre_of_mass()
    {
        // The same torque on the same body, with and without a large trigger zone beside it.
        (float spin, Vector3 centre) Turn(bool withZone)
        {
            // A new world for each call, so the zone is the only difference between the two.
            var (rb, pusher, f) = FreeBody(2f);
            using (f)
            {
                if (withZone)
                {
                    // A child of the body, set off to one side: if its shape counted, both the
                    // inertia and the centre of mass would change.
                    var zone = f.Engine.CreateObject("Zone", rb.Transform);
                    zone.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
                    var box = zone.AddComponent<BoxCollider>();
                    box.Size = new Vector3(4f, 3f, 4f);
                    box.IsTrigger = true;
                }
                f.Steps(1);
                pusher.Push = b => b.AddTorque(new Vector3(0, 0, 1f), ForceMode.Impulse);
                f.Steps(1);
                return (rb.AngularVelocity.Z, rb.CenterOfMass);
            }
        }
        var bare = Turn(false);
        var zoned = Turn(true);
        // Makes sure the torque acted at all, since two bodies at rest would also compare equal.
        Assert.True(bare.spin > 1f);
        Assert.Equal(bare.spin, zoned.spin, 3);
        Assert.Equal(bare.centre, zoned.centre);
    }

    [Fact]
    public void Drag_is_a_rate_per_second()
    {
        var (rb, pusher, f) = FreeBody(1f);
        using (f)
        {
            rb.Drag = 2f;
            rb.Velocity = new Vector3(10, 0, 0);
            // 50 steps make one second. The loss compounds step by step and leaves about 1.30 m/s,
            // which two decimals tell apart from the 1.35 of a continuous decay.
            f.Steps(50);
            // (1 - 2 × 0.02)^50 of the speed is left after one second.
            Assert.Equal(10f * MathF.Pow(0.96f, 50), rb.Velocity.X, 2);
        }
    }

    [Fact]
    public void Torque_about_x_pitches_the_nose_down_and_an_offset_force_spins_the_body()
    {
        var (rb, pusher, f) = FreeBody(2f);
        using (f)
        {
            f.Steps(1);
            pusher.Push = b => b.AddTorque(new Vector3(1f, 0, 0), ForceMode.VelocityChange);
            f.Steps(10);
            float pitch = rb.Transform.EulerAngles.X;
            Assert.InRange(pitch, 5f, 20f); // 1 rad/s for 0.2 s ≈ 11° nose down (positive pitch)
            // Both speeds are cleared so that the checks below see the second push alone.
            rb.AngularVelocity = Vector3.Zero;
            rb.Velocity = Vector3.Zero;
            var com = rb.WorldCenterOfMass;
            pusher.Push = b => b.AddForceAtPosition(new Vector3(0, 0, 4f), com + new Vector3(1f, 0, 0), ForceMode.Impulse);
            f.Steps(1);
            Assert.Equal(2f, rb.Velocity.Z, 3);               // 4 N·s on 2 kg
            // The offset crossed with the force, (1, 0, 0) × (0, 0, 4), is (0, -4, 0), hence the
            // negative Y.
            Assert.True(rb.AngularVelocity.Y < -0.5f, $"spin {rb.AngularVelocity}"); // pushed forward at its right side: it turns to the left
        }
    }

    [Fact]
    public void A_set_inertia_decides_how_fast_a_torque_spins_the_body()
    {
        var (rb, pusher, f) = FreeBody(2f);
        using (f)
        {
            rb.InertiaTensor = new Vector3(4f, 1f, 1f);
            f.Steps(1);
            // Given no mode, the torque acts as a force over the step: 10 × 0.02 / 4 = 0.05 rad/s.
            // The mass of 2 kg plays no part.
            pusher.Push = b => b.AddTorque(new Vector3(10f, 0, 0));
            f.Steps(1);
            Assert.Equal(10f * 0.02f / 4f, rb.AngularVelocity.X, 4);
        }
    }

    [Fact]
    public void Max_angular_velocity_caps_the_spin()
    {
        var (rb, pusher, f) = FreeBody(1f);
        using (f)
        {
            Assert.Equal(7f, rb.MaxAngularVelocity);
            f.Steps(1);
            // Asks for 100 rad/s, far above the limit, so what remains is the limit itself.
            pusher.Push = b => b.AddTorque(new Vector3(0, 100f, 0), ForceMode.VelocityChange);
            f.Steps(2);
            Assert.Equal(7f, rb.AngularVelocity.Length(), 3);
            rb.MaxAngularVelocity = float.PositiveInfinity;
            pusher.Push = b => b.AddTorque(new Vector3(0, 100f, 0), ForceMode.VelocityChange);
            f.Steps(2);
            // The second push adds to the 7 rad/s still there, so without a limit the spin passes
            // 100.
            Assert.True(rb.AngularVelocity.Length() > 100f);
        }
    }

    [Fact]
    public void Centre_of_mass_moves_without_moving_the_object_and_freezes_hold_axes()
    {
        Rigidbody rb = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            rb = PhysicsFixture.Box(e, "Plank", new Vector3(0, 0.25f, 0), new Vector3(4, 0.5f, 1));
        });
        f.Steps(5);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        var before = rb.Transform.Position;
        // Still over the plank, which reaches 2 m to each side, so it does not tip.
        rb.CenterOfMass = new Vector3(1.5f, 0, 0);
        // Checked before any step: the setter itself has to keep the object in place while the
        // centre moves by 1.5 m.
        Assert.True(Vector3.Distance(before, rb.Position) < 1e-4f);
        Assert.True(Vector3.Distance(before + new Vector3(1.5f, 0, 0), rb.WorldCenterOfMass) < 1e-4f);
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // Unfrozen, 5 m/s over 10 steps would carry the plank up to 1 m along each axis.
        rb.Velocity = new Vector3(5, 0, 5);
        f.Steps(10);
        Assert.Equal(before.X, rb.Transform.Position.X, 3);
        Assert.Equal(before.Z, rb.Transform.Position.Z, 3);
    }
}
