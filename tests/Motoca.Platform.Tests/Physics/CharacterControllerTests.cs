/*
 * Checks how a CharacterController moves against static boxes and how its body behaves when
 * switched off, on and destroyed, with one case of a kinematic body pushing a crate. Several tests
 * build their world through Scene, which adds ground, obstacles and a player near the origin whose
 * Walker calls Move in its step; the test then steps the fixture and reads the resulting
 * transform. Scene hands its fixture to the caller, who has to dispose it. Distances in the
 * assertions follow from 2 m/s and steps of 0.02 s, or 0.04 m a step.
 */
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>Walks in a fixed direction with gravity, the way the on-foot controller drives its capsule each step.</summary>
    private sealed class Walker : Component
    {
        /// <summary>
        /// Multiplied by Speed as it is, so a unit vector gives 2 m/s and zero leaves only the
        /// fall.
        /// </summary>
        public Vector3 Direction;
        public float Speed = 2f;
        private float _vy;
        protected override void OnStep()
        {
            var cc = GetComponent<CharacterController>()!;
            float dt = Time.DeltaTime;
            // On the ground a constant 2 m/s downwards keeps the capsule pressed against it, 0.04
            // m a step. In the air gravity adds to the last value, so leaving an edge starts the
            // fall at about 2.2 m/s.
            _vy = cc.IsGrounded ? -2f : _vy - 9.81f * dt;
            cc.Move(Direction * Speed * dt + new Vector3(0, _vy * dt, 0));
        }
    }

    private static (PhysicsFixture f, CharacterController cc, Walker walker) Scene(Action<Engine> obstacles, Vector3 direction)
    {
        // Filled in by the setup callback, which has to have run by the time the fixture's
        // constructor returns.
        CharacterController cc = null!;
        Walker walker = null!;
        var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            obstacles(e);
            var p = e.CreateObject("Player");
            p.Transform.Position = new Vector3(0, 0.1f, 0);
            cc = p.AddComponent<CharacterController>();
            cc.Radius = 0.3f;
            cc.Height = 1.8f;
            // Half the height, which puts the capsule's foot at the object's position: the Y the
            // tests read is the height of the feet.
            cc.Center = new Vector3(0, 0.9f, 0);
            walker = p.AddComponent<Walker>();
            walker.Direction = direction;
        });
        return (f, cc, walker);
    }

    [Fact]
    public void Walks_up_a_step_lower_than_its_step_offset_but_not_a_higher_one()
    {
        var (f, cc, _) = Scene(e =>
        {
            // The top is at 0.25 and the box runs from z = 2 to 10, so a walk of at most 4.8 m in
            // 120 steps ends on it.
            PhysicsFixture.StaticBox(e, "Step", new Vector3(0, 0.125f, 6), new Vector3(4, 0.25f, 8));
            PhysicsFixture.StaticBox(e, "Ledge", new Vector3(5, 0.3f, 0), new Vector3(2, 0.6f, 4));
        }, Vector3.UnitZ);
        using (f)
        {
            f.Steps(120);
            var p = cc.Transform.Position;
            Assert.True(p.Z > 2.5f, $"walked onto the step: {p}");
            Assert.InRange(p.Y, 0.2f, 0.35f);
            Assert.True(cc.IsGrounded);
        }
        var (f2, cc2, _) = Scene(e => PhysicsFixture.StaticBox(e, "Ledge", new Vector3(0, 0.3f, 3), new Vector3(4, 0.6f, 2)), Vector3.UnitZ);
        using (f2)
        {
            f2.Steps(120);
            var p = cc2.Transform.Position;
            // The ledge's front is at z = 2; the capsule's centre stays a radius of 0.3 short of
            // it, with 0.01 for rounding.
            Assert.True(p.Z < 2f - 0.3f + 0.01f, $"stopped at the ledge: {p}");
            Assert.True(p.Y < 0.1f);
            Assert.True((cc2.CollisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Rests_a_skin_width_above_the_ground_after_a_fall_a_step_up_or_being_pushed_out_of_it()
    {
        // Dropped onto a step, walked up onto it from the ground, and placed sinking into it: the same height each way.
        foreach (var (start, direction) in new[] { (new Vector3(0, 1f, 6), Vector3.Zero), (new Vector3(0, 0.1f, 0), Vector3.UnitZ), (new Vector3(0, 0.2f, 6), Vector3.Zero) })
        {
            CharacterController cc = null!;
            // Each start gets a world of its own, disposed at the end of its round.
            using var f = new PhysicsFixture(e =>
            {
                PhysicsFixture.Ground(e);
                PhysicsFixture.StaticBox(e, "Step", new Vector3(0, 0.125f, 6), new Vector3(4, 0.25f, 8));
                var p = e.CreateObject("Player");
                p.Transform.Position = start;
                cc = p.AddComponent<CharacterController>();
                cc.Radius = 0.3f;
                cc.Height = 1.8f;
                cc.Center = new Vector3(0, 0.9f, 0);
                p.AddComponent<Walker>().Direction = direction;
            });
            f.Steps(120);
            var pos = cc.Transform.Position;
            // Only the second start has to walk here; the other two begin at z = 6, over the step.
            Assert.True(pos.Z > 2.5f, $"from {start}: not on the step at {pos}");
            Assert.Equal(0.25f + cc.SkinWidth, pos.Y, 3);
            Assert.True(cc.IsGrounded);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Climbs_walkable_slopes_and_stops_at_steep_ones(float angle, bool climbs)
    {
        var (f, cc, _) = Scene(e =>
        {
            // A slab rising along +z from z = 2.
            var rot = Rotation.Euler(-angle, 0, 0);
            float len = 8f;
            var dir = Vector3.Transform(Vector3.UnitZ, rot);
            // From the foot at z = 2, half the length up the slope and then half the thickness
            // down along the slab's normal, so that its upper face begins at ground level. For 20°
            // the centre comes to about (0, 1.13, 5.84).
            var centre = new Vector3(0, 0, 2) + dir * (len / 2) - Vector3.Transform(Vector3.UnitY, rot) * 0.25f;
            PhysicsFixture.StaticBox(e, "Slope", centre, new Vector3(4, 0.5f, len), rot);
        }, Vector3.UnitZ);
        using (f)
        {
            f.Steps(150);
            var p = cc.Transform.Position;
            if (climbs)
            {
                Assert.True(p.Z > 5f, $"climbed: {p}");
                // The face's height at this z, give or take 0.2: at 20° and z = 5 it is 3 × tan
                // 20° ≈ 1.09.
                Assert.InRange(p.Y, (p.Z - 2f) * MathF.Tan(angle * MathX.Deg2Rad) - 0.2f, (p.Z - 2f) * MathF.Tan(angle * MathX.Deg2Rad) + 0.2f);
            }
            else
            {
                Assert.True(p.Y < 0.5f, $"stayed at the foot: {p}");
                Assert.True(p.Z < 2.3f, $"stayed at the foot: {p}");
            }
        }
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        // Centred at z = 2 and 0.5 thick, the wall has its near face at z = 1.75.
        var (f, cc, _) = Scene(e => PhysicsFixture.StaticBox(e, "Wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.5f)),
            Vector3.Normalize(new Vector3(1, 0, 1)));
        using (f)
        {
            f.Steps(100);
            var p = cc.Transform.Position;
            Assert.InRange(p.Z, 1.75f - 0.3f - 0.1f, 1.75f - 0.3f + 0.01f); // held off the wall by radius and skin
            // In 2 s the diagonal walk has an x share of 4 × 0.707 ≈ 2.83 m, so 2.5 demands that
            // the wall takes little of the motion along it.
            Assert.True(p.X > 2.5f, $"slid along the wall: {p}");
            Assert.True(cc.IsGrounded);
        }
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        Rigidbody pusher = null!, crate = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            pusher = PhysicsFixture.Box(e, "Pusher", new Vector3(-3, 0.5f, 0));
            pusher.IsKinematic = true;
            crate = PhysicsFixture.Box(e, "Crate", new Vector3(0, 0.5f, 0), mass: 2f);
        });
        f.Steps(5);
        for (int i = 0; i < 100; i++)
        {
            // 100 moves of 0.04 m take the pusher from x = -3 to 1, past the place where the crate
            // started.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            f.Steps(1);
            // Compared exactly and after every step, so the body may not lag behind its transform
            // even once.
            Assert.Equal(pusher.Transform.Position, pusher.Position);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate pushed to {crate.Transform.Position}");
    }

    // Off (a fall, a mount) the capsule keeps its engine body but meets nothing: a ray passes where it stood
    // and a crate dropped on it lands on the ground. On again it is the same body, solid where the capsule now is;
    // destroyed, its body leaves the engine's world.
    [Fact]
    public void A_controller_switched_off_keeps_its_body_out_of_everything_and_takes_it_back_when_switched_on()
    {
        var (f, cc, walker) = Scene(_ => { }, Vector3.Zero);
        using var _ = f;
        // Without the walker nothing calls Move, and the capsule stays where the test puts it.
        walker.Enabled = false;
        f.Steps(5);
        var body = cc.JitterBody;
        Assert.NotNull(body);
        // Counted with the capsule's body in and before the crate exists; the later counts are
        // measured against this.
        int bodies = f.Physics.World.RigidBodies.Count;

        cc.Enabled = false;
        var crate = PhysicsFixture.Box(f.Engine, "Crate", new Vector3(0, 3f, 0), size: new Vector3(0.3f, 0.3f, 0.3f));
        // The crate needs about 0.76 s to reach the ground, and 60 steps are 1.2 s. Stopped by the
        // capsule it would lie near 1.9 m.
        f.Steps(60);
        Assert.False(f.Physics.Raycast(new Vector3(-2, 1f, 0), Vector3.UnitX, 4f), "a ray met the switched-off capsule");
        Assert.True(crate.Transform.Position.Y < 0.3f, $"the crate stopped at {crate.Transform.Position.Y} m");
        // One more for the crate alone, so the switched-off capsule's body is still counted.
        Assert.Equal(bodies + 1, f.Physics.World.RigidBodies.Count);

        f.Engine.Destroy(crate.SceneObject);
        // Moved while off, so the ray below tells whether the body comes back at the new place or
        // the old one.
        cc.Transform.Position = new Vector3(2f, 0.1f, 0);
        cc.Enabled = true;
        f.Steps(2);
        Assert.Same(body, cc.JitterBody);
        Assert.True(f.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitX, out var hit, 4f));
        Assert.Same(cc, hit.Collider);
        // The capsule stands at x = 2 with a radius of 0.3, so a ray along +x enters it at 1.7.
        Assert.Equal(1.7f, hit.Point.X, 2);

        // Destroyed while off, because the body kept for a later switch-on has to leave the world
        // in that state too.
        cc.Enabled = false;
        f.Engine.Destroy(cc.SceneObject);
        f.Steps(2);
        Assert.Equal(bodies - 1, f.Physics.World.RigidBodies.Count);
    }
}
