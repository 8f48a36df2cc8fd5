/*
 * Checks how one set of actions turns raw device input into messages and polled values. The first
 * tests go through a headless scene: the helper Player builds an object carrying a PlayerInput and
 * an ActionMessages, input is set on the host, and nothing counts until a frame runs, after which
 * the recorded messages and the current scheme are compared. The later tests use the
 * MotoInputActions wrapper and the asset parser without a scene, feeding an InputState by hand or
 * altering the JSON text. Since messages pile up in one list, later expectations in a test include
 * the earlier presses.
 */
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

/// <summary>Receives the player-input component's messages as the character's input state would.</summary>
internal sealed class ActionMessages : Component
{
    /// <summary>
    /// One entry per message, in order of arrival, so a test can check both the values and that no
    /// extra message came. Fire and Wheelie have no direction and store zero as their value.
    /// </summary>
    public readonly List<(string action, Vector2 value, bool pressed)> Got = new();
    public int ControlsChanged;

    /// <summary>
    /// Nothing here calls these private handlers directly: the PlayerInput on the same object
    /// reaches them as messages, by On plus the action's name. Renaming one would leave its action
    /// unrecorded.
    /// </summary>
    private void OnMove(InputValue v) => Got.Add(("Move", v.Get<Vector2>(), v.IsPressed));
    private void OnLook(InputValue v) => Got.Add(("Look", v.Get<Vector2>(), v.IsPressed));
    private void OnFire(InputValue v) => Got.Add(("Fire", Vector2.Zero, v.IsPressed));
    private void OnWheelie(InputValue v) => Got.Add(("Wheelie", Vector2.Zero, v.IsPressed));
    private void OnControlsChanged() => ControlsChanged++;

    /// <summary>
    /// Gives the pressed flags of one action in order: a full press and release reads true, false.
    /// </summary>
    public List<bool> Presses(string action) => Got.Where(g => g.action == action).Select(g => g.pressed).ToList();
}

