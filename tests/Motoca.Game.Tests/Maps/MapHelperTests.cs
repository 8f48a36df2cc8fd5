/*
 * Checks the map's helper components through real frames: set up objects, feed simulated input,
 * run a few frames, then read back positions, scales or camera values. The first two tests build
 * only the objects they need in a headless host, while the last two take the minimap out of a
 * whole game world. Input and property changes are read only after frames have run, so the frame
 * calls between steps are part of each test's order.
 */
using System.Numerics;
using Motoca.Game.Maps;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Maps;

public class MapHelperTests
{
    [Fact]
    public void The_image_converter_maps_between_rectangles_and_a_rectangle_of_no_size_moves_nothing()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        var e = host.Engine;
        var canvas = UiFactory.CreateCanvas(e, "c");
        RectTransform R(string n, Vector2 size) => UiFactory.CreateRect(e, n, canvas.Transform, Vector2.Zero, size, Vector2.Zero, Vector2.Zero);
        var world = R("world", new Vector2(600, 600));
        var screen = R("screen", new Vector2(300, 300));
        var a = R("a", new Vector2(20, 20));
        var b = R("b", new Vector2(0, 0));
        // A quarter of the way across the 600 unit world rectangle and three quarters of the way
        // up.
        b.AnchoredPosition = new Vector2(150, 450);
        var conv = e.CreateObject("conv").AddComponent<ImageConverter>();
        (conv.WordSpace, conv.ScreenSpace, conv.IconA, conv.IconB) = (world, screen, a, b);
        host.RunFrames(2);
        // The fraction of the world size is scaled to the screen size, less half of the icon's own
        // 20 units: 150/600*300-10 = 65 and 450/600*300-10 = 215.
        Assert.Equal(new Vector2(150f / 600 * 300 - 10, 450f / 600 * 300 - 10), a.AnchoredPosition);
        // A zero size would be a divisor here, so the icon has to keep its last place, (65, 215),
        // instead of going to infinity or NaN.
        world.SizeDelta = Vector2.Zero;
        host.RunFrames(2);
        Assert.Equal(new Vector2(65, 215), a.AnchoredPosition);
    }

    [Fact]
    public void The_zoom_image_steps_between_its_limits_and_the_map_view_keeps_its_field_of_view()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        var e = host.Engine;
        var canvas = UiFactory.CreateCanvas(e, "c");
        // The wheel over the picture, one step a frame.
        var picture = UiFactory.CreateImage(e, "map", canvas.Transform, Vector2.Zero, new Vector2(400, 400), Color.White);
        var rect = picture.RectTransform;
        var zoom = picture.SceneObject.AddComponent<ZoomImage>();
        // The middle of a 1920 by 1080 screen; the frame after it lets the pointer settle before
        // the first wheel step.
        host.Input.MoveMouse(new Vector2(960, 540));
        host.RunFrames(1);
        // Each notch changes the scale by 0.5 from a start of 1; the repeated 3 and 0.5 are the
        // steps that must be held at the limits.
        foreach (var (delta, expected) in new[] { (1f, 1.5f), (1f, 2f), (1f, 2.5f), (1f, 3f), (1f, 3f), (-1f, 2.5f), (-1f, 2f), (-1f, 1.5f), (-1f, 1f), (-1f, 0.5f), (-1f, 0.5f) })
        {
            host.Input.Scroll(delta);
            host.RunFrames(1);
            Assert.Equal(expected, rect.LocalScale.X, 0.001f);
        }
        Assert.Equal(0.5f, zoom._scale.X, 0.001f);

        var camObj = e.CreateObject("map camera");
        var camera = camObj.AddComponent<Camera>();
        // Starts wider than the view allows, so the frames alone must bring it down to 117 before
        // any scroll.
        camera.FieldOfView = 150f;
        var view = camObj.AddComponent<MapView>();
        host.RunFrames(2);
        Assert.Equal(117f, camera.FieldOfView);
        host.Input.Scroll(-10f);
        host.RunFrames(2);
        Assert.Equal(30f, camera.FieldOfView);
        _ = view;
    }

    [Fact]
    public void A_far_delivery_icon_waits_on_its_circle_on_the_minimap_and_goes_to_its_place_on_the_full_map()
    {
        using var w = new MountWorld();
        var map = w.Router.MiniMap!;
        var icons = map.Ss!.Ifooo!;
        icons.Transform.Parent!.SceneObject.SetActive(true);
        var centre = icons.IconTarget!.Position;
        // A 3-4-5 offset, 500 units away on the level, puts the delivery well outside the orbit
        // circle.
        icons.Inicial!.Position = centre + new Vector3(300, 0, 400);
        w.Frames(3);
        Assert.Equal(icons.orbitRadius, Vector3.Distance(icons.Icon!.Position, icons.IconTarget.Position), 0.5f);
        var dir = Vector3.Normalize(icons.Inicial.Position - icons.IconTarget.Position);
        // Distance alone would pass on any side of the circle; a dot product above 0.99 holds the
        // icon within about 8 degrees of the delivery's direction.
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(icons.Icon.Position - icons.IconTarget.Position)) > 0.99f);
        w.Host.Input.Tap(Key.M);
        w.Frames(120);
        Assert.True(Vector3.Distance(icons.Icon.Position, icons.Inicial.Position) < 1f);
    }

    [Fact]
    public void The_full_map_pans_with_a_drag_on_the_picture_but_not_with_a_drag_on_a_slider()
    {
        using var w = new MountWorld();
        var map = w.Router.MiniMap!;
        w.Host.Input.Tap(Key.M);
        w.Frames(2);
        // The drag moves the full map's camera (the picture shows what it sees), not the picture.
        var camera = map.FullMapView!.cam!.Transform;
        var start = camera.Position;
        // Presses only after a frame at the starting point, so the drag begins on what lies there,
        // and moves while the button is held.
        void Drag(Vector3 at, Vector2 by)
        {
            var from = RectTransformUtility.WorldToScreenPoint(null, at, 1920, 1080);
            w.Host.Input.MoveMouse(from);
            w.Frames(1);
            w.Host.Input.PressMouse();
            w.Frames(1);
            w.Host.Input.MoveMouse(from + by);
            w.Frames(5);
            w.Host.Input.ReleaseMouse();
            w.Frames(1);
        }
        Drag(map.Scala!.Transform.Position + new Vector3(50, 50, 0), new Vector2(40, 0));
        // Dragged right, the ground follows the pointer: the camera goes west.
        Assert.True(camera.Position.X < start.X - 5, $"{start} -> {camera.Position}");

        // Taken after the first pan, so the exact comparison at the end sees only what the
        // slider's drag did.
        var panned = camera.Position;
        var slider = map.sliders[3]!;
        float before = slider.Value;
        Drag(slider.Transform.Position, new Vector2(60, 0));
        // Proves the drag really caught the slider; a miss would also leave the camera still and
        // pass the next check for nothing.
        Assert.True(slider.Value > before, "the drag moved the slider");
        Assert.Equal(panned, camera.Position);
    }
}
