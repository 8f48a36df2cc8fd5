using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class CharacterJointTests
{
    // A leg lying on the ground: a thigh and a shin capsule joined at the knee with a ragdoll's knee limits (bend
    // 70° about the swing axis, 5° sideways, 5° twist), dropped from a little above the ground with the shin bent
    // by the given angle about the knee's axis (the way it bends) and turned by the given angle about the thigh.
    private sealed record LegParts(Rigidbody Thigh, Rigidbody Shin, CharacterJoint Knee);

    private static LegParts Leg(Engine e, float bend, float roll)
    {
        var lying = Rotation.Euler(0f, roll, 90f);
        Rigidbody Part(string name, Vector3 at, Quaternion rotation)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.Rotation = rotation;
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.06f;
            c.Height = 0.42f;
            c.Center = new Vector3(0f, -0.2f, 0f);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 5f;
            rb.AngularDrag = 0.5f;
            return rb;
        }
        var thigh = Part("Thigh", new Vector3(0f, 0.3f, 0f), lying);
        var kneeAt = thigh.Transform.TransformPoint(new Vector3(0f, -0.42f, 0f));
        var shin = Part("Shin", kneeAt, lying * Quaternion.CreateFromAxisAngle(Vector3.UnitX, bend * MathF.PI / 180f));
        var knee = shin.SceneObject.AddComponent<CharacterJoint>();
        knee.ConnectedBody = thigh;
        knee.Axis = Vector3.UnitY;
        knee.SwingAxis = Vector3.UnitX;
        knee.LowTwistLimit = new SoftJointLimit(-5f);
        knee.HighTwistLimit = new SoftJointLimit(5f);
        knee.Swing1Limit = new SoftJointLimit(70f);
        knee.Swing2Limit = new SoftJointLimit(5f);
        return new LegParts(thigh, shin, knee);
    }

    private static (PhysicsFixture f, LegParts leg) LegOnGround(float bend, float roll)
    {
        LegParts leg = null!;
        var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            leg = Leg(e, bend, roll);
        });
        return (f, leg);
    }

    // Straight, and bent both ways; the bent ones fall with the knee pressed into its limits.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, 0f)]
    [InlineData(-60f, 30f)]
    [InlineData(30f, 90f)]
    public void A_leg_dropped_on_the_ground_comes_to_rest_and_falls_asleep(float bend, float roll)
    {
        var (f, leg) = LegOnGround(bend, roll);
        using var _ = f;
        f.Steps(250);
        Assert.True(leg.Knee.IsBuilt);
        float fastest = 0f;
        for (int i = 0; i < 50; i++)
        {
            f.Steps(1);
            fastest = MathF.Max(fastest, MathF.Max(leg.Thigh.AngularVelocity.Length(), leg.Shin.AngularVelocity.Length()));
        }
        Assert.True(fastest < 0.1f, $"still turning at up to {fastest} rad/s after 5 s on the ground");
        Assert.True(leg.Thigh.IsSleeping && leg.Shin.IsSleeping, "at rest but awake");
    }

    [Fact]
    public void Switched_off_and_on_a_joint_sets_the_same_constraints_afresh_from_the_pose_it_is_switched_on_in()
    {
        var (f, leg) = LegOnGround(20f, 0f);
        using var _ = f;
        f.Steps(100);
        var first = leg.Knee.Constraints.ToList();
        Assert.Equal(4, first.Count);

        // Off: the parts come apart under a push, and the kept constraints hold nothing.
        leg.Knee.Enabled = false;
        f.Steps(1);
        Assert.False(leg.Knee.IsBuilt);
        Assert.All(first, c => Assert.False(c.IsEnabled));
        leg.Shin.AddForce(new Vector3(0f, 0f, 2f), ForceMode.VelocityChange);
        f.Steps(25);
        var gap = Vector3.Distance(leg.Knee.WorldAnchor(leg.Shin), leg.Knee.WorldConnectedAnchor());
        Assert.True(gap > 0.2f, $"the shin stayed {gap} m from the knee with the joint off");

        // On again, wherever the shin now lies: the same constraints, holding it from there on (no snap back).
        var shinAt = leg.Shin.Position;
        leg.Knee.Enabled = true;
        f.Steps(50);
        Assert.True(leg.Knee.IsBuilt);
        Assert.Equal(first, leg.Knee.Constraints);
        Assert.All(first, c => Assert.True(c.IsEnabled && c.IsValid));
        Assert.True(Vector3.Distance(leg.Shin.Position, shinAt) < 0.1f, $"the shin jumped {Vector3.Distance(leg.Shin.Position, shinAt)} m at the switch-on");
        leg.Thigh.AddForce(new Vector3(0f, 0f, 1.5f), ForceMode.VelocityChange);
        f.Steps(50);
        gap = Vector3.Distance(leg.Knee.WorldAnchor(leg.Shin), leg.Knee.WorldConnectedAnchor());
        Assert.True(gap < 0.02f, $"the knee came {gap} m apart with the joint on");
        // Twist, bend and sideways swing, each within its limit (and 3° of give) about the pose at the switch-on.
        var angles = first.OfType<TwistAngle>().Select(a => MathF.Abs((float)a.Angle) * 180f / MathF.PI).ToArray();
        Assert.Equal(3, angles.Length);
        Assert.True(angles[0] < 8f && angles[1] < 73f && angles[2] < 8f, $"twist {angles[0]}°, bend {angles[1]}°, sideways {angles[2]}°");
    }

    [Fact]
    public void A_switched_off_joint_destroyed_takes_its_kept_constraints_out_of_the_world()
    {
        var (f, leg) = LegOnGround(0f, 0f);
        using var _ = f;
        f.Steps(5);
        var kept = leg.Knee.Constraints.ToList();
        leg.Knee.Enabled = false;
        f.Steps(1);
        f.Engine.Destroy(leg.Knee);
        f.Steps(1);
        Assert.All(kept, c => Assert.False(c.IsValid));
    }
}
