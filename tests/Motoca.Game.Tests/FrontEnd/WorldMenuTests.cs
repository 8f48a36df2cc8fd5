using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.FrontEnd;

/// <summary>The world's way back to the lobby, pressed as a player presses it: the mouse on the button, a key, a pad button.</summary>
public class WorldMenuTests
{
    private static Vector2 CentreOf(HeadlessHost h, string name)
    {
        // The control with that action's keys where there is one (other screens have buttons of the same name).
        var control = h.Engine.Objects.FirstOrDefault(o => o.Name == name && o.GetComponent<KeyPress>() is not null)
            ?? h.Engine.Objects.First(o => o.Name == name && o.GetComponent<Button>() is not null);
        var rt = control.GetComponent<RectTransform>()!;
        var p = rt.Transform.TransformPoint(new Vector3(rt.Rect.Center, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Clicks where the named control is drawn; the event system decides what is under the pointer.</summary>
    internal static void ClickOn(HeadlessHost h, string name)
    {
        h.Input.MoveMouse(CentreOf(h, name));
        h.Frame();
        h.Input.PressMouse();
        h.Frame();
        h.Input.ReleaseMouse();
        h.RunFrames(2);
    }

    private static HeadlessHost World() => new HeadlessCity(tutorialSeen: false).Host;

    [Fact]
    public void A_click_on_the_menu_goes_back_to_the_lobby_once_the_tutorial_is_closed()
    {
        using var host = World();
        // The first-run tutorial covers the HUD: the menu's key rests under it, and Escape only closes the tutorial.
        Assert.True(LobbyWorld.Find<Button>(host, GameBindings.FecharTutorial.Name).SceneObject.ActiveInHierarchy);
        host.Input.Tap(Key.Escape);
        host.RunFrames(3);
        Assert.False(LobbyWorld.Find<Button>(host, GameBindings.FecharTutorial.Name).SceneObject.ActiveInHierarchy);
        Assert.Equal(1, host.Engine.Scenes.ActiveIndex);

        ClickOn(host, GameBindings.Menu.Name);
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
    }

    public static TheoryData<Key, GamepadButton?> Presses => new() { { Key.Escape, null }, { Key.None, GamepadButton.Start } };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_menu_key_and_pad_button_go_back_to_the_lobby(Key key, GamepadButton? pad)
    {
        using var host = new HeadlessCity().Host;
        Assert.Equal("[Esc]", LobbyWorld.Find<KeyPress>(host, GameBindings.Menu.Name).Caption!.Text);
        if (key != Key.None) host.Input.Press(key);
        if (pad is { } b) { host.Input.GamepadConnected = true; host.Input.PressButton(b); }
        host.Frame();
        host.Input.Release(key);
        if (pad is { } b2) host.Input.ReleaseButton(b2);
        host.RunFrames(2);
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void Leaving_online_by_the_menu_leaves_the_room()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2));
        bia.Input.Tap(Key.Enter); // closes the tutorial
        bia.RunFrames(2);
        ClickOn(bia, GameBindings.Menu.Name);
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 1 && bia.Engine.Scenes.ActiveIndex == 0));
        Assert.False(OnlineWorld.Net(bia).InRoom);
    }
}
