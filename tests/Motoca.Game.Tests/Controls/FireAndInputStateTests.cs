/*
 * Tests the path from touches, keys and mouse to the HUD's controls and the shared input state.
 * Most tests build a HudFixture, inject input, run frames and then read counters or fields; input
 * takes effect only when a frame runs. Two tests set up a HeadlessHost by hand, one because stored
 * values must exist before the HUD is built, the other because it needs a canvas of its own.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

public class FireAndInputStateTests
{
    [Fact]
    public void TheFireButtonForwardsPressAndReleaseAndRepeatsOnAnEmptyMagazine()
    {
        using var f = new HudFixture();
        var gun = new FakeShooter { LoadedRounds = 3 };
        f.Hud.AtirarMobile.ArmaPerson = gun;

        f.Input.TouchDown(2, HudFixture.Centre(f.Hud.Atirar.GetComponent<RectTransform>()!));
        // Five frames with the finger down must still give one press, because repeating depends on
        // an empty magazine.
        f.Frame(5);
        Assert.Equal(1, gun.Downs); // rounds loaded: no repeat

        gun.LoadedRounds = 0;
        // An empty magazine alone is not enough: while a recent shot is flagged, the held button
        // stays quiet.
        gun.hasShotRecently = true; // a shot is still pending
        f.Frame(3);
        Assert.Equal(1, gun.Downs);
        gun.hasShotRecently = false;
        f.Frame(4);
        // The first press plus one for each of the four frames makes 5. Every repeat also reloads
        // but the first press did not, hence 4 reloads.
        Assert.Equal(5, gun.Downs); // once a frame while held and empty
        Assert.Equal(4, gun.Reloads);

        f.Input.TouchUp(2);
        f.Frame(3);
        Assert.Equal(1, gun.Ups);
        // The count stays at 5 over three more frames although the magazine is still empty, so the
        // release ended the repeating.
        Assert.Equal(5, gun.Downs);
    }

    [Fact]
    public void TheFireButtonWaitsForTheWiringAndItsKeyFiresToo()
    {
        using var f = new HudFixture();
        f.Input.Press(Key.E);
        f.Frame(2); // no shooting component yet: nothing to do, nothing logged
        f.Input.Release(Key.E);
        f.Frame();
        Assert.DoesNotContain(f.Host.Log.Captured, e => e.Level >= Platform.Diagnostics.LogLevel.Warning);

        // The weapon arrives only now; the totals at the end show that the earlier press was not
        // saved up and passed on to it.
        var gun = new FakeShooter();
        f.Hud.AtirarMobile.ArmaPerson = gun;
        f.Input.Press(Key.E);
        f.Frame();
        Assert.True(gun.isShooting);
        f.Input.Release(Key.E);
        f.Frame();
        Assert.False(gun.isShooting);
        Assert.Equal((1, 1), (gun.Downs, gun.Ups));
    }

    [Fact]
    public void FireHeldWhileTheOnFootGroupHidesStopsShooting()
    {
        using var f = new HudFixture();
        var gun = new FakeShooter();
        f.Hud.AtirarMobile.ArmaPerson = gun;
        f.Input.Press(Key.E);
        f.Frame();
        Assert.True(gun.isShooting);
        // The key is still down here, so the release must come from the group being hidden.
        f.Hud.Person.SetActive(false); // the player got on a bike
        f.Frame();
        Assert.False(gun.isShooting);
        f.Input.Release(Key.E);
        f.Frame();
        // Letting go of the key afterwards must not send a second release.
        Assert.Equal((1, 1), (gun.Downs, gun.Ups));
    }

    [Fact]
    public void ActionMessagesFillTheInputStateAndCrouchingRefusesTheSprint()
    {
        using var f = new HudFixture(extra: e =>
        {
            // The PlayerInput with its actions is added to the player here, so that keyboard and
            // mouse reach the input state read below.
            var player = e.Find("Player")!;
            var input = player.AddComponent<PlayerInput>();
            input.Actions = new MotoInputActions().asset;
        });
        var inputs = f.Inputs;
        f.Input.Press(Key.A);
        f.Frame();
        Assert.Equal(new Vector2(-1f, 0f), inputs.move);
        f.Input.Release(Key.A);
        f.Frame();
        Assert.Equal(Vector2.Zero, inputs.move);

        // The first move only sets a known position; the look value is the difference to the next
        // one, (130, 110) minus (100, 100).
        f.Input.MoveMouse(new Vector2(100, 100));
        f.Frame();
        f.Input.MoveMouse(new Vector2(130, 110));
        f.Frame();
        Assert.Equal(new Vector2(30, 10), inputs.look);
        // With the flag off, mouse movement leaves the last look value as it was and does not zero
        // it. A direct LookInput call still writes it.
        inputs.cursorInputForLook = false;
        f.Input.MoveMouse(new Vector2(100, 100));
        f.Frame();
        Assert.Equal(new Vector2(30, 10), inputs.look);
        inputs.LookInput(new Vector2(1, 2));
        Assert.Equal(new Vector2(1, 2), inputs.look);

        var animator = new FakeAnimator();
        // Box is the animator whose Agachar flag decides whether a sprint change is accepted.
        inputs.Box = animator;
        inputs.SprintInput(true);
        animator.SetBool("Agachar", true);
        // The refusal works in both directions: while crouched, sprint can be switched neither on
        // nor off.
        inputs.SprintInput(false); // crouched: the sprint already on stays on
        Assert.True(inputs.sprint);
        f.Input.Press(Key.LeftShift); // the sprint button, pressed from the keyboard, is refused too
        f.Frame();
        f.Input.Release(Key.LeftShift);
        f.Frame();
        Assert.True(inputs.sprint);
        animator.SetBool("Agachar", false);
        // Once standing, the on-screen button's path can clear the same sprint field.
        f.Hud.UICanvasControllerInput.VirtualSprintInput(false);
        Assert.False(inputs.sprint);
    }

    [Fact]
    public void TheStoredLayoutIsAppliedOnlyOnceOneHasBeenStored()
    {
        using (var fresh = new HudFixture())
            Assert.Equal(new Vector2(280, 270), fresh.Stick.containerRect!.AnchoredPosition);

        WorldHudRefs? built = null;
        // The host is built by hand so that the store can be filled between its creation and
        // Start, which builds the scene and sets the captured references.
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "hud", en => built = WorldHud.Build(en));
        });
        using var _ = host;
        var store = host.Engine.Store;
        // This key marks a layout as stored; the numbered keys hold one element's place and scale,
        // and element 0 is the stick.
        store.SetFloat(ControlsKeys.HUD, ControlsKeys.HUDWritten);
        store.SetFloat(ControlsKeys.PositionX(0), 300f);
        store.SetFloat(ControlsKeys.PositionY(0), 320f);
        store.SetFloat(ControlsKeys.ScaleX(0), 1.5f);
        store.SetFloat(ControlsKeys.ScaleY(0), -0.5f);
        host.Start("hud");
        host.Frame();
        var hud = built!;
        var stick = hud.UIVirtualJoystick.containerRect!;
        Assert.Equal(new Vector2(300, 320), stick.AnchoredPosition);
        // The negative height scale is applied unchanged, and the depth scale, which has no key,
        // is 1.
        Assert.Equal(new Vector3(1.5f, -0.5f, 1f), stick.LocalScale);
        // Element 1 (the jump button) has no stored keys: it keeps its designed place and size.
        var jump = hud.UICanvasControllerInput.HudElements[1]!;
        Assert.Equal("Pular", jump.Name);
        Assert.Equal(new Vector2(-205, 205), jump.AnchoredPosition);
        Assert.Equal(Vector3.One, jump.LocalScale);
    }

    [Fact]
    public void TheFloatingStickFollowsTheFingerAndGoesHome()
    {
        AnalogStickController pad = null!;
        RectTransform knob = null!, baseRect = null!;
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "pad", en =>
            {
                var canvas = UiFactory.CreateCanvas(en, "Canvas");
                // Half scale, so canvas units and pixels differ.
                canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                canvas.ScaleFactor = 0.5f;
                var area = UiFactory.CreateImage(en, "Area", canvas.Transform, Vector2.Zero, new Vector2(1600, 1600), Color.Clear);
                baseRect = UiFactory.CreateImage(en, "Base", area.Transform, new Vector2(-400, -200), new Vector2(200, 200), Color.Grey).RectTransform;
                // Base and knob let presses through, so that they land on the area, which carries
                // the controller.
                baseRect.GetComponent<Image>()!.RaycastTarget = false;
                knob = UiFactory.CreateImage(en, "Knob", area.Transform, new Vector2(-400, -200), new Vector2(80, 80), Color.White).RectTransform;
                knob.GetComponent<Image>()!.RaycastTarget = false;
                pad = area.SceneObject.AddComponent<AnalogStickController>();
                pad.stick = knob;
                pad.baseCircle = baseRect;
                pad.uiArea = baseRect;
            });
        });
        using var _ = host;
        host.Start("pad");
        host.Frame();
        // Taken before the first press, because the base itself moves; the later presses are
        // placed relative to it.
        var baseHome = HudFixture.Centre(baseRect); // (960 - 200, 540 - 100) on screen

        // A press outside the base moves base and knob under the finger; dragging then does nothing.
        var at = new Vector2(1200, 700);
        host.Input.TouchDown(0, at);
        host.Frame();
        Assert.True(pad.hasMovedBaseCircle);
        Assert.Equal(at, HudFixture.Centre(baseRect));
        Assert.Equal(at, HudFixture.Centre(knob));
        host.Input.TouchMove(0, at + new Vector2(30, 0));
        host.Frame();
        Assert.Equal(at, HudFixture.Centre(knob));
        host.Input.TouchUp(0);
        host.Frame();
        Assert.Equal(new Vector2(-400, -200), baseRect.AnchoredPosition);
        Assert.Equal(new Vector2(-400, -200), knob.AnchoredPosition);

        // A press inside drags the knob, kept within half the base's diagonal (141.4 units, 70.7 pixels at half scale).
        host.Input.TouchDown(0, baseHome + new Vector2(10, 0));
        host.Frame();
        Assert.Equal(baseHome + new Vector2(10, 0), HudFixture.Centre(knob));
        host.Input.TouchMove(0, baseHome + new Vector2(0, 300));
        host.Frame();
        // The 300 pixel drag is cut to the limit but keeps its direction, straight up.
        Assert.Equal(baseHome + new Vector2(0, 100f * MathF.Sqrt(0.5f)), HudFixture.Centre(knob));
        host.Input.TouchUp(0);
        host.Frame();
        Assert.False(pad.isDragging);
        Assert.Equal(new Vector2(-400, -200), knob.AnchoredPosition);
    }
}
