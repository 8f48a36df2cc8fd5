using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void World_pose_follows_the_parent_and_set_parent_can_keep_it()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var parent = e.CreateObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var child = e.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), child.Transform.Position) < 1e-4f);

        var other = e.CreateObject("o");
        other.Transform.Position = new Vector3(-3, 0, 0);
        child.Transform.SetParent(other.Transform);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), child.Transform.Position) < 1e-4f);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), child.Transform.Position) > 1f);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(child.Transform, parent.Transform.Find("c"));
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        using var host = new HeadlessHost();
        var t = host.Engine.CreateObject("t").Transform;
        t.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(10, 20, 30));
        t.LocalScale = new Vector3(2, 2, 2);
        var p = new Vector3(0.3f, -1f, 4f);
        Assert.True(Vector3.Distance(p, t.InverseTransformPoint(t.TransformPoint(p))) < 1e-4f);
        var d = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(d, t.InverseTransformDirection(t.TransformDirection(d))) < 1e-4f);
    }
}
