/*
 * Checks what a built UI world hands to the renderer and how labels lay out their text. A test
 * builds its scene in a UiFixture callback, which has run by the time the constructor returns,
 * then changes elements and calls BuildDrawLists again to see the result. A draw list holds
 * commands in paint order beside the vertices and texts they refer to, so the tests read colour,
 * position, area and strings from those. At the fixture's default 1920x1080 a canvas unit is one
 * pixel, the centre is (960, 540) and Y grows upwards.
 */
using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void CanvasesDrawInHierarchyOrderAndHiddenElementsDrawNothing()
    {
        Image a = null!, b = null!;
        Label text = null!;
        using var ui = new UiFixture(e =>
        {
            // Made first but given the higher sorting order, so its list must come last: the order
            // comes from sorting, not creation.
            var top = UiFactory.CreateCanvas(e, "Top", sortingOrder: 2);
            UiFactory.CreateImage(e, "TopImage", top.Transform, Vector2.Zero, new Vector2(10, 10), Color.Yellow);
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            a = UiFactory.CreateImage(e, "A", canvas.Transform, Vector2.Zero, new Vector2(100, 100), Color.Red);
            b = UiFactory.CreateImage(e, "B", canvas.Transform, Vector2.Zero, new Vector2(100, 100), Color.Blue);
            text = UiFactory.CreateLabel(e, "Text", a.Transform, "Olá", Vector2.Zero, new Vector2(100, 40));
        });
        var lists = ui.Engine.GetOrAddUiWorld().BuildDrawLists();
        Assert.Equal(new[] { "Canvas", "Top" }, lists.Select(l => l.Canvas.Name).ToArray());
        var main = lists[0];
        // Red quad, its child's text, then the blue quad on top.
        Assert.Equal(new[] { UiDrawKind.Triangles, UiDrawKind.Text, UiDrawKind.Triangles }, main.Commands.Select(c => c.Kind).ToArray());
        // First is an index into the vertex list that the triangle commands share, so the blue
        // quad is found through its own command and not at vertex 0.
        Assert.Equal(Color.Red, main.Vertices[main.Commands[0].First].Color);
        Assert.Equal(Color.Blue, main.Vertices[main.Commands[2].First].Color);
        Assert.Equal("Olá", main.Texts[0].Text);

        // Hiding A must take its child label along, which leaves one command out of three, with
        // the blue quad now at the start of the vertices.
        a.SceneObject.SetActive(false);
        lists = ui.Engine.GetOrAddUiWorld().BuildDrawLists();
        Assert.Single(lists[0].Commands);
        Assert.Equal(Color.Blue, lists[0].Vertices[0].Color);
    }

    [Fact]
    public void FilledImagesShowTheirFraction()
    {
        Image img = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            img = UiFactory.CreateImage(e, "Gauge", canvas.Transform, Vector2.Zero, new Vector2(200, 100), Color.Green);
            img.Type = ImageType.Filled;
        });
        var world = ui.Engine.GetOrAddUiWorld();

        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        // The image is 200 wide around x = 960, so it runs from 860 to 1060; a quarter is 50
        // units, here from the left edge.
        Assert.Equal((860f, 910f), XRange(world.BuildDrawLists()[0]));
        // For a horizontal fill origin 1 is the right edge: the same 50 units now end at 1060 and
        // start at 1010.
        img.FillOrigin = 1;
        Assert.Equal((1010f, 1060f), XRange(world.BuildDrawLists()[0]));

        img.FillMethod = FillMethod.Vertical;
        img.FillOrigin = 0;
        img.FillAmount = 0.5f;
        var v = world.BuildDrawLists()[0].Vertices;
        // Half of the height of 100, filled from the bottom edge at 490, stops at 540.
        Assert.Equal(540f, v.Max(p => p.Position.Y), 3);

        // A radial fill from the top, clockwise: a quarter is the top-right quadrant of the rectangle.
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillAmount = 0.25f;
        var list = world.BuildDrawLists()[0];
        Assert.Equal(200 * 100 / 4f, Area(list), 1);
        Assert.True(list.Vertices.All(p => p.Position.X >= 960f - 1e-3f && p.Position.Y >= 540f - 1e-3f));
        // Angles are those of the rectangle squashed to a square: an eighth ends exactly at the top-right corner.
        img.FillAmount = 0.125f;
        // The slice is the triangle between the centre, the middle of the top edge and the corner:
        // 100 x 50 / 2 = 2500, an eighth of 20000. True 45 degrees would meet the top edge only 50
        // units along and give 1250.
        Assert.Equal(200 * 100 / 8f, Area(world.BuildDrawLists()[0]), 1);
        img.FillAmount = 0.5f;
        Assert.True(world.BuildDrawLists()[0].Vertices.All(p => p.Position.X >= 960f - 1e-3f));
        Assert.Equal(200 * 100 / 2f, Area(world.BuildDrawLists()[0]), 1);
        // The origin stays at the top, so turning the other way moves the half from the right of
        // the centre to the left.
        img.FillClockwise = false;
        Assert.True(world.BuildDrawLists()[0].Vertices.All(p => p.Position.X <= 960f + 1e-3f));
        // NaN fails ordinary range comparisons, so it needs its own check here: the fill must come
        // out empty rather than with NaN positions.
        img.FillAmount = float.NaN;
        Assert.Empty(world.BuildDrawLists()[0].Vertices);
    }

    // A chat row takes its lines as characters, written over in place: each must lay out and draw as the same text
    // given as a string would, whatever it held before.
    [Fact]
    public void Text_set_from_characters_lays_out_and_draws_as_the_same_text_given_as_a_string()
    {
        Label chars = null!, text = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            chars = UiFactory.CreateLabel(e, "Chars", canvas.Transform, "", Vector2.Zero, new Vector2(200, 100), 20f);
            text = UiFactory.CreateLabel(e, "Text", canvas.Transform, "", new Vector2(0, 200), new Vector2(200, 100), 20f);
        });
        // The order matters, since each entry is written over the one before: long then short, two
        // of equal length, the same text twice, empty after text, and a forced line break. The
        // smiling face takes two chars, so a layout that counts chars as whole symbols would show
        // up.
        string[] shown = ["oi", "uma frase bem comprida que não cabe", "ab", "cd", "ação ☕ 🙂", "ação ☕ 🙂", "", "linha\ncom quebra"];
        foreach (var line in shown)
        {
            chars.SetText(line.ToCharArray());
            text.Text = line;
            Assert.Equal(line, chars.Text);
            Assert.Equal(text.LineCount, chars.LineCount);
            Assert.Equal(text.PreferredHeight, chars.PreferredHeight);
            Assert.Equal(text.Lines, chars.Lines);
            // Drawn in order, the first label's lines and then the second's.
            var runs = ui.Engine.GetOrAddUiWorld().BuildDrawLists()[0].Texts.Select(r => r.Text).ToList();
            // Both labels must give equal runs, so the second half of the list repeats the first:
            // with four runs, 2 and 3 are compared with 0 and 1.
            Assert.Equal(runs.Skip(runs.Count / 2), runs.Take(runs.Count / 2 + runs.Count % 2));
        }
        // A string given after characters, and characters after a string, each replace the text whole.
        chars.Text = "de novo";
        Assert.Equal("de novo", Assert.Single(chars.Lines).Text);
        chars.SetText("outra");
        Assert.Equal("outra", Assert.Single(chars.Lines).Text);
    }

    [Fact]
    public void TextWrapsWithinItsWidthAndCanvasGroupsFade()
    {
        Label label = null!;
        CanvasGroup group = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            group = canvas.SceneObject.AddComponent<CanvasGroup>();
            label = UiFactory.CreateLabel(e, "Text", canvas.Transform, "uma frase bem comprida que não cabe", Vector2.Zero, new Vector2(200, 200), 20f);
        });
        Assert.True(label.Lines.Count > 1);
        Assert.All(label.Lines, l => Assert.True(l.Width <= 200f));
        // Joining the trimmed lines with spaces must give back the sentence, so a lost word or one
        // split in the middle fails here.
        Assert.Equal("uma frase bem comprida que não cabe", string.Join(" ", label.Lines.Select(l => l.Text.Trim())));
        group.Alpha = 0.5f;
        var run = ui.Engine.GetOrAddUiWorld().BuildDrawLists()[0].Texts[0];
        // Half of a full alpha of 255 is 127.5, which must round to 128 and not be cut to 127.
        Assert.Equal((byte)128, run.Color.A);
        Assert.Equal(20f, run.Size, 3);
    }

    /// <summary>
    /// Needs at least one vertex, as Min and Max throw on an empty list.
    /// </summary>
    private static (float, float) XRange(CanvasDrawList list)
        => (list.Vertices.Min(p => p.Position.X), list.Vertices.Max(p => p.Position.X));

    /// <summary>
    /// Reads the vertices as separate triangles, three at a time, and adds half of each cross
    /// product. The absolute value makes winding irrelevant, but overlapping triangles count twice.
    /// For (0,0), (100,0), (0,50) it adds 100 x 50 / 2 = 2500.
    /// </summary>
    private static float Area(CanvasDrawList list)
    {
        float area = 0f;
        for (int i = 0; i + 2 < list.Vertices.Count; i += 3)
        {
            var a = list.Vertices[i].Position; var b = list.Vertices[i + 1].Position; var c = list.Vertices[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return area;
    }
}
