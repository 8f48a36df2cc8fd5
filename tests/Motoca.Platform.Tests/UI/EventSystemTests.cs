/*
 * Checks which element a screen point hits and which pointer events then reach it. Some tests call
 * Raycast or OrderedCanvases on the UI world directly; the others set mouse or touch state on the
 * fixture's input and run a frame, since the event system acts on input only when a frame runs. A
 * PointerProbe added to the element under test counts the events, while the button's own state and
 * click callbacks are checked beside it. Positions are screen pixels from the bottom left, equal
 * to canvas units at the default screen size.
 */
using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The middle of the fixture's default 1920x1080 screen, where an element with anchored
    /// position zero sits in these tests. A fixture of another size would need another point.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void TopmostTargetWinsAndHiddenOrNonRaycastElementsArePassed()
    {
        Image back = null!, front = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            back = UiFactory.CreateImage(e, "Back", canvas.Transform, Vector2.Zero, new Vector2(400, 400), Color.Blue);
            front = UiFactory.CreateImage(e, "Front", canvas.Transform, Vector2.Zero, new Vector2(200, 200), Color.Red);
            // A later canvas with a higher sorting order is on top of everything in the first.
            var overlay = UiFactory.CreateCanvas(e, "Overlay", sortingOrder: 5);
            UiFactory.CreateImage(e, "Corner", overlay.Transform, new Vector2(-800, -400), new Vector2(100, 100), Color.Green);
        });
        var world = ui.Engine.GetOrAddUiWorld();

        Assert.Equal("Front", world.Raycast(Centre).Object?.Name);
        // Front reaches 100 units from the centre and Back reaches 200, so 150 to the side leaves
        // only Back.
        Assert.Equal("Back", world.Raycast(Centre + new Vector2(150, 0)).Object?.Name);
        Assert.Null(world.Raycast(new Vector2(10, 10)).Object);
        // Corner is centred at (960 - 800, 540 - 400) = (160, 140) and covers x 110 to 210 and y
        // 90 to 190, which is why (10, 10) above hits nothing.
        Assert.Equal("Corner", world.Raycast(new Vector2(160, 140)).Object?.Name);

        // Front is taken out of the hit test in four ways: raycast flag, inactive object, disabled
        // component, canvas group. Each is undone before the next, so that every check depends on
        // one switch alone.
        front.RaycastTarget = false;
        Assert.Equal("Back", world.Raycast(Centre).Object?.Name);
        front.RaycastTarget = true;
        front.SceneObject.SetActive(false);
        Assert.Equal("Back", world.Raycast(Centre).Object?.Name);
        front.SceneObject.SetActive(true);
        front.Enabled = false;
        Assert.Equal("Back", world.Raycast(Centre).Object?.Name);
        front.Enabled = true;
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal("Back", world.Raycast(Centre).Object?.Name);

        // Moving the front element below its sibling puts it under.
        front.GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        front.Transform.SetAsFirstSibling();
        Assert.Equal("Back", world.Raycast(Centre).Object?.Name);
    }

    [Fact]
    public void A_canvas_inside_another_is_no_root_until_it_is_moved_out_or_the_outer_canvas_goes()
    {
        Canvas outer = null!, inner = null!;
        using var ui = new UiFixture(e =>
        {
            outer = UiFactory.CreateCanvas(e, "Outer");
            // A plain object between the two canvases, so that the search for an outer canvas has
            // to go past the direct parent.
            var middle = e.CreateObject("Middle", outer.Transform);
            inner = UiFactory.CreateCanvas(e, "Inner");
            // Inner was created as a root and is nested only afterwards, so its root status has to
            // follow the change of parent.
            inner.Transform.SetParent(middle.Transform);
        });
        var world = ui.Engine.GetOrAddUiWorld();
        Assert.Equal([outer], world.OrderedCanvases);

        inner.Transform.SetParent(null);
        Assert.Equal([outer, inner], world.OrderedCanvases);
        inner.Transform.SetParent(outer.Transform);
        Assert.Equal([outer], world.OrderedCanvases);

        // The outer object keeps its place but loses its canvas: the inner one is a root from the next frame on.
        ui.Engine.Destroy(outer);
        Assert.Equal([outer], world.OrderedCanvases);
        ui.Frame();
        Assert.Equal([inner], world.OrderedCanvases);
    }

    [Fact]
    public void MaskedPartsOfAChildAreNotHit()
    {
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            var view = UiFactory.CreateImage(e, "View", canvas.Transform, Vector2.Zero, new Vector2(200, 200), new Color(128, 128, 128));
            view.SceneObject.AddComponent<RectMask>();
            UiFactory.CreateImage(e, "Item", view.Transform, Vector2.Zero, new Vector2(200, 600), Color.Red);
        });
        var world = ui.Engine.GetOrAddUiWorld();
        Assert.Equal("Item", world.Raycast(Centre).Object?.Name);
        // Item is 600 high and reaches y = 840, but the mask on View ends at 640. The point at y =
        // 740 is inside Item's own rectangle and outside the mask, and View does not reach it
        // either.
        Assert.Null(world.Raycast(Centre + new Vector2(0, 200)).Object);
    }

    [Fact]
    public void ReleaseReachesThePressedElementEvenOutsideButOnlyAReleaseOverItClicks()
    {
        PointerProbe probe = null!;
        Button button = null!;
        int clicks = 0;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            button = UiFactory.CreateButton(e, "Button", canvas.Transform, "Ok", Vector2.Zero, new Vector2(200, 100), () => clicks++);
            probe = button.SceneObject.AddComponent<PointerProbe>();
        });

        // A full click gives one down, one up and one click, and the button's callback runs once.
        ui.Click(Centre);
        Assert.Equal((1, 1, 1), (probe.Downs, probe.Ups, probe.Clicks));
        Assert.Equal(1, clicks);
        // The caption is not a raycast target, so the press hits the button's own image.
        Assert.Equal("Button", probe.LastPressHit?.Name);

        ui.Input.MoveMouse(Centre);
        ui.Frame();
        ui.Input.PressMouse();
        ui.Frame();
        Assert.True(button.IsPressed);
        // The button covers x 860 to 1060 and y 490 to 590, so this leaves it while the mouse is
        // still held.
        ui.Input.MoveMouse(new Vector2(100, 100));
        ui.Frame();
        ui.Input.ReleaseMouse();
        ui.Frame();
        // The up count rises with the down count, as the release goes to the element that took the
        // press; the click count stays at 1 because the pointer was elsewhere.
        Assert.Equal((2, 2, 1), (probe.Downs, probe.Ups, probe.Clicks));
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // A button that is not interactable takes no clicks.
        button.Interactable = false;
        ui.Click(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TwoFingersHoldTwoButtonsAtOnce()
    {
        Button left = null!, right = null!;
        PointerProbe lp = null!, rp = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            left = UiFactory.CreateButton(e, "Left", canvas.Transform, "L", new Vector2(-400, 0), new Vector2(200, 200));
            right = UiFactory.CreateButton(e, "Right", canvas.Transform, "R", new Vector2(400, 0), new Vector2(200, 200));
            lp = left.SceneObject.AddComponent<PointerProbe>();
            rp = right.SceneObject.AddComponent<PointerProbe>();
        });

        ui.Input.TouchDown(3, Centre + new Vector2(-400, 0));
        ui.Frame();
        ui.Input.TouchDown(7, Centre + new Vector2(400, 0));
        // Three frames with both fingers resting: the down lists checked below must still hold one
        // entry each, so a held finger does not press again.
        ui.Frame(3);
        Assert.True(left.IsPressed);
        Assert.True(right.IsPressed);
        // The probe sees the touch's own id, which is how two presses are kept apart.
        Assert.Equal(new[] { 3 }, lp.DownPointers);
        Assert.Equal(new[] { 7 }, rp.DownPointers);

        // Lifting finger 3 must release only the left button; the right one stays held by finger
        // 7.
        ui.Input.TouchUp(3);
        ui.Frame();
        Assert.False(left.IsPressed);
        Assert.True(right.IsPressed);
        Assert.Empty(lp.Held);
        Assert.Equal(new[] { 7 }, rp.Held);
        ui.Input.TouchUp(7);
        ui.Frame();
        Assert.False(right.IsPressed);
        Assert.Equal((1, 1), (lp.Clicks, rp.Clicks));
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndReportsDeltasInPixels()
    {
        PointerProbe probe = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            var area = UiFactory.CreateImage(e, "Area", canvas.Transform, Vector2.Zero, new Vector2(600, 600), new Color(128, 128, 128));
            probe = area.SceneObject.AddComponent<PointerProbe>();
        });

        ui.Input.TouchDown(0, Centre);
        ui.Frame();
        // Three pixels from the press is still within the drag threshold, so nothing begins.
        ui.Input.TouchMove(0, Centre + new Vector2(3, 0));
        ui.Frame();
        Assert.Equal(0, probe.BeginDrags);
        ui.Input.TouchMove(0, Centre + new Vector2(23, -10));
        ui.Frame();
        ui.Input.TouchMove(0, Centre + new Vector2(53, -10));
        ui.Frame();
        // A frame without movement must add no drag event, hence only two deltas below.
        ui.Frame();
        Assert.Equal(1, probe.BeginDrags);
        // Deltas run from the pointer's previous position, not from the press: from (3, 0) to (23,
        // -10) is (20, -10), then (30, 0). The frame that begins the drag reports its delta too.
        Assert.Equal(new[] { new Vector2(20, -10), new Vector2(30, 0) }, probe.DragDeltas);
        ui.Input.TouchUp(0);
        ui.Frame();
        Assert.Equal(1, probe.EndDrags);
        // A drag does not rule out a click by itself: the finger is lifted at (1013, 530), still
        // over the same area.
        Assert.Equal(1, probe.Clicks);
    }

    [Fact]
    public void MouseIsPointerZeroAndScrollGoesToTheElementUnderIt()
    {
        PointerProbe probe = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            var area = UiFactory.CreateImage(e, "Area", canvas.Transform, Vector2.Zero, new Vector2(300, 300), new Color(128, 128, 128));
            probe = area.SceneObject.AddComponent<PointerProbe>();
        });
        ui.Input.MoveMouse(Centre);
        ui.Frame();
        Assert.Equal(1, probe.Enters);
        Assert.True(ui.Events.IsPointerOverUi(0));
        ui.Input.Scroll(1);
        ui.Frame();
        Assert.Equal(1, probe.Scrolls);
        ui.Input.MoveMouse(new Vector2(5, 5));
        // Move and scroll arrive in the same frame, so the scroll must be judged at the new
        // position; sent to the old one, it would raise the count to 2.
        ui.Input.Scroll(1);
        ui.Frame();
        Assert.Equal((1, 1), (probe.Exits, probe.Scrolls));
        Assert.False(ui.Events.IsPointerOverUi(0));
        ui.Input.MoveMouse(Centre);
        ui.Input.PressMouse();
        ui.Frame();
        Assert.Equal(new[] { 0 }, probe.DownPointers);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        PointerProbe probe = null!;
        int later = 0;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            var b = UiFactory.CreateButton(e, "Button", canvas.Transform, "x", Vector2.Zero, new Vector2(200, 100));
            // Added first, so the listener after it runs only if the exception is caught per
            // listener and does not end the whole call.
            b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            b.OnClick.AddListener(() => later++);
            probe = b.SceneObject.AddComponent<PointerProbe>();
        });
        ui.Click(Centre);
        Assert.Equal(1, later);
        // The probe sits on the same object as the button and must get its click in spite of the
        // exception.
        Assert.Equal(1, probe.Clicks);
        Assert.Contains(ui.Host.Log.Captured, l => l.Level == Diagnostics.LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void DraggingAListUnderAButtonCancelsTheButtonPress()
    {
        int clicks = 0;
        Button button = null!;
        using var ui = new UiFixture(e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Canvas");
            var scroll = UiFactory.CreateScrollView(e, "List", canvas.Transform, Vector2.Zero, new Vector2(400, 300), out var content);
            // Ten items of 60 units are taller than the view's 300, so the list has something to
            // scroll.
            for (int i = 0; i < 10; i++)
            {
                var b = UiFactory.CreateButton(e, $"Item {i}", content.Transform, $"{i}", Vector2.Zero, new Vector2(100, 60), () => clicks++);
                if (i == 1) button = b;
            }
        });
        ui.Frame();
        // Starts at the view's top edge, 150 above the centre, and goes down past Item 0 (60) to
        // the middle of Item 1 (30 of its 60). The sum is 42 above the centre. A change to the
        // list's spacing or padding moves this point, which the next check would reveal.
        var at = Centre + new Vector2(0, 150 - 4 - 6 - 60 - 8 - 30);
        Assert.Equal("Item 1", ui.Engine.GetOrAddUiWorld().Raycast(at).Object?.Name);
        ui.Input.TouchDown(0, at);
        ui.Frame();
        Assert.True(button.IsPressed);
        // 80 pixels is far enough to start a drag. The list takes it over, so the button must drop
        // its press while the finger is still down and the later release must not click.
        ui.Input.TouchMove(0, at + new Vector2(0, 80));
        ui.Frame();
        Assert.False(button.IsPressed);
        ui.Input.TouchUp(0);
        ui.Frame();
        Assert.Equal(0, clicks);
    }
}
