/*
 * Plays the gun and ammunition shop on the weapon wheel of an offline city, mostly by tapping
 * keys, and checks the balance, the owned guns and the round counts in the live objects and in the
 * stored settings. Every test starts its own ShootingWorld, so nothing carries over except in the
 * storage test, which reopens one folder on purpose. The order of taps matters: Tab opens the
 * wheel, Digit4 or Digit5 opens a gun's offer, and Space then buys it. Money sets the balance
 * beforehand, and Box gives the bounds used for the overlap check.
 */
using Motoca.Platform.UI;
using System.Numerics;
using Motoca.Game.Combat;
using Motoca.Game.Economy;
using Motoca.Game.Player;
using Motoca.Platform.Input;

namespace Motoca.Game.Tests.Combat;

public sealed class ShopTests
{
    /// <summary>
    /// Reuses the balance holder already in the world, even an inactive one, and makes one from its
    /// template when there is none; a second holder could leave the test setting a balance the shop
    /// does not read.
    /// </summary>
    private static SavePlayerPref Money(ShootingWorld w, float balance)
    {
        var store = w.Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true)
                    ?? w.Engine.Instantiate(PlayerStoreTemplate.Name, default, System.Numerics.Quaternion.Identity).GetComponent<SavePlayerPref>()!;
        store.Money = balance;
        return store;
    }

    /// <summary>
    /// Corners 0 and 2 are diagonally opposite and are taken as the lowest and highest X and Y,
    /// which holds while the control is not rotated.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    // The balance shown with the wheel and the shop used to sit under the room chat's first rows.
    [Fact]
    public void The_balance_with_the_wheel_and_the_shop_keeps_clear_of_the_chat_lines()
    {
        using var w = new ShootingWorld();
        // Offline nobody talks: the rows a room's lines make, put in the world's chat list as the chat puts them.
        var content = w.Engine.SocialHud().ChatContent;
        for (int i = 0; i < 3; i++)
            w.Engine.Instantiate(Motoca.Game.Social.SocialTemplates.ChatRow, default, Quaternion.Identity, content)
                .GetComponent<Motoca.Game.Social.Message>()!.Show($"Ana: linha {i} de uma conversa que ocupa duas linhas inteiras da caixa do chat da sala");
        w.Host.RunFrames(2);
        var rows = w.Engine.SocialHud().ChatContent.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => Box(c.SceneObject.GetComponent<RectTransform>()!)).ToList();
        // Without this count an empty list would let the Assert.All below pass with nothing
        // compared.
        Assert.Equal(3, rows.Count);
        foreach (var shop in new[] { false, true })
        {
            w.Tap(Key.Tab);
            if (shop) w.Tap(Key.Digit4);
            var saldo = w.Wheel.Saldo!;
            Assert.True(saldo.SceneObject.ActiveInHierarchy);
            var balance = Box(saldo.RectTransform);
            // Two boxes overlap when their spans cross on both axes; the strict comparisons let
            // edges that only touch pass.
            Assert.All(rows, r => Assert.False(r.min.X < balance.max.X && balance.min.X < r.max.X && r.min.Y < balance.max.Y && balance.min.Y < r.max.Y,
                $"the balance {balance} lies under a chat row {r} ({(shop ? "shop" : "wheel")})"));
            // Backspace leaves the shop before Tab closes the wheel, so the second pass starts
            // from the same closed wheel as the first.
            if (shop) w.Tap(Key.Backspace);
            w.Tap(Key.Tab);
        }
    }

    // Each gun with a balance at its price (refused: the balance must be above it) and a cent above.
    [Theory]
    [InlineData(0, 999.99f, false)]
    [InlineData(0, 1000f, true)]
    [InlineData(1, 3599.99f, false)]
    [InlineData(1, 3600f, true)]
    public void A_gun_is_bought_only_with_more_than_its_price_ownership_first_then_the_money(int gun, float balance, bool bought)
    {
        using var w = new ShootingWorld();
        var store = Money(w, balance);
        w.Tap(Key.Tab);
        w.Tap(gun == 0 ? Key.Digit4 : Key.Digit5);
        Assert.Equal(RoletaArmas.PriceText(gun == 0 ? 999.99f : 3599.99f), w.Wheel.TotalComprar!.Text);
        w.Tap(Key.Space);
        string key = gun == 0 ? PlayerKeys.SMG : PlayerKeys.AK;
        // Owning a gun is the presence of its key, not its value: ShootingWorld.Owning stores 0
        // for guns that are owned.
        Assert.Equal(bought, w.Store.HasKey(key));
        // With 1000 in hand the SMG at 999.99 leaves 0.01; a refused purchase leaves the whole
        // balance.
        Assert.Equal(bought ? balance - (gun == 0 ? 999.99f : 3599.99f) : balance, store.Money, 2);
        // The live balance is also the fallback, so a refusal that stored nothing passes while a
        // stored figure that differs fails.
        Assert.Equal(store.Money, w.Store.GetFloat(EconomyKeys.MoneyYav, store.Money), 2);
        if (!bought) return;
        // Bought, the pick replaces the buy button and the gun can be drawn.
        Assert.True(w.Wheel.DesbloquearArm is { ActiveSelf: false });
        Assert.True((gun == 0 ? w.Wheel.SMGButton : w.Wheel.AK47Button)!.ActiveSelf);
        // No Tab comes first because the wheel is still open after the purchase.
        w.Tap(gun == 0 ? Key.Digit1 : Key.Digit2);
        w.Host.RunFrames(3);
        Assert.True(w.Shooter.Armas[gun].Arma!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 49.99f, false)]
    [InlineData(0, 50f, true)]
    [InlineData(1, 79.99f, false)]
    [InlineData(1, 80f, true)]
    public void Rounds_are_bought_for_the_gun_in_hand_32_at_a_time_into_the_reserve_only(int gun, float balance, bool bought)
    {
        // Different counts show where the 32 rounds go: the reserve becomes 5 + 32 = 37 while the
        // magazine stays at 10.
        using var w = new ShootingWorld(ShootingWorld.Owning(magazine: 10, reserve: 5));
        var store = Money(w, balance);
        w.Draw(gun);
        // The price follows the gun in hand, so the gun is drawn first and the wheel opened again
        // afterwards.
        w.Tap(Key.Tab);
        Assert.Equal((gun == 0 ? "SM: " : "AK: ") + RoletaArmas.PriceText(gun == 0 ? 49.99f : 79.99f), w.Wheel.TextBalas!.Text);
        w.Tap(Key.B);
        var record = w.Shooter.Armas[gun];
        Assert.Equal(10, record.Munição);
        Assert.Equal(bought ? 37 : 5, record.RestãoMunição);
        Assert.Equal(bought ? 37 : 5, w.Store.GetInt(PlayerKeys.RestaoMunicao(gun)));
        Assert.Equal(bought ? balance - (gun == 0 ? 49.99f : 79.99f) : balance, store.Money, 2);
        // 1 - gun is the other gun, whose reserve must not move.
        Assert.Equal(5, w.Shooter.Armas[1 - gun].RestãoMunição);
    }

    [Fact]
    public void Fists_buy_no_rounds()
    {
        using var w = new ShootingWorld(ShootingWorld.Owning(reserve: 5));
        var store = Money(w, 500f);
        // No gun was drawn, and 500 is above both round prices, so a refusal here cannot come from
        // the balance.
        w.Wheel.ComprarBalas();
        Assert.Equal(500f, store.Money);
        Assert.Equal(5, w.Shooter.Armas[0].RestãoMunição);
    }

    [Fact]
    public void The_advert_discount_applies_once_to_the_guns_own_price_and_is_spent_by_the_purchase()
    {
        using var w = new ShootingWorld();
        var store = Money(w, 5000f);
        w.Tap(Key.Tab);
        w.Tap(Key.Digit4);
        w.Tap(Key.K); // the rewarded advert is a seam: nothing is granted until the advert service answers
        Assert.False(w.Wheel.Desconto);
        Assert.Equal(RoletaArmas.PriceText(999.99f), w.Wheel.TotalComprar!.Text);

        // Two adverts before buying: the price is three quarters of the gun's, not of the last price shown.
        for (int i = 0; i < 2; i++)
        {
            // Each call works from the gun's own price, so the second gives 999.99 * 0.75 =
            // 749.9925 again; compounding would give about 562.49.
            w.Wheel.Desconto = true;
            w.Wheel.DD();
        }
        Assert.Equal(999.99f * 0.75f, w.Wheel.Total, 3);
        // The currency text can hold a non-breaking space after the sign, which would not equal
        // the plain one typed here.
        Assert.Equal("R$ 749,99", w.Wheel.TotalComprar.Text.Replace('\u00a0', ' '));

        // A price left over from the rounds never decides what a gun costs.
        w.Wheel.Total = 49.99f;
        // The charge is worked out afresh as 749.99 despite the 49.99 just set, leaving about
        // 4250.01.
        w.Tap(Key.Space);
        Assert.Equal(5000f - 999.99f * 0.75f, store.Money, 2);
        Assert.False(w.Wheel.Desconto);

        // The next gun is at full price.
        w.Tap(Key.Digit5);
        Assert.Equal(RoletaArmas.PriceText(3599.99f), w.Wheel.TotalComprar.Text);
    }

    [Fact]
    public void The_starting_rounds_are_stored_at_the_first_start_and_survive_the_second()
    {
        var folder = Path.Combine(Path.GetTempPath(), "motoca-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Each world is disposed before the next one opens the folder, so later counts can
            // come only from what was saved.
            using (var first = new ShootingWorld(dataDirectory: folder))
            {
                var guns = first.Shooter.Armas;
                Assert.Equal(CombatTemplates.StartingMagazine, guns.Select(g => g.Munição));
                Assert.Equal(CombatTemplates.StartingReserve, guns.Select(g => g.RestãoMunição));
                Assert.True(first.Store.HasKey(PlayerKeys.MunicaoInicial));
                Assert.Equal(CombatTemplates.StartingMagazine[0], first.Store.GetInt(PlayerKeys.Municao(0)));
                first.Store.Save();
            }
            using (var second = new ShootingWorld(dataDirectory: folder))
            {
                Assert.Equal(CombatTemplates.StartingMagazine, second.Shooter.Armas.Select(g => g.Munição));
                Assert.Equal(CombatTemplates.StartingReserve, second.Shooter.Armas.Select(g => g.RestãoMunição));
                // Counts spent in this run are what the next start reads.
                second.Shooter.Armas[1].RestãoMunição = 7;
                second.Store.SetInt(PlayerKeys.RestaoMunicao(1), 7);
                second.Store.Save();
            }
            // Disposed at the end of the try block, before the finally block deletes the folder it
            // uses.
            using var third = new ShootingWorld(dataDirectory: folder);
            Assert.Equal(7, third.Shooter.Armas[1].RestãoMunição);
        }
        finally
        {
            // Deleting a folder that was never created would throw and hide the failure that came
            // first.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
