/*
 * Checks that a ShapeImage is hit by its drawn outline instead of its rectangle, and that it
 * produces triangles, using a disc and a rounded box.
 */
using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

public class ShapeImageTests
{
    [Fact]
    public void RoundShapesAreHitOnlyInsideTheirOutlineAndDrawTriangles()
    {
        ShapeImage disc = null!, box = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            disc = UiFactory.CreateRect(e, "Disc", canvas.Transform, new Vector2(-300, 0), new Vector2(200, 200)).SceneObject.AddComponent<ShapeImage>();
            box = UiFactory.CreateRect(e, "Box", canvas.Transform, new Vector2(300, 0), new Vector2(200, 100)).SceneObject.AddComponent<ShapeImage>();
            box.Shape = ShapeKind.RoundedRect;
        });
        var world = ui.Engine.GetOrAddUiWorld();
        var centre = new Vector2(660, 540);
        Assert.Equal("Disc", world.Raycast(centre + new Vector2(95, 0)).Object?.Name);
        // The disc's radius is 100. The point 95 to the side is inside, but (90, 90) lies about
        // 127 from the centre.
        Assert.Null(world.Raycast(centre + new Vector2(90, 90)).Object); // the square's corner
        // Only 2 units in from the box's top left corner, so its rounding must be slight.
        Assert.Equal("Box", world.Raycast(new Vector2(1260 - 98, 540 + 48)).Object?.Name);

        var lists = world.BuildDrawLists();
        // At least one triangle per disc segment; the box adds more.
        Assert.True(lists[0].Vertices.Count >= 3 * disc.Segments);
    }
}
