/*
 * Checks small look-at, toggle, pose-copy and hand-camera components, each in a bare scene made
 * for the test. Scene runs the test's build callback while it starts a headless host, and the
 * callback hands the objects it makes back through locals declared outside it. Those locals are
 * therefore null until Scene returns. The tests then move targets or call methods directly, step
 * frames and read the result.
 */
using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Player;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Combat;

public sealed class LookAtHelperTests
{
    private static HeadlessHost Scene(Action<Engine> build)
    {
        // The game's own setup is applied before the scene is registered, and the name given to
        // Start has to match the registered one. One frame has already run when the host is
        // returned, and the caller disposes it.
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "helpers", build);
        });
        host.Start("helpers");
        host.Frame();
        return host;
    }

    /// <summary>
    /// The first number is the target's bearing from the body's forward, the second the angle the
    /// component should report: 59 is just inside the limit and comes back as it is, while 180,
    /// straight behind, comes back as 0.
    /// </summary>
    [Theory]
    [InlineData(180f, 0f)]
    [InlineData(59f, 59f)]
    public void The_head_looks_at_a_target_within_sixty_degrees_and_lets_go_beyond(float bearing, float reported)
    {
        LookAtTargetIK look = null!;
        using var host = Scene(e =>
        {
            var body = e.CreateObject("Body");
            CharacterRig.Add(body);
            look = body.AddComponent<LookAtTargetIK>();
            var target = e.CreateObject("Target");
            target.Transform.Position = Rotation.Euler(0, bearing, 0).Rotate(Vector3.UnitZ) * 5f;
            look.target = target.Transform;
        });
        host.RunFrames(5);
        Assert.Equal(reported, look.currentAngle, 1);
    }

    [Fact]
    public void A_node_turns_toward_a_target_ahead_and_back_to_rest_when_it_is_beside_it()
    {
        AnimatorIK node = null!;
        SceneObject target = null!;
        using var host = Scene(e =>
        {
            node = e.CreateObject("Node").AddComponent<AnimatorIK>();
            node.smoothTime = 5f;
            target = e.CreateObject("Target");
            // Equal x and z put the target 45 degrees off the node's starting forward, near enough
            // ahead to be followed.
            target.Transform.Position = new Vector3(1f, 0f, 1f);
            node.target = target.Transform;
        });
        host.RunFrames(60);
        // A dot product above 0.99 means within about 8 degrees of the target's direction.
        Assert.True(Vector3.Dot(node.Transform.Forward, Vector3.Normalize(new Vector3(1, 0, 1))) > 0.99f, $"forward {node.Transform.Forward}");
        // Exactly beside it (a dot product of 0): it turns back toward its rest rotation.
        target.Transform.Position = node.Transform.Position + node.Transform.Right * 2f;
        // Taken after the target has moved but before a frame runs, so the single frame that
        // follows has to bring the node more than half a degree nearer its rest rotation.
        float before = Rotation.Angle(node.Transform.Rotation, node.initialRotation);
        host.Frame();
        Assert.True(Rotation.Angle(node.Transform.Rotation, node.initialRotation) < before - 0.5f);
        // Behind it, all the way back.
        target.Transform.Position = node.Transform.Position - Vector3.UnitZ * 3f;
        host.RunFrames(120);
        Assert.True(Rotation.Angle(node.Transform.Rotation, node.initialRotation) < 1f);
    }

    [Fact]
    public void The_small_toggles_and_the_pose_copy_do_what_their_buttons_say()
    {
        PositionTime copy = null!;
        Transform source = null!;
        using var host = Scene(e =>
        {
            copy = e.CreateObject("Copy").AddComponent<PositionTime>();
            source = e.CreateObject("Source").Transform;
            source.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(0, 90, 0));
            copy.RotationLeft = source;
        });
        host.Frame();
        // Exact equality, with no tolerance: the position is copied outright, not eased toward the
        // source. RotationLeft supplies both position and rotation.
        Assert.Equal(source.Position, copy.Transform.Position);
        Assert.True(Rotation.Angle(source.Rotation, copy.Transform.Rotation) < 0.01f);

        var looka = host.Engine.CreateObject("Looka").AddComponent<Looka>();
        looka.Head();
        looka.Head();
        // Only the value after the second call is checked, so the two calls above belong together.
        Assert.Equal(0.1f, looka.head);

        var toggle = host.Engine.CreateObject("Apontar").AddComponent<Apontar>();
        toggle.APIK();
        Assert.Equal((0f, true), (toggle.N, toggle.BO));
        toggle.APIK();
        Assert.Equal((1f, false), (toggle.N, toggle.BO));
    }
    [Fact]
    public void The_hand_camera_tints_what_is_ahead_once_and_hides_the_head()
    {
        Platform.Rendering.MeshRenderer wallLook = null!, head = null!;
        using var host = Scene(e =>
        {
            Platform.Physics.PhysicsExtensions.GetOrAddPhysics(e);
            var wall = e.CreateObject("Parede");
            // With a depth of 0.2 around 0.6, the wall's near face stands 0.5 ahead of the origin,
            // where the camera object is created.
            wall.Transform.Position = new Vector3(0, 0, 0.6f);
            wall.AddComponent<Platform.Physics.BoxCollider>().Size = new Vector3(2, 2, 0.2f);
            wallLook = wall.AddComponent<Platform.Rendering.MeshRenderer>();
            var cam = e.CreateObject("Mao").AddComponent<HandCamera>();
            var face = e.CreateObject("Cabeca");
            head = face.AddComponent<Platform.Rendering.MeshRenderer>();
            cam.Cabeça = face;
        });
        host.RunFrames(3);
        // The material is kept by reference after the tint, so that the last check can tell the
        // same object from an equal copy: ten more frames must not put a new material on the wall.
        var tinted = wallLook.Material;
        Assert.Equal(new Platform.Rendering.Color(0, 0, 255), tinted.Color);
        Assert.False(head.Enabled);
        host.RunFrames(10);
        Assert.Same(tinted, wallLook.Material);
    }
}
