using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;

namespace Motoca.Game.Tests.Scenes;

/// <summary>The city is solid: bikes and people stop at its walls at any speed and never end up inside anything.</summary>
public class CityCollisionTests
{
    // A ridden bike put somewhere, facing a way, rolling at a speed with the throttle held.
    internal static MotoController RideFrom(MountWorld w, Vector3 at, float heading, float speed)
    {
        var bike = w.Bikes[0];
        w.StepBeside(bike);
        w.PressBikeKey();
        w.UntilSeated();
        var moto = bike.MotoController!;
        moto.Transform.SetPositionAndRotation(at, Rotation.Euler(0, heading, 0));
        // Throttle open first, so the standstill hold lets go, then the bike rolling as it would be at that speed.
        w.Host.Input.Press(Key.W);
        w.Frames(1);
        moto.rb!.Constraints = RigidbodyConstraints.None;
        var v = moto.Transform.Forward * speed;
        moto.rb!.Velocity = v;
        moto.currentSpeed = speed;
        foreach (var wheel in new[] { moto.fWheelRb!, moto.rWheelRb! })
        {
            wheel.Velocity = v;
            wheel.AngularVelocity = wheel.Transform.Right * (speed / MotorcycleTemplate.WheelRadius);
        }
        return moto;
    }

