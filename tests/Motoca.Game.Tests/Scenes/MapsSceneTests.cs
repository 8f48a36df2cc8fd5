/*
 * Drives the maps scene headlessly through its three views in one run, feeding wheel, mouse and
 * keys and reading the resulting camera, marker and picture state. The steps depend on order: each
 * Tab moves on to the next view, and the frames run after each input let the scene act on it
 * before anything is asserted.
 */
using System.Numerics;
using Motoca.Game.Maps;
using Motoca.Game.Phone;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Sandbox;

namespace Motoca.Game.Tests.Scenes;

public class MapsSceneTests
{
    [Fact]
    public void The_wheel_zooms_a_click_places_the_marker_and_the_slider_scales_both_pictures()
    {
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); SandboxScenes.Register(e); });
        host.Start(MapsScene.Name);
        host.RunFrames(3);
        Assert.DoesNotContain(host.Log.Captured, m => m.Level == Platform.Diagnostics.LogLevel.Error);

        // Front view: one wheel step widens the field of view by the map view's step.
        var front = host.Engine.FindObjectOfType<MapView>()!.GetComponent<Camera>()!;
        // Read before scrolling, so the check is on the change and not on a fixed starting angle.
        float before = front.FieldOfView;
        host.Input.Scroll(1);
        host.RunFrames(2);
        Assert.Equal(before + 15f, front.FieldOfView, 2);

        // Top view: the marker lands under the pointer.
        host.Input.Tap(Key.Tab);
        host.RunFrames(2);
        var mover = host.Engine.FindObjectOfType<MoverObjetoComClick>()!;
        var marker = mover.objetoParaMover!;
        var click = new Vector2(1300, 300);
        host.Input.MoveMouse(click);
        host.Input.PressMouse();
        host.RunFrames(2);
        host.Input.ReleaseMouse();
        host.RunFrames(1);
        // Projects the marker back through the camera that placed it; it must land within one
        // pixel of the click on a 1920 by 1080 screen.
        var (screen, inFront) = mover.TapCamera!.WorldToScreen(marker.Position, 1920, 1080);
        Assert.True(inFront);
        Assert.InRange(Vector2.Distance(screen, click), 0f, 1f);
        Assert.True(marker.Position.X > 50f, $"marker at {marker.Position}");

        // One step up on the slider scales the two pictures alike.
        host.Input.Tap(Key.Equals);
        host.RunFrames(2);
        var scaled = host.Engine.FindObjectOfType<ScrollViewScaler>()!.rawImage!.Transform.LocalScale;
        var pinched = host.Engine.FindObjectOfType<PinchToZoomAndShrink>()!.Transform.LocalScale;
        Assert.Equal(1.125f, scaled.X, 3);
        Assert.Equal(1.125f, pinched.X, 3);

        // Third view: a drag pans the picture's holder, the wheel over the picture scales the picture.
        host.Input.Tap(Key.Tab);
        host.RunFrames(2);
        var holder = host.Engine.FindObjectOfType<Motoca.Game.Controls.TouchControl>()!.GetComponent<Motoca.Platform.UI.RectTransform>()!;
        var picture = host.Engine.FindObjectOfType<ZoomImage>()!.Transform;
        // Taken before any pointer input, as the baseline the drag is measured from.
        var frameFrom = holder.AnchoredPosition;
        // The pointer has to be over the picture before the wheel turns, since here the wheel acts
        // on what lies under it.
        host.Input.MoveMouse(new Vector2(700, 540));
        host.RunFrames(1);
        host.Input.Scroll(1);
        host.RunFrames(1);
        Assert.Equal(1.5f, picture.LocalScale.X, 3);
        host.Input.PressMouse();
        // A frame with the button down at x 700 gives the drag its start; the move to 800 then has
        // to carry the holder more than 10 to the right.
        host.RunFrames(1);
        host.Input.MoveMouse(new Vector2(800, 540));
        host.RunFrames(3);
        host.Input.ReleaseMouse();
        host.RunFrames(1);
        Assert.True(holder.AnchoredPosition.X > frameFrom.X + 10f, $"holder at {holder.AnchoredPosition}");
    }
}
