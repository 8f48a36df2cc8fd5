/*
 * Checks what rays, sphere casts and overlap tests find, by layer mask, trigger setting, distance
 * and starting point. Most ray tests share the Corridor scene, whose objects stand in a row along
 * z, so the expected hit and distance follow from the box sizes. Another test moves static
 * colliders between steps and between queries, to show that each kind of query sees them where
 * their objects are now.
 */
using System.Numerics;
using Motoca.Platform.Physics;

namespace Motoca.Platform.Tests.Physics;

public class QueryTests
{
    // Down the z axis from the origin: a trigger at z 3, a wall on layer 2 at z 6, a wall on layer 8 at z 9, a body at z 12.
    private static PhysicsFixture Corridor()
    {
        return new PhysicsFixture(e =>
        {
            PhysicsFixture.StaticBox(e, "Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 0.5f), trigger: true);
            PhysicsFixture.StaticBox(e, "Ignored", new Vector3(0, 0, 6), new Vector3(2, 2, 0.5f), layer: 2);
            PhysicsFixture.StaticBox(e, "Wall", new Vector3(0, 0, 9), new Vector3(2, 2, 0.5f), layer: 8);
            var rb = PhysicsFixture.Box(e, "Crate", new Vector3(0, 0, 12));
            rb.UseGravity = false;
        });
    }

    /// <summary>
    /// Distances run to the near face: 9 - 0.25 = 8.75 for the wall, 12 - 0.5 = 11.5 for the crate.
    /// The fourth row takes layer 8 out of the mask, so the ray passes the wall and reaches the
    /// crate; the last asks for a layer nothing is on.
    /// </summary>
    [Theory]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Ignore, "Wall", 8.75f)]
    [InlineData(PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Collide, "Zone", 2.75f)]
    [InlineData(PhysicsLayers.AllLayers, QueryTriggers.Ignore, "Ignored", 5.75f)]
    [InlineData(~(1 << 8) & PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Ignore, "Crate", 11.5f)]
    [InlineData(1 << 5, QueryTriggers.Collide, null, 0f)]
    public void Raycast_respects_masks_triggers_and_layer_2(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        using var f = Corridor();
        // The direction has length 5 on purpose: the distance must still come back in metres and
        // not in multiples of the direction.
        bool hit = f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 5f, out var h, 100f, mask, triggers);
        Assert.Equal(expected is not null, hit);
        // On a miss there is no hit to describe, so the checks below apply only to rows that name
        // an object.
        if (expected is null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitZ) > 0.99f, $"normal {h.Normal}");
        // Of the corridor's objects only the crate was built with a Rigidbody; the static boxes
        // must report none.
        Assert.Equal(expected == "Crate", h.Rigidbody is not null);
    }

    [Theory]
    [InlineData("ray")]
    [InlineData("all rays")]
    [InlineData("sphere cast")]
    [InlineData("overlap")]
    [InlineData("box check")]
    public void A_static_on_a_layer_that_meets_nothing_is_where_its_object_is_when_a_query_looks_for_it(string query)
    {
        // Hit boxes: static triggers on a layer kept out of every collision, following bones every step.
        Collider? box = null, other = null;
        using var f = new PhysicsFixture(e =>
        {
            box = PhysicsFixture.StaticBox(e, "HitBox", new Vector3(0, 1, 0), Vector3.One, layer: 12, trigger: true);
            other = PhysicsFixture.StaticBox(e, "Other", new Vector3(30, 1, 0), Vector3.One, layer: 12, trigger: true);
        });
        // Takes layer 12 out of collision with all 32 layers, itself included, so no contact gives
        // the physics a reason to keep these boxes up to date.
        for (int layer = 0; layer < 32; layer++) f.Physics.IgnoreLayerCollision(12, layer);
        f.Steps(2);
        var buffer = new RaycastHit[4];
        var found = new Collider[4];
        // Straight down onto x; the query kinds that find the collider give it back, the others say whether it is there.
        Collider? Down(float x, float z = 0f, QueryTriggers triggers = QueryTriggers.Collide)
        {
            var top = new Vector3(x, 5, z);
            switch (query)
            {
                case "ray": return f.Physics.Raycast(top, -Vector3.UnitY, out var hit, 10f, 1 << 12, triggers) ? hit.Collider : null;
                case "all rays": return f.Physics.RaycastNonAlloc(top, -Vector3.UnitY, buffer, 10f, 1 << 12, triggers) > 0 ? buffer[0].Collider : null;
                case "sphere cast": return f.Physics.SphereCast(top, 0.2f, -Vector3.UnitY, out var swept, 10f, 1 << 12, triggers) ? swept.Collider : null;
                case "overlap": return f.Physics.OverlapSphereNonAlloc(new Vector3(x, 1.2f, z), 0.3f, found, 1 << 12, triggers) > 0 ? found[0] : null;
                // CheckBox answers only yes or no, so box stands for yes whichever collider was
                // met. That is why the last check, which looks for the other box, asks for not
                // null and not for the same object.
                default: return f.Physics.CheckBox(new Vector3(x, 1.2f, z), new Vector3(0.3f), Quaternion.Identity, 1 << 12, triggers) ? box : null;
            }
        }

        // Five moves with a step after each and no query in between leave box at x 10 and other at
        // (30, 1, 10).
        for (int i = 1; i <= 5; i++)
        {
            box!.Transform.Position = new Vector3(i * 2f, 1, 0);
            other!.Transform.Position = new Vector3(30, 1, i * 2f);
            f.Steps(1);
        }
        // Comes first, while no query has yet looked for the moved boxes, so even a query that
        // skips triggers runs against colliders that have just been moved.
        Assert.Null(Down(10f, triggers: QueryTriggers.Ignore)); // a query leaving triggers out does not see it
        Assert.Same(box, Down(10f));
        if (query == "ray")
        {
            f.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f, 1 << 12, QueryTriggers.Collide);
            // The box is 1 m high and centred at y 1, so its top is at 1.5; this checks the exact
            // height as well as which collider was hit.
            Assert.Equal(1.5f, hit.Point.Y, 3);
        }
        Assert.Null(Down(0f)); // not where it was
        Assert.Null(Down(30f)); // the other one moved off that spot while no query came near it

        // Moved again after a query put it in place, and found only at the new place.
        box!.Transform.Position = new Vector3(-4, 1, 0);
        // No step has run since the move, so the query itself has to notice the new transform.
        Assert.Null(Down(10f));
        Assert.Same(box, Down(-4f));
        // Asks the same again after some steps, so that stepping does not bring the old place
        // back.
        f.Steps(3);
        Assert.Null(Down(10f));
        Assert.Same(box, Down(-4f));
        Assert.NotNull(Down(30f, 10f));
    }

    [Fact]
    public void Raycast_stops_at_its_distance_and_refuses_bad_rays()
    {
        using var f = Corridor();
        // The wall's near face is at 8.75, so a reach of 8 falls short and a reach of 9 gets
        // there.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 8f));
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 9f));
        // A ray without a direction, or with NaN in its origin, must report no hit and not throw.
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f));
        Assert.False(f.Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        using var f = Corridor();
        Assert.True(f.Physics.Raycast(new Vector3(0, 0, 12), Vector3.UnitZ * -1f, out var h, 100f));
        Assert.Equal("Wall", h.SceneObject.Name); // not the crate it starts in
        Assert.DoesNotContain(f.Physics.RaycastAll(new Vector3(0, 0, 12), -Vector3.UnitZ, 100f), x => x.SceneObject.Name == "Crate");
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first()
    {
        using var f = Corridor();
        // Asks for all layers and triggers, so the four objects come back in order of distance.
        // The second call uses the defaults, which leave out the trigger and layer 2, and its
        // reach of 10 ends before the crate at 11.5.
        var hits = f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsLayers.AllLayers, QueryTriggers.Collide);
        Assert.Equal(new[] { "Zone", "Ignored", "Wall", "Crate" }, hits.Select(h => h.SceneObject.Name));
        var solid = f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 10f);
        Assert.Equal(new[] { "Wall" }, solid.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Sphere_cast_and_overlaps_find_the_right_colliders()
    {
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            PhysicsFixture.StaticBox(e, "Post", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 0.5f));
            PhysicsFixture.StaticBox(e, "Zone", new Vector3(-3, 1, 0), new Vector3(2, 2, 2), trigger: true);
        });
        Assert.True(f.Physics.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var down, 20f));
        Assert.Equal("Ground", down.SceneObject.Name);
        // The cast measures how far the sphere's centre travels: from y 5 until it is one radius
        // above the ground, 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, down.Distance, 2);
        Assert.True(down.Normal.Y > 0.99f, $"normal {down.Normal}");

        Assert.True(f.Physics.SphereCast(new Vector3(0, 1, 0), 0.3f, Vector3.UnitX, out var side, 10f));
        Assert.Equal("Post", side.SceneObject.Name);
        // The post's near face is at 3 - 0.25 = 2.75 and the sphere touches it 0.3 earlier, at
        // 2.45.
        Assert.Equal(2.45f, side.Distance, 2);

        // A sphere at 2.6 reaches x 2.9 and enters the post, whose face is at 2.75; the one below,
        // at 2.2, ends at 2.5. Both stay clear of the ground, their lowest point being y 0.7.
        Assert.Equal(new[] { "Post" }, f.Physics.OverlapSphere(new Vector3(2.6f, 1, 0), 0.3f).Select(c => c.SceneObject.Name));
        Assert.Empty(f.Physics.OverlapSphere(new Vector3(2.2f, 1, 0), 0.3f));
        Assert.Equal(new[] { "Zone" }, f.Physics.OverlapBox(new Vector3(-3, 1, 0), new Vector3(0.1f), Quaternion.Identity, triggers: QueryTriggers.Collide).Select(c => c.SceneObject.Name));
        Assert.Empty(f.Physics.OverlapBox(new Vector3(-3, 1, 0), new Vector3(0.1f), Quaternion.Identity));
        // The sphere's lowest point is 0.1 - 0.28 = -0.18, below the ground's top at 0; raised to
        // 0.5, it stops at 0.22 and touches nothing.
        Assert.True(f.Physics.CheckSphere(new Vector3(0, 0.1f, 0), 0.28f));
        Assert.False(f.Physics.CheckSphere(new Vector3(0, 0.5f, 0), 0.28f));
    }
}
