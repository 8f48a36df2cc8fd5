/*
 * Drives the game into actions it must refuse and compares the text on the refusal line with the
 * constant of the class that refuses. Most tests follow one path: build a world or start a scene,
 * bring about the one condition that blocks the action, press the player's key, then check both
 * the line and that the state is unchanged. Said reads the line and Money sets the balance for the
 * tests that need it. The last two tests look at the line itself: that it is drawn over an advert
 * and that its band covers nothing on certain screens.
 */
using Motoca.Game.Clothing;
using Motoca.Game.Combat;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Phone;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Combat;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;

namespace Motoca.Game.Tests.Controls;

// Every refusal a player can cause says why on the one line at the top of the screen, and the refused thing does not happen.
public sealed class RefusalLineTests
{
    /// <summary>
    /// Null both when no line has been made yet and when the line shows nothing, so a test for
    /// silence passes in either case.
    /// </summary>
    private static string? Said(Platform.Scene.Engine e) => RefusalLine.Of(e)?.Showing;

    /// <summary>
    /// Finds the money store, even on an inactive object, or creates one from its template when the
    /// scene has none, then writes the balance and returns the store.
    /// </summary>
    private static SavePlayerPref Money(Platform.Scene.Engine e, float balance)
    {
        var store = e.FindObjectOfType<SavePlayerPref>(includeInactive: true)
                    ?? e.Instantiate(PlayerStoreTemplate.Name, default, System.Numerics.Quaternion.Identity).GetComponent<SavePlayerPref>()!;
        store.Money = balance;
        return store;
    }

    [Theory]
    [InlineData("gun without the money")]
    [InlineData("gun already owned")]
    [InlineData("rounds without the money")]
    [InlineData("phone with a gun drawn")]
    [InlineData("fire in a safe zone")]
    public void A_refusal_in_the_city_says_why_and_changes_nothing(string refusal)
    {
        // Only the purchase without money needs a player who does not own the gun; the other cases
        // start with it and five rounds in reserve.
        bool owning = refusal != "gun without the money";
        using var w = new ShootingWorld(owning ? ShootingWorld.Owning(reserve: 5) : null);
        // With the gun already owned the balance is 5000, so lack of money cannot be the reason
        // given.
        var store = Money(w.Engine, refusal == "gun already owned" ? 5000f : 10f);
        string expected;
        switch (refusal)
        {
            case "gun without the money":
            case "gun already owned":
                w.Tap(Key.Tab);
                w.Wheel.ComprarSMG(); // the shop's panel for a gun (the buy button shows only while it is not owned)
                w.Tap(Key.Space);
                expected = owning ? RoletaArmas.AlreadyOwnedText : RefusalLine.NoMoney;
                break;
            case "rounds without the money":
                // The gun is drawn first, then the wheel is opened and rounds are asked for with
                // the buy key. The reserve must stay at its starting five.
                w.Draw(0);
                w.Tap(Key.Tab);
                w.Tap(Key.B);
                Assert.Equal(5, w.Shooter.Armas[0].RestãoMunição);
                expected = RefusalLine.NoMoney;
                break;
            case "phone with a gun drawn":
                w.Draw(0);
                w.Tap(Key.L);
                // The animator's flag shows that the phone did not come out, which the text alone
                // would not prove.
                Assert.False(w.Animator.GetBool(AnimationParameters.Phone));
                expected = ActivePhone.GunInHandText;
                break;
            // The safe zone case. Any new row without a case of its own would also land here.
            default:
                w.Draw(0);
                w.Shooter.SafeZone = true; // what a zone's volume sets (zones exist only online)
                // The magazine is read before firing, so the check does not depend on how many
                // rounds the gun starts with.
                int before = w.Shooter.Armas[0].Munição;
                w.HoldFire(0.5);
                Assert.Equal(before, w.Shooter.Armas[0].Munição);
                expected = ThirdPersonShooterController.SafeZoneText;
                break;
        }
        Assert.Equal(expected, Said(w.Engine));
        // The balance is the one set at the start, in every case: a refusal costs nothing.
        Assert.Equal(refusal == "gun already owned" ? 5000f : 10f, store.Money);
        // The line goes after a few seconds of real time.
        w.Host.RunSeconds(RefusalLine.Seconds + 0.5);
        Assert.Null(Said(w.Engine));
    }

