/*
 * Checks how boxes settle, grip and slide on static colliders. Each test sets up its scene, runs a
 * fixed number of 0.02 s steps and compares the final place or speed with a bound taken from
 * simple mechanics. RunRamp serves both the friction test and the repeatability test, building a
 * fresh world on each call so that no state passes between runs.
 */
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;

namespace Motoca.Platform.Tests.Physics;

public class RestingAndFrictionTests
{
    [Fact]
    public void Falling_box_comes_to_rest_on_the_ground_and_sleeps()
    {
        Rigidbody box = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            // Dropped tilted, so it lands on a corner or edge and has to tumble onto a face before
            // it can rest.
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 3, 0), rotation: Rotation.Euler(10, 20, 5));
        });
        // In 0.4 s a free fall covers about 0.8 m, taking the box from 3 to about 2.2.
        f.Steps(20);
        Assert.True(box.Transform.Position.Y < 2.5f, "the box falls");
        f.Steps(280);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f);
        // The box may end up on any face, so its own up axis need not point up; the largest
        // vertical part among its three axes tells whether it lies flat.
        var up = box.Transform.Up;
        // It lies on a face: one of its axes points straight up or down.
        float best = MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(box.Transform.Right.Y), MathF.Abs(box.Transform.Forward.Y)));
        Assert.True(best > 0.99f, $"resting on a face, best axis {best}");
        Assert.True(box.IsSleeping, "a resting body goes to sleep");
    }

    /// <summary>
    /// A box on a 25° ramp holds when its friction is above tan 25° ≈ 0.47, so 0.8 stays and 0.1
    /// slides.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(0.1f, true)]
    public void Friction_decides_whether_a_box_slides_down_a_ramp(float friction, bool slides)
    {
        var (travel, _) = RunRamp(friction);
        if (slides) Assert.True(travel > 1.5f, $"slid {travel} m");
        else Assert.True(travel < 0.05f, $"moved {travel} m");
    }

    [Fact]
    public void The_same_inputs_give_the_same_results_run_after_run()
    {
        var first = RunRamp(0.3f);
        var second = RunRamp(0.3f);
        // Compared without a tolerance: both runs must end at the very same floats. Friction 0.3
        // is below the 0.47 needed to hold, so the box really moves.
        Assert.Equal(first.finalPosition, second.finalPosition);
    }

    // A gripping box (friction 2) flying at 45 degrees into a static wall, 4 m/s into it and 4 m/s along it, with
    // its material's wall friction limited or not: the speed it keeps along the wall.
    [Theory]
    [InlineData(false, float.PositiveInfinity, false)]
    [InlineData(true, float.PositiveInfinity, true)]
    [InlineData(true, 5f, true)]
    [InlineData(true, 2f, false)] // a hit harder than the glance speed takes the full grip
    public void A_wall_friction_lets_a_body_glance_off_a_wall_it_meets_softly_enough(bool limited, float glanceSpeed, bool slidesOn)
    {
        var material = new PhysicMaterial("grip", 2f, 2f) { WallGlanceSpeed = glanceSpeed };
        // Left unset in the first row, so the wall uses the full friction of 2 and the box loses
        // its speed along it. The box hits at 4 m/s, which is under a glance speed of 5 and over
        // one of 2.
        if (limited) material.WallFriction = 0.05f;
        Rigidbody box = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.StaticBox(e, "Wall", new Vector3(2f, 0, 0), new Vector3(1f, 4f, 20f));
            box = PhysicsFixture.Box(e, "Box", Vector3.Zero, new Vector3(0.5f), material: material);
            box.UseGravity = false;
            // Without turning, the speed along the wall can be lost only to friction and not to
            // the box spinning.
            box.Constraints = RigidbodyConstraints.FreezeRotation;
            box.Velocity = new Vector3(4f, 0, 4f);
        });
        f.Steps(40);
        // The wall's face is at 2 - 0.5 = 1.5 and the box is 0.25 deep on that side, so its centre
        // should stop near 1.25.
        Assert.True(box.Transform.Position.X < 1.3f, $"the box went into the wall, to x {box.Transform.Position.X:0.00}");
        float along = box.Velocity.Z;
        if (slidesOn) Assert.True(along > 3.5f, $"kept only {along:0.00} m/s along the wall");
        else Assert.True(along < 1f, $"still {along:0.00} m/s along the wall");
    }

    [Fact]
    public void A_wall_friction_leaves_the_grip_on_the_ground_as_it_is()
    {
        // Runs the same slide in its own world, with or without the wall friction, and returns how
        // far the box went along z.
        float Slide(bool limited)
        {
            var material = new PhysicMaterial("grip", 0.8f, 0.8f);
            if (limited) material.WallFriction = 0.05f;
            Rigidbody box = null!;
            using var f = new PhysicsFixture(e =>
            {
                PhysicsFixture.Ground(e);
                box = PhysicsFixture.Box(e, "Box", new Vector3(0, 0.26f, 0), new Vector3(0.5f), material: material);
            });
            f.Steps(5);
            box.Velocity = new Vector3(0, 0, 5f);
            f.Steps(100);
            return box.Transform.Position.Z;
        }
        float free = Slide(false), limited = Slide(true);
        // Friction 0.8 stops 5 m/s in about 25 / (2 × 0.8 × 9.81) ≈ 1.6 m. Were the 0.05 meant for
        // walls used on the ground, the box would slide many metres.
        Assert.True(free < 3f, $"the box slid {free:0.00} m");
        Assert.True(MathF.Abs(limited - free) < 0.05f, $"slid {limited:0.00} m with a wall friction, {free:0.00} m without");
    }

    /// <summary>
    /// Puts a box on a 25° ramp, lets it go for 2 s and returns the straight distance from its
    /// start as well as its final position.
    /// </summary>
    private static (float travel, Vector3 finalPosition) RunRamp(float friction)
    {
        const float angle = 25f;
        var material = new PhysicMaterial("test", friction, friction);
        Rigidbody box = null!;
        Vector3 start = default;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e, material: material);
            var rampRot = Rotation.Euler(0, 0, angle);
            var ramp = PhysicsFixture.StaticBox(e, "Ramp", new Vector3(0, 3, 0), new Vector3(10, 0.5f, 3), rampRot);
            ramp.Material = material;
            var up = Vector3.Transform(Vector3.UnitY, rampRot);
            // Goes out from the ramp's centre along its normal: half the ramp's thickness, half
            // the box and a gap of 0.02, so the box starts just above the surface and not inside
            // it.
            start = new Vector3(0, 3, 0) + up * (0.25f + 0.5f + 0.02f);
            box = PhysicsFixture.Box(e, "Box", start, material: material, rotation: rampRot);
            box.SceneObject.Name = "Crate";
        });
        f.Steps(100);
        return (Vector3.Distance(box.Transform.Position, start), box.Transform.Position);
    }
}
