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
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 3, 0), rotation: Rotation.Euler(10, 20, 5));
        });
        f.Steps(20);
        Assert.True(box.Transform.Position.Y < 2.5f, "the box falls");
        f.Steps(280);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Velocity.Length() < 0.05f);
        var up = box.Transform.Up;
        // It lies on a face: one of its axes points straight up or down.
        float best = MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(box.Transform.Right.Y), MathF.Abs(box.Transform.Forward.Y)));
        Assert.True(best > 0.99f, $"resting on a face, best axis {best}");
        Assert.True(box.IsSleeping, "a resting body goes to sleep");
    }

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
        Assert.Equal(first.finalPosition, second.finalPosition);
    }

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
            start = new Vector3(0, 3, 0) + up * (0.25f + 0.5f + 0.02f);
            box = PhysicsFixture.Box(e, "Box", start, material: material, rotation: rampRot);
            box.SceneObject.Name = "Crate";
        });
        f.Steps(100);
        return (Vector3.Distance(box.Transform.Position, start), box.Transform.Position);
    }
}
