/*
 * Runs the physics sandbox scene without a window and checks three things in it by tapping keys
 * and moving the ball by hand. The steps share one host and follow on from each other, so each
 * starts from the state the last one left.
 */
using System.Numerics;
using Motoca.Game.Scenes;
using Motoca.Sandbox;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Scenes;

public sealed class PhysicsSceneTests
{
    [Fact]
    public void G_takes_the_flag_off_the_wheel_the_ball_comes_back_from_afar_and_space_lifts_the_carts_front()
    {
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); Motoca.Sandbox.SandboxScenes.Register(e); });
        host.Start(PhysicsScene.Name);
        host.RunFrames(3);
        var flag = host.Engine.Find("Bandeira")!;
        Assert.NotNull(flag.Transform.Parent);
        host.Input.Tap(Key.G);
        host.RunFrames(2);
        Assert.Null(flag.Transform.Parent);

        var ball = host.Engine.Find("Rubber ball")!;
        var start = new Vector3(0, 5, 6); // where it was dropped from
        // Nine units sideways is well past the 1 unit allowed below, so the check can pass only if
        // the scene itself brings the ball back within one frame.
        ball.Transform.Position = start + new Vector3(9f, 0f, 0f);
        host.RunFrames(1);
        Assert.True(Vector3.Distance(start, ball.Transform.Position) < 1f);

        host.RunSeconds(2); // the cart settles on its wheels
        var front = host.Engine.Find("Roda dianteira")!.Transform;
        // Read only once the cart is at rest: while it is still dropping, its height would be no
        // base for the lift of more than 0.01 checked below.
        float rest = front.Position.Y;
        host.Input.Tap(Key.Space);
        host.RunFrames(6);
        Assert.True(front.Position.Y > rest + 0.01f, $"front wheel at {front.Position.Y}, resting at {rest}");
    }
}
