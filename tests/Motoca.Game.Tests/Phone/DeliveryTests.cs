/*
 * Plays through delivery orders on the in-game phone, mostly with the keys a player would press,
 * and checks the screens, the drop-off trigger and the stored money. Becoming available puts an
 * order in ListLanches; accepting it moves it to the trigger's DestroyButton and the trigger to a
 * drop-off; arriving there pays and parks the trigger. The keys depend on the open screen, so the
 * phone comes out first, then the app, then availability, then the order list. Each test builds
 * its own PhoneWorld, so money, orders and places start afresh.
 */
using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.Phone;
using Motoca.Game.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

using B = Motoca.Game.Controls.GameBindings;

namespace Motoca.Game.Tests.Phone;

public sealed class DeliveryTests
{
    /// <summary>
    /// Puts the player at the place in one move, then runs six frames so the trigger can notice the
    /// arrival and act on it. Results may be read as soon as this returns.
    /// </summary>
    private static void Walk(PhoneWorld w, Vector3 to)
    {
        w.Player.Transform.Position = to;
        w.Host.RunFrames(6);
    }

    /// <summary>
    /// Counts only the living banners, so one that has ended but still hangs under its parent is
    /// left out.
    /// </summary>
    private static int Notifications(PhoneWorld w) => w.Hud.PhoneCanvas.LugarNotifiction[0]!.Children.Count(c => c.SceneObject.GetComponent<Notificação>() is { IsAlive: true });

