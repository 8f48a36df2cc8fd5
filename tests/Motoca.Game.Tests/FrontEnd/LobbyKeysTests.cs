/*
 * Checks that the lobby's actions in GameBindings reach their buttons from the keyboard and the
 * gamepad, and that those keys do nothing while a text field has the focus. Lobby starts a
 * headless host on the front end, and Press feeds it one short key or pad press. The theory takes
 * its rows from the bindings table itself, so a newly added lobby action is tested without editing
 * this class.
 */
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.UI;
using Motoca.Platform.Web;

namespace Motoca.Game.Tests.FrontEnd;

/// <summary>The lobby's buttons pressed by their keys and pad buttons, through the engine's loop.</summary>
public class LobbyKeysTests
{
    /// <summary>
    /// The caller owns the running host and must dispose it.
    /// </summary>
    private static HeadlessHost Lobby()
    {
        var host = new HeadlessHost(e => GameSetup.Configure(e, new GameOptions()));
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Key.None and a null pad each mean "not this device". The input is held for exactly one
    /// frame, then released and followed by two more, so a button that fired again on release would
    /// be counted by the caller.
    /// </summary>
    private static void Press(HeadlessHost host, Key key, GamepadButton? pad)
    {
        if (key != Key.None) host.Input.Press(key);
        if (pad is { } b) { host.Input.GamepadConnected = true; host.Input.PressButton(b); }
        host.Frame();
        if (key != Key.None) host.Input.Release(key);
        if (pad is { } b2) host.Input.ReleaseButton(b2);
        host.RunFrames(2);
    }

    /// <summary>
    /// Gives two rows per lobby action: false presses its key, true its pad button.
    /// </summary>
    public static TheoryData<string, bool> Actions()
    {
        var data = new TheoryData<string, bool>();
        foreach (var a in GameBindings.All.Where(a => a.Context == ActionContext.Lobby))
        {
            data.Add(a.Name, false);
            data.Add(a.Name, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_lobby_button_shows_its_key_and_is_clicked_by_its_key_or_pad_button(string name, bool pad)
    {
        using var host = Lobby();
        var action = GameBindings.Find(name)!;
        // The name alone is not enough to pick the control, so it must also carry a KeyPress;
        // Single fails the test if two such controls share the name.
        var control = host.Engine.Objects.Single(o => o.Name == name && o.GetComponent<KeyPress>() is not null);
        Assert.Equal(action.Caption, control.GetComponent<KeyPress>()!.Caption!.Text);
        var button = control.GetComponent<Button>()!;
        button.Interactable = true; // the frame-rate row's chosen rate takes no clicks
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Only one device is used per row. An action without a binding for that device would
        // produce zero clicks and fail.
        Press(host, pad ? Key.None : action.Key, pad ? action.Gamepad : null);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_lobby_keys_do_what_a_click_does_and_rest_while_the_nickname_is_typed()
    {
        using var host = Lobby();
        var manager = host.Engine.FindObjectOfType<ServicesManager>()!;
        manager.Links = manager.Links with { InstagramLink = "https://example.org/fotos" };

        int connects = 0;
        host.Engine.Objects.Single(o => o.Name == GameBindings.Conectar.Name && o.GetComponent<KeyPress>() is not null).GetComponent<Button>()!.OnClick.AddListener(() => connects++);

        // Typing into the nickname field: the lobby's keys rest, so a function key or Enter presses nothing.
        var field = host.Engine.Objects.First(o => o.Name == "NickName" && o.GetComponent<InputField>() is not null).GetComponent<RectTransform>()!;
        // The field's centre is turned into a pointer position, and a frame runs before the press
        // so the pointer is already over the field when the button goes down.
        var centre = field.Transform.TransformPoint(new System.Numerics.Vector3(field.Rect.Center, 0f));
        host.Input.MoveMouse(new System.Numerics.Vector2(centre.X, centre.Y));
        host.Frame();
        host.Input.PressMouse();
        host.Frame();
        host.Input.ReleaseMouse();
        host.RunFrames(2);
        Assert.True(host.Engine.Input.TextFocus);
        foreach (var key in new[] { GameBindings.LinkFotos.Key, GameBindings.FecharJogo.Key, GameBindings.Quadros60.Key })
            Press(host, key, null);
        // One check for each of the three keys pressed: no link opened, no quit asked for, no
        // change to 60 frames.
        Assert.Empty(((NullBrowser)host.Engine.GetBrowser()).Opened);
        Assert.False(host.Engine.QuitRequested);
        Assert.NotEqual(60, host.Engine.Time.TargetFrameRate);

        host.Input.Tap(Key.Enter); // ends the typing: the field lets go of the focus
        host.RunFrames(2);
        Assert.False(host.Engine.Input.TextFocus);
        Assert.Equal(1, connects); // the Enter that ends the typing of the nickname connects, as the button does
        Press(host, GameBindings.LinkFotos.Key, null);
        Assert.Equal(["https://example.org/fotos"], ((NullBrowser)host.Engine.GetBrowser()).Opened);
        Press(host, GameBindings.Quadros60.Key, null);
        Assert.Equal(60, host.Engine.Time.TargetFrameRate);
        Assert.Equal("60", host.Engine.Store.GetString(FrontEndKeys.SelectedButtonFPS));
        Press(host, Key.None, GameBindings.FecharJogo.Gamepad);
        Assert.True(host.Engine.QuitRequested);
    }
}
