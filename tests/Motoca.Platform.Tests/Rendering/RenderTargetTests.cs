/*
 * Checks two parts of the render world that need no real drawing: the requests cameras leave when
 * asked to render into a texture, and the points a LineRenderer holds. The camera test runs as one
 * sequence, where each step relies on the targets, enabled state and requests left by the step
 * before.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.Tests.Rendering;

public class RenderTargetTests
{
    [Fact]
    public void A_camera_with_a_texture_draws_once_when_asked_and_never_as_the_main_camera()
    {
        using var host = new HeadlessHost();
        var world = host.Engine.GetOrAddRenderWorld();
        var main = host.Engine.CreateObject("main").AddComponent<Camera>();
        var map = host.Engine.CreateObject("map").AddComponent<Camera>();
        // The higher Depth puts map ahead of main, so main being chosen while map has a target
        // shows that a target takes a camera out of the running.
        map.Depth = 10;
        var a = new RenderTexture(64, 64);
        var b = new RenderTexture(32, 32);

        // Without a target, asking draws nothing.
        map.Render();
        Assert.Empty(world.RenderRequests);
        map.TargetTexture = a;
        Assert.Same(main, world.MainCamera);
        map.Render();
        map.TargetTexture = b;
        map.Render();
        // Asked twice in a frame: drawn once, into the last target asked for; clearing the target after the call
        // keeps the request.
        map.TargetTexture = null;
        Assert.Equal([new RenderRequest(map, b)], world.RenderRequests);
        Assert.Same(map, world.MainCamera);
        map.Enabled = false;
        Assert.Same(main, world.MainCamera);
        host.Engine.Destroy(map.SceneObject);
        // Running a frame clears the earlier request, which is why the last check finds only
        // main's.
        host.RunFrames(1);
        main.TargetTexture = a;
        main.Render();
        Assert.Equal([new RenderRequest(main, a)], world.RenderRequests);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
    }

    [Fact]
    public void A_line_keeps_its_count_and_refuses_points_that_are_not_numbers()
    {
        using var host = new HeadlessHost();
        var line = host.Engine.CreateObject("line").AddComponent<LineRenderer>();
        Assert.Contains(line, host.Engine.GetOrAddRenderWorld().Lines);
        line.SetPositions([new Vector3(1, 0, 0), new Vector3(float.NaN, 0, 0), new Vector3(2, 0, 0)]);
        Assert.Equal([new Vector3(1, 0, 0), new Vector3(2, 0, 0)], line.Positions);
        // Growing repeats the last point, so x runs 1, 2, 2, 2. The infinite point and the index
        // past the end below then leave point 3 as it is, without an exception.
        line.PositionCount = 4;
        Assert.Equal(new Vector3(2, 0, 0), line.Positions[3]);
        line.SetPosition(3, new Vector3(float.PositiveInfinity, 0, 0));
        line.SetPosition(9, Vector3.One);
        Assert.Equal(new Vector3(2, 0, 0), line.Positions[3]);
        line.PositionCount = 0;
        Assert.Empty(line.Positions);
    }
}
