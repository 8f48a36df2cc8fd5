/*
 * Checks which trigger and contact events reach an object's components, and how a pair begins,
 * goes on, ends or is forgotten while colliders are moved, switched, resized or flipped between
 * solid and trigger. The tests attach TriggerLog or ContactLog, which write enters and exits into
 * a list in order of arrival, step the fixture and mostly compare the whole list, so a repeated or
 * surplus event fails as surely as a missing one. Bodies are moved by writing their transforms,
 * and a step has to follow before the events of that move can be read. SwitchOffOnEnter and
 * Thrower disturb the dispatch from inside a callback.
 */
using System.Numerics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

public class EventTests
{
    private sealed class TriggerLog : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Counted apart from Events, since stays repeat from step to step and would bury the order
        /// of enters and exits.
        /// </summary>
        public int Stays;
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.SceneObject.Name);
        public void OnTriggerStay(Collider other) => Stays++;
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.SceneObject.Name);
    }

    private sealed class ContactLog : Component, IContactHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// This and EnterNormal are overwritten by each enter, so they describe the latest one.
        /// </summary>
        public float EnterSpeed;
        public Vector3 EnterNormal;
        public void OnContactEnter(Collision c)
        {
            Events.Add("enter " + c.SceneObject.Name);
            EnterSpeed = c.RelativeVelocity.Length();
            // Without a contact point the normal keeps its former value, zero before the first
            // enter.
            if (c.ContactCount > 0) EnterNormal = c.GetContact(0).Normal;
        }
        public void OnContactExit(Collision c) => Events.Add("exit " + c.SceneObject.Name);
        public int Stays, StayPoints;
        public void OnContactStay(Collision c)
        {
            Stays++;
            StayPoints = c.ContactCount;
        }
    }

    [Fact]
    public void A_body_placed_on_demand_is_met_where_its_transform_was_at_the_last_step_and_follows_every_step_once_solid()
    {
        // An animated character's part: a kinematic trigger carried by a bone.
        TriggerLog zone = null!;
        Rigidbody part = null!;
        Collider shape = null!;
        using var f = new PhysicsFixture(e =>
        {
            // The zone spans -1 to 1 in x and z, and 0 to 2 in y.
            zone = PhysicsFixture.StaticBox(e, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true).SceneObject.AddComponent<TriggerLog>();
            part = PhysicsFixture.Box(e, "Part", new Vector3(-6, 1, 5), new Vector3(0.4f, 0.4f, 0.4f));
            part.IsKinematic = true;
            part.PlacedOnDemand = true;
            shape = part.GetComponent<Collider>()!;
            shape.IsTrigger = true;
        });
        f.Steps(2);
        // Looks straight down from y = 5 and returns the collider met first, or null. Triggers
        // count by default, as the part is one until it is made solid.
        Collider? Down(float x, float z, QueryTriggers triggers = QueryTriggers.Collide)
            => f.Physics.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit, 10f, PhysicsLayers.AllLayers, triggers) ? hit.Collider : null;

        for (int i = 1; i <= 3; i++)
        {
            // One step after each move, to x = -5, -4 and -3; the part has to be found at the last
            // of these and no longer at its start.
            part.Transform.Position = new Vector3(-6 + i, 1, 5);
            f.Steps(1);
        }
        Assert.Equal(new Vector3(-3, 1, 5), part.Position);
        Assert.Null(Down(-6, 5));
        Assert.Same(shape, Down(-3, 5));
        // Moved since the step: still where a body following every step would be until the next one.
        part.Transform.Position = new Vector3(-2, 1, 5);
        Assert.Same(shape, Down(-3, 5));
        // The part is 0.4 m wide and the rays are 1 m apart, so one place cannot answer for both.
        Assert.Null(Down(-2, 5));
        f.Steps(1);
        Assert.Same(shape, Down(-2, 5));

        // A zone it walks into and out of hears both: in only by its edge, its centre still outside the zone.
        part.Transform.Position = new Vector3(1.15f, 1, 0);
        // The part reaches from x = 0.95 to 1.35 and the zone ends at 1: an overlap of 0.05 m.
        f.Steps(2);
        part.Transform.Position = new Vector3(6, 1, 0);
        f.Steps(2);
        Assert.Equal(new[] { "enter Part", "exit Part" }, zone.Events);

        // Made solid it is in place at once and follows every step: queries leaving triggers out see it.
        part.Transform.Position = new Vector3(3, 1, 5);
        f.Steps(1);
        shape.IsTrigger = false;
        f.Steps(1);
        // Ignoring triggers, the ray would return null if the part still counted as one.
        Assert.Same(shape, Down(3, 5, QueryTriggers.Ignore));
        part.Transform.Position = new Vector3(4, 1, 5);
        f.Steps(1);
        Assert.Same(shape, Down(4, 5, QueryTriggers.Ignore));
        // The body's own centre has to have moved as well, not just the shape the rays meet.
        Assert.Equal(4f, part.WorldCenterOfMass.X, 3);
    }

    [Fact]
    public void A_body_placed_on_demand_switched_off_and_on_between_two_steps_is_parked_once_and_still_met()
    {
        TriggerLog zone = null!;
        Rigidbody part = null!;
        using var f = new PhysicsFixture(e =>
        {
            zone = PhysicsFixture.StaticBox(e, "Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true).SceneObject.AddComponent<TriggerLog>();
            part = PhysicsFixture.Box(e, "Part", new Vector3(-6, 1, 0), new Vector3(0.4f, 0.4f, 0.4f));
            part.IsKinematic = true;
            part.PlacedOnDemand = true;
            part.GetComponent<Collider>()!.IsTrigger = true;
        });
        f.Steps(2);
        // A character hidden and shown again in one frame (its body taken out of the world and put back).
        for (int i = 0; i < 4; i++)
        {
            // Both calls fall between two steps, so no step sees the part inactive.
            part.SceneObject.SetActive(false);
            part.SceneObject.SetActive(true);
            f.Steps(1);
        }
        // Reads a private field by its name: renaming _parked, or making it another type than a
        // list of bodies, compiles but fails here at run time.
        var parked = (List<Rigidbody>)typeof(PhysicsSystem).GetField("_parked", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(f.Physics)!;
        // Single fails on an empty list as well as on a second entry, which a round of off and on
        // could leave behind.
        Assert.Same(part, Assert.Single(parked));
        part.Transform.Position = new Vector3(0, 1, 0);
        f.Steps(2);
        // The part must still be searched for after the switching, and be reported once.
        Assert.Equal(new[] { "enter Part" }, zone.Events);
    }

    [Fact]
    public void Trigger_enter_and_exit_reach_a_switched_off_component_and_switching_a_collider_forgets_or_renews_the_pair()
    {
        TriggerLog zone = null!;
        Rigidbody mover = null!;
        Collider moverCollider = null!;
        using var f = new PhysicsFixture(e =>
        {
            var z = PhysicsFixture.StaticBox(e, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            zone = z.SceneObject.AddComponent<TriggerLog>();
            zone.Enabled = false; // its logic is off on this copy; zones still hear their triggers
            mover = PhysicsFixture.Box(e, "Mover", new Vector3(-5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
            // Kinematic, so it stays where the test puts it and does not fall out of the zone.
            mover.IsKinematic = true;
            moverCollider = mover.GetComponent<Collider>()!;
        });
        f.Steps(2);
        Assert.Empty(zone.Events);

        mover.Transform.Position = new Vector3(0, 0, 0);
        // Three steps leave room for the enter and at least two stays, whether or not the step of
        // the enter also raises a stay.
        f.Steps(3);
        Assert.Equal(new[] { "enter Mover" }, zone.Events);
        Assert.True(zone.Stays >= 2);

        moverCollider.Enabled = false;
        f.Steps(3);
        Assert.Equal(new[] { "enter Mover" }, zone.Events); // switched off: no exit, the pair is forgotten

        moverCollider.Enabled = true;
        f.Steps(2);
        Assert.Equal(new[] { "enter Mover", "enter Mover" }, zone.Events); // switched on inside: enter again

        mover.Transform.Position = new Vector3(5, 0, 0);
        f.Steps(2);
        // The exit belongs to the second enter: the pair forgotten at the switch-off never got
        // one.
        Assert.Equal(new[] { "enter Mover", "enter Mover", "exit Mover" }, zone.Events);
    }

    [Fact]
    public void A_body_part_flipped_to_trigger_and_back_falls_through_and_rests_again_and_a_new_size_still_counts()
    {
        // A ragdoll part's flip: the part's shape is kept across the flips, and only a change of size builds a new one.
        Rigidbody? box = null;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            box = PhysicsFixture.Box(e, "Part", new Vector3(0, 0.5f, 0));
        });
        // Added before the first step, so the contact with the ground is heard from its beginning.
        var log = box!.SceneObject.AddComponent<ContactLog>();
        var collider = box.GetComponent<BoxCollider>()!;
        f.Steps(40);
        // A box 1 m high resting on ground at y = 0 has its centre at 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Contains("enter Ground", log.Events);

        collider.IsTrigger = true;
        // 0.6 s of free fall is about 1.8 m, which takes the centre from 0.5 to roughly -1.3.
        f.Steps(30);
        Assert.True(box.Transform.Position.Y < -0.5f, $"a trigger pushes nothing: {box.Transform.Position.Y}");

        collider.IsTrigger = false;
        // The part is below the ground by now, so it is lifted above it before it can land again.
        box.Transform.Position = new Vector3(0, 1.5f, 0);
        // Clears the speed gained while falling, about 6 m/s, so that it drops from rest.
        box.Velocity = Vector3.Zero;
        f.Steps(60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // Resized where it rests, the box reaches 1 m into the ground. It has to be pushed out
        // until its centre is at half the new height, 1.5.
        collider.Size = new Vector3(1f, 3f, 1f);
        f.Steps(60);
        Assert.InRange(box.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void A_character_controller_raises_trigger_events_with_a_static_trigger_and_statics_raise_none()
    {
        TriggerLog zone = null!;
        CharacterController cc = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            var z = PhysicsFixture.StaticBox(e, "Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 2), trigger: true);
            zone = z.SceneObject.AddComponent<TriggerLog>();
            PhysicsFixture.StaticBox(e, "Rock", new Vector3(0, 1, 3), new Vector3(0.5f, 0.5f, 0.5f)); // static inside: no event
            var p = e.CreateObject("Walker");
            p.Transform.Position = new Vector3(0, 0.08f, 0);
            cc = p.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.3f;
        });
        f.Steps(2);
        Assert.Empty(zone.Events);
        // 40 moves of 0.05 m end at z = 2. With its radius of 0.3 the walker is then inside the
        // zone, which begins at z = 2, but short of the rock at 2.75. The small downward part
        // holds it to the ground.
        for (int i = 0; i < 40; i++)
        {
            cc.Move(new Vector3(0, -0.04f, 0.05f));
            f.Steps(1);
        }
        // Neither the rock nor the ground may appear, though the rock lies wholly inside the zone.
        Assert.Equal(new[] { "enter Walker" }, zone.Events);
    }

    // A bike's zone: a trigger on a body that looks only for characters. It hears a walker come and go, never the
    // ground under it or a box lying in it, and a trigger that searches by itself still meets it.
    [Fact]
    public void A_trigger_searching_for_characters_only_hears_a_walker_come_and_go_and_is_still_met_by_other_triggers()
    {
        TriggerLog zone = null!, area = null!;
        CharacterController cc = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            var bike = e.CreateObject("Bike");
            bike.Transform.Position = new Vector3(0, 1, 3);
            var body = bike.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var box = bike.AddComponent<BoxCollider>();
            // Centred at y = 1 and 2.2 high, the box dips 0.1 m into the ground, so the ground is
            // there to be met and has to be left out.
            box.Size = new Vector3(2, 2.2f, 2);
            box.IsTrigger = true;
            box.SearchesCharactersOnly = true;
            zone = bike.AddComponent<TriggerLog>();
            // Lies inside the bike's box, at x from 0.45 to 0.95, clear of the walker's path at x
            // = -0.5.
            PhysicsFixture.Box(e, "Crate", new Vector3(0.7f, 0.5f, 3), new Vector3(0.5f, 0.5f, 0.5f));
            // An ordinary trigger around the bike. Its own search has to find the bike's box, and
            // the event then goes to both.
            var a = PhysicsFixture.StaticBox(e, "Area", new Vector3(0, 1, 3), new Vector3(6, 2, 6), trigger: true);
            area = a.SceneObject.AddComponent<TriggerLog>();
            var p = e.CreateObject("Walker");
            p.Transform.Position = new Vector3(-0.5f, 0.08f, 0);
            cc = p.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            cc.Radius = 0.3f;
        });
        f.Steps(3);
        Assert.Equal(new[] { "enter Area" }, zone.Events);
        // Only looked for in the list, since the area may hear of other objects too.
        Assert.Contains("enter Bike", area.Events);
        // 50 moves of 0.06 m bring the walker to z = 3, the middle of the bike's box.
        for (int i = 0; i < 50; i++)
        {
            cc.Move(new Vector3(0, -0.04f, 0.06f));
            f.Steps(1);
        }
        Assert.Equal(new[] { "enter Area", "enter Walker" }, zone.Events);
        // 6 m further on, at z = 9, the walker is beyond both the box, which ends at z = 4, and
        // the area, which ends at 6.
        for (int i = 0; i < 60; i++)
        {
            cc.Move(new Vector3(0, -0.04f, 0.1f));
            f.Steps(1);
        }
        Assert.Equal(new[] { "enter Area", "enter Walker", "exit Walker" }, zone.Events);
        Assert.DoesNotContain("exit Bike", area.Events);
    }

    [Fact]
    public void Contact_enter_carries_the_impact_speed_and_exit_follows_a_lift()
    {
        ContactLog log = null!;
        Rigidbody box = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 5.5f, 0));
            log = box.SceneObject.AddComponent<ContactLog>();
        });
        // The fall takes about 1 s, or 50 steps. The other 30 are spent on the ground, where the
        // contact must not end and begin again.
        f.Steps(80);
        Assert.Equal(new[] { "enter Ground" }, log.Events);
        // Dropped from 5 m: about sqrt(2 × 9.81 × 5) ≈ 9.9 m/s at impact.
        Assert.InRange(log.EnterSpeed, 9f, 10.5f);
        Assert.True(log.EnterNormal.Y > 0.9f, $"the normal points up at the box: {log.EnterNormal}");
        box.Transform.Position = new Vector3(0, 4, 0);
        // Two steps are too short to fall back from here, so no second enter can follow the exit.
        f.Steps(2);
        Assert.Equal(new[] { "enter Ground", "exit Ground" }, log.Events);
    }

    // Contacts nobody hears keep only their state; a handler added while one goes on hears it go on, with its points,
    // and then its end (not a second beginning).
    [Fact]
    public void A_handler_added_during_a_contact_hears_it_go_on_and_end()
    {
        Rigidbody box = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 0.6f, 0));
        });
        // The drop of 0.1 m takes about 7 steps, so the contact is under way before the log is
        // added.
        f.Steps(10);
        var log = box.SceneObject.AddComponent<ContactLog>();
        f.Steps(3);
        Assert.Empty(log.Events);
        Assert.True(log.Stays >= 2, $"stays heard: {log.Stays}");
        Assert.True(log.StayPoints > 0);
        box.Transform.Position = new Vector3(0, 4, 0);
        f.Steps(2);
        Assert.Equal(new[] { "exit Ground" }, log.Events);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_others_still_run()
    {
        Rigidbody box = null!;
        ContactLog log = null!;
        using var f = new PhysicsFixture(e =>
        {
            PhysicsFixture.Ground(e);
            box = PhysicsFixture.Box(e, "Box", new Vector3(0, 0.6f, 0));
            // Added before the log, so that a dispatch in component order meets the exception
            // first.
            box.SceneObject.AddComponent<Thrower>();
            log = box.SceneObject.AddComponent<ContactLog>();
        });
        f.Steps(10);
        Assert.Equal(new[] { "enter Ground" }, log.Events);
        // Ties the test to the wording of the logged message, which has to name the callback.
        Assert.Contains(f.Host.Log.Captured, l => l.Level == Motoca.Platform.Diagnostics.LogLevel.Error && l.Message.Contains("OnContactEnter threw"));
    }

    // The first side's callback switches its collider off: the pair is forgotten, so the second side is told nothing
    // (an enter it heard would never get its exit). Triggers and contacts go through the same dispatch.
    [Fact]
    public void A_pair_forgotten_by_the_first_sides_callback_reaches_neither_side_after()
    {
        ContactLog boxLog = null!;
        TriggerLog moverLog = null!;
        using var f = new PhysicsFixture(e =>
        {
            var ground = PhysicsFixture.Ground(e);
            ground.AddComponent<SwitchOffOnEnter>();
            var box = PhysicsFixture.Box(e, "Box", new Vector3(0, 0.6f, 0));
            boxLog = box.SceneObject.AddComponent<ContactLog>();
            // 20 m off to the side, so the trigger pair and the contact pair do not mix.
            var zone = PhysicsFixture.StaticBox(e, "Zone", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
            zone.SceneObject.AddComponent<SwitchOffOnEnter>();
            // Placed inside the zone from the start, so the pair begins without a move.
            var mover = PhysicsFixture.Box(e, "Mover", new Vector3(20, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
            mover.IsKinematic = true;
            moverLog = mover.SceneObject.AddComponent<TriggerLog>();
        });
        f.Steps(10);
        // Both lists stay empty only if the ground and the zone are told first; with the order of
        // the sides reversed, the logs would hear an enter.
        Assert.Empty(boxLog.Events);
        Assert.Empty(moverLog.Events);
    }

    /// <summary>
    /// Switches off the collider on its own object in the middle of the dispatch, for either kind
    /// of pair. The object must have a collider.
    /// </summary>
    private sealed class SwitchOffOnEnter : Component, IContactHandler, ITriggerHandler
    {
        public void OnContactEnter(Collision c) => GetComponent<Collider>()!.Enabled = false;
        public void OnTriggerEnter(Collider other) => GetComponent<Collider>()!.Enabled = false;
    }

    private sealed class Thrower : Component, IContactHandler
    {
        public void OnContactEnter(Collision c) => throw new InvalidOperationException("boom");
    }
}
