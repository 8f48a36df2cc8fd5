/*
 * Follows one rewarded house advert from loading to closing on a headless host. The service makes
 * the advert and AdvertSystem, added to the engine, drives it as frames run. While it shows, key
 * bindings elsewhere are disabled, including those created later; closing restores them. The steps
 * depend on each other, since the reward needs the countdown to run out and closing is accepted
 * only after that.
 */
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Services;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.Services;

public sealed class HouseAdvertTests
{
    [Fact]
    public void A_house_advert_covers_the_screen_counts_down_earns_and_closes_giving_the_keys_back()
    {
        using var host = new HeadlessHost(e => e.Scenes.Register(0, "s", eng =>
        {
            var canvas = UiFactory.CreateCanvas(eng, "HUD");
            var button = UiFactory.CreateButton(eng, "Pular", canvas.Transform, "Pular", default, new(100, 100));
            KeyPress.Add(button.SceneObject, Key.Space);
        }));
        host.Start();
        // Two seconds is the length the waits below are measured against.
        var house = new HouseAdvertService(host.Engine) { RewardedSeconds = 2f };
        host.Engine.AddSystem(new AdvertSystem(house));
        Advert? loaded = null;
        house.Load(AdvertKind.Rewarded, "unit", AdvertRequest.Plain, (a, _) => loaded = a);
        // The test expects the load callback to have run by the end of this frame.
        host.Frame();
        Assert.NotNull(loaded);
        bool earned = false, closed = false;
        loaded!.Earned += () => earned = true;
        loaded.Closed += () => closed = true;
        var hudKey = host.Engine.FindObjectOfType<KeyPress>()!;

        Assert.True(loaded.Show());
        Assert.False(loaded.Show()); // once only
        Assert.True(house.IsShowing);
        Assert.False(hudKey.Enabled); // the keys under the advert rest
        // A scene loading under the advert (a room's world after the room's advert) brings keys that rest too.
        var later = UiFactory.CreateButton(host.Engine, "Chat", UiFactory.CreateCanvas(host.Engine, "Depois").Transform, "Chat", default, new(100, 100));
        int laterClicks = 0;
        later.OnClick.AddListener(() => laterClicks++);
        var laterKey = KeyPress.Add(later.SceneObject, Key.T);
        host.Frame();
        // The tap is the real check: a binding still listening would click the button and raise
        // laterClicks.
        host.Input.Tap(Key.T);
        host.RunFrames(2);
        Assert.Equal(0, laterClicks);
        Assert.False(laterKey.Enabled);
        house.CloseNow(); // the countdown has not run: it stays
        // About one second of the two has passed, so the advert is still up and no reward is
        // given.
        host.RunSeconds(1);
        Assert.True(house.IsShowing);
        Assert.False(earned);
        // The joined label texts are the failure message, showing what was on screen instead.
        Assert.True(host.Engine.FindObjectsOfType<Label>().Any(l => l.Text.StartsWith("Recompensa em ", StringComparison.Ordinal)), string.Join("|", host.Engine.FindObjectsOfType<Label>().Select(l => l.Text)));

        // Takes the total past 2 s, which is when the reward is granted, before the advert is
        // closed.
        host.RunSeconds(1.2);
        Assert.True(earned);
        loaded.Destroy(); // never while on screen
        Assert.True(house.IsShowing);
        host.Input.Tap(Key.Escape); // the close button's key
        host.RunFrames(3);
        Assert.True(closed);
        Assert.False(house.IsShowing);
        Assert.True(hudKey.Enabled);
        // The binding that was added during the advert is restored too, not just those that
        // existed when it opened.
        Assert.True(laterKey.Enabled);
        Assert.Null(host.Engine.Find("Anuncio"));
    }
}
