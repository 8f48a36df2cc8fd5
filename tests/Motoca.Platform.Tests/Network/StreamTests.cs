/*
 * Checks how state travels from an object's owner to its copies in other games, at three depths.
 * PoseBuffer is fed hand-stamped poses and sampled at chosen times; StateStream writes a block to
 * bytes and reads it back; whole games in a NetworkWorld exchange real blocks. The world tests
 * share one path: add the hosts, register templates on them, Meet, instantiate on the owner, run
 * frames until the copy shows up elsewhere, then change the owner's object and watch the copy.
 * FakeBody and CountedState are the components streamed there, and their counters show which side
 * was driven by the stream.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Network;

/// <summary>Stands in for the physics layer's body.</summary>
public sealed class FakeBody : Component, IStreamedBody
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    /// <summary>
    /// Goes up only in MoveTo, not when Position is set directly, so a test can place the owner's
    /// body itself and still prove that the stream did not move it.
    /// </summary>
    public int Moves;
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        Moves++;
    }
}

/// <summary>A streamed number that counts the blocks it reads.</summary>
public sealed class CountedState : Component, IStateStreamed
{
    public int Value, Reads;

    public void OnStreamState(StateStream stream)
    {
        // The same call serves both directions: it writes Value while sending and overwrites it
        // through the ref while reading, so the order of calls here is the block's layout.
        stream.Serialize(ref Value);
        if (stream.IsReading) Reads++;
    }
}

public sealed class StreamTests
{
    [Fact]
    public void Poses_play_back_behind_the_newest_and_extrapolate_only_briefly()
    {
        var buffer = new PoseBuffer();
        var v = new Vector3(10, 0, 0);
        // Each pose carries the sender's stamp and the local arrival time. The three in-order ones
        // arrive 4 s of clock difference after their stamp, which is what lets the buffer turn
        // local time into sender time.
        buffer.Add(1, 1.00, 5.00, new Vector3(0, 0, 0), Quaternion.Identity, v);
        buffer.Add(1, 1.05, 5.05, new Vector3(0.5f, 0, 0), Quaternion.Identity, v);
        buffer.Add(1, 1.10, 5.10, new Vector3(1.0f, 0, 0), Quaternion.Identity, v);
        buffer.Add(1, 1.02, 5.11, new Vector3(99, 0, 0), Quaternion.Identity, v); // late and out of order: ignored

        // The sampled moment on the sender's clock is now - 4 - 0.1. For now = 5.125 that is
        // 1.025, halfway between x = 0 and x = 0.5, hence 0.25. For 10.10 it is 6.00, far past
        // 1.10, so only 0.25 s at 10 m/s is added to 1.0, giving 3.5.
        var cases = new (double now, float expectedX)[]
        {
            (5.10 + 0.00, 0.0f),    // 0.1 s behind the newest: the first pose
            (5.10 + 0.025, 0.25f),  // between the first two
            (5.10 + 0.10, 1.0f),    // caught up with the newest
            (5.10 + 0.20, 2.0f),    // 0.1 s past it, on its velocity
            (5.10 + 5.00, 3.5f),    // updates stopped: at most 0.25 s of extrapolation
        };
        foreach (var (now, x) in cases)
        {
            Assert.True(buffer.Sample(now, 0.1, 0.25f, out var p, out _));
            Assert.Equal(x, p.X, 3);
        }
    }

    [Fact]
    public void A_copy_that_stood_still_while_its_owner_sent_nothing_starts_moving_when_the_owner_did()
    {
        // Still at the origin (the owner sends the unchanged pose a few times, then once a second), then moving at
        // 10 m/s from 3.00 s: the first block after the pause, stamped 3.05, already holds 0.5 m.
        var still = new PoseBuffer();
        foreach (double t in new[] { 1.00, 1.05, 1.10, 2.10 }) still.Add(1, t, t + 4, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        // The velocity tells when the move began: 0.5 m at 10 m/s is 0.05 s before 3.05, so 3.00.
        // Blending evenly from 2.10 to 3.05 would already show about 0.45 m at 2.95, where the
        // copy must still stand at 0.
        still.Add(1, 3.05, 7.05, new Vector3(0.5f, 0, 0), Quaternion.Identity, new Vector3(10, 0, 0));
        // A moving copy whose one block was lost keeps moving straight through the gap.
        var lost = new PoseBuffer();
        foreach (double t in new[] { 1.00, 1.05 }) lost.Add(1, t, t + 4, new Vector3((float)(t - 1) * 10, 0, 0), Quaternion.Identity, new Vector3(10, 0, 0));
        // The gap here is 0.10 s instead of 0.05 s, but both ends are moving, so it must not be
        // taken for a pause: at 1.10 the copy is halfway from 0.5 to 1.5.
        lost.Add(1, 1.15, 5.15, new Vector3(1.5f, 0, 0), Quaternion.Identity, new Vector3(10, 0, 0));

        var cases = new (PoseBuffer buffer, double now, float expectedX)[]
        {
            (still, 7.05, 0f),      // 0.1 s behind: 2.95, still standing
            (still, 7.10, 0f),      // 3.00: just starting
            (still, 7.125, 0.25f),  // 3.025: on its way
            (lost, 5.15, 0.5f),     // 1.05
            (lost, 5.20, 1.0f),     // 1.10, where the lost block was
        };
        foreach (var (buffer, now, x) in cases)
        {
            Assert.True(buffer.Sample(now, 0.1, 0.25f, out var p, out _));
            Assert.Equal(x, p.X, 3);
        }
    }

    [Fact]
    public void A_copy_whose_owner_stalls_as_it_sets_off_after_standing_still_carries_on_at_the_owners_speed()
    {
        using var world = new NetworkWorld();
        var (mine, onBia) = world.AnaSharesWithBia("Player");
        var (a, b) = (world.Hosts[0], world.Hosts[1]);
        // One frame a send, so that the owner's steps and its sends fall together.
        a.FrameSeconds = b.FrameSeconds = 0.05;
        var sent = new TrafficTally();
        NetworkWorld.Net(a).Client.Sent = sent;
        // Counts Ana's state sends through the "clock" lines of her outgoing tally. The tests
        // compare differences, or clear the tally first, since it keeps adding up.
        long Sends() => sent.Lines.Where(l => l.Name == "clock").Sum(l => l.Count);

        // Still long enough for the view to go quiet, then half a second after one of its once-a-second sends...
        world.Frames(60);
        long quiet = Sends();
        // Waiting for the count to rise pins down the moment of a once-a-second send. The 10
        // frames of 0.05 s that follow then end midway between two of them, so the next send can
        // only come from the change.
        Assert.True(world.RunUntil(() => Sends() > quiet));
        world.Frames(10);
        // ...it sets off at 10 m/s, and its game stalls right after the first send of it.
        long before = Sends();
        // Half a metre in a single 0.05 s frame is the 10 m/s the copy has to carry on with.
        mine.Transform.Position = new Vector3(0.5f, 0, 0);
        // Only Ana's host is stepped, and for one frame; after this she is never run again, which
        // is the stall. The count below proves that exactly one block of the movement got out.
        a.Frame();
        Assert.Equal(before + 1, Sends());

        // The copy goes on from there at the owner's speed for the quarter second it extrapolates, then holds.
        Assert.True(WallClock.Until(() => onBia.Transform.Position.X > 2.9f, 3000, b), $"the copy stopped at {onBia.Transform.Position.X}");
        // Ten more frames would carry a copy that failed to stop well past 3.0, so the next check
        // also proves that it holds.
        b.RunFrames(10);
        Assert.Equal(0.5f + 10f * 0.25f, onBia.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void An_object_handed_to_a_player_whose_clock_is_far_behind_follows_the_new_owner_at_once()
    {
        using var world = new NetworkWorld();
        // Ana is added and run alone before the others exist, because the lead of her clock comes
        // from the time her game has already been running.
        var a = world.AddGame("Ana");
        // Ana's game has run a minute longer than the others: her stamps are a minute ahead of Bia's.
        a.RunSeconds(60);
        var b = world.AddGame("Bia");
        var c = world.AddGame("Caio");
        foreach (var h in world.Hosts)
            h.Engine.RegisterTemplate("Crate", eng =>
            {
                var o = eng.CreateObject("Crate");
                // Bia asks for the crate while Ana still owns it, so the view is set to shared
                // ownership.
                o.AddComponent<NetworkView>().Ownership = ViewOwnership.Shared;
                o.AddComponent<FakeBody>();
                o.AddComponent<RigidBodyStream>();
                return o;
            });
        world.Meet();
        // The transform-streamed bike and a rigid-body crate.
        var cases = new (string template, Func<SceneObject, Vector3> at, Action<SceneObject, Vector3> put)[]
        {
            ("Bike", o => o.Transform.Position, (o, p) => o.Transform.Position = p),
            ("Crate", o => o.GetComponent<FakeBody>()!.Position, (o, p) => o.GetComponent<FakeBody>()!.Position = p),
        };
        foreach (var (template, at, put) in cases)
        {
            var onAna = NetworkWorld.Net(a).Instantiate(template, Vector3.Zero, Quaternion.Identity);
            int id = onAna.GetComponent<NetworkView>()!.ViewId;
            Assert.True(world.RunUntil(() => NetworkWorld.Net(b).FindView(id) is not null && NetworkWorld.Net(c).FindView(id) is not null));
            var onBia = NetworkWorld.Net(b).FindView(id)!;
            var onCaio = NetworkWorld.Net(c).FindView(id)!.SceneObject;
            put(onAna, new Vector3(2, 0, 0));
            // Caio has to have played back Ana's poses before the handover. Only then does he hold
            // stamps a minute ahead, against which Bia's would look late.
            Assert.True(world.RunUntil(() => Vector3.Distance(at(onCaio), new Vector3(2, 0, 0)) < 0.01f), template);

            // Bia takes it and moves it: Caio, looking on, sees it move within a second, not a minute later.
            onBia.RequestOwnership();
            int bia = NetworkWorld.Net(b).LocalPlayer!.ActorNumber;
            // Both ends are awaited: Bia must own the view before her change counts, and Caio must
            // know the new owner before the frames below are counted.
            Assert.True(world.RunUntil(() => onBia.IsMine && NetworkWorld.Net(c).FindView(id)!.OwnerActorNumber == bia), template);
            put(onBia.SceneObject, new Vector3(6, 0, 0));
            // The distance is tested before each frame, so the loop ends as soon as Caio's copy is
            // within 1 cm, and after 60 frames at the latest.
            for (int i = 0; i < 60 && Vector3.Distance(at(onCaio), new Vector3(6, 0, 0)) > 0.01f; i++) world.Frames(1);
            Assert.True(Vector3.Distance(at(onCaio), new Vector3(6, 0, 0)) < 0.01f, $"{template} stands at {at(onCaio)} for the onlooker");
        }
    }

    [Fact]
    public void A_value_gone_bad_on_the_owner_still_leaves_its_block_readable()
    {
        var s = new StateStream();
        s.BeginWrite(1.0);
        // A half float could carry NaN and infinities across, so the writer has to replace them:
        // NaN becomes 0 and the infinities become ±65504, the largest finite half.
        s.WriteHalf(new Vector3(float.NaN, float.PositiveInfinity, float.NegativeInfinity));
        // A value after the bad ones shows that they still took their normal room; were the reader
        // out of step, this would not come back as 7.
        s.WriteVarInt(7);
        var block = s.Writer.ToArray();
        Assert.True(s.BeginRead(2, block, 0, block.Length, 0));
        Assert.Equal(new Vector3(0f, 65504f, -65504f), s.ReadHalfVector3());
        Assert.Equal(7, s.ReadVarInt());
        Assert.False(s.Failed);
    }

    [Fact]
    public void A_state_block_reads_back_what_was_written_within_each_forms_precision()
    {
        var random = new Random(31);
        // Edge cases first: both signs of identity, a half turn, components tied for largest with
        // equal and opposite signs, a zero quaternion and one of length 2.
        var rotations = new List<Quaternion>
        {
            Quaternion.Identity, new(0, 0, 0, -1), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI),
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, -2, 3)), -2.5f), new(0.5f, 0.5f, 0.5f, 0.5f),
            new(0.70710677f, 0, 0, -0.70710677f), new(0, 0, 0, 0), new(2, 0, 0, 0),
        };
        // The fixed seed gives the same 200 rotations in every run, so a failure can be repeated.
        for (int i = 0; i < 200; i++)
            rotations.Add(Quaternion.Normalize(new Quaternion(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1)));
        // -70000 lies beyond the half range and is expected back as -65504.
        float[] halves = [0f, 1.2345f, -0.0007f, 1000.5f, -70000f];
        // The counts sit on either side of a size step: 127 is the last to fit one byte, 128 takes
        // two and 300,000 takes three.
        int[] counts = [0, 127, 128, 300_000];
        // One byte holds -64 to 63, so 64 is the first to need two; the two extremes take five
        // each.
        int[] ints = [0, -1, 63, -64, 64, int.MinValue, int.MaxValue];

        var s = new StateStream();
        s.BeginWrite(12.34567);
        foreach (var q in rotations) s.WriteRotation(q);
        foreach (float h in halves) s.WriteHalf(h);
        s.WriteHalf(new Vector3(0.25f, -1.5f, 0.001f));
        foreach (int c in counts) s.WriteCount(c);
        foreach (int v in ints) s.WriteVarInt(v);
        var block = s.Writer.ToArray();
        // Pins the wire size: 4 bytes of clock, 6 per rotation, 2 per half, then the
        // variable-length numbers one by one. With 208 rotations that is 4 + 1248 + 10 + 6 + 7 +
        // 16 = 1291 bytes.
        Assert.Equal(4 + rotations.Count * 6 + halves.Length * 2 + 6 + (1 + 1 + 2 + 3) + (1 + 1 + 1 + 1 + 2 + 5 + 5), block.Length);

        Assert.True(s.BeginRead(2, block, 0, block.Length, 0));
        // The clock travels in ten-thousandths of a second, so 12.34567 comes back rounded to
        // 12.3457.
        Assert.Equal(12.3457, s.SenderTime, 6);
        foreach (var q in rotations)
        {
            // The zero quaternion has no direction and must read as identity; the one of length 2
            // must read as its unit form.
            var expected = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
            // q and -q are the same rotation and the block may return either, so the sign is
            // matched before the two are compared.
            var read = s.ReadRotation();
            // The angle between them from their distance (an acos near 1 in floats cannot tell such small angles).
            if (Quaternion.Dot(read, expected) < 0) read = -read;
            // For small angles the distance between unit quaternions is half the rotation angle in
            // radians, hence the factor 2: a distance of 0.00005 is about 0.006 degrees.
            double degrees = 2 * (read - expected).Length() * 180 / Math.PI;
            Assert.True(degrees < 0.01f, $"{q}: {degrees} degrees off");
        }
        // The tolerance grows with the value, as a half's precision does; the added 1e-6 keeps it
        // above zero for 0.
        foreach (float h in halves) Assert.Equal(Math.Clamp(h, -65504f, 65504f), s.ReadHalf(), Math.Abs(h) * 0.001f + 1e-6f);
        var v3 = s.ReadHalfVector3();
        Assert.True(Vector3.Distance(new Vector3(0.25f, -1.5f, 0.001f), v3) < 0.001f);
        foreach (int c in counts) Assert.Equal(c, s.ReadCount(int.MaxValue));
        foreach (int v in ints) Assert.Equal(v, s.ReadVarInt());
        Assert.True(s.AtEnd && !s.Failed);

        // Cut short, or a count over what the reader takes: the block fails.
        Assert.True(s.BeginRead(2, block, 0, 9, 0));
        s.ReadRotation();
        Assert.True(s.Failed);
        var counted = new StateStream();
        counted.BeginWrite(0);
        counted.WriteCount(300);
        var c300 = counted.Writer.ToArray();
        Assert.True(counted.BeginRead(2, c300, 0, c300.Length, 0));
        // A count over the limit comes back as 0, not as 300 or 299, so a loop over it does
        // nothing even before Failed is looked at.
        Assert.Equal(0, counted.ReadCount(299));
        Assert.True(counted.Failed);
    }

    [Fact]
    public void The_senders_clock_reads_on_past_the_point_where_its_four_bytes_come_round()
    {
        var writer = new StateStream();
        var reader = new StateStream();
        // Sends one time through a block and returns what the reader makes of it. The reader is
        // kept between calls, because it can only place a wrapped stamp by the times it read
        // before; the order of the checks below therefore matters.
        double Through(double now)
        {
            writer.BeginWrite(now);
            var b = writer.Writer.ToArray();
            Assert.True(reader.BeginRead(3, b, 0, b.Length, 0));
            return reader.SenderTime;
        }
        // Four bytes of ten-thousandths come round after 2^32 steps, or 429,496.7296 s. Round + 2
        // travels as just 20,000, and the reader has to add the full round back.
        const double Round = 4_294_967_296 / 10_000.0; // about five days
        Assert.Equal(Round - 1, Through(Round - 1), 3);
        Assert.Equal(Round + 2, Through(Round + 2), 3);
        // Coming after Round + 2, this stamp must be placed 2.5 s back in the round before, not
        // almost a whole round ahead.
        Assert.Equal(Round - 0.5, Through(Round - 0.5), 3); // a late block from before
        Assert.Equal(Round + 3, Through(Round + 3), 3);
    }

    [Fact]
    public void An_unchanged_state_goes_out_a_few_times_then_once_a_second_and_a_change_goes_out_at_once()
    {
        using var world = new NetworkWorld();
        HeadlessHost Game(string nick)
        {
            var h = world.AddGame(nick);
            h.Engine.RegisterTemplate("Counter", eng =>
            {
                var o = eng.CreateObject("Counter");
                o.AddComponent<NetworkView>();
                o.AddComponent<CountedState>();
                return o;
            });
            return h;
        }
        Game("Ana");
        Game("Bia");
        world.Meet();
        var (a, b) = (world.Hosts[0], world.Hosts[1]);
        var mine = NetworkWorld.Net(a).Instantiate("Counter", Vector3.Zero, Quaternion.Identity).GetComponent<CountedState>()!;
        int id = mine.GetComponent<NetworkView>()!.ViewId;
        // Waits for a first block to be read, not just for the object, so that the counting below
        // starts with the stream already running.
        Assert.True(world.RunUntil(() => NetworkWorld.Net(b).FindView(id)?.GetComponent<CountedState>() is { Reads: > 0 }));
        var copy = NetworkWorld.Net(b).FindView(id)!.GetComponent<CountedState>()!;
        var sent = new TrafficTally();
        NetworkWorld.Net(a).Client.Sent = sent;
        long Sends() => sent.Lines.Where(l => l.Name == "clock").Sum(l => l.Count);

        // 20 sends a second while it changes.
        int frames = (int)Math.Round(1 / a.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            mine.Value++;
            world.Frames(1);
        }
        Assert.InRange(Sends(), 19, 21);
        // Still for three seconds: the last state twice more, then once a second.
        sent.Clear();
        world.Frames(3 * frames);
        // Two repeats and about three once-a-second sends make 5; one either way allows for where
        // the second falls.
        Assert.InRange(Sends(), 4, 6);
        Assert.True(world.RunUntil(() => copy.Value == mine.Value));
        // A change goes out at the next send.
        sent.Clear();
        mine.Value = -5;
        // If nothing is sent in 10 frames, waited ends at 11, so a missing send shows up as a
        // number out of range and not as an endless loop.
        int reads = copy.Reads, waited = 0;
        while (Sends() == 0 && waited++ < 10) world.Frames(1);
        // Sends are 0.05 s apart, so the change may wait that many frames, rounded up, plus one.
        // With frames of 0.02 s that is 3 + 1 = 4.
        Assert.InRange(waited, 1, (int)Math.Ceiling(0.05 / a.FrameSeconds) + 1);
        Assert.True(world.RunUntil(() => copy.Reads > reads, 2000));
        Assert.Equal(-5, copy.Value);

        // Someone who comes in gets it at the next send, not up to a second later: the join starts right after a
        // once-a-second send.
        var c = Game("Caio");
        NetworkWorld.Net(c).ConnectUsingSettings();
        Assert.True(world.RunUntil(() => NetworkWorld.Net(c).IsConnectedAndReady));
        sent.Clear();
        while (Sends() == 0) world.Frames(1);
        NetworkWorld.Net(c).JoinRoom("Sala");
        Assert.True(world.RunUntil(() => NetworkWorld.Net(a).CurrentRoom!.PlayerCount == 3));
        // Drops what was sent while the join was under way, so that the wait below counts from the
        // moment Ana knows of the third player.
        sent.Clear();
        waited = 0;
        while (Sends() == 0 && waited++ < 10) world.Frames(1);
        Assert.InRange(waited, 1, (int)Math.Ceiling(0.05 / a.FrameSeconds) + 1);
        // The value has not changed since before Caio came in, so he can only have it from a block
        // sent again for him.
        Assert.True(world.RunUntil(() => NetworkWorld.Net(c).FindView(id)?.GetComponent<CountedState>() is { Value: -5 }));
    }

    [Fact]
    public void A_remote_body_is_moved_along_the_owners_poses()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        foreach (var h in world.Hosts)
            h.Engine.RegisterTemplate("Crate", eng =>
            {
                var o = eng.CreateObject("Crate");
                o.AddComponent<NetworkView>();
                o.AddComponent<FakeBody>();
                o.AddComponent<RigidBodyStream>();
                return o;
            });
        world.Meet();
        var crate = NetworkWorld.Net(a).Instantiate("Crate", Vector3.Zero, Quaternion.Identity);
        int id = crate.GetComponent<NetworkView>()!.ViewId;
        Assert.True(world.RunUntil(() => NetworkWorld.Net(b).FindView(id) is not null));
        var remote = NetworkWorld.Net(b).FindView(id)!.GetComponent<FakeBody>()!;
        var owner = crate.GetComponent<FakeBody>()!;
        owner.Position = new Vector3(3, 4, 5);
        // Nothing simulates a FakeBody, so the owner stays at (3, 4, 5) despite its velocity. The
        // speed is kept low so that a copy carried on along it stays within the 0.2 m below: a
        // quarter second adds only 0.125 m.
        owner.Velocity = new Vector3(0, 0, 0.5f);
        Assert.True(world.RunUntil(() => Vector3.Distance(remote.Position, new Vector3(3, 4, 5)) < 0.2f));
        Assert.Equal(new Vector3(0, 0, 0.5f), remote.Velocity);
        Assert.True(remote.Moves > 0);
        Assert.Equal(0, owner.Moves); // the owner's body is simulated, never moved by the stream
    }

    [Fact]
    public void A_remote_rigid_body_held_kinematic_follows_the_owners_simulated_one()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        foreach (var h in world.Hosts)
        {
            // Unlike with FakeBody, real physics runs in both games here, so the owner's ball
            // moves by simulation and the stream has to read a changing pose.
            h.Engine.AddSystem(new Motoca.Platform.Physics.PhysicsSystem());
            h.Engine.RegisterTemplate("Ball", eng =>
            {
                var o = eng.CreateObject("Ball");
                o.AddComponent<NetworkView>();
                o.AddComponent<Motoca.Platform.Physics.SphereCollider>();
                var rb = o.AddComponent<Motoca.Platform.Physics.Rigidbody>();
                // Without gravity the ball keeps to the x axis at its set velocity, and x alone is
                // enough to compare.
                rb.UseGravity = false;
                o.AddComponent<RigidBodyStream>();
                return o;
            });
        }
        world.Meet();
        var ball = NetworkWorld.Net(a).Instantiate("Ball", Vector3.Zero, Quaternion.Identity);
        int id = ball.GetComponent<NetworkView>()!.ViewId;
        Assert.True(world.RunUntil(() => NetworkWorld.Net(b).FindView(id) is not null));
        var copy = NetworkWorld.Net(b).FindView(id)!.SceneObject;
        // Kinematic keeps Bia's own simulation from driving the copy, which leaves the stream as
        // the source of its movement.
        copy.GetComponent<Motoca.Platform.Physics.Rigidbody>()!.IsKinematic = true;

        ball.GetComponent<Motoca.Platform.Physics.Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        Assert.True(world.RunUntil(() => ball.Transform.Position.X > 1.5f));
        // The copy is played back late, so it trails the ball: at 2 m/s the 0.5 m allowed here is
        // a quarter second of lag.
        Assert.True(world.RunUntil(() => MathF.Abs(copy.Transform.Position.X - ball.Transform.Position.X) < 0.5f && copy.Transform.Position.X > 1f));
    }

    [Fact]
    public void When_the_service_goes_away_the_game_hears_it_and_drops_the_rooms_objects()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        world.Meet();
        // The bike is there before the service stops, so that its removal can be seen afterwards.
        var bike = NetworkWorld.Net(a).Instantiate("Bike", Vector3.Zero, Quaternion.Identity);
        world.Service.Stop();
        Assert.True(world.RunUntil(() => NetworkWorld.Recorder(a).Events.Contains("disconnected DisconnectByServer"), 10000));
        // No frame is run after the event is seen, so the bike must already be gone and the
        // connection state cleared by then.
        Assert.False(bike.IsAlive);
        Assert.False(NetworkWorld.Net(a).IsConnected);
    }
}
