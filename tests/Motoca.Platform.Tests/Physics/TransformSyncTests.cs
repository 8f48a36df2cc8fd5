/*
 * Checks that scene transforms and physics bodies agree whichever side is changed, for dynamic,
 * kinematic, parented and static objects. A test usually writes a transform, runs a step or more
 * and then reads the body, or drops a box to find out where the world holds a collider. Further
 * tests cover drawing between steps, mesh colliders and debug outlines. The interpolation test
 * makes its own host, since it needs frames that are shorter than a physics step.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class TransformSyncTests
{
    [Fact]
    public void Writing_a_transform_teleports_the_body_and_keeps_its_velocity()
    {
        Rigidbody rb = null!;
        using var f = new PhysicsFixture(e => { rb = PhysicsFixture.Box(e, "Box", new Vector3(0, 10, 0)); rb.UseGravity = false; });
        rb.Velocity = new Vector3(1, 0, 0);
        f.Steps(5);
        rb.Transform.Position = new Vector3(50, 20, 0);
        f.Steps(1);
        // The body is put at x 50 and the same step then moves it on at 1 m/s for 0.02 s, giving
        // 50.02. A result of 50 would mean the velocity was lost.
        Assert.Equal(50.02f, rb.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The other direction: a rotation written to the body shows on the transform at once, with
        // no step between.
        Assert.Equal(rb.Transform.Rotation, rb.Rotation);
    }

    [Fact]
    public void A_kinematic_body_following_a_moving_transform_stays_on_it_step_after_step()
    {
        // A ragdoll part following its bone: moved and turned a little every step, it keeps up without drifting.
        Rigidbody? part = null;
        using var f = new PhysicsFixture(e =>
        {
            part = PhysicsFixture.Box(e, "Part", new Vector3(0, 2, 0), new Vector3(0.2f, 0.4f, 0.2f));
            part.IsKinematic = true;
        });
        for (int i = 1; i <= 400; i++)
        {
            var t = part!.Transform;
            // Each step moves the target by at most about 0.022 m and turns it by 0.013 rad, small
            // changes in which a lag or a rounding error could build up over 400 steps.
            t.SetPositionAndRotation(new Vector3(MathF.Sin(i * 0.02f), 2f, i * 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.013f));
            f.Steps(1);
            // Reads the physics engine's own body, so the check does not depend on what Rigidbody
            // reports.
            var body = part.Body!;
            Assert.True(Vector3.Distance(body.Position.ToV(), t.Position) < 1e-4f, $"step {i}: {body.Position.ToV()} against {t.Position}");
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(body.Orientation.ToQ(), t.Rotation)) > 1f - 1e-6f, $"step {i}: turned off its transform");
        }
    }

    [Fact]
    public void Moving_a_parent_moves_its_child_bodies()
    {
        SceneObject root = null!;
        Rigidbody child = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            root = e.CreateObject("Vehicle");
            child = PhysicsFixture.Box(e, "Part", new Vector3(0, 0.5f, 0));
            // Parented after it was placed; the root is still at the origin, so the part stays at
            // (0, 0.5, 0).
            child.Transform.SetParent(root.Transform);
        });
        f.Steps(10);
        root.Transform.Position = new Vector3(10, 0, 0);
        f.Steps(5);
        Assert.Equal(10f, child.Transform.Position.X, 2);
        Assert.Equal(10f, child.Position.X, 2);
        // The ground reaches 30 m each way, so after the move to x 10 the part must still rest on
        // it.
        Assert.InRange(child.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Each name selects a case in the test's switch, and the one starting with "re-layered" also
    /// picks the starting layer. A name added here without a case there would change nothing.
    /// </summary>
    public static TheoryData<string> StaticChanges => new() { "moved", "moved by its parent", "re-layered after moving while it met nothing", "switched off", "switched off, moved and on", "destroyed" };

    [Theory]
    [MemberData(nameof(StaticChanges))]
    public void A_static_changed_between_steps_is_where_the_physics_has_it_the_step_after(string change)
    {
        // A platform is changed once, after the physics has stood still with it; a box dropped onto the place where it
        // should now be (or no longer be) shows where the world holds it.
        const int Untouching = 9;
        SceneObject holder = null!, platform = null!;
        using var f = new PhysicsFixture(e =>
        {
            // Set before the platform is created, so in the re-layered case it meets nothing from
            // its first step.
            for (int l = 0; l < 32; l++) e.GetSystem<PhysicsSystem>()!.IgnoreLayerCollision(Untouching, l);
            holder = e.CreateObject("Holder");
            platform = PhysicsFixture.StaticBox(e, "Platform", Vector3.Zero, new Vector3(4, 1, 4), layer: change.StartsWith("re-layered") ? Untouching : 0).SceneObject;
            platform.Transform.SetParent(holder.Transform);
        });
        f.Steps(5);
        var moved = new Vector3(10, 0, 0);
        // Together with moved this describes the expected result: moved is where the test box is
        // dropped, and there says whether a platform should catch it.
        bool there = true;
        switch (change)
        {
            case "moved": platform.Transform.Position = moved; break;
            case "moved by its parent": holder.Transform.Position = moved; break;
            case "re-layered after moving while it met nothing":
                platform.Transform.Position = moved;
                // Steps pass while the platform still meets nothing, so its move may go unseen by
                // collision until the layer changes.
                f.Steps(3);
                platform.Layer = 0;
                break;
            // The platform should be gone from its old place, so moved goes back to zero and the
            // box is dropped there, expected to fall through.
            case "switched off": platform.SetActive(false); moved = Vector3.Zero; there = false; break;
            case "switched off, moved and on":
                platform.SetActive(false);
                f.Steps(2);
                platform.Transform.Position = moved;
                platform.SetActive(true);
                break;
            case "destroyed": f.Engine.Destroy(platform); moved = Vector3.Zero; there = false; break;
        }
        // The one step in which the change has to reach the physics, before either box exists.
        f.Steps(1);
        // The platform's top is at y 0.5, so a box caught by it rests at 1 and starts only 0.05
        // above that.
        var box = PhysicsFixture.Box(f.Engine, "Box", moved + new Vector3(0, 1.05f, 0));
        var left = PhysicsFixture.Box(f.Engine, "Left behind", new Vector3(0, 1.05f, 0));
        f.Steps(25);
        // The comparison with 0.9 is worked out before the equality, so the box must be up exactly
        // when there is true. In 0.5 s a free box falls about 1.2 m, to below 0, as this scene has
        // no ground.
        Assert.True(there == box.Position.Y > 0.9f, $"{change}: the box dropped where the platform should {(there ? "be" : "no longer be")} is at {box.Position}");
        // Only checked when the platform went elsewhere; otherwise both boxes were dropped at the
        // same spot.
        if (moved != Vector3.Zero) Assert.True(left.Position.Y < 0.5f, $"{change}: the platform's old place still holds a box at {left.Position}");
    }

    [Fact]
    public void A_body_asleep_on_a_static_wakes_when_the_static_moves_away_and_when_one_moves_into_it()
    {
        Rigidbody box = null!;
        Collider platform = null!, wall = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            platform = PhysicsFixture.StaticBox(e, "Platform", new Vector3(0, 2, 0), new Vector3(4, 1, 4));
            wall = PhysicsFixture.StaticBox(e, "Wall", new Vector3(8, 4, 0), new Vector3(1, 2, 4));
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 3.05f, 0));
        });
        // The box must be asleep first, since an awake one would notice the missing platform
        // anyway and prove nothing about waking.
        Assert.True(f.Host.RunUntil(() => !box.Body!.IsActive, 400), "the box never fell asleep on the platform");

        // The platform taken from under it: the box falls to the ground.
        platform.Transform.Position = new Vector3(0, 2, 20);
        // The fall from y 3 to 0.5 takes about 0.7 s, and 60 steps give it 1.2 s.
        f.Steps(60);
        Assert.True(box.Position.Y < 1f, $"the box hangs where the platform was, at {box.Position}");

        // Asleep again on the ground, a wall put where it lies pushes it out.
        Assert.True(f.Host.RunUntil(() => !box.Body!.IsActive, 400), "the box never fell asleep on the ground");
        var before = box.Position;
        // The wall is 1 m wide and centred 0.4 m to the side, so it overlaps the sleeping box by
        // 0.6 m and has to wake it to push it out.
        wall.Transform.Position = new Vector3(before.X + 0.4f, 1f, before.Z);
        f.Steps(30);
        Assert.True(Vector3.Distance(box.Position, before) > 0.2f, $"the box stayed inside the wall at {box.Position}");
    }

    [Fact]
    public void Interpolation_smooths_the_drawn_pose_without_changing_the_simulation()
    {
        var drawn = new List<float>();
        // Runs one falling box in a world of its own and returns its simulated height. When a list
        // is given, a Watcher also records the height of the transform on each frame.
        float Simulate(bool interpolate, List<float>? seen)
        {
            Rigidbody rb = null!;
            using var host = new HeadlessHost(e =>
            {
                e.AddSystem(new PhysicsSystem());
                e.Scenes.Register(-1, "t", en =>
                {
                    rb = PhysicsFixture.Box(en, "Box", new Vector3(0, 50, 0));
                    rb.Interpolation = interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
                    if (seen is not null) rb.SceneObject.AddComponent<Watcher>().Seen = seen;
                });
            }, frameSeconds: 1.0 / 60.0);
            // Frames of 1/60 s are shorter than the 0.02 s step, so about one frame in six passes
            // without a step. Without interpolation the drawn height would stand still there.
            host.Start("t");
            host.RunFrames(60);
            host.RunFrames(1);
            return rb.Position.Y;
        }
        float plain = Simulate(false, null);
        float smooth = Simulate(true, drawn);
        // The simulated heights must match, as interpolation may change the transform that is
        // drawn but not the body's motion.
        Assert.Equal(plain, smooth, 4);
        // Falling: the drawn height goes down every frame, also in frames without a step.
        for (int i = 10; i < drawn.Count; i++) Assert.True(drawn[i] < drawn[i - 1], $"frame {i}: {drawn[i]} after {drawn[i - 1]}");
    }

    /// <summary>
    /// Reads the transform in the frame callback, where the smoothed pose shows, while Simulate
    /// returns the body's own position.
    /// </summary>
    private sealed class Watcher : Component
    {
        public List<float> Seen = null!;
        protected override void OnFrame() => Seen.Add(Transform.Position.Y);
    }

    [Fact]
    public void A_triangle_mesh_holds_bodies_up()
    {
        Rigidbody box = null!;
        using var f = new PhysicsFixture(e =>
        {
            var g = e.CreateObject("City");
            var b = new MeshBuilder();
            // A flat square at y 0, 40 m on each side, so the box should rest at 0.5 as it does on
            // a box collider.
            b.Quad(new(-20, 0, -20), new(-20, 0, 20), new(20, 0, 20), new(20, 0, -20), Vector3.UnitY, Color.Grey);
            g.AddComponent<MeshCollider>().Mesh = b.ToMesh("ground");
            box = PhysicsFixture.Box(e, "Box", new Vector3(3, 2, 3));
        });
        f.Steps(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Cast down at (-5, 2), well away from the box at (3, 3), so the ray can only meet the
        // mesh, 5 m below its start.
        Assert.True(f.Physics.Raycast(new Vector3(-5, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Equal("City", hit.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
    }
}

/// <summary>
/// Checks that collider outlines reach the render world's line list when debug drawing is switched
/// on, and that the list is empty before that.
/// </summary>
public class DebugDrawTests
{
    [Fact]
    public void Collider_outlines_are_drawn_only_while_development_drawing_is_on()
    {
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            PhysicsFixture.Box(e, "Box", new Vector3(0, 2, 0));
        });
        var world = f.Engine.GetOrAddRenderWorld();
        f.Steps(1);
        Assert.Empty(world.DebugLines);
        world.DebugDrawEnabled = true;
        // The switch only takes effect through a frame, which is when the lines are added.
        f.Steps(1);
        Assert.Equal(24, world.DebugLines.Count); // two boxes, twelve edges each
    }
}