    // The solid colliders of the bike itself as they are now: its body and wheels, or what replaces the wheels
    // after a crash (not its rider, not its zones).
    private static List<Collider> BikeParts(MotoController moto)
    {
        var bodies = new[] { moto.rb!, moto.fWheelRb!, moto.rWheelRb! };
        return moto.SceneObject.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger && c.IsActiveAndEnabled && bodies.Contains(c.AttachedRigidbody)).ToList();
    }

    // How far a part's shape reaches along a measure that grows along one axis (its farthest point's value).
    private static float Reach(Collider c, Func<Vector3, float> measure) => c switch
    {
        SphereCollider s => measure(s.Transform.TransformPoint(s.Center)) + s.Radius,
        BoxCollider b => Corners(b.Center, b.Size / 2).Max(k => measure(b.Transform.TransformPoint(k))),
        _ => measure(c.Transform.Position),
    };

    private static IEnumerable<Vector3> Corners(Vector3 centre, Vector3 half)
    {
        for (int i = 0; i < 8; i++)
            yield return centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
    }

    // Every part of the bike that overlaps a solid box.
    private static List<string> PartsInside(PhysicsSystem physics, MotoController moto, SolidBox solid)
    {
        var parts = BikeParts(moto).ToHashSet();
        return physics.OverlapBox(solid.Centre, solid.Size / 2 - new Vector3(0.02f), solid.Rotation)
            .Where(parts.Contains).Select(c => c.SceneObject.Name).ToList();
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(80f, 0f)]
    [InlineData(80f, 20f)]
    [InlineData(80f, 35f)]
    [InlineData(80f, 50f)]
    public void A_bike_ridden_into_a_building_wall_stops_outside_it(float kmh, float angle)
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        var (wall, face, start) = PavedBuildingFront(physics);
        float kerb = WorldScene.Layout.SidewalkHeight;
        var moto = RideFrom(w, start, angle, kmh / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        bool thrown = false;

        float highest = 0f, deepest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            thrown |= status.dislodged;
            highest = MathF.Max(highest, moto.rb!.Position.Y);
            // The dent of the impact, while the rider still rides it (a thrown rider hands the bike to the crash),
            // counted where the part is in front of the wall (a glancing bike may slide on past its corner).
            if (w.Riding)
                foreach (var c in BikeParts(moto))
                    if (MathF.Abs(c.Transform.Position.X - wall.Centre.X) < wall.Size.X / 2)
                        deepest = MathF.Max(deepest, Reach(c, p => p.Z - face));
        }
        var inside = PartsInside(physics, moto, wall);
        Assert.True(inside.Count == 0, $"after a second, {string.Join(", ", inside)} inside the wall");
        Assert.True(deepest < 0.25f, $"the bike went {deepest:0.00} m into the wall");
        var end = moto.rb!.Position;
        Assert.False(MathF.Abs(end.X - wall.Centre.X) < wall.Size.X / 2 && end.Z > face, $"the bike went through the wall to {end}");
        Assert.True(highest < kerb + 2.5f, $"the bike was thrown up to {highest:0.0} m");
        Assert.True(moto.rb.Velocity.Length() < 8f, $"still at {moto.rb.Velocity.Length():0.0} m/s against the wall");
        // Whatever the angle, a hit whose speed into the wall is over the crash speed throws the rider.
        float into = kmh / 3.6f * MathF.Cos(angle * MathF.PI / 180f);
        if (into > BikeRideParts.CrashSpeed) Assert.True(thrown, $"hit the wall at {into:0.0} m/s into it and stayed on");
    }

    // A building with open paving ten metres in front of its south face: the building, its face's z, and a start
    // eight metres in front of it on the pavement.
    internal static (SolidBox wall, float face, Vector3 start) PavedBuildingFront(PhysicsSystem physics)
    {
        float kerb = WorldScene.Layout.SidewalkHeight;
        var wall = WorldScene.Geometry.Solids.First(s => s.Kind == "building" && s.Size.X > 10f && Enumerable.Range(1, 10).All(k =>
            physics.Raycast(new Vector3(s.Centre.X, 60f, s.Centre.Z - s.Size.Z / 2 - k), -Vector3.UnitY, out var hit, 100f) && MathF.Abs(hit.Point.Y - kerb) < 0.01f));
        float face = wall.Centre.Z - wall.Size.Z / 2;
        return (wall, face, new Vector3(wall.Centre.X, kerb + 0.05f, face - 8f));
    }

    [Fact]
    public void Riding_into_a_building_wall_at_60_kmh_throws_the_rider_and_leaves_the_bike_outside_the_wall()
    {
        // The wall look-ahead cuts the bike's speed just before the wall; the hit must still count at full speed.
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        var (wall, face, start) = PavedBuildingFront(physics);
        var moto = RideFrom(w, start, 0f, 60f / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        Assert.True(w.Until(() => status.dislodged, 60), "the rider rode into the wall at 60 km/h and stayed on");
        w.Host.Input.Release(Key.W);
        w.Frames(2);
        Assert.False(w.Riding);
        Assert.NotEqual(Motoca.Game.Health.RagdollState.Animated, w.Player.GetComponent<Motoca.Game.Health.TevRagdoll>()!.State);
        // While the rider lies there, the crashed bike stays out of the wall (and in one piece).
        float deepest = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            w.Frames(1);
            foreach (var c in BikeParts(moto)) deepest = MathF.Max(deepest, Reach(c, p => p.Z - face));
        }
        var inside = PartsInside(physics, moto, wall);
        Assert.True(inside.Count == 0, $"after the crash, {string.Join(", ", inside)} inside the wall");
        Assert.True(deepest < 0.25f, $"the crashed bike went {deepest:0.00} m into the wall");
    }

    // The boundary's four sides: which way is out, and a spot on the ring road well clear of the chevron boards.
    public static TheoryData<string> Sides => new() { "north", "east", "south", "west" };

    private static (Vector3 start, float heading, Func<Vector3, float> beyond) Across(string side)
    {
        var layout = WorldScene.Layout;
        var ring = layout.HalfExtent;
        var limit = layout.PlayableHalfExtent;
        float a = layout.Pitch * 0.5f + 20f; // along the wall, between two street ends
        return side switch
        {
            "north" => (new Vector3(a, 0.1f, ring.Y - 2f), 0f, p => p.Z - limit.Y),
            "east" => (new Vector3(ring.X - 2f, 0.1f, a), 90f, p => p.X - limit.X),
            "south" => (new Vector3(a, 0.1f, -ring.Y + 2f), 180f, p => -limit.Y - p.Z),
            _ => (new Vector3(-ring.X + 2f, 0.1f, a), 270f, p => -limit.X - p.X),
        };
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void Nobody_rides_or_walks_out_of_the_city(string side)
    {
        var (start, heading, beyond) = Across(side);
        using (var w = new MountWorld())
        {
            var moto = RideFrom(w, start, heading, 80f / 3.6f);
            float farthest = float.MinValue;
            for (int i = 0; i < 90; i++)
            {
                w.Frames(1);
                foreach (var c in BikeParts(moto)) farthest = MathF.Max(farthest, Reach(c, beyond));
            }
            // It may dent the wall's surface within a step's contact, never cross it.
            Assert.True(farthest < 0.25f, $"the bike got {farthest:0.00} m into the {side} boundary");
        }
        using (var w = new MountWorld())
        {
            // On foot, sprinting straight at the wall and then along it at a slant.
            var player = w.Player;
            player.Transform.Position = start + new Vector3(0, 0.1f, 0);
            var camera = w.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
            camera.cameraRotationY = heading + 20f;
            camera.UpdateTargetRotationY();
            w.Host.Input.Press(Key.W);
            w.Host.Input.Press(Key.LeftShift);
            float farthest = float.MinValue;
            for (int i = 0; i < 240; i++)
            {
                w.Frames(1);
                if (i == 120) w.Host.Input.Press(Key.Space);
                if (i == 122) w.Host.Input.Release(Key.Space);
                farthest = MathF.Max(farthest, beyond(player.Transform.Position));
            }
            Assert.True(farthest < 0f, $"the character got {farthest:0.00} m past the {side} boundary");
        }
    }

    [Theory]
    [InlineData("north", 20f)]
    [InlineData("east", 35f)]
    [InlineData("south", 50f)]
    [InlineData("west", -35f)]
    public void Hitting_the_boundary_hard_at_an_angle_throws_the_rider(string side, float angle)
    {
        var (start, heading, _) = Across(side);
        using var w = new MountWorld();
        var moto = RideFrom(w, start - Forward(heading) * 6f, heading + angle, 80f / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        Assert.True(w.Until(() => status.dislodged, 60), $"hit the {side} boundary at 80 km/h, {angle} degrees off, and stayed on");
    }

    private static Vector3 Forward(float heading) => new(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f));

    // Where a rider meets the city's edges without hitting them: the street east of the plaza (its kerb faces at
    // x 31 and 39), a building's corner, the north boundary, and a street-end board on it.
    public static TheoryData<string, float, float> Brushes => new()
    {
        { "kerb head-on from a standstill", 0f, 0f },
        { "kerb at 30 degrees, walking pace", 5f, 30f },
        { "kerb ridden along", 25f, 3f },
        // Fast enough for the wall look-ahead, which must take the kerb's edge for ground.
        { "kerb at speed", 45f, 45f },
        { "kerb at speed", 60f, 60f },
        { "building corner", 20f, 10f },
        { "building corner", 40f, 10f },
        { "boundary wall", 30f, 20f },
        { "board on the wall, ridden past", 50f, 0f },
        { "boundary wall", 60f, 10f },
    };

    [Theory]
    [MemberData(nameof(Brushes))]
    public void A_kerb_is_climbed_or_ridden_along_and_a_glancing_wall_or_corner_deflects_the_bike(string what, float kmh, float angle)
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        Vector3 start;
        float heading;
        if (what.StartsWith("kerb", StringComparison.Ordinal))
        {
            // Heading north up the street and turned west towards the kerb, its front wheel half a metre from it.
            heading = angle == 0f ? 270f : 360f - angle;
            start = new Vector3(angle == 0f ? 32f : 31.8f, 0.05f, -10f);
            // At speed, from the road (wheels on it) and with four metres to go.
            if (kmh > 30f) start = new Vector3(31.8f, 0.3f, -10f) - Forward(heading) * 3.5f;
        }
        else if (what.StartsWith("building", StringComparison.Ordinal))
        {
            // North-east past a building's south-west corner, the wheels' line 15 cm outside it.
            var (wall, face, paved) = PavedBuildingFront(physics);
            float a = angle * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            start = new Vector3(wall.Centre.X - wall.Size.X / 2 - 0.15f, paved.Y, face) - dir * 7f;
            heading = angle;
        }
        else if (what.StartsWith("board", StringComparison.Ordinal))
        {
            // East along the north wall, the wheels 4 cm from it, towards a street's board on it.
            var (board, _, _) = ThinSolidAhead("board");
            start = new Vector3(board.Centre.X - 11f, WorldScene.Layout.SidewalkHeight + 0.3f, WorldScene.Layout.PlayableHalfExtent.Y - 0.35f);
            heading = 90f - angle;
        }
        else
        {
            var (north, _, _) = Across("north");
            start = north + new Vector3(0, 0, 1f);
            heading = 90f - angle;
        }
        var moto = RideFrom(w, start, heading, kmh / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        float slowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            w.Frames(1);
            Assert.False(status.dislodged, $"{what} at {kmh} km/h, {angle} degrees: the rider was thrown");
            if (i > 30) slowest = MathF.Min(slowest, moto.currentSpeed);
        }
        // Full throttle all the way: the bike may lose speed at the brush but never comes to a stop.
        Assert.True(slowest > 2f, $"{what} at {kmh} km/h, {angle} degrees: the bike slowed to {slowest * 3.6f:0.0} km/h");
        Assert.True(moto.currentSpeed > 15f / 3.6f, $"{what} at {kmh} km/h, {angle} degrees: only {moto.currentSpeed * 3.6f:0.0} km/h after two and a half seconds");
    }

    // Nose-in hits too soft to throw the rider: a building's face 10 to 30 degrees off head-on, either hand, a point
    // 0.3 m inside its corner, and the kerb east of the plaza (climbed).
    public static TheoryData<string, float, float> NoseIn => new()
    {
        { "face", 15f, 20f },
        { "face", 20f, 20f },
        { "face", 30f, 20f },
        { "face", 30f, 10f },
        { "face", 20f, 30f },
        { "face", 30f, -25f },
        { "corner", 30f, 30f },
        { "kerb", 15f, 30f },
        { "kerb", 30f, 60f },
    };

    [Theory]
    [MemberData(nameof(NoseIn))]
    public void A_bike_ridden_nose_in_into_a_wall_too_softly_to_crash_glances_off_and_rides_on(string what, float kmh, float angle)
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        float heading;
        Vector3 start;
        if (what == "kerb")
        {
            // From the road, west over the kerb face at x 31.
            heading = 360f - angle;
            start = new Vector3(31.8f, MotorcycleTemplate.WheelRadius + 0.02f, -10f) - Forward(heading) * 4f;
        }
        else
        {
            // From the pavement four metres before the building's south face: at its middle, or 0.3 m inside its
            // south-east corner; the angle is off head-on.
            var (wall, face, _) = PavedBuildingFront(physics);
            heading = angle;
            float x = what == "face" ? wall.Centre.X : wall.Centre.X + wall.Size.X / 2 - 0.3f;
            start = new Vector3(x, WorldScene.Layout.SidewalkHeight + MotorcycleTemplate.WheelRadius + 0.02f, face) - Forward(heading) * 4f;
        }
        var moto = RideFrom(w, start, heading, kmh / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        int crawling = 0;
        for (int i = 0; i < 150; i++)
        {
            w.Frames(1);
            Assert.False(status.dislodged, $"{what} at {kmh} km/h, {angle} degrees: the rider was thrown");
            if (moto.currentSpeed < 5f / 3.6f) crawling++;
        }
        // Full throttle all the way: the hit takes most of the speed, but the bike turns away along the wall (or
        // climbs) and rides on; the tyre's grip must not hold it against the wall.
        Assert.True(crawling <= 30, $"{what} at {kmh} km/h, {angle} degrees: below walking pace for {crawling / 60f:0.00} s");
        Assert.True(moto.currentSpeed > 15f / 3.6f, $"{what} at {kmh} km/h, {angle} degrees: only {moto.currentSpeed * 3.6f:0.0} km/h after two and a half seconds");
    }

    // Off the road, up the kerb, and on into the building a few metres behind it, throttle held all the way: the kerb
    // throws the nose up and the hit lands high on the front wheel. The bike used to carry on up, against the wall or
    // away from it, and go over backwards with the rider still on. Two buildings south of the plaza's row, their kerb
    // 6.5 and 5.25 m before the face; the start three metres before the kerb.
    [Theory]
    [InlineData(0f, -84f, 22f, 0f)]
    [InlineData(-14f, -154f, 31f, 0f)]
    [InlineData(0f, -84f, 31f, 5f)]
    [InlineData(-14f, -154f, 10f, 0f)]
    public void A_bike_hopping_a_kerb_into_a_wall_too_softly_to_crash_stays_on_its_wheels(float x, float z, float kmh, float angle)
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        var wall = WorldScene.Geometry.Solids.First(s => s.Kind == "building" && MathF.Abs(s.Centre.X - x) < 0.5f && MathF.Abs(s.Centre.Z - z) < 0.5f);
        float face = wall.Centre.Z - wall.Size.Z / 2;
        // The kerb: where the ground in front of the face drops to the road.
        float kerb = Enumerable.Range(1, 48).Select(k => face - k * 0.25f).First(at =>
            physics.Raycast(new Vector3(wall.Centre.X, 60f, at), -Vector3.UnitY, out var hit, 100f) && hit.Point.Y < 0.05f);
        var moto = RideFrom(w, new Vector3(wall.Centre.X, MotorcycleTemplate.WheelRadius + 0.02f, kerb - 3f), angle, kmh / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        float lowestUp = 1f;
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            Assert.False(status.dislodged, $"{kmh} km/h, {angle} degrees: the rider was thrown");
            lowestUp = MathF.Min(lowestUp, moto.Transform.Up.Y);
        }
        Assert.True(lowestUp > 0.5f, $"{kmh} km/h, {angle} degrees: the bike reared up to {MathF.Acos(lowestUp) * 180f / MathF.PI:0} degrees");
        Assert.True(w.Riding);
    }

    // Up a jump ramp with the throttle held: the lip throws the nose up and it goes on rising in the air (to 40-50
    // degrees at 100 km/h), so the anti-loop push acts well before the 70 degrees a held wheelie is allowed; without it
    // the fast jumps came down on the rear wheel past vertical or upside down.
    [Theory]
    [InlineData(0, 45f)]
    [InlineData(0, 100f)]
    [InlineData(1, 45f)]
    [InlineData(1, 100f)]
    [InlineData(2, 45f)]
    [InlineData(2, 100f)]
    [InlineData(3, 100f)]
    [InlineData(4, 100f)]
    public void A_jump_off_a_ramp_with_the_throttle_held_lands_on_its_wheels(int index, float kmh)
    {
        using var w = new MountWorld();
        var ramp = WorldScene.Layout.Ramps[index];
        var start = ramp.Point - Forward(ramp.Heading) * (ramp.Length / 2 + 8f) + new Vector3(0f, MotorcycleTemplate.WheelRadius + 0.02f, 0f);
        var moto = RideFrom(w, start, ramp.Heading, kmh / 3.6f);
        var status = moto.GetComponent<MotoStatus>()!;
        float lowestUp = 1f, highest = 0f;
        for (int i = 0; i < 240; i++)
        {
            w.Frames(1);
            Assert.False(status.dislodged, $"ramp {index} at {kmh} km/h: the rider was thrown");
            lowestUp = MathF.Min(lowestUp, moto.Transform.Up.Y);
            highest = MathF.Max(highest, moto.Transform.Position.Y);
        }
        Assert.True(highest > ramp.Height, $"ramp {index} at {kmh} km/h: the bike never rose over the ramp ({highest:0.0} m)");
        Assert.True(lowestUp > 0.5f, $"ramp {index} at {kmh} km/h: the bike reared up to {MathF.Acos(lowestUp) * 180f / MathF.PI:0} degrees");
        Assert.True(w.Riding && moto.currentSpeed > 40f / 3.6f, $"ramp {index} at {kmh} km/h: {moto.currentSpeed * 3.6f:0} km/h after four seconds");
    }

    // What a rider meets head-on at the city's thin solids: a street light's pole on the pavement north of the block
    // south of the plaza (open paving either side of it), and the board where the street east of the plaza meets the
    // ring road in the north (across the ring road and up its outer kerb). The solid, a start and a heading.
    internal static (SolidBox solid, Vector3 start, float heading) ThinSolidAhead(string what)
    {
        var solids = WorldScene.Geometry.Solids;
        if (what == "pole")
        {
            var pole = solids.Where(s => s.Kind == "pole").MinBy(s => Vector3.DistanceSquared(s.Centre, new Vector3(6f, 3.5f, -39.6f)));
            return (pole, new Vector3(pole.Centre.X - 10f, 0.45f, pole.Centre.Z), 90f);
        }
        var board = solids.Where(s => s.Kind == "board").MinBy(s => Vector3.DistanceSquared(s.Centre, new Vector3(35f, 1f, 330f)));
        return (board, new Vector3(board.Centre.X, 0.3f, board.Centre.Z - 14f), 0f);
    }

    [Theory]
    [InlineData("pole", 25f)]
    [InlineData("board", 30f)]
    public void A_street_lights_pole_and_a_street_end_board_stop_a_rider_in_front_of_them(string what, float kmh)
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        var (solid, start, heading) = ThinSolidAhead(what);
        var moto = RideFrom(w, start, heading, kmh / 3.6f);
        var ahead = Forward(heading);
        float face = Vector3.Dot(solid.Centre, ahead) - MathF.Abs(Vector3.Dot(solid.Size / 2, ahead));
        float deepest = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            w.Frames(1);
            if (w.Riding)
                foreach (var c in BikeParts(moto)) deepest = MathF.Max(deepest, Reach(c, p => Vector3.Dot(p, ahead) - face));
        }
        Assert.True(deepest < 0.25f, $"the bike went {deepest:0.00} m into the {what}");
        var inside = PartsInside(physics, moto, solid);
        Assert.True(inside.Count == 0, $"{string.Join(", ", inside)} inside the {what}");
    }

    [Fact]
    public void A_character_walking_into_a_street_lights_pole_is_never_inside_it()
    {
        using var w = new MountWorld();
        var (pole, start, heading) = ThinSolidAhead("pole");
        var player = w.Player;
        var controller = player.GetComponent<CharacterController>()!;
        player.Transform.Position = start + new Vector3(7f, 0.1f, 0f);
        var camera = w.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
        camera.cameraRotationY = heading;
        camera.UpdateTargetRotationY();
        w.Host.Input.Press(Key.W);
        float closest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            w.Frames(1);
            // How far the capsule's axis is from the pole's square, across the ground.
            var p = player.Transform.Position;
            float dx = MathF.Max(0f, MathF.Abs(p.X - pole.Centre.X) - pole.Size.X / 2), dz = MathF.Max(0f, MathF.Abs(p.Z - pole.Centre.Z) - pole.Size.Z / 2);
            closest = MathF.Min(closest, MathF.Sqrt(dx * dx + dz * dz));
        }
        Assert.True(closest > controller.Radius - 0.03f, $"the character came {closest:0.00} m from the pole, inside it (radius {controller.Radius})");
    }

    [Fact]
    public void A_character_walking_into_a_parked_bike_slides_along_it_and_is_never_inside_it()
    {
        using var w = new MountWorld();
        var physics = w.Engine.GetOrAddPhysics();
        var bike = w.Bikes[0];
        var moto = bike.MotoController!;
        w.Frames(30);
        var parts = BikeParts(moto).ToHashSet();
        var t = bike.Transform;
        var player = w.Player;
        var controller = player.GetComponent<CharacterController>()!;
        // Two metres off its side, walking at it on a slant towards its front.
        player.Transform.Position = t.Position + t.Right * 2f + t.Forward * -1.5f + new Vector3(0, 0.1f, 0);
        var camera = w.Engine.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
        var towards = -t.Right * 2f + t.Forward * 1.2f;
        camera.cameraRotationY = MathF.Atan2(towards.X, towards.Z) * 180f / MathF.PI;
        camera.UpdateTargetRotationY();
        var before = player.Transform.Position;
        w.Host.Input.Press(Key.W);
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            var c = player.Transform.Position + controller.Center;
            float half = MathF.Max(0f, controller.Height / 2 - controller.Radius);
            foreach (float k in new[] { -half, 0f, half })
            {
                var inside = physics.OverlapSphere(c + new Vector3(0, k, 0), controller.Radius - 0.03f).Where(parts.Contains).Select(x => x.SceneObject.Name).ToList();
                Assert.True(inside.Count == 0, $"frame {i}: the character is inside {string.Join(", ", inside)}");
            }
        }
        // It went on past the bike's nose instead of stopping dead against it.
        float along = Vector3.Dot(player.Transform.Position - before, t.Forward);
        Assert.True(along > 1.5f, $"the character moved only {along:0.00} m along the bike");
    }

    [Fact]
    public void Whoever_falls_out_of_the_world_anyway_is_put_back_at_the_spawn_with_a_log_line()
    {
        using var w = new MountWorld();
        var spawn = WorldScene.Layout.Spawn.Point;
        w.Player.Transform.Position = new Vector3(40f, -60f, 12f);
        var moto = w.Bikes[1].MotoController!;
        moto.Transform.Position = new Vector3(WorldScene.Layout.PlayableHalfExtent.X + 80f, 2f, 0f);
        w.Frames(10);
        Assert.True(Vector3.Distance(spawn, w.Player.Transform.Position) < 1f, $"the character is at {w.Player.Transform.Position}");
        Assert.True(Vector3.Distance(spawn, moto.Transform.Position) < 5f, $"the bike is at {moto.Transform.Position}");
        var lines = w.Engine.Log.Captured.Select(e => e.Message).ToList();
        Assert.Contains(lines, l => l.Contains("fell out of the world at (40.0, -60.0, 12.0)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("left the world", StringComparison.Ordinal));
    }
}
