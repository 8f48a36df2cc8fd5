using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Health;
using Motoca.Game.Tests.Player;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Health;

// Standing up, from the ground or from a crouch, happens only where the upright body fits.
public sealed class HeadroomTests
{
    // A slab whose underside is at that height, of that width and depth, centred over a point of the floor.
    private static SceneObject Shelf(Engine e, Vector3 over, float underside, float size)
    {
        var shelf = e.CreateObject("Shelf");
        shelf.Transform.Position = new Vector3(over.X, underside + 0.1f, over.Z);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(size, 0.2f, size);
        return shelf;
    }

    // How far the upright capsule reaches up into a shelf (0 when clear of it).
    private static float IntoShelf(WalkingFixture f, SceneObject shelf, float underside, float size)
    {
        var p = f.Position - shelf.Transform.Position;
        float r = f.Collider.Radius;
        bool under = MathF.Abs(p.X) < size / 2 + r - 0.02f && MathF.Abs(p.Z) < size / 2 + r - 0.02f;
        float top = f.Position.Y + f.Collider.Center.Y + f.Collider.Height / 2;
        return under ? MathF.Max(0f, top - underside) : 0f;
    }

    // Drops the body and, while it lies, a shelf comes to be over its hips (as when it rolls in under one).
    private static (TevRagdoll tev, SceneObject shelf) DownUnderAShelf(WalkingFixture f, float underside, float size)
    {
        var tev = f.Player.GetComponent<TevRagdoll>()!;
        f.Seconds(0.5);
        tev.OnButtonRagdoll();
        f.Seconds(1.5);
        var shelf = Shelf(f.Host.Engine, tev.Hips!.Position, underside, size);
        tev.OnButtonRagdoll(); // let go: the body stands once at rest
        return (tev, shelf);
    }

    [Fact]
    public void A_body_that_lies_under_a_low_shelf_stands_up_beside_it_never_inside_it()
    {
        using var f = new WalkingFixture();
        var (tev, shelf) = DownUnderAShelf(f, 1f, 2f);
        Assert.True(f.Until(() => tev.State == RagdollState.Animated && !f.Controller.StateRagdoll, 900), $"still {tev.State}");
        f.Seconds(0.5);
        Assert.Equal(0f, IntoShelf(f, shelf, 1f, 2f), 2);
        Assert.True(tev.Hips!.Position.Y - f.Position.Y > 0.7f, "not standing");
        Assert.True(f.Position.Y < 0.1f, "stood on top of the shelf");
    }

    [Fact]
    public void With_no_room_anywhere_near_the_body_stays_down_until_there_is_some()
    {
        using var f = new WalkingFixture();
        var (tev, shelf) = DownUnderAShelf(f, 1f, 12f);
        f.Seconds(5);
        Assert.Equal(RagdollState.WaitStablePosition, tev.State);
        f.Host.Engine.Destroy(shelf);
        Assert.True(f.Until(() => tev.State == RagdollState.Animated, 300), "the room came and the body stayed down");
    }

    [Fact]
    public void A_crouch_under_a_low_ceiling_stays_a_crouch_and_says_why_until_there_is_room()
    {
        using var f = new WalkingFixture(extra: e => Shelf(e, Vector3.Zero, 1.5f, 3f));
        var crouch = f.Player.GetComponent<CrouchSync>()!;
        f.Player.Transform.Position = new Vector3(4f, 0f, 0f);
        f.Seconds(0.5);
        crouch.Toggle();
        f.Frames(2);
        Assert.True(crouch.IsCrouched);
        f.Player.Transform.Position = new Vector3(0f, 0f, 0f); // walked in under the shelf
        f.Seconds(0.3);
        crouch.Toggle();
        f.Frames(2);
        Assert.True(crouch.IsCrouched);
        Assert.Equal(CrouchSync.NoRoomText, RefusalLine.Of(f.Host.Engine)?.Showing);
        f.Player.Transform.Position = new Vector3(4f, 0f, 0f);
        f.Seconds(0.3);
        crouch.Toggle();
        f.Frames(2);
        Assert.False(crouch.IsCrouched);
    }
}