public class InputActionMapTests
{
    /// <summary>
    /// Builds a started scene holding one player. The optional setup runs inside the scene's
    /// builder, after the actions are assigned, so it can add objects through the input's engine.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, PlayerInput input, ActionMessages messages) Player(Action<PlayerInput>? setup = null)
    {
        // Filled in when the scene's builder runs, so neither may be used before the host has
        // started the scene.
        PlayerInput input = null!;
        ActionMessages messages = null!;
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            e.Scenes.Register(-1, "controls", en =>
            {
                var player = en.CreateObject("Player");
                messages = player.AddComponent<ActionMessages>();
                input = player.AddComponent<PlayerInput>();
                input.Actions = new MotoInputActions().asset;
                setup?.Invoke(input);
            });
        });
        host.Start("controls");
        // One frame before returning, so the components have run once and the starting scheme can
        // be read.
        host.Frame();
        return (host, input, messages);
    }

    [Fact]
    public void AKeyAGamepadButtonAndATouchFireTheSameActionAndSwitchTheScheme()
    {
        var (host, input, messages) = Player();
        using var _ = host;
        Assert.Equal("Keyboard&Mouse", input.CurrentControlScheme);

        // Press and release need a frame each: each state has to be seen by a frame to give its
        // own message.
        host.Input.PressMouse();
        host.Frame();
        host.Input.ReleaseMouse();
        host.Frame();
        Assert.Equal(new[] { true, false }, messages.Presses("Fire"));

        // The gamepad must be connected before its trigger is moved. Pulling the trigger does two
        // things in the same frame: it switches the scheme and fires.
        host.Input.GamepadConnected = true;
        host.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        host.Frame();
        Assert.Equal("Gamepad", input.CurrentControlScheme);
        host.Input.SetAxis(GamepadAxis.RightTrigger, 0f);
        host.Frame();
        Assert.Equal(new[] { true, false, true, false }, messages.Presses("Fire"));

        // A quick tap of a finger: the Touch scheme takes over and the tap fires.
        host.Input.TouchDown(0, new Vector2(500, 500));
        host.Frame();
        Assert.Equal("Touch", input.CurrentControlScheme);
        host.Input.TouchUp(0);
        // A tap is known only once the finger lifts, so its press and its release both come after
        // this point; two frames leave room for both messages.
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { true, false, true, false, true, false }, messages.Presses("Fire"));
        // Two changes: keyboard to gamepad, then gamepad to touch. The scheme the player starts
        // with is not counted.
        Assert.Equal(2, messages.ControlsChanged);

        // A press that lasts too long is not a tap.
        host.Input.TouchDown(0, new Vector2(500, 500));
        host.RunFrames(30);
        host.Input.TouchUp(0);
        host.RunFrames(2);
        // Still the six entries of the three earlier presses: neither holding nor lifting added
        // one.
        Assert.Equal(6, messages.Presses("Fire").Count);
    }

    [Fact]
    public void MoveReadsWasdAndArrowsAsAVectorAndTheStickOnTheGamepad()
    {
        var (host, input, messages) = Player();
        using var _ = host;
        // The keys go down in separate frames so that each step gives its own value: W alone is
        // (0, 1), and W with Right is (1, 1) brought to length one, about (0.71, 0.71).
        host.Input.Press(Key.W);
        host.Frame();
        host.Input.Press(Key.Right);
        host.Frame();
        var move = input.CurrentActionMap!.FindAction("Move")!;
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), move.ReadValue<Vector2>());
        // Both keys go up before the same frame, so Move falls straight to zero with one message
        // and no value for a single key in between.
        host.Input.Release(Key.W);
        host.Input.Release(Key.Right);
        host.Frame();
        Assert.Equal(new[] { new Vector2(0, 1), Vector2.Normalize(new Vector2(1, 1)), Vector2.Zero },
            messages.Got.Where(g => g.action == "Move").Select(g => g.value).ToArray());

        host.Input.GamepadConnected = true;
        host.Input.SetAxis(GamepadAxis.LeftX, -0.8f);
        host.Frame();
        Assert.Equal("Gamepad", input.CurrentControlScheme);
        // The stick's value comes through unchanged: -0.8 in, -0.8 out.
        Assert.Equal(new Vector2(-0.8f, 0), move.ReadValue<Vector2>());
        // Keyboard bindings belong to the other scheme: while on the gamepad they are masked... until a key
        // is pressed, which switches back.
        host.Input.SetAxis(GamepadAxis.LeftX, 0f);
        host.Input.Press(Key.A);
        host.Frame();
        Assert.Equal("Keyboard&Mouse", input.CurrentControlScheme);
        // The frame above made the switch; the value is read after one more frame under the
        // keyboard scheme.
        host.Frame();
        Assert.Equal(new Vector2(-1, 0), move.ReadValue<Vector2>());
    }

    [Fact]
    public void APinnedSchemeStays()
    {
        var (host, input, messages) = Player();
        using var _ = host;
        // Set before any gamepad input, so that the button and trigger below cannot bring about a
        // switch.
        input.NeverAutoSwitchControlSchemes = true;
        host.Input.GamepadConnected = true;
        host.Input.PressButton(GamepadButton.South);
        host.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        host.Frame();
        Assert.Equal("Keyboard&Mouse", input.CurrentControlScheme);
        Assert.Empty(messages.Presses("Fire"));
        // Switching by hand still works while pinned. The trigger has been held all along, so it
        // counts as one press in the next frame without being pulled again.
        input.SwitchCurrentControlScheme("Gamepad");
        host.Frame();
        Assert.Equal(new[] { true }, messages.Presses("Fire"));
    }

    [Fact]
    public void KeysDoNothingWhileATextFieldHasTheFocus()
    {
        // The field is created in the setup callback, so it has the same scene and engine as the
        // player.
        InputField field = null!;
        var (host, input, messages) = Player(p =>
        {
            var canvas = UiFactory.CreateCanvas(p.Engine, "Canvas");
            field = UiFactory.CreateInputField(p.Engine, "Chat", canvas.Transform, "Mensagem", Vector2.Zero, new Vector2(600, 60));
        });
        using var _ = host;
        // The field sits at the centre of the canvas, which is this point on the screen; the click
        // gives it the focus.
        host.Input.MoveMouse(new Vector2(960, 540));
        host.Input.PressMouse();
        host.Frame();
        host.Input.ReleaseMouse();
        host.Frame();
        Assert.True(field.IsFocused);
        // Key state and typed text are separate inputs: Press alone would put nothing in the
        // field, and Type alone would not show that the held keys are ignored by the actions.
        host.Input.Press(Key.LeftShift);
        host.Input.Press(Key.W);
        host.Input.Type("W");
        host.RunFrames(2);
        Assert.Empty(messages.Presses("Wheelie"));
        Assert.DoesNotContain(messages.Got, g => g.action == "Move");
        Assert.Equal("W", field.Text);
        // Enter ends editing; the keys still held count again.
        host.Input.Tap(Key.Enter);
        host.RunFrames(2);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { true }, messages.Presses("Wheelie"));
    }

    [Fact]
    public void TheWrapperGivesTypedAccessAndReplacesCallbacks()
    {
        using var actions = new MotoInputActions();
        Assert.Equal("MotoInputActions", actions.asset.Name);
        Assert.Equal(new[] { "Keyboard&Mouse", "Gamepad", "Touch", "Joystick", "XR" }, actions.controlSchemes.Select(s => s.Name).ToArray());
        // Each typed accessor gives the asset's scheme of its name (found once and kept by index).
        var schemes = actions.asset.ControlSchemes;
        Assert.Same(schemes.Single(s => s.Name == "Keyboard&Mouse"), actions.KeyboardMouseScheme);
        Assert.Same(schemes.Single(s => s.Name == "Gamepad"), actions.GamepadScheme);
        Assert.Same(schemes.Single(s => s.Name == "Touch"), actions.TouchScheme);
        Assert.Same(schemes.Single(s => s.Name == "Joystick"), actions.JoystickScheme);
        Assert.Equal("XR", actions.XRScheme.BindingGroup);
        Assert.Equal(14, actions.Count());
        Assert.Same(actions.Player.Fire, actions.FindAction("Player/Fire"));
        Assert.True(actions.Contains(actions.UI.Submit));
        // The search gives the binding's index within its own action, not within the map, and
        // hands back that action.
        int index = actions.FindBinding(new InputBinding { Path = "<Keyboard>/leftShift" }, out var wheelie);
        Assert.Same(actions.Player.Wheelie, wheelie);
        Assert.Equal(0, index);
        Assert.DoesNotContain(actions.asset.UnsupportedPaths, p => p.StartsWith("<Keyboard>") || p.StartsWith("<Gamepad>") || p.StartsWith("<Mouse>"));

        var first = new Recorder();
        var second = new Recorder();
        // Registering the second recorder must drop the first; if both stayed, first would also
        // hold the Wheelie calls.
        actions.Player.SetCallbacks(first);
        actions.Player.SetCallbacks(second);
        actions.Player.Enable();
        Assert.True(actions.Player.enabled);
        Assert.False(actions.UI.enabled);
        // Without a scene the test plays the host's part: the key is set between the begin and end
        // of a frame, and only then are the actions updated from that state.
        var state = new InputState();
        state.BeginFrame();
        state.SetKey(Key.LeftShift, true);
        state.EndFrame();
        actions.Update(state, 0);
        Assert.Empty(first.Calls);
        Assert.Equal(new[] { "Wheelie Started", "Wheelie Performed" }, second.Calls);
        // Callbacks are taken off before the map is disabled with the key still down, so whatever
        // disabling raises does not reach the recorder and it stays at two calls.
        actions.Player.SetCallbacks(null);
        actions.Player.Disable();
        Assert.Equal(2, second.Calls.Count);
    }

    /// <summary>
    /// Each row has one fault and a piece of the message it must give, so a text refused for
    /// another reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("{}", "\"maps\" is missing")]
    [InlineData("not json", "not JSON")]
    [InlineData("{\"maps\":[{\"name\":\"Player\",\"actions\":[{\"name\":\"Move\",\"type\":\"Sideways\"}]}]}", "unknown type")]
    [InlineData("{\"maps\":[{\"name\":\"Player\",\"actions\":[],\"bindings\":[{\"path\":\"<Keyboard>/w\",\"action\":\"Jump\"}]}]}", "unknown action")]
    public void ABadMapTextIsRefusedWithAReason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void TheWrapperRefusesAMapWithoutItsActions()
    {
        string json = MotoInputActions.Json.Replace("\"name\": \"UI\"", "\"name\": \"Menus\"");
        var e = Assert.Throws<InvalidOperationException>(() => new MotoInputActions(json));
        Assert.Contains("UI", e.Message);
        // The action is renamed in its bindings too. Otherwise the parser would refuse the text
        // first, with a FormatException for an unknown action, and the wrapper's own check would
        // not be reached.
        json = MotoInputActions.Json.Replace("\"name\": \"Wheelie\"", "\"name\": \"Stunt\"").Replace("\"action\": \"Wheelie\"", "\"action\": \"Stunt\"");
        Assert.Throws<InvalidOperationException>(() => new MotoInputActions(json));
    }

    [Fact]
    public void TheShippedMapIsAContentFileAndAMisspeltKeyIsRefusedAtLoad()
    {
        Assert.Equal(Motoca.Game.Content.ContentFiles.ReadText("MotoInputActions.json"), MotoInputActions.Json);
        var e = Assert.Throws<FormatException>(() => new MotoInputActions(MotoInputActions.Json.Replace("<Keyboard>/leftShift", "<Keyboard>/lefShift")));
        Assert.Contains("<Keyboard>/lefShift", e.Message);
        // The map's keyboard wheelie is the binding table's.
        using var actions = new MotoInputActions();
        // Builds the path from the key's enum name by lowering its first letter: LeftShift becomes
        // <Keyboard>/leftShift. Index 0 means it is the first binding of the action found.
        Assert.Equal(0, actions.FindBinding(new InputBinding { Path = "<Keyboard>/" + char.ToLowerInvariant(GameBindings.Grau.Key.ToString()[0]) + GameBindings.Grau.Key.ToString()[1..] }, out var wheelie));
        Assert.Same(actions.Player.Wheelie, wheelie);
    }

    /// <summary>
    /// Writes each callback as the action's name and phase, such as "Wheelie Started", so that
    /// order and phase are compared together.
    /// </summary>
    private sealed class Recorder : IPlayerActions
    {
        public readonly List<string> Calls = new();
        public void OnMove(InputActionContext c) => Calls.Add($"Move {c.Phase}");
        public void OnLook(InputActionContext c) => Calls.Add($"Look {c.Phase}");
        public void OnFire(InputActionContext c) => Calls.Add($"Fire {c.Phase}");
        public void OnWheelie(InputActionContext c) => Calls.Add($"Wheelie {c.Phase}");
    }
}