    /// <summary>
    /// The first two rows have no rounds in reserve; the last has 40, but its magazine is full. The
    /// expected text is chosen by comparing with MagazineSize, so if that constant changes, the 32
    /// here must change with it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)] // the fire press of an empty gun asks for a reload
    [InlineData(10, 0, true)]
    [InlineData(32, 40, true)]
    public void A_reload_that_cannot_happen_says_why(int magazine, int reserve, bool reloadKey)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning(magazine, reserve));
        w.Draw(0);
        if (reloadKey) w.Tap(Key.X);
        else w.HoldFire(0.3);
        Assert.False(w.Animator.GetBool(AnimationParameters.RecarArm));
        // No round may pass between magazine and reserve.
        Assert.Equal((magazine, reserve), (w.Shooter.Armas[0].Munição, w.Shooter.Armas[0].RestãoMunição));
        Assert.Equal(magazine == ThirdPersonShooterController.MagazineSize ? ThirdPersonShooterController.FullMagazineText : ThirdPersonShooterController.NoRoundsText,
            Said(w.Engine));
    }

    [Theory]
    [InlineData("a gun picked during a reload")]
    [InlineData("fists picked during a reload")]
    [InlineData("a pose while aiming")]
    public void A_wheel_pick_in_a_reload_and_a_pose_while_aiming_say_why(string refusal)
    {
        // Ten rounds in the magazine and 40 in reserve make a reload possible, which the two wheel
        // cases need.
        using var w = new ShootingWorld(ShootingWorld.Owning(magazine: 10, reserve: 40));
        w.Draw(0);
        if (refusal == "a pose while aiming")
        {
            // Aim first, then ask for the pose. The half second gives a wrongly accepted pose time
            // to show in the animator.
            w.Tap(Key.Q);
            w.Tap(Key.Z);
            w.Host.RunSeconds(0.5);
            Assert.Equal(0, w.Animator.GetInteger(AnimationParameters.Reacoes));
            Assert.Equal(RoletaArmas.AimingText, Said(w.Engine));
            return;
        }
        w.Tap(Key.X);
        // Proves that the reload is under way before the wheel is used; without it the picks below
        // would be ordinary ones.
        Assert.True(w.Animator.GetBool(AnimationParameters.RecarArm));
        w.Tap(Key.Tab);
        w.Tap(refusal == "a gun picked during a reload" ? Key.Digit2 : Key.Digit3);
        // Neither pick, the other gun or the fists, may replace the weapon in hand.
        Assert.Equal(QuaLArma.MSG, w.Shooter.QualArma);
        Assert.Equal(RoletaArmas.ReloadingText, Said(w.Engine));
    }

    // The wheel opened over a body lying on the ground, slowing the clock, with a gun pick for it and the stand-up key
    // resting under the wheel.
    [Fact]
    public void The_weapon_wheel_does_not_open_while_the_player_is_down_and_says_so()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Tap(GameBindings.Ragdoll.Key);
        // Time for the fall to take hold before the wheel is asked for.
        w.Host.RunFrames(30);
        w.Tap(Key.Tab);
        Assert.False(w.Wheel.IsOpen);
        // An open wheel slows the clock, so normal speed is a second sign that it stayed shut.
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.Equal(RoletaArmas.DownText, Said(w.Engine));
        w.Tap(GameBindings.Ragdoll.Key); // up again
        // Getting up takes time, so the test waits for the state to clear, with a limit. The same
        // key must then open the wheel, which shows that being down was the reason for the
        // refusal.
        Assert.True(w.Host.RunUntil(() => !w.Shooter.thirdPersonController!.StateRagdoll, 600), "the player never got up");
        w.Tap(Key.Tab);
        Assert.True(w.Wheel.IsOpen);
    }

    /// <summary>
    /// Each row lacks just one thing a roll needs: the first has stamina but no aim, the second
    /// aims with only 1 of stamina left.
    /// </summary>
    [Theory]
    [InlineData(false, 60f)]
    [InlineData(true, 1f)]
    public void A_roll_that_cannot_happen_says_why(bool aiming, float stamina)
    {
        using var w = new ShootingWorld(ShootingWorld.Owning());
        w.Draw(0);
        if (aiming) w.Tap(Key.Q);
        // The stamina is set through the dashboard's slider, just before the roll key, so it has
        // little time to recover.
        w.Engine.HealthHud().DashBoard.StaminaSlider!.Value = stamina;
        w.Tap(Key.LeftControl);
        Assert.False(w.Animator.GetBool(AnimationParameters.Rolando));
        Assert.Equal(aiming ? Motoca.Game.Health.SprintJump.NoBreathText : Motoca.Game.Health.SprintJump.AimFirstText, Said(w.Engine));
    }

    [Fact]
    public void The_pause_holds_its_sign_while_the_clock_is_stopped_and_takes_it_down_when_it_ends()
    {
        using var w = new ShootingWorld();
        var pause = PauseToggle.For(w.Engine);
        pause.Toggle();
        // Three times the life of an ordinary line. The game clock is stopped, so this shows that
        // the pause sign does not run out in real time as a refusal does.
        w.Host.RunSeconds(RefusalLine.Seconds * 3);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.Equal(PauseToggle.PausedText, Said(w.Engine));
        w.Host.Frame();
        pause.Toggle();
        w.Host.Frame();
        Assert.Null(Said(w.Engine));
    }

    [Fact]
    public void In_the_front_end_a_garage_purchase_without_the_money_a_wrong_clothing_code_a_blank_nickname_and_leaving_no_network_say_why()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        // Two frames after each key, so that a screen opened by one key is ready for the next.
        void Tap(Key key)
        {
            host.Input.Tap(key);
            host.RunFrames(2);
        }

        // Spaces only: a name that is not empty but counts as blank. It must neither connect nor
        // be stored.
        LobbyWorld.Type(host, "NickName", "   ");
        LobbyWorld.Click(host, "Conectar");
        host.RunFrames(2);
        Assert.Equal(LobbyManager.NoNicknameText, Said(host.Engine));
        Assert.False(host.Engine.GetSystem<NetworkSystem>()!.IsConnected);
        Assert.False(host.Engine.Store.HasKey(OnlineKeys.NickName));
        Tap(GameBindings.Desconectar.Key); // "Sair da rede" with no connection to leave
        Assert.Equal(LobbyManager.NotConnectedText, Said(host.Engine));

        Tap(Key.J); // the garage
        // Moves on in the garage, away from the first item shown, before trying to buy.
        Tap(Key.D);
        Money(host.Engine, 10f);
        Tap(Key.B);
        Assert.Equal(RefusalLine.NoMoney, Said(host.Engine));
        Assert.Equal(10f, Money(host.Engine, 10f).Money);
    }

    [Fact]
    public void The_one_screen_connection_refuses_a_blank_nickname_and_says_its_link_buttons_have_no_link()
    {
        // The sandbox's scenes are registered on top of the game's own, since the connection
        // screen started below is one of them.
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            Motoca.Sandbox.SandboxScenes.Register(e);
        });
        host.Start(Motoca.Sandbox.ConnectionScene.Name);
        host.RunFrames(2);
        LobbyWorld.Click(host, "Conect");
        host.Frame();
        LobbyWorld.Click(host, "Video");
        host.Frame();
        Assert.Equal(ServicesManager.NoLinkText, Said(host.Engine));
        var c = host.Engine.FindObjectOfType<Motoca.Game.Online.Connection.Conect>()!;
        // The name is set and the login called directly, without going through keys. A single
        // space must be refused like an empty name, leaving nothing in the store.
        c.NameJogador!.Text = " ";
        c.Login();
        host.RunFrames(2);
        Assert.Equal(LobbyManager.NoNicknameText, Said(host.Engine));
        Assert.True(c.Painel!.ActiveSelf); // still on the name panel
        Assert.False(host.Engine.Store.HasKey(OnlineKeys.NameJogador));
    }

    [Fact]
    public void A_clothing_code_that_is_nobodys_says_so()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.RunFrames(2);
        host.Input.Tap(Key.Tab); // the lobby's clothing button
        host.RunFrames(2);
        // Looked up only after the clothing screen has been opened by its key.
        var clothing = host.Engine.FindObjectOfType<ClothingSystem>()!;
        clothing.SetString!.Text = "errado";
        host.Input.Tap(Key.Y);
        host.RunFrames(2);
        Assert.Equal(ClothingSystem.WrongCodeText, Said(host.Engine));
        Assert.False(clothing.PM);
    }

    // The advert's close button said nothing when pressed in its countdown (and a line would have lain under the
    // advert's shade).
    [Fact]
    public void A_press_of_the_adverts_close_button_in_its_countdown_says_why_over_the_advert()
    {
        using var city = new HeadlessCity();
        var ads = city.Engine.Instantiate(ADS.TemplateName, default, System.Numerics.Quaternion.Identity).GetComponent<ADS>()!;
        city.Frames(3);
        ads.SetADS(0);
        // The advert must be up before the press, or the close key would have nothing to refuse.
        Assert.True(ads.AnyOnScreen);
        city.Input.Tap(GameBindings.FecharAnuncio.Key);
        city.Frames(3);
        Assert.True(ads.AnyOnScreen);
        Assert.Equal(Platform.Services.HouseAdvertService.CountingText, Said(city.Engine));
        var advert = city.Engine.Find("Anuncio")!.GetComponent<Platform.UI.Canvas>()!;
        // A higher sorting order is drawn later, so the text stays readable over the advert's
        // shade.
        Assert.True(RefusalLine.Of(city.Engine)!.GetComponent<Platform.UI.Canvas>()!.SortingOrder > advert.SortingOrder, "the line lies under the advert");

        // This wait has two uses: the line runs out, and so does the advert's countdown. If the
        // countdown were made longer than this, the second press would be refused too.
        city.Host.RunSeconds(RefusalLine.Seconds + 1);
        Assert.Null(Said(city.Engine));
        city.Input.Tap(GameBindings.FecharAnuncio.Key);
        city.Frames(3);
        Assert.False(ads.AnyOnScreen);
        // A close that works says nothing.
        Assert.Null(Said(city.Engine));
    }

    // The band lay over the top of the shop's gun picture and over the full map's fourth destination; on the bottom
    // edge it must leave the ammunition count in sight as a reload is refused.
    [Theory]
    [InlineData("shop")]
    [InlineData("map")]
    [InlineData("ammunition")]
    public void The_refusal_band_hides_nothing_drawn_on_the_shop_the_full_map_or_the_ammunition_count(string screen)
    {
        // Only the ammunition case needs a gun to draw; in the shop the gun must not be owned, or
        // the refusal would be a different one.
        using var w = new ShootingWorld(screen == "ammunition" ? ShootingWorld.Owning() : null);
        Platform.Scene.SceneObject panel;
        if (screen == "shop")
        {
            w.Tap(Key.Tab);
            w.Wheel.ComprarSMG();
            w.Tap(Key.Space);
            Assert.Equal(RefusalLine.NoMoney, Said(w.Engine));
            panel = w.Wheel.DesbloquearArm!;
        }
        else if (screen == "ammunition")
        {
            w.Draw(0);
            // The gun starts with a full magazine, so the reload is refused while the ammunition
            // count is on screen.
            w.Tap(GameBindings.Recarregar.Key);
            Assert.Equal(ThirdPersonShooterController.FullMagazineText, Said(w.Engine));
            panel = w.Wheel.Balas!;
        }
        else
        {
            w.Tap(GameBindings.MinMap.Key);
            // No route has been set, so there is none to cancel.
            w.Tap(GameBindings.CancelarRota.Key);
            Assert.Equal(Motoca.Game.Maps.MiniMap.NoRouteText, Said(w.Engine));
            panel = w.Engine.FindObjectOfType<Motoca.Game.Maps.MiniMap>()!.Map!;
        }
        // A hidden panel would make the comparison of boxes worthless.
        Assert.True(panel.ActiveInHierarchy);
        var band = ScreenBox.Of(RefusalLine.Of(w.Engine)!.Band);
        // What is drawn on the panel: every graphic with nothing under it (texts, icons, pins, knobs) and every control.
        var drawn = panel.GetComponentsInChildren<Platform.UI.Graphic>()
            .Where(g => g.SceneObject.Transform.Children.All(c => !c.SceneObject.ActiveInHierarchy) || g.SceneObject.GetComponent<Platform.UI.Selectable>() is not null)
            .ToList();
        // Guards the loop below, which would pass without checking anything if the filter found
        // nothing. Plain backgrounds with visible children are left out of the list, so the band
        // may cross those.
        Assert.NotEmpty(drawn);
        foreach (var g in drawn)
        {
            var box = ScreenBox.Of(g.SceneObject);
            Assert.False(ScreenBox.Overlap(band, box), $"the line {band} lies over {g.SceneObject.Name} {box}");
        }
    }
}