    [Fact]
    public void A_notification_in_the_screen_corner_is_drawn_over_the_menu_button_it_lies_on()
    {
        using var w = new PhoneWorld();
        // Equal bounds leave no randomness in the delay, so the second order comes while the first
        // banner is still up.
        w.Phone.minDelay = w.Phone.maxDelay = 1f;
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key);
        Assert.Equal(1, Notifications(w));
        w.Keys(B.Celular.Key);
        Assert.True(w.Until(() => !w.Phone.PhoneBoll && Notifications(w) == 2, 300), "no second order came with the phone away");
        // One more frame lets the banner that has just appeared enter the draw list.
        w.Frames(1);
        var hud = w.Engine.GetOrAddUiWorld().BuildDrawLists().Single(l => l.Canvas.SceneObject.Name == "HUD");
        // Texts later in the list are drawn over earlier ones, so the last index shows which is on
        // top. An absent text gives -1, so a title that is not drawn fails the comparison.
        int Drawn(string text) => hud.Texts.FindLastIndex(t => t.Text == text);
        Assert.True(Drawn("Ifoó") > Drawn("Menu"), $"the notification's title is drawn at {Drawn("Ifoó")}, under the menu's caption at {Drawn("Menu")}");
    }

    // With the phone in hand the banner lay over the open app's header and its back button for its six seconds.
    [Fact]
    public void A_notification_with_the_phone_in_hand_lies_beside_the_phone_clear_of_the_controls()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        w.Host.RunSeconds(2);
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key);
        var banner = Assert.Single(w.Hud.PhoneCanvas.LugarNotifiction[0]!.Children).SceneObject;
        var box = ScreenBox.Of(banner);
        var phone = ScreenBox.Of(w.Hud.PhoneCanvas.TranformPhone!.SceneObject);
        Assert.False(ScreenBox.Overlap(box, phone), $"the banner {box} lies on the phone {phone}");
        var screen = ScreenBox.Of(w.Engine.WorldHud().Canvas.SceneObject);
        // Being clear of the phone could also be had by sliding off the screen, so all four edges
        // are checked too.
        Assert.True(box.min.X >= screen.min.X && box.max.X <= screen.max.X && box.min.Y >= screen.min.Y && box.max.Y <= screen.max.Y, $"the banner {box} leaves the screen {screen}");
        // Hidden controls and those of other canvases are skipped, since only what is visible on
        // the HUD can be covered here.
        foreach (var control in w.Engine.FindObjectsOfType<Selectable>())
            if (control.SceneObject.ActiveInHierarchy && control.GetComponentInParent<Canvas>() == w.Engine.WorldHud().Canvas)
                Assert.False(ScreenBox.Overlap(box, ScreenBox.Of(control.SceneObject)), $"the banner {box} lies on {control.SceneObject.Name} {ScreenBox.Of(control.SceneObject)}");
    }

    [Fact]
    public void The_pay_panel_says_the_pay_in_reais_and_its_buttons_keys_lie_on_their_rounded_shapes()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key);
        // The price is read while the order still waits, because accepting it takes it out of this
        // list.
        float price = w.Phone.ListLanches.Single().Price;
        w.Keys(B.VerPedidos.Key, B.Pedido.Key);
        Walk(w, w.Trigger.Transform.Position);
        Assert.True(w.Hud.Entrega.ActiveSelf);
        Assert.Equal("+ R$ " + MoneyText.Number(price), w.Hud.NoticeText.Text);
        // The comma is the decimal mark of amounts in reais; the equality above would not notice
        // if MoneyText itself lost it.
        Assert.Contains(",", w.Hud.NoticeText.Text);

        // Each key's text, corner by corner, inside its button's rounded rectangle.
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var button in new[] { w.Hud.Duplicar, w.Hud.FecharEntrega })
        {
            var shape = button.SceneObject.GetComponent<ShapeImage>()!;
            var caption = button.SceneObject.GetComponent<KeyPress>()!.Caption!;
            shape.RectTransform.GetWorldCorners(c);
            // Corners 0 and 2 are opposite ones, so they give the least and greatest point. They
            // are copied out here because the next call overwrites the same buffer.
            var (min, max) = (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
            caption.RectTransform.GetWorldCorners(c);
            var mid = (new Vector2(c[0].X, c[0].Y) + new Vector2(c[2].X, c[2].Y)) / 2f;
            // The extent comes from the text's preferred width and font size, not from its box,
            // which may be larger than what is drawn.
            var half = new Vector2(caption.PreferredWidth, caption.FontSize) / 2f;
            float r = shape.CornerRadius;
            foreach (var p in new[] { mid - half, mid + half, mid + new Vector2(half.X, -half.Y), mid + new Vector2(-half.X, half.Y) })
            {
                // A point is inside a rounded rectangle when it lies within the radius of the
                // rectangle shrunk by that radius. For a shape of 100 by 40 with radius 20, the
                // point (95, 35) is nearest to (80, 20), about 21.2 away, and fails; (90, 30) is
                // about 14.1 away and passes.
                var nearest = Vector2.Clamp(p, min + new Vector2(r), max - new Vector2(r));
                Assert.True(Vector2.Distance(p, nearest) <= r + 0.5f, $"{button.SceneObject.Name}'s \"{caption.Text}\" reaches {p}, off its shape {min}..{max} (corners of {r})");
            }
        }
    }

    [Fact]
    public void A_started_order_shows_its_icon_on_both_maps_until_it_is_delivered()
    {
        using var w = new PhoneWorld();
        // The icon's object is inactive until an order starts, so the search has to include
        // inactive objects.
        var icons = w.Host.Engine.FindObjectOfType<Motoca.Game.Maps.Icons>(includeInactive: true)!;
        var map = w.Host.Engine.FindObjectOfType<Motoca.Game.Maps.MiniMap>()!;
        Assert.False(icons.SceneObject.ActiveInHierarchy);
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key, B.VerPedidos.Key, B.Pedido.Key);
        var place = w.Trigger.Transform.Position;
        Assert.True(icons.SceneObject.ActiveInHierarchy, "the delivery icon shows");
        // Drops the height, because a marker on the map and a place on the ground need to agree
        // only in X and Z.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        Assert.True(Vector2.Distance(Flat(place), Flat(icons.Inicial!.Position)) < 0.01f, $"the marker at {icons.Inicial.Position}, the drop-off at {place}");

        // Far on the minimap it waits on its circle round the arrow; on the full map it goes to its place.
        icons.DistanceThreshold = 1f;
        // With a threshold of 1 the drop-off counts as far away, so the icon must be held at
        // exactly its orbit radius from the arrow.
        w.Host.RunFrames(3);
        Assert.Equal(icons.orbitRadius, Vector3.Distance(icons.Icon!.Position, icons.IconTarget!.Position), 0.05f);
        w.Keys(B.MinMap.Key);
        Assert.True(map.i);
        // The icon takes some frames to get from its circle to the place, hence a wait and not an
        // immediate check.
        Assert.True(w.Host.RunUntil(() => Vector2.Distance(Flat(icons.Icon.Position), Flat(place)) < 0.5f, 120), "the icon reaches its place on the full map");
        w.Keys(B.FecharMapa.Key);

        Walk(w, place);
        Assert.False(icons.SceneObject.ActiveInHierarchy, "delivered: the icon goes");
    }

    [Fact]
    public void A_whole_delivery_from_availability_to_the_pay_counts_once()
    {
        using var w = new PhoneWorld();
        var start = w.Player.Transform.Position;
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key);
        Assert.True(w.Phone.oNIfoo);
        // The indices of these texts are the same on the flat and the modelled screen: 0
        // availability, 1 orders waiting, 2 orders delivered, 3 total earned, 4 route. Checks on
        // either one catch a screen that was not refreshed.
        Assert.Equal("Disponível", w.Flat.TextOnifooInf[0].Text);
        Assert.Equal("Disponível", w.Model.TextOnifooInf[0].Text);

        // The first availability gives an order at once, with its notification.
        var order = Assert.Single(w.Phone.ListLanches);
        Assert.Equal("1", w.Flat.TextOnifooInf[1].Text);
        Assert.Equal(1, Notifications(w));
        Assert.Same(w.Flat.OrderList.Transform, order.Transform.Parent);
        // Kept now, since the order is gone from the list by the time its price is compared with
        // the pay.
        float price = order.Price;
        Assert.Equal(MoneyText.Number(price), order.Text!.Text);

        // Pressing it (its key, from the order list) sends the drop-off at least 40 m away and the route on.
        w.Keys(B.VerPedidos.Key, B.Pedido.Key);
        Assert.True(order.Active);
        // The trigger must stand on one of the listed places: First throws if none is within a
        // centimetre of it.
        var place = w.Phone.LugaresMap.First(p => Vector3.Distance(p, w.Trigger.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(start, place) >= ComidaIfoo.MinDistance, $"drop-off {Vector3.Distance(start, place)} m away");
        var gps = w.Phone.DestinoGpsTransforme!.Position;
        // The height is left out, as the GPS target has to match the place only on the ground.
        Assert.True(MathF.Abs(gps.X - place.X) < 0.01f && MathF.Abs(gps.Z - place.Z) < 0.01f, $"GPS target at {gps}");
        Assert.Equal("Em Rota", w.Flat.TextOnifooInf[4].Text);

        // Arriving pays the shown price once, counts it, announces it and parks the drop-off.
        float money = w.Store.Money;
        Walk(w, place);
        Assert.Equal(money + price, w.Store.Money);
        Assert.Equal(1, w.Host.Engine.Store.GetInt(EconomyKeys.PedidosEntreguesTextInfo));
        Assert.Equal(price, w.Host.Engine.Store.GetFloat(EconomyKeys.JaRendeutotal));
        Assert.Equal("1", w.Flat.TextOnifooInf[2].Text);
        Assert.Equal(MoneyText.Currency(price), w.Model.TextOnifooInf[3].Text);
        Assert.Equal("Sem Rota", w.Flat.TextOnifooInf[4].Text);
        Assert.Empty(w.Phone.ListLanches);
        Assert.True(w.Hud.Entrega.ActiveSelf);
        Assert.StartsWith("+ R$ ", w.Hud.NoticeText.Text);
        // One banner is from the order's arrival and the other from its delivery.
        Assert.Equal(2, Notifications(w));
        Assert.True(Vector3.Distance(EnterColliderIfooo.Parked, w.Trigger.Transform.Position) < 0.01f);

        // Back out and in again at the same place: no second pay.
        Walk(w, start);
        // Paying parked the trigger elsewhere, so it is put back by hand. With no order in hand,
        // the new arrival must leave the money as it was.
        w.Trigger.Transform.Position = place;
        w.Host.RunSeconds(2.5);
        Walk(w, place);
        Assert.Equal(money + price, w.Store.Money);

        // The advert for double pay cannot show here: nothing is granted.
        w.Keys(B.Duplicar.Key);
        Assert.False(w.Trigger.i);
        Assert.Equal("Anúncio indisponível no momento.", w.Hud.EntregaMensagem.Text);
        w.Keys(B.FecharEntrega.Key);
        Assert.False(w.Hud.Entrega.ActiveSelf);
    }

    [Fact]
    public void A_streak_delivery_after_turning_unavailable_leaves_no_route_on_screen_and_the_streak_goes_on()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key);
        // The advert's reward starts the streak with the waiting order.
        var first = Assert.Single(w.Phone.ListLanches);
        // Starting the streak accepts the waiting order by itself, so no order key is pressed
        // here.
        w.Trigger.StartStreak();
        Assert.True(first.Active);
        Assert.Equal("Em Rota", w.Flat.TextOnifooInf[4].Text);

        // Turning unavailable stops new orders but does not cancel the one in hand, which still
        // has its drop-off and its pay.
        w.Keys(B.Disponibilidade.Key);
        Assert.False(w.Phone.oNIfoo);
        float money = w.Store.Money, price = first.Price;
        Walk(w, w.Trigger.Transform.Position);
        // A streak pays twice the shown price: an order of 12.50 adds 25.00.
        Assert.Equal(money + 2 * price, w.Store.Money);
        Assert.Empty(w.Phone.ListLanches);
        Assert.Equal("Sem Rota", w.Flat.TextOnifooInf[4].Text);
        Assert.Equal("Sem Rota", w.Model.TextOnifooInf[4].Text);
        Assert.False(w.Host.Engine.FindObjectOfType<Motoca.Game.Maps.Ss>()!.OnGPS);

        // Available again, the next order accepted is still paid double.
        w.Host.RunSeconds(2.5);
        w.Keys(B.Disponibilidade.Key);
        // Only the first availability brings an order at once. This one has to come from the
        // timer, so the wait has a large budget.
        Assert.True(w.Host.RunUntil(() => w.Phone.ListLanches.Count > 0, 50 * 30));
        var second = w.Phone.ListLanches[0];
        w.Keys(B.VerPedidos.Key, B.Pedido.Key);
        Assert.Equal("Em Rota", w.Flat.TextOnifooInf[4].Text);
        // Read again because the first delivery has already changed the balance.
        money = w.Store.Money;
        Walk(w, w.Trigger.Transform.Position);
        Assert.Equal(money + 2 * second.Price, w.Store.Money);
        Assert.Equal(2, w.Trigger.ii);
    }

    [Fact]
    public void An_accepted_order_leaves_the_waiting_list_and_the_key_passes_to_the_next_one()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        var home = w.Player.Transform.Position;
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key, B.VerPedidos.Key);
        var first = Assert.Single(w.Phone.ListLanches);
        // Adds the second order directly instead of waiting for the timer, so the list is [first,
        // second].
        w.Phone.InstanciarObjeto();
        var second = w.Phone.ListLanches[1];
        // Counts what is really drawn on the HUD, so an order that is listed but hidden, or shown
        // twice, gives a wrong number.
        int Shown(string text) => w.Engine.GetOrAddUiWorld().BuildDrawLists().Single(l => l.Canvas.SceneObject.Name == "HUD").Texts.Count(t => t.Text == text);
        bool KeyOn(ComidaIfoo o) => o.GetComponent<KeyPress>()!.Enabled;
        Assert.Equal(2, Shown("aceitar"));
        Assert.Equal(1, Shown("[=]")); // the key is the oldest order's only

        w.Keys(B.Pedido.Key);
        Assert.Same(first.SceneObject, w.Trigger.DestroyButton);
        // The order in hand no longer counts as waiting: the list goes from [first, second] to
        // [second], and the number on screen follows it.
        Assert.Equal([second], w.Phone.ListLanches);
        Assert.Equal("1", w.Flat.TextOnifooInf[1].Text);
        Assert.Equal(1, Shown("aceitar"));
        Assert.Equal(1, Shown("[=]"));
        Assert.True(KeyOn(second), "the key stayed on the order in hand");

        // Taking the other one puts the first back in the list, first by age, its drop-off kept.
        var firstPlace = w.Trigger.Transform.Position;
        // The key now belongs to the second order. Accepting it swaps the two: the second is in
        // hand and the list is back to [first].
        w.Keys(B.Pedido.Key);
        Assert.Same(second.SceneObject, w.Trigger.DestroyButton);
        Assert.Equal([first], w.Phone.ListLanches);
        Assert.True(first.SceneObject.ActiveInHierarchy && KeyOn(first));
        Assert.Equal(1, Shown("aceitar"));

        float money = w.Store.Money;
        Walk(w, w.Trigger.Transform.Position);
        // Only the order in hand is paid; the one put back stays in the list, unpaid.
        Assert.Equal(money + second.Price, w.Store.Money);
        Assert.Equal([first], w.Phone.ListLanches);
        w.Host.RunSeconds(2.5);
        Walk(w, home); // both orders may have drawn the same drop-off: taken there, the first would be paid at once
        w.Keys(B.VoltarIfoo.Key, B.VerPedidos.Key, B.Pedido.Key);
        // An order draws its drop-off once and keeps it, so being put back and accepted again must
        // lead to the same place.
        Assert.True(Vector3.Distance(firstPlace, w.Trigger.Transform.Position) < 0.01f, "the first order's drop-off moved");
        Assert.Empty(w.Phone.ListLanches);
    }

    /// <summary>
    /// Both runs press the same keys and neither may be paid. Without the option the jump does
    /// nothing and the order stays in hand; with it the player is moved and the order is dropped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_development_jumps_answer_only_under_their_option_and_a_jump_to_the_drop_off_never_pays(bool development)
    {
        using var w = new PhoneWorld(options: new GameOptions { Development = development });
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key, B.VerPedidos.Key, B.Pedido.Key);
        var start = w.Player.Transform.Position;
        // Read after accepting, when the trigger already stands at the drop-off. Dropping the
        // order could move it again, so the place is kept.
        var place = w.Trigger.Transform.Position;
        float money = w.Store.Money;

        w.Keys(B.IrEntrega.Key);
        w.Host.RunFrames(10);
        Assert.Equal(money, w.Store.Money);
        Assert.Equal(0, w.Host.Engine.Store.GetInt(EconomyKeys.PedidosEntreguesTextInfo));
        Assert.False(w.Hud.Entrega.ActiveSelf);
        if (development)
        {
            Assert.True(Vector3.Distance(w.Player.Transform.Position, place) < 2f, $"player at {w.Player.Transform.Position}, drop-off at {place}");
            Assert.Empty(w.Phone.ListLanches);
            // The order is given up as part of the jump, which is why standing at the drop-off
            // afterwards earns nothing.
            Assert.Null(w.Trigger.DestroyButton);
            Assert.Equal("Sem Rota", w.Flat.TextOnifooInf[4].Text);
        }
        else
        {
            Assert.True(Vector3.Distance(w.Player.Transform.Position, start) < 0.5f);
            Assert.NotNull(w.Trigger.DestroyButton);
            Assert.Equal("Em Rota", w.Flat.TextOnifooInf[4].Text);
        }

        // The jump to the map's next destination likewise.
        var before = w.Player.Transform.Position;
        w.Keys(B.IrDestino.Key);
        // One comparison covers both runs: moving more than 2 m must be true with the option and
        // false without it.
        Assert.Equal(development, Vector3.Distance(w.Player.Transform.Position, before) > 2f);
    }

    [Fact]
    public void A_riderless_bike_in_the_drop_off_pays_nothing_and_an_unavailable_player_gets_no_orders()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key, B.VerPedidos.Key, B.Pedido.Key);
        var place = w.Trigger.Transform.Position;
        float money = w.Store.Money;

        var bike = w.Host.Engine.FindObjectsOfType<BikeInteractionsComponentes>()[0];
        // The bike is placed in the drop-off while the player stays away from it, so the trigger
        // meets a vehicle with nobody on it.
        bike.Transform.Position = place + new Vector3(0f, 0.5f, 0f);
        w.Host.RunSeconds(1);
        Assert.Equal(money, w.Store.Money);
        Assert.NotNull(w.Trigger.DestroyButton);

        // Unavailable (back on screen 1): the timer stops and no order comes however long the player waits.
        w.Keys(B.VoltarIfoo.Key, B.Disponibilidade.Key);
        Assert.Equal("Indisponível", w.Flat.TextOnifooInf[0].Text);
        int waiting = w.Phone.ListLanches.Count;
        // Even a direct request must add nothing while the player is unavailable, so the rule
        // holds for more than the timer.
        w.Phone.InstanciarObjeto();
        w.Host.RunSeconds(45);
        Assert.Equal(waiting, w.Phone.ListLanches.Count);
    }

    [Fact]
    public void With_every_place_near_the_farthest_is_taken_and_ten_orders_is_the_most_that_wait()
    {
        using var w = new PhoneWorld();
        w.TakeOut();
        var at = w.Player.Transform.Position;
        w.Phone.LugaresMap.Clear();
        // The places are 5, 12 and 3 m away, all under the minimum distance. None qualifies, so
        // the one at 12 m has to be chosen.
        w.Phone.LugaresMap.AddRange([at + new Vector3(5, 0, 0), at + new Vector3(0, 0, 12), at + new Vector3(-3, 0, 0)]);
        w.Keys(B.AppIfoo.Key, B.Disponibilidade.Key, B.VerPedidos.Key, B.Pedido.Key);
        Assert.True(Vector3.Distance(at + new Vector3(0, 0, 12), w.Trigger.Transform.Position) < 0.01f);

        // The accepted order has left the list, so these fifteen requests start from none waiting.
        // The first ten fill it and the other five add nothing.
        for (int i = 0; i < 15; i++) w.Phone.InstanciarObjeto();
        Assert.Equal(ActivePhone.MaxWaiting, w.Phone.ListLanches.Count);
        Assert.Equal("10", w.Flat.TextOnifooInf[1].Text);
    }

    /// <summary>
    /// Equal values each take a rank of their own: in 5, 2, 5 the largest and the second largest
    /// are both 5, and either rank gives index 2, the last one holding that value. In 3, 9, 1 the
    /// third largest is 1, at index 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 9f, 1f }, 1, 1)]
    [InlineData(new[] { 3f, 9f, 1f }, 3, 2)]
    [InlineData(new[] { 5f, 2f, 5f }, 1, 2)]
    [InlineData(new[] { 5f, 2f, 5f }, 2, 2)]
    public void The_nth_largest_is_found_with_ties_on_the_last_index(float[] values, int n, int index) =>
        Assert.Equal(index, ComidaIfoo.ObterPosicaoMaior(values, n));

    [Fact]
    public void The_nth_largest_refuses_an_empty_list_and_an_n_out_of_range()
    {
        // Throws wants exactly ArgumentException, while ThrowsAny below also accepts types derived
        // from it. The second case asks for rank 2 in a list of one.
        Assert.Equal("A lista está vazia. (Parameter 'lista')", Assert.Throws<ArgumentException>(() => ComidaIfoo.ObterPosicaoMaior([], 1)).Message);
        Assert.StartsWith("O valor de 'n' está fora do intervalo válido.", Assert.ThrowsAny<ArgumentException>(() => ComidaIfoo.ObterPosicaoMaior([1f], 2)).Message);
    }
}
