using System.Numerics;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Network;

/// <summary>Stands in for the physics layer's body.</summary>
public sealed class FakeBody : Component, IStreamedBody
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public int Moves;
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
        Moves++;
    }
}

public sealed class StreamTests
{
    [Fact]
    public void Poses_play_back_behind_the_newest_and_extrapolate_only_briefly()
    {
        var buffer = new PoseBuffer();
        var v = new Vector3(10, 0, 0);
        buffer.Add(1.00, 5.00, new Vector3(0, 0, 0), Quaternion.Identity, v);
        buffer.Add(1.05, 5.05, new Vector3(0.5f, 0, 0), Quaternion.Identity, v);
        buffer.Add(1.10, 5.10, new Vector3(1.0f, 0, 0), Quaternion.Identity, v);
        buffer.Add(1.02, 5.11, new Vector3(99, 0, 0), Quaternion.Identity, v); // late and out of order: ignored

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
            h.Engine.AddSystem(new Motoca.Platform.Physics.PhysicsSystem());
            h.Engine.RegisterTemplate("Ball", eng =>
            {
                var o = eng.CreateObject("Ball");
                o.AddComponent<NetworkView>();
                o.AddComponent<Motoca.Platform.Physics.SphereCollider>();
                var rb = o.AddComponent<Motoca.Platform.Physics.Rigidbody>();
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
        copy.GetComponent<Motoca.Platform.Physics.Rigidbody>()!.IsKinematic = true;

        ball.GetComponent<Motoca.Platform.Physics.Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        Assert.True(world.RunUntil(() => ball.Transform.Position.X > 1.5f));
        Assert.True(world.RunUntil(() => MathF.Abs(copy.Transform.Position.X - ball.Transform.Position.X) < 0.5f && copy.Transform.Position.X > 1f));
    }

    [Fact]
    public void When_the_service_goes_away_the_game_hears_it_and_drops_the_rooms_objects()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        world.Meet();
        var bike = NetworkWorld.Net(a).Instantiate("Bike", Vector3.Zero, Quaternion.Identity);
        world.Service.Stop();
        Assert.True(world.RunUntil(() => NetworkWorld.Recorder(a).Events.Contains("disconnected DisconnectByServer"), 10000));
        Assert.False(bike.IsAlive);
        Assert.False(NetworkWorld.Net(a).IsConnected);
    }
}
