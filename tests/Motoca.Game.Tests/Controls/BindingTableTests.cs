using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Sandbox;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Controls;

public class BindingTableTests
{
    [Fact]
    public void No_two_actions_that_can_apply_at_once_share_a_key_or_a_gamepad_button()
    {
        Assert.Equal(GameBindings.All.Count, GameBindings.All.Select(a => a.Name).Distinct().Count());
        static bool Pair(ActionContext a, ActionContext b, ActionContext x, ActionContext y) => (a == x && b == y) || (a == y && b == x);
        static bool Phone(ActionContext c) => c is ActionContext.PhoneHome or ActionContext.PhoneBank or ActionContext.PhoneKeypad or ActionContext.PhoneDelivery;
        static bool Together(ActionContext a, ActionContext b)
        {
            // The phone shows one screen at a time: its home, the bank (with its keypad) or the delivery app. It is out
            // in the city on foot and riding, never on the test ground; its keypad hides while riding and under the
            // weapon wheel, and the full map rests all of its keys. The front end's settings screen is never up with it.
            if (Phone(a) && Phone(b)) return a == b || Pair(a, b, ActionContext.PhoneBank, ActionContext.PhoneKeypad);
            if (Phone(a) || Phone(b))
            {
                var (phone, other) = Phone(a) ? (a, b) : (b, a);
                // The dialler covers the phone's screen and rests the other keys while it is open.
                return other is not (ActionContext.TestGround or ActionContext.FullMap or ActionContext.Settings or ActionContext.Lobby or ActionContext.Rooms or ActionContext.Dialer)
                    && !(phone == ActionContext.PhoneKeypad && other is ActionContext.Riding or ActionContext.WeaponWheel);
            }
            return a == b || a == ActionContext.Always || b == ActionContext.Always
                // The test ground is ridden; development keys work everywhere.
                || Pair(a, b, ActionContext.TestGround, ActionContext.Riding)
                || a == ActionContext.Development || b == ActionContext.Development
                // The city's map keys work on foot and riding; the full map rests every other HUD key while it is open.
                || Pair(a, b, ActionContext.City, ActionContext.OnFoot) || Pair(a, b, ActionContext.City, ActionContext.Riding)
                // The room panel shows over the lobby once connected.
                || Pair(a, b, ActionContext.Lobby, ActionContext.Rooms);
        }
        static void Apart(GameAction a, GameAction b)
        {
            var keysA = new[] { a.Key, a.AlternateKey }.Where(k => k != Key.None);
            var keysB = new[] { b.Key, b.AlternateKey }.Where(k => k != Key.None);
            Assert.False(keysA.Intersect(keysB).Any(), $"{a.Name} and {b.Name} share a key");
            // A chord (a button held with another) is a binding of its own: the chord takes the press from the button alone.
            Assert.False(a.Gamepad is { } pa && pa == b.Gamepad && a.PadHeld == b.PadHeld, $"{a.Name} and {b.Name} share the gamepad's {a.PadName}");
        }
        var all = GameBindings.All;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
                if (Together(all[i].Context, all[j].Context)) Apart(all[i], all[j]);
        // The full map's pan axes work while it is open: no key of what can be pressed then pans it too.
        foreach (var axis in new[] { GameBindings.MapaX, GameBindings.MapaY })
            foreach (var a in all.Where(a => a.Context is ActionContext.FullMap or ActionContext.City or ActionContext.Always))
                Assert.False(new[] { axis.Negative, axis.NegativeAlternate, axis.Positive, axis.PositiveAlternate }.Where(k => k != Key.None).Intersect([a.Key, a.AlternateKey]).Any(),
                    $"{a.Name} shares a key with the map's {axis.Name}");
        // The lobby also carries the open buttons of the screens that cover it (garage, clothing, settings, HUD editor).
        foreach (var a in all.Where(a => a.Context is ActionContext.Lobby or ActionContext.Rooms))
            foreach (var b in new[] { GameBindings.Garagem, GameBindings.AbrirRoupas, GameBindings.Ajustes, GameBindings.EditarHud })
                Apart(a, b);
    }

    [Fact]
    public void The_city_and_the_test_ground_press_each_control_with_the_keys_and_button_of_its_action()
    {
        var city = Controls(WorldScene.Name, e => e.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten));
        var ground = Controls(TestGroundScene.Name);
        foreach (var (name, key) in city.Concat(ground))
        {
            var action = GameBindings.Find(name);
            Assert.True(action is not null, $"the control {name} has no action in the table");
            Assert.Equal((action!.Key, action.AlternateKey, action.Gamepad), (key.Key, key.AlternateKey, key.GamepadButton));
            Assert.Equal(action.PadHeld, key.GamepadHeld);
            Assert.Equal(action.Caption, key.Caption!.Text);
        }
        // The riding hold buttons are the same actions in both places (the wheelie once was North on one and West on the other).
        foreach (var hold in GameBindings.HoldButtons)
        {
            Assert.Contains(city, c => c.Name == hold.Name);
            Assert.Contains(ground, c => c.Name == hold.Name);
        }
    }

    private static List<(string Name, KeyPress Key)> Controls(string scene, Action<Engine>? before = null)
    {
        using var host = new HeadlessHost(e => { GameSetup.Configure(e); Motoca.Sandbox.SandboxScenes.Register(e); });
        before?.Invoke(host.Engine);
        host.Start(scene);
        host.RunFrames(2);
        return host.Engine.FindObjectsOfType<KeyPress>(includeInactive: true).Select(k => (k.SceneObject.Name, k)).ToList();
    }
}
