/*
 * Feeds simulated keys, gamepad, mouse and fingers into the world HUD and checks that they hold
 * the same on-screen controls. Input set through the fixture takes effect when a frame runs, so
 * each test sets input, runs frames and then asserts. Results are read at two ends: the control
 * itself (pressed state, clicks, stick values) and the CharacterInputs or fake wheelie button it
 * drives. Each test builds its own HudFixture, so no held key carries over to another.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

public class HudKeysTests
{
    [Fact]
    public void AHeldKeyIsTheButtonHeldAndItsReleaseClicks()
    {
        using var f = new HudFixture();
        int clicks = 0;
        f.Hud.Pular.OnClick.AddListener(() => clicks++);

        f.Input.Press(Key.Space);
        // Several frames with the key down show that holding neither repeats the press nor clicks;
        // the click waits for the release.
        f.Frame(3);
        Assert.True(f.Hud.Pular.IsPressed);
        Assert.True(f.Inputs.jump);
        Assert.Equal(0, clicks);

        f.Input.Release(Key.Space);
        f.Frame();
        Assert.False(f.Hud.Pular.IsPressed);
        Assert.False(f.Inputs.jump);
        Assert.Equal(1, clicks);

        // A one-frame tap is a press and a release too.
        f.Input.Tap(Key.Space);
        // The first frame shows the press and the second the release, so both are needed before
        // the click is counted.
        f.Frame(2);
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AKeyTappedForAFrameOrTwoClicksOnceWhenLetGo(int framesHeld)
    {
        using var f = new HudFixture();
        // This button starts hidden and a hidden control ignores its key, so it has to be shown
        // before F can press it.
        f.Hud.ButtonBike.SetActive(true);
        f.Frame();
        int clicks = 0;
        f.Hud.ButtonBikeButton.OnClick.AddListener(() => clicks++);

        // A tap comes up by itself after one frame, while the two-frame case needs the key kept
        // down until the explicit release below.
        if (framesHeld == 1) f.Input.Tap(Key.F);
        else f.Input.Press(Key.F);
        f.Frame(framesHeld);
        Assert.True(f.Hud.ButtonBikeButton.IsPressed);
        Assert.Equal(0, clicks);

        f.Input.Release(Key.F);
        f.Frame();
        Assert.False(f.Hud.ButtonBikeButton.IsPressed);
        Assert.Equal(1, clicks);
        // Further idle frames would expose a second click from the same release.
        f.Frame(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void KeysPressNothingWhileATextFieldHasTheFocus()
    {
        InputField field = null!;
        // The extra callback runs while the fixture's constructor starts the scene, so the field
        // is assigned by the time the constructor returns.
        using var f = new HudFixture(extra: e =>
        {
            var canvas = UiFactory.CreateCanvas(e, "Chat", sortingOrder: 20);
            field = UiFactory.CreateInputField(e, "Mensagem", canvas.Transform, "Digite", new Vector2(0, 300), new Vector2(500, 60));
        });
        field.ActivateInputField();
        f.Input.Press(Key.Space);
        f.Input.Press(Key.D);
        f.Frame(3);
        Assert.False(f.Hud.Pular.IsPressed);
        Assert.False(f.Inputs.jump);
        Assert.False(f.Hud.JoystickKeys.IsHeld);
        // The keyboard axes are muted along with the buttons: D is down, yet horizontal reads 0
        // instead of 1.
        Assert.Equal(0f, InputAxes.Horizontal(f.Host.Engine.Input));

        // Leaving the field with the key still down does not press the button; a fresh press does.
        field.DeactivateInputField();
        f.Frame(2);
        Assert.False(f.Hud.Pular.IsPressed);
        // The key has to come up first; only a new press made after the focus is gone counts.
        f.Input.Release(Key.Space);
        f.Frame();
        f.Input.Press(Key.Space);
        f.Frame();
        Assert.True(f.Hud.Pular.IsPressed);

        // Focus taken while the key is held lets the button go.
        field.ActivateInputField();
        f.Frame();
        Assert.False(f.Hud.Pular.IsPressed);
        Assert.False(f.Inputs.jump);
    }

    [Fact]
    public void KeysFingersAndTheMouseHoldDifferentButtonsAtOnce()
    {
        using var f = new HudFixture();
        // The mouse and the finger need real screen points, while Space reaches its button without
        // any position.
        var sprint = HudFixture.Centre(f.Hud.Correr.GetComponent<RectTransform>()!);
        var fire = HudFixture.Centre(f.Hud.Atirar.GetComponent<RectTransform>()!);

        f.Input.Press(Key.Space);
        f.Input.MoveMouse(sprint);
        f.Input.PressMouse();
        f.Frame();
        Assert.True(f.Hud.Pular.IsPressed);
        Assert.True(f.Hud.Correr.IsPressed);
        Assert.True(f.Inputs.sprint);

        f.Input.ReleaseMouse();
        f.Frame();
        Assert.True(f.Hud.Pular.IsPressed);
        Assert.False(f.Hud.Correr.IsPressed);
        Assert.False(f.Inputs.sprint);

        f.Input.TouchDown(0, fire);
        f.Frame();
        Assert.True(f.Hud.Pular.IsPressed);
        Assert.True(f.Hud.Atirar.IsPressed);

        f.Input.TouchUp(0);
        f.Frame();
        Assert.True(f.Hud.Pular.IsPressed);
        // The key's pointer has a negative id, which keeps it apart from finger 0, so lifting that
        // finger leaves the jump button held.
        Assert.True(f.Hud.Keys["Pular"].Pointer.PointerId < 0);
    }

    [Fact]
    public void AHiddenControlIsNotPressedAndAHeldOneLetsGoWhenHidden()
    {
        using var f = new HudFixture();
        int clicks = 0;
        f.Hud.ButtonBikeButton.OnClick.AddListener(() => clicks++);
        // This tap is lost rather than stored: after the button is shown, the next tap brings the
        // count to 1, not 2.
        f.Input.Tap(Key.F);
        f.Frame(2);
        Assert.Equal(0, clicks);

        f.Hud.ButtonBike.SetActive(true);
        f.Input.Tap(Key.F);
        f.Frame(2);
        Assert.Equal(1, clicks);

        // Holding sprint while the on-foot group goes away ends the sprint request.
        f.Input.Press(Key.LeftShift);
        f.Frame();
        Assert.True(f.Inputs.sprint);
        // Ride hides the on-foot group and shows the bike group while Shift is still down, and
        // Shift also belongs to slot 4 there.
        f.Ride();
        f.Frame();
        Assert.False(f.Inputs.sprint);
        Assert.False(f.Hud.MobileButtonHandler[4].IsPressed); // held before the wheelie button appeared
        // Shift must go up and down again, because only a press that begins while the wheelie
        // button is shown holds it.
        f.Input.Release(Key.LeftShift);
        f.Frame();
        f.Input.Press(Key.LeftShift);
        f.Frame();
        Assert.True(f.Hud.MobileButtonHandler[4].IsPressed);
    }

    [Theory]
    [InlineData(Key.W, 0)]
    [InlineData(Key.S, 1)]
    [InlineData(Key.Q, 2)]
    [InlineData(Key.E, 3)]
    [InlineData(Key.LeftShift, 4)]
    public void RidingKeysHoldTheBikeSlots(Key key, int slot)
    {
        using var f = new HudFixture();
        f.Ride();
        f.Frame();
        f.Input.Press(key);
        f.Frame();
        // All five slots are checked, so a key that also held a neighbouring slot would fail.
        for (int i = 0; i < 5; i++) Assert.Equal(i == slot, f.Hud.MobileButtonHandler[i].IsPressed);
        Assert.False(f.Hud.JoystickKeys.IsHeld); // W and S are the throttle and brake, not the stick
        // The caption is looked up by the button's name and shows the key's name in square
        // brackets.
        Assert.Equal("[" + KeyPress.KeyName(key) + "]", f.Hud.Keys[f.Hud.MobileButtonHandler[slot].Name].Caption!.Text);
    }

    [Fact]
    public void GamepadButtonsPressTheSameControls()
    {
        using var f = new HudFixture();
        f.Input.GamepadConnected = true;
        // South holds the same jump button that Space does on the keyboard.
        f.Input.PressButton(GamepadButton.South);
        f.Frame();
        Assert.True(f.Hud.Pular.IsPressed);
        f.Input.ReleaseButton(GamepadButton.South);
        f.Frame();
        Assert.False(f.Hud.Pular.IsPressed);
    }

    [Fact]
    public void KeysHoldTheStickOnFoot()
    {
        using var f = new HudFixture();
        f.Input.Press(Key.D);
        f.Frame();
        Assert.Equal(1f, f.Stick.inputX);
        Assert.Equal(new Vector2(1f, 0f), f.Inputs.move);
        // A value of 1 puts the handle at its full range from the centre, so the drawn stick
        // agrees with the value sent.
        Assert.Equal(new Vector2(f.Stick.joystickRange, 0f), f.Stick.handleRect!.AnchoredPosition);

        f.Input.Press(Key.Up);
        f.Frame();
        Assert.Equal((1f, 1f), (f.Stick.inputX, f.Stick.inputY));
        // The stick reports (1, 1), whose length is about 1.414, but the move is brought back to
        // length 1: each part is √0.5, about 0.707. Diagonal walking is therefore no faster than
        // straight.
        Assert.Equal(MathF.Sqrt(0.5f), f.Inputs.move.Y, 3);

        f.Input.Release(Key.D);
        f.Input.Release(Key.Up);
        f.Frame();
        Assert.Equal((0f, 0f), (f.Stick.inputX, f.Stick.inputY));
        Assert.Equal(Vector2.Zero, f.Inputs.move);
        Assert.Equal(Vector2.Zero, f.Stick.handleRect!.AnchoredPosition);
        Assert.Equal(JoystickKeys.FootCaption, f.Hud.JoystickKeys.Caption!.Text);
    }

    [Fact]
    public void RidingTheKeysSteerAndTheGamepadStickCanPullDown()
    {
        using var f = new HudFixture();
        f.Ride();
        var wheelie = new FakeHoldButton();
        // The fake records what the stick writes to the wheelie button, so a pull down can be seen
        // without a real bike.
        f.Stick.Wheelie = wheelie;
        f.Input.Press(Key.A);
        f.Input.Press(Key.S);
        f.Frame();
        Assert.Equal(-1f, f.Stick.inputX, 4);
        // S is the brake while riding, so it neither pulls the stick down nor starts a wheelie;
        // only A's steering gets through.
        Assert.Equal(0f, f.Stick.inputY);
        Assert.Equal(0, wheelie.buttonPressed);
        Assert.Equal(JoystickKeys.RideCaption, f.Hud.JoystickKeys.Caption!.Text);
        // The keys are let go before the gamepad is read, so the values below come from its stick
        // alone.
        f.Input.Release(Key.A);
        f.Input.Release(Key.S);

        f.Input.GamepadConnected = true;
        f.Input.SetAxis(GamepadAxis.LeftX, 0.1f); // inside the dead zone
        f.Input.SetAxis(GamepadAxis.LeftY, -0.8f);
        f.Frame();
        Assert.Equal(0f, f.Stick.inputX);
        // The dead zone cuts off 0.1 entirely but does not rescale larger values: -0.8 arrives as
        // -0.8, and that pull presses the wheelie button until the stick returns to 0.
        Assert.Equal(-0.8f, f.Stick.inputY, 3);
        Assert.Equal(1, wheelie.buttonPressed);
        f.Input.SetAxis(GamepadAxis.LeftY, 0f);
        f.Frame();
        Assert.Equal(0, wheelie.buttonPressed);
    }

    /// <summary>
    /// Opposite keys cancel: A and Right give -1 + 1 = 0. The gamepad adds to the keys and the sum
    /// is held within -1 to 1, so A with -0.7 gives -1, not -1.7. A stick at 0.1 counts as 0, while
    /// 0.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0f, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.Right }, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.Left }, 0f, -1f, 1f)]
    [InlineData(new[] { Key.S }, 0.5f, 0.5f, -1f)]
    [InlineData(new Key[0], 0.1f, 0f, 0f)]
    [InlineData(new[] { Key.A }, -0.7f, -1f, 0f)]
    public void TheKeyboardAxesAddKeysAndTheGamepadStick(Key[] held, float padX, float horizontal, float vertical)
    {
        using var f = new HudFixture();
        foreach (var k in held) f.Input.Press(k);
        f.Input.GamepadConnected = true;
        f.Input.SetAxis(GamepadAxis.LeftX, padX);
        f.Frame();
        var input = f.Host.Engine.Input;
        Assert.Equal(horizontal, InputAxes.GetAxis(input, InputAxes.HorizontalName), 4);
        Assert.Equal(vertical, InputAxes.GetAxis(input, InputAxes.VerticalName), 4);
    }
}
