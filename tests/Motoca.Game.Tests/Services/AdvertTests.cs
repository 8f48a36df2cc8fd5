/*
 * Plays through the life of the game's adverts with a test service that counts loads, lists what
 * was shown and closes or fails an advert when told to. Most tests start in the city through
 * World, and the last one starts in the menu to follow the banner. Showing an advert and closing
 * it are separate steps, since rewards and reloads depend on the close. Frames are run after each
 * close so that the game can act on it before anything is checked.
 */
using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Services;

namespace Motoca.Game.Tests.Services;

public sealed class AdvertTests
{
    /// <summary>
    /// Starts the city with the test advert service and returns the host, the service and the ADS
    /// component. With succeed false the service fails from the first load on. The caller has to
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost, TestAdvertService, ADS) World(bool succeed = true)
    {
        var service = new TestAdvertService { Succeed = succeed };
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e, new GameOptions());
            e.AddSystem(new AdvertSystem(service));
        });
        // Marks the tutorial as seen before the scene starts, so that its panel does not open over
        // the city.
        host.Engine.Store.SetInt(Motoca.Game.Controls.ControlsKeys.Tutorial, Motoca.Game.Controls.ControlsKeys.TutorialWritten);
        host.Start(WorldScene.Name);
        var ads = host.Engine.Instantiate(ADS.TemplateName, Vector3.Zero, Quaternion.Identity).GetComponent<ADS>()!;
        // A few frames let the first loads go out, so the tests can count them straight away.
        host.RunFrames(3);
        return (host, service, ads);
    }

    [Fact]
    public void Each_kind_is_loaded_once_shown_closed_and_loaded_again()
    {
        var (host, service, ads) = World();
        // A tuple taken apart cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _ = host;
        Assert.Equal(1, service.Loads[AdvertKind.Rewarded]);
        Assert.Equal(1, service.Loads[AdvertKind.Interstitial]);
        Assert.Equal(1, service.Loads[AdvertKind.RewardedInterstitial]);

        ads.SetADS(0);
        Assert.True(ads.Intersticial);
        // Single also fails if more than one advert was shown.
        var shown = service.Shown.Single();
        Assert.Equal(AdvertKind.Interstitial, shown.Kind);
        ads.SetADS(0); // already on screen: nothing more
        Assert.Single(service.Shown);

        // The minute's reload check while it is up loads nothing over it.
        host.RunSeconds(61);
        // 61 s is just past the minute's check, and the count still stands at the one load made at
        // the start.
        Assert.Equal(1, service.Loads[AdvertKind.Interstitial]);
        Assert.True(shown.OnScreen);
        // Going to the background with it up starts no app-open advert.
        host.Engine.SetApplicationPaused(true);
        host.RunSeconds(1);
        host.Engine.SetApplicationPaused(false);
        // The kind has no entry at all until its first load, so the test asks for the key instead
        // of comparing a count with 0.
        Assert.False(service.Loads.ContainsKey(AdvertKind.AppOpen));

        service.Close(shown);
        host.RunFrames(2);
        Assert.False(ads.Intersticial);
        // The second load comes from the close: the count was still 1 after more than a minute on
        // screen.
        Assert.Equal(2, service.Loads[AdvertKind.Interstitial]);

        // Back from the background with nothing up: an app-open advert 0.4 s later, shown at once.
        host.Engine.SetApplicationPaused(true);
        host.RunSeconds(0.5);
        Assert.Equal(1, service.Loads[AdvertKind.AppOpen]);
        Assert.Equal(AdvertKind.AppOpen, service.Shown[^1].Kind);
        Assert.False(ads.OpenAd);
        service.Close(service.Shown[^1]);
        host.RunSeconds(1.1);
        // The flag is false while the app-open advert is up and is true again only by 1.1 s after
        // the close, so a shorter run here could read it too early.
        Assert.True(ads.OpenAd);
    }

    [Fact]
    public void The_discount_button_asks_for_one_advert_and_then_says_the_discount_is_on_the_price()
    {
        var (host, service, _) = World();
        using var _h = host;
        var wheel = host.Engine.FindObjectOfType<RoletaArmas>(includeInactive: true)!;
        host.RunSeconds(2); // the city's spawn
        void Tap(Key key) { host.Input.Tap(key); host.RunFrames(2); }
        Tap(Key.Tab);
        Tap(Key.Digit4);
        // Counted just before the press, so the checks below measure only what this button adds.
        int shown = service.Shown.Count;
        Tap(Key.K);
        Assert.Equal(shown + 1, service.Shown.Count);
        service.Close(service.Shown[^1]);
        host.RunFrames(2);
        Assert.True(wheel.Desconto);

        Tap(Key.K);
        // The count has not moved: once the discount is granted, a second press shows a text
        // instead of another advert.
        Assert.Equal(shown + 1, service.Shown.Count);
        Assert.Equal(RoletaArmas.DiscountTakenText, RefusalLine.Of(host.Engine)?.Showing);
        // The discount takes a quarter off: 999.99 x 0.75 is about 749.99. PriceText formats the
        // expected value, so the test does not depend on how prices are written.
        Assert.Equal(RoletaArmas.PriceText(999.99f * 0.75f), wheel.TotalComprar!.Text);
    }

    [Fact]
    public void The_discount_button_without_an_advert_to_show_says_so_and_grants_nothing()
    {
        var (host, service, _) = World(succeed: false);
        using var _h = host;
        var wheel = host.Engine.FindObjectOfType<RoletaArmas>(includeInactive: true)!;
        host.RunSeconds(2);
        void Tap(Key key) { host.Input.Tap(key); host.RunFrames(2); }
        Tap(Key.Tab);
        Tap(Key.Digit4);
        Tap(Key.K);
        // The service fails each load here, so the press finds no advert ready and the refusal is
        // shown at once.
        Assert.Empty(service.Shown);
        Assert.False(wheel.Desconto);
        Assert.Equal(RefusalLine.NoAdvert, RefusalLine.Of(host.Engine)?.Showing);
    }

    [Fact]
    public void Rewards_reach_the_scene_on_screen_when_the_rewarded_advert_closes()
    {
        var (host, service, ads) = World();
        using var _ = host;
        var wheel = host.Engine.FindObjectOfType<RoletaArmas>(includeInactive: true)!;
        Assert.False(wheel.Desconto);

        // The discount (code 2): granted on closing.
        Assert.True(ads.ShowRewardedAd(ADS.DiscountReward));
        Assert.True(ads.Premiado);
        // The advert is on screen but not yet closed, so nothing may be granted at this point.
        Assert.False(wheel.Desconto);
        service.Close(service.Shown[^1]);
        host.RunFrames(2);
        Assert.True(wheel.Desconto);
        Assert.False(ads.Premiado);

        // The streak (code 1) goes to the delivery's drop-off of this scene, through its own offer button.
        var dropOff = host.Engine.FindObjectOfType<Motoca.Game.Phone.EnterColliderIfooo>(includeInactive: true)!;
        Assert.False(dropOff.i);
        // Goes through the drop-off's own button instead of calling ADS, so the button's choice of
        // reward is tested too.
        dropOff.ButtonDuplicar();
        service.Close(service.Shown[^1]);
        host.RunFrames(2);
        Assert.True(dropOff.i);

        // A rewarded advert asked for with no reward (code 0) grants nothing.
        dropOff.i = false;
        ads.SetADS(1);
        service.Close(service.Shown[^1]);
        host.RunFrames(2);
        Assert.False(dropOff.i);

        // An advert that fails on screen grants nothing.
        wheel.Desconto = false;
        Assert.True(ads.ShowRewardedAd(ADS.DiscountReward));
        // Ends the advert by failure instead of a close. The discount was cleared first, so a
        // wrong grant would show.
        service.Fail(service.Shown[^1], "display lost");
        host.RunFrames(2);
        Assert.False(wheel.Desconto);

        // The shop is gone (another scene): the reward is logged, nothing throws.
        host.Engine.Destroy(wheel.SceneObject);
        // Lets the destroyed shop leave the scene before the reward looks for it.
        host.RunFrames(1);
        Assert.True(ads.ShowRewardedAd(ADS.DiscountReward));
        service.Close(service.Shown[^1]);
        host.RunFrames(2);
        Assert.Contains(host.Log.Captured, l => l.Message.Contains("no weapon shop in this scene"));
    }

    [Fact]
    public void A_failing_service_is_tried_again_after_growing_waits_with_one_load_in_flight_per_kind()
    {
        var (host, service, ads) = World(succeed: false);
        using var _ = host;
        // Over about 15 s a failing kind is tried at 0, 1, 3, 7 and 15 s: five loads, not one a frame.
        host.RunSeconds(15.5);
        int loads = service.Loads[AdvertKind.Interstitial];
        // The range allows one load either side of the five expected, as the few frames run in
        // World shift the start a little.
        Assert.InRange(loads, 4, 6);
        // The kinds wait separately but on the same schedule, so after the same time their counts
        // must agree.
        Assert.Equal(loads, service.Loads[AdvertKind.Rewarded]);
        Assert.False(ads.ShowRewardedAd(ADS.DiscountReward));

        // The service comes back: the next try fills and the waits start again from nothing.
        service.Succeed = true;
        // The waits so far are 1, 2, 4 and 8 s. One more doubling puts the next try at about 31 s,
        // and this run ends at about 35.5 s, just past it.
        host.RunSeconds(20);
        Assert.True(ads.ShowRewardedAd(ADS.DiscountReward));
    }

    [Fact]
    public void The_menu_carries_the_banner_until_the_city_loads_and_the_rewarded_interstitial_asks_with_the_keyword()
    {
        // World opens the city directly, so this test builds its own host in order to begin in the
        // menu.
        var service = new TestAdvertService();
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e, new GameOptions());
            e.AddSystem(new AdvertSystem(service));
        });
        host.Start(FrontEndScene.Name);
        host.RunFrames(3);
        // The second value of the pair is true in the menu and false once the city has loaded,
        // while the unit stays the same.
        Assert.Equal((AdvertSettings.Default.BannerUnit, true), service.Banner);
        Assert.Equal(["motos"], service.Requests[AdvertKind.RewardedInterstitial].Keywords);
        Assert.Empty(service.Requests[AdvertKind.Rewarded].Keywords);

        host.LoadAndWait(WorldScene.Name);
        host.RunFrames(3);
        Assert.Equal((AdvertSettings.Default.BannerUnit, false), service.Banner);
    }
}
