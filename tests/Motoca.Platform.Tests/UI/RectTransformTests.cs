using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

public class RectTransformTests
{
    // A 200x100 element anchored at the top-right corner, pivot at its own top-right, 20 units in from each edge,
    // and a bar stretched along the bottom with 10 units of inset.
    private static (RectTransform corner, RectTransform bar) Build(Motoca.Platform.Scene.Engine e)
    {
        var canvas = UiFactory.CreateCanvas(e, "Canvas");
        var corner = UiFactory.CreateRect(e, "Corner", canvas.Transform, new Vector2(-20, -20), new Vector2(200, 100), new Vector2(1, 1), new Vector2(1, 1));
        var bar = UiFactory.CreateStretched(e, "Bar", canvas.Transform);
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(-20, 80);
        bar.AnchoredPosition = new Vector2(0, 10);
        return (corner, bar);
    }

    public static TheoryData<int, int, float> Screens => new()
    {
        { 1920, 1080, 1f },
        { 1280, 720, 2f / 3f },
        // Wider than the reference: width and height scales are blended half-way in log space.
        { 2560, 1080, MathF.Sqrt(2560f / 1920f) },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndPivotPlaceElementsOnEveryScreenSize(int width, int height, float scale)
    {
        RectTransform corner = null!, bar = null!;
        using var ui = new UiFixture(e => (corner, bar) = Build(e), width, height);
        var canvas = corner.ParentRectTransform!.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);

        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // Top right corner is 20 canvas units from the screen's top right corner.
        Assert.Equal(width - 20 * scale, c[2].X, 2);
        Assert.Equal(height - 20 * scale, c[2].Y, 2);
        Assert.Equal(width - 220 * scale, c[0].X, 2);
        Assert.Equal(height - 120 * scale, c[0].Y, 2);

        bar.GetWorldCorners(c);
        Assert.Equal(10 * scale, c[0].X, 2);
        Assert.Equal(10 * scale, c[0].Y, 2);
        Assert.Equal(width - 10 * scale, c[2].X, 2);
        Assert.Equal(90 * scale, c[2].Y, 2);
        Assert.Equal(width / scale - 20, bar.Size.X, 2);
    }

    [Fact]
    public void ResizingTheWindowKeepsAnchoredPositionsAndScreenToLocalAgrees()
    {
        RectTransform corner = null!;
        using var ui = new UiFixture(e => corner = Build(e).corner);
        ui.Input.ScreenSize = (1280, 720);
        ui.Frame();
        Assert.Equal(new Vector2(-20, -20), corner.AnchoredPosition);

        float s = 2f / 3f;
        var screen = new Vector2(1280 - 20 * s - 50 * s, 720 - 20 * s - 25 * s);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(corner, screen, null, out var local));
        // Local space has the pivot (top right) at the origin.
        Assert.Equal(-50f, local.X, 2);
        Assert.Equal(-25f, local.Y, 2);
        Assert.True(corner.ContainsScreenPoint(screen));
        Assert.False(corner.ContainsScreenPoint(new Vector2(1280 - 5, 720 - 5)));
        // Left and bottom edges belong to the rectangle; right and top edges do not.
        Assert.True(corner.Rect.Contains(new Vector2(-200, -100)));
        Assert.False(corner.Rect.Contains(new Vector2(0, -50)));
    }

    [Fact]
    public void MovingTheTransformDirectlyMovesTheAnchoredPositionAndScaleAndPivotAreHonoured()
    {
        RectTransform box = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            box = UiFactory.CreateRect(e, "Box", canvas.Transform, new Vector2(100, 50), new Vector2(100, 100));
        });
        Assert.Equal(new Vector3(1060, 590, 0), box.Position);
        box.Position = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300 - 960, 200 - 540), box.AnchoredPosition);

        // Scale about the pivot: a 2x element keeps its pivot and doubles its corners' spread.
        box.AnchoredPosition = Vector2.Zero;
        box.Pivot = new Vector2(0, 0);
        box.LocalScale = new Vector3(2, 2, 1);
        Span<Vector3> c = stackalloc Vector3[4];
        box.GetWorldCorners(c);
        Assert.Equal(new Vector3(960, 540, 0), c[0]);
        Assert.Equal(new Vector3(1160, 740, 0), c[2]);

        // Offsets describe the edges relative to the anchors.
        box.OffsetMin = new Vector2(-50, -50);
        Assert.Equal(new Vector2(150, 150), box.SizeDelta);
        Assert.Equal(new Vector2(-50, -50), box.AnchoredPosition);
    }

    [Fact]
    public void WorldSpaceCanvasTakesPointerRaysFromTheCamera()
    {
        Image screenImage = null!;
        using var ui = new UiFixture(e =>
        {
            var cam = e.CreateObject("Camera");
            cam.AddComponent<Camera>();
            // A 400x800 canvas at 1 mm per unit, 2 m in front of the camera.
            var canvas = UiFactory.CreateCanvas(e, "Phone", RenderMode.WorldSpace, worldSize: new Vector2(400, 800));
            canvas.Transform.Position = new Vector3(0, 0, 2);
            canvas.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
            screenImage = UiFactory.CreateImage(e, "App", canvas.Transform, new Vector2(100, 0), new Vector2(100, 100), Color.Red);
        });
        var cam = ui.Engine.GetOrAddRenderWorld().MainCamera!;
        var (screen, inFront) = cam.WorldToScreen(new Vector3(0.1f, 0, 2), 1920, 1080);
        Assert.True(inFront);
        var hit = ui.Engine.GetOrAddUiWorld().Raycast(screen);
        Assert.Equal("App", hit.Object?.Name);
        Assert.Same(cam, hit.Camera);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(screenImage.RectTransform, screen, cam, out var local));
        Assert.Equal(Vector2.Zero, local, new Vector2Comparer(0.05f));
        // The canvas itself draws nothing, so beside the image the ray hits nothing.
        Assert.False(ui.Engine.GetOrAddUiWorld().Raycast(cam.WorldToScreen(new Vector3(-0.1f, 0, 2), 1920, 1080).screen).IsValid);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
