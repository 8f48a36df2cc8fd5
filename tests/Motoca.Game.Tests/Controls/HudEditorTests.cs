using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

public sealed class HudEditorTests
{
    private static Vector2 ScreenCentre(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    [Fact]
    public void The_editor_moves_and_scales_an_element_and_the_world_applies_it_at_its_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "motoca-hud-" + Guid.NewGuid().ToString("N"));
        Vector2 moved;
        int stick = WorldHud.LayoutOrder.ToList().IndexOf("Joystick");
        using (var host = new HeadlessHost(e => GameSetup.Configure(e), dir))
        {
            host.Start(HudEditorScene.Name);
            host.RunFrames(2);
            var editor = host.Engine.FindObjectOfType<HUD>()!;
            // A first start stores the designed layout.
            Assert.Equal(1, host.Engine.Store.GetInt(ControlsKeys.HUD));
            var element = editor.HudElements[stick]!;
            var designed = element.AnchoredPosition;
            Assert.Equal(designed.X, host.Engine.Store.GetFloat(ControlsKeys.PositionX(stick)));

            // Press on the stick, drag 100 px right and 50 up: it follows the pointer.
            var at = ScreenCentre(element);
            host.Input.MoveMouse(at);
            host.Frame();
            host.Input.PressMouse();
            host.Frame();
            for (int i = 1; i <= 10; i++)
            {
                host.Input.MoveMouse(at + new Vector2(10 * i, 5 * i));
                host.Frame();
            }
            host.Input.ReleaseMouse();
            host.Frame();
            Assert.Same(element, editor.draggedElement);
            Assert.True(Vector2.Distance(ScreenCentre(element), at + new Vector2(100, 50)) < 1f);
            Assert.NotEqual(designed, element.AnchoredPosition);

            // The wheel scales the element picked last: +1 is 1.1, and it stops at 1.6.
            host.Input.Scroll(1);
            host.Frame();
            Assert.Equal(1.1f, element.LocalScale.X, 3);
            for (int i = 0; i < 8; i++) { host.Input.Scroll(1); host.Frame(); }
            Assert.Equal(1.6f, element.LocalScale.X, 3);
            // A pinch that halves the fingers' distance halves the scale.
            host.Input.TouchDown(1, new Vector2(200, 200));
            host.Input.TouchDown(2, new Vector2(600, 200));
            host.Frame();
            host.Input.TouchMove(2, new Vector2(400, 200));
            host.Frame();
            Assert.Equal(0.8f, element.LocalScale.X, 3);
            host.Input.TouchUp(1);
            host.Input.TouchUp(2);
            host.Frame();

            moved = element.AnchoredPosition;
            LobbyTap(host, GameBindings.SalvarHud);
            // An element added to the HUD after this save has no keys: drop one element's keys to stand for it.
            foreach (var key in new[] { ControlsKeys.PositionX(1), ControlsKeys.PositionY(1), ControlsKeys.ScaleX(1), ControlsKeys.ScaleY(1) })
                host.Engine.Store.DeleteKey(key);
            host.Engine.Store.Save();
        }
        using (var world = new HeadlessHost(e => GameSetup.Configure(e), dir))
        {
            world.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
            world.Start(WorldScene.Name);
            world.RunFrames(2);
            var hud = world.Engine.WorldHud();
            var element = hud.UICanvasControllerInput.HudElements[stick]!;
            Assert.Equal(moved, element.AnchoredPosition);
            Assert.Equal(0.8f, element.LocalScale.X, 3);
            // The element without keys keeps its designed place and size.
            using var fresh = new HeadlessHost(e => GameSetup.Configure(e));
            fresh.Start(WorldScene.Name);
            fresh.RunFrames(1);
            var designed = fresh.Engine.WorldHud().UICanvasControllerInput.HudElements[1]!;
            Assert.Equal(designed.AnchoredPosition, hud.UICanvasControllerInput.HudElements[1]!.AnchoredPosition);
            Assert.Equal(designed.LocalScale, hud.UICanvasControllerInput.HudElements[1]!.LocalScale);
        }
        Directory.Delete(dir, recursive: true);
    }

    private static void Drag(HeadlessHost host, Vector2 from, Vector2 by)
    {
        host.Input.MoveMouse(from);
        host.Frame();
        host.Input.PressMouse();
        host.Frame();
        for (int i = 1; i <= 10; i++)
        {
            host.Input.MoveMouse(from + by * (i / 10f));
            host.Frame();
        }
        host.Input.ReleaseMouse();
        host.Frame();
    }

    private static bool Overlap(RectTransform a, RectTransform b)
    {
        Span<Vector3> p = stackalloc Vector3[4], q = stackalloc Vector3[4];
        a.GetWorldCorners(p);
        b.GetWorldCorners(q);
        return p[0].X < q[2].X - 0.5f && q[0].X < p[2].X - 0.5f && p[0].Y < q[2].Y - 0.5f && q[0].Y < p[2].Y - 0.5f;
    }

    [Fact]
    public void A_fixed_control_moves_nothing_and_no_control_is_dropped_onto_another()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(HudEditorScene.Name);
        host.RunFrames(2);
        var editor = host.Engine.FindObjectOfType<HUD>()!;
        var order = WorldHud.LayoutOrder.ToList();
        var pular = editor.HudElements[order.IndexOf("Pular")]!;
        var correr = editor.HudElements[order.IndexOf("Correr")]!;
        Drag(host, ScreenCentre(pular), new Vector2(0, 20));
        var placed = pular.AnchoredPosition;

        // The fall button is not one of the editable elements: dragging it moves neither it nor the jump button.
        var fixedOne = host.Engine.Find(GameBindings.Ragdoll.Name)!.GetComponent<RectTransform>()!;
        var fixedAt = fixedOne.AnchoredPosition;
        Drag(host, ScreenCentre(fixedOne), new Vector2(-150, -80));
        Assert.Equal(placed, pular.AnchoredPosition);
        Assert.Equal(fixedAt, fixedOne.AnchoredPosition);
        Assert.Equal(HUD.FixedText, RefusalLine.Of(host.Engine)?.Showing);

        // Dragged straight onto the sprint button, the jump button stops before it, and says why.
        Assert.False(Overlap(pular, correr));
        Drag(host, ScreenCentre(pular), ScreenCentre(correr) - ScreenCentre(pular));
        Assert.False(Overlap(pular, correr));
        Assert.NotEqual(placed, pular.AnchoredPosition);
        Assert.Equal(HUD.OverlapText, RefusalLine.Of(host.Engine)?.Showing);
        // Grown by the wheel it stops short of the sprint button too.
        for (int i = 0; i < 8; i++) { host.Input.Scroll(1); host.Frame(); }
        Assert.False(Overlap(pular, correr));
    }

    // The bar sits over the HUD it arranges: an element left under it would be hidden and could not be picked again.
    [Fact]
    public void No_element_starts_under_the_editors_bar_nor_is_dragged_under_it()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(HudEditorScene.Name);
        host.RunFrames(2);
        var editor = host.Engine.FindObjectOfType<HUD>()!;
        var bar = host.Engine.Find("Barra")!.GetComponent<RectTransform>()!;
        foreach (var riding in new[] { false, true })
        {
            if (riding) { host.Input.Tap(GameBindings.GrupoHud.Key); host.RunFrames(2); }
            foreach (var shown in editor.HudElements.Where(e => e!.SceneObject.ActiveInHierarchy))
                Assert.False(Overlap(shown!, bar), shown!.SceneObject.Name + " starts under the bar" + (riding ? " (riding)" : ""));
        }

        var throttle = editor.HudElements[WorldHud.LayoutOrder.ToList().IndexOf("Acelerar")]!;
        Drag(host, ScreenCentre(throttle), ScreenCentre(bar) - ScreenCentre(throttle));
        Assert.False(Overlap(throttle, bar), "the throttle went under the bar");
        Assert.Equal(HUD.OverlapText, RefusalLine.Of(host.Engine)?.Showing);
    }

    // The editor took only the pointer: a pad (or the keys) picks an element, moves it, sizes it and saves the layout.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_pointer_the_pad_or_the_keys_pick_move_size_and_save_an_element(bool pad)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(HudEditorScene.Name);
        host.RunFrames(2);
        var editor = host.Engine.FindObjectOfType<HUD>()!;
        host.Input.GamepadConnected = pad;
        void Press(GameAction a)
        {
            if (pad) PadInput.Tap(host, a);
            else { host.Input.Tap(a.Key); host.RunFrames(2); }
        }
        void Hold(float x, float y, int frames)
        {
            if (pad) { host.Input.SetAxis(GameBindings.MoverHudX.Gamepad, x); host.Input.SetAxis(GameBindings.MoverHudY.Gamepad, y); }
            else foreach (var k in new[] { x > 0 ? GameBindings.MoverHudX.Positive : GameBindings.MoverHudX.Negative, y > 0 ? GameBindings.MoverHudY.Positive : GameBindings.MoverHudY.Negative }) host.Input.Press(k);
            host.RunFrames(frames);
            host.Input.SetAxis(GameBindings.MoverHudX.Gamepad, 0f);
            host.Input.SetAxis(GameBindings.MoverHudY.Gamepad, 0f);
            foreach (var k in new[] { Platform.Input.Key.Left, Platform.Input.Key.Right, Platform.Input.Key.Up, Platform.Input.Key.Down }) host.Input.Release(k);
            host.RunFrames(1);
        }

        // Nothing picked: the size keys say how to pick.
        Press(GameBindings.AumentarHud);
        Assert.Equal(HUD.NothingPickedText, RefusalLine.Of(host.Engine)?.Showing);

        // The next key picks the first shown element, then the next, and the frame goes round it.
        Press(GameBindings.ProximoHud);
        var first = editor.draggedElement!;
        Assert.NotNull(first);
        Press(GameBindings.ProximoHud);
        var element = editor.draggedElement!;
        Assert.NotSame(first, element);
        Assert.Same(element, editor.Frame.Target);

        // Held up and to the right it moves up and to the right, and no further than the screen's edge.
        var at = ScreenCentre(element);
        Hold(1f, 1f, 10);
        var moved = ScreenCentre(element);
        Assert.True(moved.X > at.X + 20 && moved.Y > at.Y + 20, $"{at} -> {moved}");
        Hold(1f, 1f, 400);
        var corners = new System.Numerics.Vector3[4];
        element.GetWorldCorners(corners);
        Assert.True(corners[2].X <= host.Engine.Input.ScreenWidth + 0.5f && corners[2].Y <= host.Engine.Input.ScreenHeight + 0.5f, "it left the screen");

        // The size keys step it a wheel notch.
        var scale = element.LocalScale.X;
        Press(GameBindings.DiminuirHud);
        Assert.Equal(scale * 0.9f, element.LocalScale.X, 3);

        Press(GameBindings.SalvarHud);
        int index = Array.IndexOf(editor.HudElements, element);
        Assert.Equal(element.AnchoredPosition.X, host.Engine.Store.GetFloat(ControlsKeys.PositionX(index)), 2);
        Assert.Equal(element.LocalScale.X, host.Engine.Store.GetFloat(ControlsKeys.ScaleX(index)), 3);
    }

    // The move keys once stopped an element up to a frame's step short of the screen's edge (the whole step was undone
    // once it would cross), and froze it there when pushed along the edge at a slant.
    [Fact]
    public void The_move_keys_take_an_element_onto_the_screens_edge_and_along_it()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(HudEditorScene.Name);
        host.RunFrames(2);
        var editor = host.Engine.FindObjectOfType<HUD>()!;
        host.Input.Tap(GameBindings.ProximoHud.Key);
        host.RunFrames(2);
        var element = editor.draggedElement!;
        var corners = new Vector3[4];
        // The first element, the stick, is at the bottom left with room above it.
        float Left() { element.GetWorldCorners(corners); return MathF.Min(corners[0].X, corners[2].X); }
        void Hold(int frames, params Platform.Input.Key[] keys)
        {
            foreach (var k in keys) host.Input.Press(k);
            host.RunFrames(frames);
            foreach (var k in keys) host.Input.Release(k);
            host.RunFrames(1);
        }

        Hold(60, GameBindings.MoverHudX.Negative);
        Assert.Equal(0f, Left(), 0.5f);
        float y = ScreenCentre(element).Y;
        Hold(10, GameBindings.MoverHudX.Negative, GameBindings.MoverHudY.Positive);
        Assert.True(ScreenCentre(element).Y > y + 20f, $"pushed up along the left edge it went from {y} to {ScreenCentre(element).Y}");
        Assert.Equal(0f, Left(), 0.5f);
    }

    private static void LobbyTap(HeadlessHost host, GameAction action)
    {
        host.Input.Tap(action.Key);
        host.RunFrames(2);
    }
}
