/*
 * Checks parent and child poses, conversions between local and world space, and the version number
 * by which a reader notices that a transform has moved. Objects are created directly on the
 * engine, without a scene or a frame, so poses and versions have to be right as soon as they are
 * read. Changes to a parent reach its descendants, and the version tests cover how reads and
 * writes interleave. Positions are compared by distance because rotation brings rounding errors.
 */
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
        // A yaw of 90 degrees turns local +Z into world +X, so the offset (0, 0, 2) becomes (2, 0,
        // 0) and is added to the parent's (10, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        parent.Transform.Position = new Vector3(0, 5, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), child.Transform.Position) < 1e-4f);

        var other = e.CreateObject("o");
        other.Transform.Position = new Vector3(-3, 0, 0);
        // Keeps the world pose by default, so the local values are recomputed: under a parent at
        // (-3, 0, 0) the child's local position becomes (5, 5, 0).
        child.Transform.SetParent(other.Transform);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), child.Transform.Position) < 1e-4f);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // With keepWorldPose off the local (5, 5, 0) is kept and read against the turned parent at
        // (0, 5, 0). That gives (0, 10, -5), about 7.3 away from where the child was.
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), child.Transform.Position) > 1f);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Equal(child.Transform, parent.Transform.Find("c"));
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        using var host = new HeadlessHost();
        var t = host.Engine.CreateObject("t").Transform;
        // Offset, rotation and scale are all set, so an inverse that drops one of them or applies
        // them in the wrong order fails the round trip.
        t.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(10, 20, 30));
        t.LocalScale = new Vector3(2, 2, 2);
        var p = new Vector3(0.3f, -1f, 4f);
        Assert.True(Vector3.Distance(p, t.InverseTransformPoint(t.TransformPoint(p))) < 1e-4f);
        var d = Vector3.Normalize(new Vector3(1, 1, 0));
        Assert.True(Vector3.Distance(d, t.InverseTransformDirection(t.TransformDirection(d))) < 1e-4f);
    }

    /// <summary>
    /// A reader stores a version and compares it later. The danger covered here is a change that
    /// goes uncounted because the subtree was still marked from an earlier one.
    /// </summary>
    [Fact]
    public void A_read_version_grows_again_at_the_next_change_above_it()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var root = e.CreateObject("r");
        var mid = e.CreateObject("m", root.Transform);
        var leaf = e.CreateObject("l", mid.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);

        // A change marks the whole subtree; further changes before anything is read mark nothing more.
        long read = leaf.Transform.Version;
        root.Transform.Position = new Vector3(1, 0, 0);
        mid.Transform.LocalPosition = new Vector3(0, 2, 0);
        root.Transform.Position = new Vector3(3, 0, 0);
        // Only inequality is checked: three writes without a read between them may count as one
        // change, so callers must not take the difference as a number of changes.
        Assert.NotEqual(read, leaf.Transform.Version);
        // The offsets add up without rotation: (3, 0, 0) + (0, 2, 0) + (0, 0, 1).
        Assert.True(Vector3.Distance(new Vector3(3, 2, 1), leaf.Transform.Position) < 1e-5f);

        // Read while its parents are still marked: the next change is counted again.
        root.Transform.Position = new Vector3(4, 0, 0);
        read = leaf.Transform.Version;
        // The read just above took the leaf's version alone and no pose of root or mid. This write
        // must still get through to the leaf, or a stored version would look current for a stale
        // pose.
        root.Transform.Position = new Vector3(5, 0, 0);
        Assert.NotEqual(read, leaf.Transform.Version);
        read = mid.Transform.Version;
        root.Transform.Rotation = Rotation.Euler(0, 90, 0);
        Assert.NotEqual(read, mid.Transform.Version);
        // The yaw turns the leaf's (0, 0, 1) into (1, 0, 0), which with root (5, 0, 0) and mid (0,
        // 2, 0) gives (6, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(6, 2, 0), leaf.Transform.Position) < 1e-4f);

        // Unchanged, it stays; a new object counts its first move.
        read = leaf.Transform.Version;
        // Reading must not count as a change, or a reader would see movement forever.
        Assert.Equal(read, leaf.Transform.Version);
        var fresh = e.CreateObject("f").Transform;
        read = fresh.Version;
        fresh.Position = Vector3.UnitX;
        Assert.NotEqual(read, fresh.Version);
    }

    /// <summary>
    /// Code that writes its pose each frame without moving must not make everything below it look
    /// changed.
    /// </summary>
    [Fact]
    public void Writing_the_pose_a_transform_has_already_changes_nothing_below_it()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var root = e.CreateObject("r").Transform;
        var child = e.CreateObject("c", root).Transform;
        var under = e.CreateObject("u", child).Transform;
        root.SetPositionAndRotation(new Vector3(1, 2, 3), Rotation.Euler(0, 30, 0));
        child.LocalPosition = new Vector3(0, 0, 2);
        under.LocalScale = new Vector3(2, 2, 2);
        // Taken at the lowest object, where a change to either ancestor or to its own scale would
        // show.
        long read = under.Version;

        // Every way of writing the same pose: world, local, each part alone.
        root.SetPositionAndRotation(root.Position, root.Rotation);
        root.Position = root.Position;
        root.LocalRotation = root.LocalRotation;
        child.SetLocalPositionAndRotation(child.LocalPosition, child.LocalRotation);
        child.LocalPosition = new Vector3(0, 0, 2);
        under.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(read, under.Version);

        // A real change still reaches the bottom, and the poses follow it.
        root.Position = new Vector3(1, 5, 3);
        Assert.NotEqual(read, under.Version);
        // "under" has no offset of its own, so it sits at the child's origin: (0, 0, 2) turned by
        // 30 degrees is about (1, 0, 1.73), giving (2, 5, 4.73).
        Assert.True(Vector3.Distance(new Vector3(1, 5, 3) + Vector3.Transform(new Vector3(0, 0, 2), Rotation.Euler(0, 30, 0)), under.Position) < 1e-4f);
    }
}
