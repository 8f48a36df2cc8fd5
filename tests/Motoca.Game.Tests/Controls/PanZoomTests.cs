/*
 * Checks two touch controls with simulated fingers on a headless host: PanZoom, which moves a
 * camera over the ground, and TouchControl, which moves and scales a picture on a canvas. Each
 * class has a Scene helper that builds the scene, runs one frame and returns what the test
 * measures. Gestures are differences between frames, so a test puts the fingers down, runs a frame
 * to set the starting point, moves them and runs another. Expected values come from plain geometry
 * or from the sums of pixels moved.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

public class PanZoomTests
{
    // A camera 20 m above the ground looking straight down; the ground plane object at the origin.
    private static (HeadlessHost host, Transform cam, PanZoom pz) Scene(bool rotate = false, float pitch = 90f)
    {
        // Both are set by the scene's builder when the host starts the scene, and are null until
        // then.
        Transform cam = null!;
        PanZoom pz = null!;
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "panzoom", en =>
            {
                var c = en.CreateObject("Main Camera");
                c.AddComponent<Camera>();
                c.Transform.Position = new Vector3(0, 20, 0);
                c.Transform.Rotation = Rotation.Euler(pitch, 0, 0);
                cam = c.Transform;
                pz = en.CreateObject("Ground").AddComponent<PanZoom>();
                pz.Rotate = rotate;
            });
        });
        host.Start("panzoom");
        host.Frame();
        return (host, cam, pz);
    }

    /// <summary>
    /// Where the ray through a screen point meets the plane Y = 0. The distance along the ray is
    /// -o.Y / d.Y: from 20 m up with d.Y = -1 it is 20. It needs a ray that slopes down; a level
    /// one would divide by zero and a rising one would give a point behind the camera.
    /// </summary>
    private static Vector3 GroundUnder(Transform cam, Vector2 screen)
    {
        var (o, d) = cam.SceneObject.GetComponent<Camera>()!.ScreenPointToRay(screen, 1920, 1080);
        return o + d * (-o.Y / d.Y);
    }

    [Fact]
    public void OneFingerDragsTheGroundUnderIt()
    {
        var (host, cam, _) = Scene();
        using var _h = host;
        var from = new Vector2(900, 500);
        // Taken before the drag, since the camera is what moves: the same ground point must
        // afterwards lie under the finger's new place.
        var grabbed = GroundUnder(cam, from);
        host.Input.TouchDown(0, from);
        host.Frame();
        host.Input.TouchMove(0, new Vector2(1100, 650));
        host.Frame();
        var under = GroundUnder(cam, new Vector2(1100, 650));
        Assert.True(Vector3.Distance(grabbed, under) < 1e-3f, $"{grabbed} vs {under}");
        // A drag slides the camera sideways only; its height stays as it was.
        Assert.Equal(20f, cam.Position.Y, 3);
    }

    [Fact]
    public void SpreadingTwoFingersMovesTheCameraTowardTheFirstFingersGroundPoint()
    {
        var (host, cam, _) = Scene();
        using var _h = host;
        // The first finger is at the centre of the screen and the camera looks straight down, so
        // its ground point is right under the camera, 20 m away. The fingers start 100 pixels
        // apart.
        host.Input.TouchDown(0, new Vector2(960, 540));
        host.Input.TouchDown(1, new Vector2(1060, 540));
        host.Frame();
        var p1 = GroundUnder(cam, new Vector2(960, 540));
        host.Input.TouchMove(1, new Vector2(1160, 540));
        host.Frame();
        // The second finger moved: the spread doubled, so the camera halves its distance to p1.
        Assert.Equal(10f, Vector3.Distance(cam.Position, p1), 2);
    }

    [Fact]
    public void APinchDividingByZeroOrZoomingTooFarChangesNothing()
    {
        var (host, cam, _) = Scene();
        using var _h = host;
        // Both fingers were at one point last frame: the previous spread is zero.
        host.Input.TouchDown(0, new Vector2(960, 540));
        host.Input.TouchDown(1, new Vector2(960, 540));
        host.Frame();
        var before = cam.Position;
        host.Input.TouchMove(1, new Vector2(1200, 540));
        host.Frame();
        Assert.Equal(before, cam.Position);
        // From 2 pixels apart to 400: more than 10 times in one frame.
        host.Input.TouchMove(1, new Vector2(962, 540));
        host.Frame();
        // Taken again because closing the fingers from 240 pixels apart to 2 is a gesture of its
        // own and may have moved the camera. Two pixels rather than none keeps this case apart
        // from the zero spread above.
        before = cam.Position;
        host.Input.TouchMove(1, new Vector2(1360, 540));
        host.Frame();
        Assert.Equal(before, cam.Position);
    }

    [Fact]
    public void FingersAboveTheHorizonNeverMakeTheCameraNaN()
    {
        // A camera looking up at the sky: no ray meets the ground, every ground point is missing (0/0).
        var (host, cam, _) = Scene(pitch: -60f);
        using var _h = host;
        host.Input.TouchDown(0, new Vector2(800, 600));
        host.Input.TouchDown(1, new Vector2(1000, 600));
        host.Frame();
        // Both fingers move and their spread grows from 200 to about 451 pixels, so there is a
        // real gesture to handle although no ground point exists.
        host.Input.TouchMove(0, new Vector2(700, 650));
        host.Input.TouchMove(1, new Vector2(1150, 620));
        host.RunFrames(2);
        Assert.True(float.IsFinite(cam.Position.X) && float.IsFinite(cam.Position.Y) && float.IsFinite(cam.Position.Z));
        // Being finite is not enough: with nothing to hold on to, the camera must stay exactly
        // where it was.
        Assert.Equal(new Vector3(0, 20, 0), cam.Position);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 30f)]
    public void TwistingTwoFingersTurnsTheViewOnlyWhenRotationIsOn(bool rotate, float expected)
    {
        var (host, cam, _) = Scene(rotate);
        using var _h = host;
        var a = new Vector2(960, 540);
        var b = new Vector2(1160, 540);
        host.Input.TouchDown(0, a);
        host.Input.TouchDown(1, b);
        host.Frame();
        var heading = cam.EulerAngles.Y;
        // Turn the second finger 30 degrees around the first on the screen, keeping the spread.
        float r = 30f * MathX.Deg2Rad;
        // The finger goes from 200 pixels beside the first to about (173, 100) from it. The spread
        // is still 200, so there is no zoom and only the turn can change the view.
        host.Input.TouchMove(1, a + new Vector2(MathF.Cos(r), MathF.Sin(r)) * 200f);
        host.Frame();
        // DeltaAngle takes the short way round, so crossing 0 or 360 degrees does no harm. The
        // sign is dropped: the test checks how far the view turned, not which way.
        float turned = MathF.Abs(MathX.DeltaAngle(heading, cam.EulerAngles.Y));
        Assert.Equal(expected, turned, 1);
    }
}

public class TouchControlTests
{
    /// <summary>
    /// A 500 by 500 picture at the centre of the canvas. The frame run here already applies the
    /// minimum scale, so the default of 1 comes back as 1.6, while 2 stays as given.
    /// </summary>
    private static (HeadlessHost host, RectTransform map) Scene(float scale = 1f)
    {
        RectTransform map = null!;
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "map", en =>
            {
                var canvas = UiFactory.CreateCanvas(en, "Canvas");
                map = UiFactory.CreateImage(en, "Map", canvas.Transform, Vector2.Zero, new Vector2(500, 500), Color.Green).RectTransform;
                map.LocalScale = new Vector3(scale, scale, 1);
                map.SceneObject.AddComponent<TouchControl>();
            });
        });
        host.Start("map");
        host.Frame();
        return (host, map);
    }

    [Fact]
    public void ScaleIsRaisedToTheMinimumAtOnceAndNeverPassesTheMaximum()
    {
        var (host, map) = Scene();
        using var _ = host;
        Assert.Equal(1.6f, map.LocalScale.X, 4);
        // Far more than needed to reach the limit, so the scale stops at 10. Z stays 1, as only
        // the picture's plane is scaled.
        host.Input.Scroll(500);
        host.Frame();
        Assert.Equal(new Vector3(10, 10, 1), map.LocalScale);
        // One step back takes off 0.1, which also shows that the surplus above the maximum was not
        // stored up.
        host.Input.Scroll(-1);
        host.Frame();
        Assert.Equal(9.9f, map.LocalScale.X, 4);
    }

    /// <summary>
    /// The scale follows the signed sum of the fingers' movements, not the distance between them.
    /// In the first step the distance stays 300 pixels and the scale still grows by 4; in the
    /// second it shrinks to 260 and the scale stays, as 20 - 20 is 0.
    /// </summary>
    [Fact]
    public void TwoFingersMovingTogetherEnlargeAndASymmetricPinchBarelyChangesTheScale()
    {
        var (host, map) = Scene(2f);
        using var _ = host;
        host.Input.TouchDown(0, new Vector2(800, 500));
        host.Input.TouchDown(1, new Vector2(1100, 500));
        host.Frame();
        Assert.Equal(2f, map.LocalScale.X, 4);
        // Both fingers 20 pixels the same way: 0.1 x 40 = 4 more.
        host.Input.TouchMove(0, new Vector2(820, 500));
        host.Input.TouchMove(1, new Vector2(1120, 500));
        host.Frame();
        Assert.Equal(6f, map.LocalScale.X, 4);
        // Inward by the same amount from both sides: the movements cancel.
        host.Input.TouchMove(0, new Vector2(840, 500));
        host.Input.TouchMove(1, new Vector2(1100, 500));
        host.Frame();
        Assert.Equal(6f, map.LocalScale.X, 4);
    }

    [Fact]
    public void OneFingerAndTheMouseMoveThePicture()
    {
        var (host, map) = Scene();
        using var _ = host;
        host.Input.TouchDown(0, new Vector2(500, 500));
        host.Frame();
        host.Input.TouchMove(0, new Vector2(530, 490));
        host.Frame();
        // The picture moves by the finger's own pixels, although its scale is 1.6 by now.
        Assert.Equal(new Vector2(30, -10), map.AnchoredPosition);
        // The finger is lifted and a frame run, so that only the mouse moves the picture from here
        // on.
        host.Input.TouchUp(0);
        host.Frame();
        // The mouse moves it by its distance from the press point on every frame it is held.
        host.Input.MoveMouse(new Vector2(100, 100));
        host.Input.PressMouse();
        host.Frame();
        host.Input.MoveMouse(new Vector2(110, 100));
        host.RunFrames(2);
        // The pointer is 10 pixels from the press point during two frames, so 10 is added twice:
        // 30 + 10 + 10 = 50. The frame of the press itself added nothing, its distance being zero.
        Assert.Equal(new Vector2(50, -10), map.AnchoredPosition);
    }
}
