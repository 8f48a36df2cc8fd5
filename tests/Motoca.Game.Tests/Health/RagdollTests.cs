using System.Numerics;
using Motoca.Game.Health;
using Motoca.Game.Player;
using Motoca.Game.Tests.Player;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Health;

public sealed class RagdollTests
{
    // A block of that height whose edge is half a metre ahead of a character standing on it.
    private static WalkingFixture OnBlock(float height) => new(spawn: new Vector3(0, height, 0), extra: e =>
    {
        var block = e.CreateObject("Block");
        block.Transform.Position = new Vector3(0, height / 2f, -2f);
        block.AddComponent<BoxCollider>().Size = new Vector3(4, height, 5);
    });

    private static TevRagdoll Tev(WalkingFixture f) => f.Player.GetComponent<TevRagdoll>()!;

    [Fact]
    public void A_fall_from_a_roof_costs_five_drops_the_body_and_it_gets_up_animated_on_its_feet()
    {
        using var f = OnBlock(5f);
        var tev = Tev(f);
        f.Seconds(0.5);
        f.Input.Press(Key.W);
        Assert.True(f.Until(() => !f.Controller.Grounded, 120));
        f.Input.Release(Key.W);
        Assert.True(f.Until(() => tev.State != RagdollState.Animated, 200), "the fall never dropped the body");
        Assert.Equal(95f, tev.Vida);
        Assert.True(f.Controller.StateRagdoll);
        Assert.False(f.Collider.Enabled);
        Assert.False(f.Animator.Enabled);
        Assert.All(tev.Parts, p => Assert.False(p.Body.IsKinematic));
        f.Frames(3);
        Assert.All(tev.Parts, p => Assert.True(p.Joint is null || p.Joint.IsBuilt, $"{p.Body} has no joint built"));

        // It comes to rest, stands up through the blend and hands back to the walking controller.
        Assert.True(f.Until(() => tev.State == RagdollState.BlendToAnim, 600), $"still {tev.State}, hips at {tev.HipsBody!.Velocity.Length()} m/s");
        Assert.True(f.Until(() => tev.State == RagdollState.Animated, 60));
        Assert.True(f.Until(() => !f.Controller.StateRagdoll, 300));
        Assert.True(f.Collider.Enabled && f.Animator.Enabled);
        Assert.All(tev.Parts, p => Assert.True(p.Body.IsKinematic));
        f.Seconds(0.5);
        Assert.True(tev.Hips!.Position.Y - f.Position.Y > 0.7f, "not standing");
        Assert.Equal(95f, tev.Vida);
        Assert.DoesNotContain(f.Host.Engine.Log.Captured, e => e.Level == Motoca.Platform.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_drop_loosens_every_joint_and_eases_each_back_to_its_own_limits()
    {
        using var f = new WalkingFixture();
        var tev = Tev(f);
        f.Seconds(0.5);
        var joints = tev.Parts.Where(p => p.Joint is not null)
            .Select(p => (joint: p.Joint!, high: p.Joint!.HighTwistLimit.Limit, low: p.Joint.LowTwistLimit.Limit, swing: p.Joint.Swing1Limit.Limit))
            .ToList();
        Assert.Equal(10, joints.Count);

        tev.OnButtonRagdoll(); // held down: no get-up while the joints ease back
        Assert.All(joints, j =>
        {
            Assert.False(j.joint.AutoConfigureConnectedAnchor);
            Assert.Equal(177f, j.joint.HighTwistLimit.Limit, 3);
            Assert.Equal(-177f, j.joint.LowTwistLimit.Limit, 3);
        });
        f.Seconds(TevRagdoll.JointEaseTime / 2);
        Assert.All(joints, j => Assert.InRange(j.joint.Swing1Limit.Limit, MathF.Min(j.swing, 177f) + 1f, 176f));
        f.Seconds(TevRagdoll.JointEaseTime);
        Assert.All(joints, j =>
        {
            Assert.True(j.joint.AutoConfigureConnectedAnchor, $"{j.joint} still places no anchor of its own");
            Assert.Equal((j.high, j.low, j.swing), (j.joint.HighTwistLimit.Limit, j.joint.LowTwistLimit.Limit, j.joint.Swing1Limit.Limit));
        });
    }

    // A second drop while the first's joints still ease: each joint keeps its own drop's timing. (A drop that loosened
    // one joint more started every easing afresh, so the first drop's joints jumped back to their loose limits and
    // their old anchors.) One joint places its anchor by hand until after the first drop, so only the second loosens it.
    [Fact]
    public void A_drop_while_joints_ease_leaves_the_first_drops_joints_on_their_own_timing()
    {
        using var f = new WalkingFixture();
        var tev = Tev(f);
        f.Seconds(0.5);
        var joints = tev.Parts.Where(p => p.Joint is not null).Select(p => p.Joint!).ToList();
        var late = joints[^1];
        var first = joints.Take(joints.Count - 1).Select(j => (joint: j, rest: j.Swing1Limit.Limit)).ToList();
        late.AutoConfigureConnectedAnchor = false;
        float lateRest = late.Swing1Limit.Limit;

        tev.OnButtonRagdoll(); // down and held
        Assert.Equal(lateRest, late.Swing1Limit.Limit);
        f.Seconds(TevRagdoll.JointEaseTime / 2);
        var halfway = first.Select(j => j.joint.Swing1Limit.Limit).ToList();
        late.AutoConfigureConnectedAnchor = true;
        tev.GetUp();
        f.Frames(1);
        tev.RagdollIn(); // down again, the first easing half run
        Assert.Equal(177f, late.Swing1Limit.Limit, 3);
        for (int k = 0; k < 3; k++)
        {
            f.Frames(1);
            for (int i = 0; i < first.Count; i++)
                Assert.True(first[i].joint.Swing1Limit.Limit <= halfway[i] + 1e-3f,
                    $"{first[i].joint} went back from {halfway[i]} to {first[i].joint.Swing1Limit.Limit}");
        }

        // The first drop's joints are home at their own time, while the late one still eases.
        f.Seconds(TevRagdoll.JointEaseTime / 2);
        Assert.All(first, j =>
        {
            Assert.True(j.joint.AutoConfigureConnectedAnchor, $"{j.joint} still eases");
            Assert.Equal(j.rest, j.joint.Swing1Limit.Limit);
        });
        Assert.False(late.AutoConfigureConnectedAnchor);
        Assert.InRange(late.Swing1Limit.Limit, MathF.Min(lateRest, 177f) + 1f, 176f);
        f.Seconds(TevRagdoll.JointEaseTime);
        Assert.True(late.AutoConfigureConnectedAnchor);
        Assert.Equal(lateRest, late.Swing1Limit.Limit);
    }

    [Fact]
    public void Stepping_off_a_kerb_costs_nothing()
    {
        using var f = OnBlock(0.15f);
        var tev = Tev(f);
        f.Seconds(0.5);
        f.Input.Press(Key.W);
        f.Seconds(1.5);
        f.Input.Release(Key.W);
        f.Seconds(1.0);
        Assert.True(f.Position.Z > 1f && f.Position.Y < 0.05f, $"still on the kerb at {f.Position}");
        Assert.Equal(100f, tev.Vida);
        Assert.Equal(RagdollState.Animated, tev.State);
    }

    [Fact]
    public void Death_drops_the_body_blocks_firing_and_a_dead_player_never_stands_up()
    {
        using var f = new WalkingFixture();
        var tev = Tev(f);
        f.Seconds(0.3);
        tev.RemoverVida(150f);
        f.Frames(2);
        Assert.Equal(0f, tev.Vida);
        Assert.NotEqual(RagdollState.Animated, tev.State);
        Assert.True(f.Player.GetComponent<IRagdollShooter>()!.SafeZone);
        f.Seconds(4);
        Assert.Equal(RagdollState.WaitStablePosition, tev.State);
        tev.RemoverVida(10f); // no more hits on the dead, and none raises health
        Assert.Equal(0f, tev.Vida);
    }

    [Fact]
    public void Objects_added_or_destroyed_under_the_body_while_it_lies_or_gets_up_are_taken_in_their_stride()
    {
        using var f = new WalkingFixture();
        var tev = Tev(f);
        f.Seconds(0.3);
        var hand = f.Player.GetComponent<Motoca.Platform.Animation.Animator>()!.Skeleton!.Bone(Motoca.Platform.Animation.HumanBone.RightHand);
        var early = f.Host.Engine.CreateObject("Decal", hand);
        tev.OnButtonRagdoll();
        f.Seconds(0.5);
        f.Host.Engine.Destroy(early); // gone before the get-up
        var magazine = f.Host.Engine.CreateObject("PenteArma(Clone)", hand);
        tev.OnButtonRagdoll();
        Assert.True(f.Until(() => tev.State == RagdollState.BlendToAnim, 600));
        f.Host.Engine.Destroy(magazine); // gone in the middle of the blend
        Assert.True(f.Until(() => tev.State == RagdollState.Animated, 60));
        Assert.DoesNotContain(f.Host.Engine.Log.Captured, e => e.Level == Motoca.Platform.Diagnostics.LogLevel.Error);
    }

    // Five bodies in a row, each turned its own way, dropped and held down on flat ground: their legs settle (a knee
    // pressed into its limits used to keep a downed body's legs twitching at 1-20 rad/s for good).
    [Fact]
    public void Bodies_held_down_on_the_ground_settle_with_their_legs_still()
    {
        var others = new List<SceneObject>();
        using var f = new WalkingFixture(extra: e =>
        {
            for (int i = 1; i < 5; i++)
                others.Add(e.Instantiate(PlayerTemplate.OfflineName, new Vector3(i * 3f, 0f, 0f), Rotation.Euler(0f, i * 37f, 0f)));
        });
        var bodies = others.Select(o => o.GetComponent<TevRagdoll>()!).Prepend(Tev(f)).ToList();
        f.Seconds(0.5);
        foreach (var b in bodies) b.OnButtonRagdoll();
        f.Seconds(12);
        var legs = bodies.SelectMany(b => b.Parts).Select(p => p.Body).Where(p => p.Name.Contains("Leg")).ToList();
        Assert.Equal(20, legs.Count);
        float fastest = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            fastest = MathF.Max(fastest, legs.Max(p => p.AngularVelocity.Length()));
        }
        Assert.True(fastest < 1f, $"legs still turn at up to {fastest} rad/s");
        Assert.All(bodies, b => Assert.NotEqual(RagdollState.Animated, b.State));
    }

    // Down, up and down again: each drop switches on the same joints, made with the body and set afresh from the pose
    // the body falls in, and the body lies joined; each get-up switches them off and the body stands.
    [Fact]
    public void A_body_that_falls_twice_gets_up_and_falls_again_the_same()
    {
        using var f = new WalkingFixture();
        var tev = Tev(f);
        f.Seconds(0.5);
        var joints = tev.Parts.Where(p => p.Joint is not null).Select(p => p.Joint!).ToList();
        // Made with the body, switched off, so that no fall makes them.
        Assert.All(joints, j => Assert.False(j.IsBuilt));
        var made = joints.SelectMany(j => j.Constraints).ToList();
        Assert.Equal(40, made.Count);
        Assert.All(made, c => Assert.True(c.IsValid && !c.IsEnabled));
        for (int fall = 0; fall < 2; fall++)
        {
            tev.OnButtonRagdoll(); // down and held
            f.Frames(2);
            Assert.All(joints, j => Assert.True(j.IsBuilt, $"{j} not switched on at fall {fall}"));
            Assert.Equal(made, joints.SelectMany(j => j.Constraints));
            f.Seconds(3);
            Assert.All(joints, j =>
            {
                var gap = Vector3.Distance(j.WorldAnchor(j.GetComponent<Rigidbody>()!), j.WorldConnectedAnchor());
                Assert.True(gap < 0.02f, $"{j} came {gap} m apart at fall {fall}");
            });

            tev.OnButtonRagdoll(); // let go: it gets up
            Assert.True(f.Until(() => tev.State == RagdollState.Animated, 600), $"fall {fall}: still {tev.State}");
            Assert.All(joints, j => Assert.False(j.IsBuilt, $"{j} still on after the get-up at fall {fall}"));
            Assert.All(joints.SelectMany(j => j.Constraints), c => Assert.False(c.IsEnabled));
            Assert.True(f.Until(() => !f.Controller.StateRagdoll, 300));
            f.Seconds(0.5);
            Assert.True(tev.Hips!.Position.Y - f.Position.Y > 0.7f, $"not standing after fall {fall}");
        }
        Assert.DoesNotContain(f.Host.Engine.Log.Captured, e => e.Level >= Motoca.Platform.Diagnostics.LogLevel.Warning);
    }
}
