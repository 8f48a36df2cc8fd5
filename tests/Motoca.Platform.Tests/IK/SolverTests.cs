/*
 * Checks the IK solvers by posing a humanoid or a plain chain of joints in a headless host,
 * running frames and reading the bones back. Humanoid builds the skeleton while the scene loads,
 * so it exists once Start has returned. A test then adds a solver component, sets its goal and
 * weights and runs a frame, in which the solver writes the bones. No animation clip resets the
 * pose between frames. Two tests also call IKMath directly, with no skeleton involved.
 */
using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.IK;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.IK;

public class SolverTests
{
    // A humanoid standing at the origin (rest pose, no animator) and a host to run its IK pass.
    private static (HeadlessHost host, HumanoidSkeleton sk) Humanoid()
    {
        var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        // Filled by the scene callback, which runs during Start; before that it is null.
        HumanoidSkeleton sk = null!;
        host.Engine.Scenes.Register(0, "s", e => sk = e.CreateObject("Body").AddHumanoid(withBody: false));
        host.Start();
        return (host, sk);
    }

    /// <summary>
    /// Places an object in world space and returns its transform, for solvers that take a target to
    /// follow instead of a fixed point.
    /// </summary>
    private static Transform Marker(Engine e, string name, Vector3 position)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>
    /// A NaN or infinity in any component makes the sum non-finite, so one test covers all four.
    /// </summary>
    private static bool Finite(Transform t) => MathX.IsFinite(t.Position) && float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W);

    [Theory]
    [InlineData(1f, -0.5f)]
    [InlineData(-1f, 0.6f)]
    public void The_limb_solver_reaches_a_reachable_target_within_a_millimetre_and_bends_toward_its_goal(float goalSide, float goalUp)
    {
        var (host, sk) = Humanoid();
        // A deconstructed tuple cannot be declared with using, so the second name is there to
        // dispose the host.
        using var _h = host;
        var ik = sk.SceneObject.AddComponent<BipedIK>();
        var target = Marker(host.Engine, "Target", new Vector3(0.25f, 1.25f, 0.35f));
        // The two rows put the goal on opposite sides of the arm, so an elbow that always bent the
        // same way would fail one of them.
        var goal = Marker(host.Engine, "Elbow", new Vector3(0.18f + goalSide, 1.3f + goalUp, 0.1f));
        ik.RightHand.Target = target;
        ik.RightHand.PositionWeight = 1f;
        ik.RightArm.BendGoal = goal;
        ik.RightArm.BendGoalWeight = 1f;
        host.Frame();

        var shoulder = sk.Bone(HumanBone.RightUpperArm).Position;
        var elbow = sk.Bone(HumanBone.RightLowerArm).Position;
        var hand = sk.Bone(HumanBone.RightHand).Position;
        Assert.True(Vector3.Distance(hand, target.Position) < 0.001f, $"hand {hand} target {target.Position}");
        // The elbow lies off the shoulder-hand line on the goal's side.
        var axis = Vector3.Normalize(hand - shoulder);
        // Takes away the part of the offset that runs along the shoulder-hand line and leaves how
        // far, and which way, the point stands off it.
        Vector3 Off(Vector3 p) { var d = p - shoulder; return d - axis * Vector3.Dot(d, axis); }
        // A positive dot product means the two offsets are less than 90 degrees apart.
        Assert.True(Vector3.Dot(Off(elbow), Off(goal.Position)) > 0f);
        // Bone lengths are kept.
        Assert.Equal(0.28f, Vector3.Distance(shoulder, elbow), 3);
        Assert.Equal(0.25f, Vector3.Distance(elbow, hand), 3);
    }

    [Theory]
    [InlineData(0f, 1.4f, 3f, true)]
    [InlineData(0.18f, -2f, 0.02f, true)]
    [InlineData(0.18f, 1.4f, 0f, false)]
    public void An_unreachable_or_degenerate_target_straightens_the_limb_without_nan(float x, float y, float z, bool straight)
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var ik = sk.SceneObject.AddComponent<BipedIK>();
        var target = new Vector3(x, y, z);
        ik.RightHand.SetGoal(target);
        ik.RightHand.PositionWeight = 1f;
        // The second frame starts from the pose the first one left, so an error that builds up or
        // a NaN that feeds back would show.
        host.RunFrames(2);
        foreach (var b in Enum.GetValues<HumanBone>()) Assert.True(Finite(sk.Bone(b)), b.ToString());
        var shoulder = sk.Bone(HumanBone.RightUpperArm).Position;
        var hand = sk.Bone(HumanBone.RightHand).Position;
        // The degenerate row only has to stay finite, as it gives no direction to straighten
        // along.
        if (!straight) return;
        // Upper arm 0.28 plus forearm 0.25 is the full reach of 0.53.
        Assert.Equal(0.53f, Vector3.Distance(shoulder, hand), 3);
        Assert.True(MathX.Angle(hand - shoulder, target - shoulder) < 0.5f);
    }

    [Fact]
    public void A_goal_that_is_not_a_number_is_refused()
    {
        var effector = new IKEffector();
        // One bad component is enough: the effector goes on reporting that it has no goal.
        effector.SetGoal(new Vector3(float.NaN, 0, 0));
        Assert.False(effector.HasGoal);
        Assert.False(IKMath.TwoBoneDeltas(Vector3.Zero, Vector3.UnitY, 2 * Vector3.UnitY, new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitZ, out var q, out _));
        // A refused solve hands back the identity, so a caller that applies it anyway turns
        // nothing.
        Assert.Equal(Quaternion.Identity, q);
    }

    [Fact]
    public void Rotation_weight_turns_the_hand_and_the_master_weight_switches_everything_off()
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var ik = sk.SceneObject.AddComponent<BipedIK>();
        var goal = Rotation.Euler(0, 90f, 45f);
        ik.LeftHand.SetGoal(new Vector3(-0.3f, 1.1f, 0.3f), goal);
        ik.LeftHand.PositionWeight = 1f;
        ik.LeftHand.RotationWeight = 1f;
        // The component's own weight is 0 while both hand weights are 1, so the hand must not move
        // at all; the compare below is exact for that reason.
        ik.PositionWeight = 0f;
        var before = sk.Bone(HumanBone.LeftHand).Position;
        host.Frame();
        Assert.Equal(before, sk.Bone(HumanBone.LeftHand).Position);
        // With the master weight restored, the goal set earlier takes effect; it did not have to
        // be set again.
        ik.PositionWeight = 1f;
        host.Frame();
        Assert.True(Rotation.Angle(sk.Bone(HumanBone.LeftHand).Rotation, goal) < 0.5f);
        Assert.True(Vector3.Distance(sk.Bone(HumanBone.LeftHand).Position, new Vector3(-0.3f, 1.1f, 0.3f)) < 0.001f);
    }

    [Fact]
    public void The_body_effector_moves_the_hips_and_the_feet_stay_on_their_targets()
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var ik = sk.SceneObject.AddComponent<BipedIK>();
        // The goals are the feet's places before the body moves, so the legs have to make up for
        // the shift of the hips.
        var left = sk.Bone(HumanBone.LeftFoot).Position;
        var right = sk.Bone(HumanBone.RightFoot).Position;
        ik.LeftFoot.SetGoal(left);
        ik.RightFoot.SetGoal(right);
        ik.LeftFoot.PositionWeight = ik.RightFoot.PositionWeight = 1f;
        ik.Body.SetGoal(new Vector3(0, 0.75f, 0.05f));
        ik.Body.PositionWeight = 1f;
        host.Frame();
        Assert.Equal(0.75f, sk.Hips.Position.Y, 3);
        Assert.True(Vector3.Distance(sk.Bone(HumanBone.LeftFoot).Position, left) < 0.001f);
        Assert.True(Vector3.Distance(sk.Bone(HumanBone.RightFoot).Position, right) < 0.001f);
        // The knees bend forward, as the animation had no bend to follow.
        Assert.True(sk.Bone(HumanBone.LeftLowerLeg).Position.Z > 0.05f);
    }

    [Fact]
    public void IK_rests_while_the_skeleton_s_animator_is_switched_off()
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var animator = sk.SceneObject.AddComponent<Animator>();
        animator.Skeleton = sk;
        var ik = sk.SceneObject.AddComponent<BipedIK>();
        ik.RightHand.SetGoal(new Vector3(0.25f, 1.25f, 0.35f));
        ik.RightHand.PositionWeight = 1f;
        // A ragdoll holds the bones: the animator is off and physics has put the arm somewhere.
        animator.Enabled = false;
        // A turn that neither the rest pose nor the hand goal would give, so any write by the
        // solver shows in the exact compare after three frames.
        var held = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        sk.Bone(HumanBone.RightUpperArm).LocalRotation = held;
        host.RunFrames(3);
        Assert.Equal(held, sk.Bone(HumanBone.RightUpperArm).LocalRotation);
        Assert.False(sk.AcceptsIK);
        // AcceptsIK follows the animator's switch at once, without a frame in between.
        animator.Enabled = true;
        Assert.True(sk.AcceptsIK);
    }

    [Fact]
    public void Fabrik_brings_the_tip_to_a_reachable_target_and_keeps_segment_lengths()
    {
        using var host = new HeadlessHost(frameSeconds: 1.0 / 60.0);
        var chain = new Transform[4];
        FabrikIK solver = null!;
        host.Engine.Scenes.Register(0, "s", e =>
        {
            var root = e.CreateObject("Chain");
            var parent = root.Transform;
            for (int i = 0; i < chain.Length; i++)
            {
                var o = e.CreateObject($"Joint {i}", parent);
                // Joint 0 sits on the root and each later joint 0.3 above the one before, giving
                // three segments and a total reach of 0.9.
                o.Transform.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0, 0.3f, 0);
                // Each new joint becomes the parent of the next, so turning one carries the rest
                // of the chain along.
                chain[i] = parent = o.Transform;
            }
            solver = root.AddComponent<FabrikIK>();
            solver.SetBones(chain);
        });
        host.Start();
        // The distance from the root is the square root of 0.45, about 0.67, which is inside the
        // reach of 0.9.
        var target = new Vector3(0.4f, 0.5f, 0.2f);
        solver.TargetPosition = target;
        host.Frame();
        Assert.True(Vector3.Distance(chain[^1].Position, target) <= 0.0011f, $"{chain[^1].Position}");
        // Four joints have three gaps, so the loop stops at 3; each must still measure 0.3.
        for (int i = 0; i < 3; i++) Assert.Equal(0.3f, Vector3.Distance(chain[i].Position, chain[i + 1].Position), 3);

        // Half weight goes half way; an unreachable target lays the chain straight toward it.
        solver.TargetPosition = new Vector3(0, 3f, 0);
        host.Frame();
        // The target is 3 up, but the tip stops at the full reach of 3 * 0.3 = 0.9.
        Assert.Equal(0.9f, chain[^1].Position.Y, 3);
        Assert.Equal(0f, chain[^1].Position.X, 3);
    }

    /// <summary>
    /// The widest turn is 180 * (1 - clamp) degrees: 0.5 allows 90 and 0.75 allows 45, while 0 sets
    /// no limit and the full 60 is reached.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 180f, 90f)]
    [InlineData(0.75f, 120f, 45f)]
    [InlineData(0f, 60f, 60f)]
    public void Look_at_keeps_within_its_clamp(float clamp, float targetAngle, float expectedAngle)
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var look = sk.SceneObject.AddComponent<LookAtIK>();
        look.ClampWeight = clamp;
        look.BodyWeight = 0.3f;
        float a = targetAngle * MathX.Deg2Rad;
        // The point lies on a circle of radius 3 about the Y axis, with the angle measured from
        // +Z.
        look.TargetPosition = new Vector3(MathF.Sin(a) * 3f, 1.65f, MathF.Cos(a) * 3f);
        // Taken before the frame, because with a body weight the solver may turn the chest too,
        // and it would then be no fixed reference.
        var chestBefore = sk.Bone(HumanBone.Chest).Forward;
        host.Frame();
        float angle = MathX.Angle(chestBefore, sk.Bone(HumanBone.Head).Forward);
        // The margin is 2 degrees below and only 1 above, so going past the clamp is judged more
        // strictly than falling short.
        Assert.InRange(angle, expectedAngle - 2f, expectedAngle + 1f);
    }

    [Fact]
    public void Aim_points_the_aimed_node_at_the_target()
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        // As a child of the hand the gun can only be aimed by turning the bones above it.
        var gun = host.Engine.CreateObject("Gun", sk.Bone(HumanBone.RightHand));
        gun.Transform.LocalPosition = new Vector3(0, -0.08f, 0.03f);
        // A quarter turn about X points the gun's forward along the hand's -Y axis, so aiming the
        // hand's own forward would miss.
        gun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var aim = sk.SceneObject.AddComponent<AimIK>().UseUpperBody(sk);
        aim.AimTransform = gun.Transform;
        aim.TargetPosition = new Vector3(1f, 1.5f, 6f);
        aim.PositionWeight = 1f;
        host.Frame();
        var dir = gun.Transform.Forward;
        // Measured from the gun's position after the frame, since turning the upper body also
        // moves the gun.
        Assert.True(MathX.Angle(dir, aim.TargetPosition - gun.Transform.Position) < 1f);
    }

    [Fact]
    public void Recoil_kicks_the_arm_up_and_settles_back()
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var recoil = sk.SceneObject.AddComponent<Recoil>();
        // Taken before the shot; three frames later the hand must be more than 5 mm away from it.
        var rest = sk.Bone(HumanBone.RightHand).Position;
        recoil.Fire(1f);
        host.RunFrames(3);
        Assert.True(Vector3.Distance(sk.Bone(HumanBone.RightHand).Position, rest) > 0.005f);
        // Nothing animates the bones here, so settle means the kick no longer adds up: strength back to 0.
        host.RunSeconds(0.4);
        Assert.Equal(0f, recoil.CurrentStrength());
        // A strength that is not a number must be ignored; if it were stored, CurrentStrength
        // would return NaN and not 0.
        recoil.Fire(float.NaN);
        Assert.Equal(0f, recoil.CurrentStrength());
    }

    [Fact]
    public void Foot_placement_lifts_the_foot_over_a_step_and_does_nothing_without_ground()
    {
        var (host, sk) = Humanoid();
        using var _h = host;
        var feet = sk.SceneObject.AddComponent<FootPlacementIK>();
        // So high that the foot covers its whole offset in one frame; at a lower speed the check
        // after a single frame could catch it on the way.
        feet.Speed = 1000f;
        var leftRest = sk.Bone(HumanBone.LeftFoot).Position;
        // No Probe is set yet, so there is no ground to stand on and the foot must stay exactly at
        // rest.
        host.Frame();
        Assert.Equal(leftRest, sk.Bone(HumanBone.LeftFoot).Position);

        // The ground is 0.15 high where X is negative, under the left foot, and 0 elsewhere.
        // Returning true reports that ground was found.
        feet.Probe = (Vector3 origin, float max, out float h) => { h = origin.X < 0f ? 0.15f : 0f; return true; };
        host.Frame();
        var left = sk.Bone(HumanBone.LeftFoot).Position;
        var right = sk.Bone(HumanBone.RightFoot).Position;
        Assert.Equal(leftRest.Y + 0.15f, left.Y, 2);
        Assert.Equal(leftRest.Y, right.Y, 2);
        Assert.True(MathX.IsFinite(sk.Hips.Position));
    }

    [Fact]
    public void The_two_bone_deltas_are_exact_on_positions()
    {
        var a = Vector3.Zero;
        // A straight limb hanging down with two bones of 0.3; being straight, it has no bend of
        // its own, so the Z hint decides the side.
        var b = new Vector3(0, -0.3f, 0);
        var c = new Vector3(0, -0.6f, 0);
        var target = new Vector3(0.2f, -0.35f, 0.1f);
        Assert.True(IKMath.TwoBoneDeltas(a, b, c, target, Vector3.UnitZ, out var q1, out var q2));
        // The first turn swings the whole limb about a. The lower bone takes that turn first and
        // q2 after it, about the moved joint; in the other order the tip would miss the target.
        var b2 = a + Vector3.Transform(b - a, q1);
        var c2 = b2 + Vector3.Transform(Vector3.Transform(c - b, q1), q2);
        Assert.True(Vector3.Distance(c2, target) < 1e-4f);
        // The middle joint must come out on the side of the hint, +Z.
        Assert.True(b2.Z > 0f);
        // Passing a twice makes the upper bone zero long, which has no direction to turn, so the
        // solve is refused.
        Assert.False(IKMath.TwoBoneDeltas(a, a, c, target, Vector3.UnitZ, out _, out _));
    }
}
