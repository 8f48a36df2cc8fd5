using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Game.Phone;
using Motoca.Game.Tests.Online;
using Motoca.Platform.Hosting;

namespace Motoca.Game.Tests.Phone;

public sealed class OnlinePhoneTests
{
    private static ActivePhone Local(HeadlessHost h) => OnlineWorld.Bootstrap(h)!.Player!.GetComponent<ActivePhone>()!;

    // The copy on h of the phone that actor owns.
    private static ActivePhone? CopyOf(HeadlessHost h, int actor) =>
        OnlineWorld.Players(h).TryGetValue(actor, out var p) ? p.GetComponent<ActivePhone>() : null;

    private static int Actor(HeadlessHost h) => OnlineWorld.Net(h).Client.LocalActor;

    private static void Type(OnlineWorld world, HeadlessHost h, ActivePhone phone, string number, string amount)
    {
        phone.ID();
        foreach (char c in number.Replace(" ", "")) phone.DiscNumber(c - '0');
        phone.Dinheiro();
        foreach (char c in amount) phone.DiscNumber(c - '0');
        world.RunUntil(() => false, 50);
    }

    [Fact]
    public void Each_phone_shows_its_owners_screens_and_balance_to_everyone_and_only_its_owner_can_press_it()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Praca", create: true);
        world.Spawn(bia, "Praca", create: false);
        Assert.True(world.RunUntil(() => CopyOf(ana, Actor(bia)) is not null && CopyOf(bia, Actor(ana)) is { NumberID.Length: 7 }));
        var anaPhone = Local(ana);
        OnlineWorld.Store(ana).MoneySystem(80f, 1);

        // Ana takes her phone out: it shows in her hand on Bia's device too.
        var seen = CopyOf(bia, Actor(ana))!;
        anaPhone.ButtonActivePhone();
        Assert.True(world.RunUntil(() => seen.Phone!.ActiveSelf), "Ana's phone did not come out on Bia's device");

        // Ana opens her bank and hides her balance: Bia's copy of Ana's phone follows, with Ana's number, name and balance.
        anaPhone.EnterAPP(0);
        anaPhone.EnterInteractionAPP(0);
        Assert.True(world.RunUntil(() => seen.Screen3D!.AppBancoInteractions[1].ActiveSelf));
        Assert.True(seen.Screen3D!.Apps[0].ActiveSelf);
        Assert.Equal(anaPhone.NumberID, seen.NumberID);
        Assert.Equal(anaPhone.NumberID, seen.Screen3D.MeuID.Text);
        Assert.Equal("Ana", seen.Screen3D.NamePerson[0].Text);
        Assert.True(world.RunUntil(() => seen.Screen3D.MoneySystem.Text == MoneyText.Currency(OnlineWorld.Store(ana).Money)));
        Assert.Null(seen.PhoneCanvas);

        // Bia forges a back step on Ana's phone: dropped on every device.
        RemoteCallCatalogue.Send(seen.V!, RemoteCallCatalogue.SicronizzExitAPPS);
        RemoteCallCatalogue.Send(seen.V!, RemoteCallCatalogue.NumberIDi, "92 0001");
        world.RunUntil(() => false, 300);
        Assert.True(anaPhone.Screen3D!.Apps[0].ActiveSelf);
        Assert.True(seen.Screen3D.Apps[0].ActiveSelf);
        Assert.NotEqual("92 0001", anaPhone.NumberID);
        Assert.Contains(bia.Log.Captured, e => e.Message.Contains("does not own this phone"));

        // A player who joins later gets Ana's screen as it stands.
        var caio = world.Connected("Caio");
        world.Spawn(caio, "Praca", create: false);
        Assert.True(world.RunUntil(() => CopyOf(caio, Actor(ana)) is { } c && c.Screen3D!.AppBancoInteractions[1].ActiveSelf));
        Assert.True(CopyOf(caio, Actor(ana))!.Screen3D!.Apps[0].ActiveSelf);
        Assert.Equal(anaPhone.NumberID, CopyOf(caio, Actor(ana))!.NumberID);
    }

    [Fact]
    public void A_late_joiner_sees_the_owners_screen_after_more_steps_than_the_room_keeps()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Praca", create: true);
        world.Spawn(bia, "Praca", create: false);
        Assert.True(world.RunUntil(() => CopyOf(bia, Actor(ana)) is not null));
        var anaPhone = Local(ana);
        anaPhone.EnterAPP(0);
        // An odd number of balance toggles, more than a member's share of the room's buffered calls: hidden.
        for (int i = 0; i < 601; i++) anaPhone.EnterInteractionAPP(0);
        anaPhone.EnterInteractionAPP(1);
        Assert.True(anaPhone.Screen3D!.AppBancoInteractions[1].ActiveSelf);
        var seen = CopyOf(bia, Actor(ana))!;
        Assert.True(world.RunUntil(() => seen.Screen3D!.AppBancoInteractions[3].ActiveSelf));
        Assert.Equal(anaPhone.ScreenState(), seen.ScreenState());

        var caio = world.Connected("Caio");
        world.Spawn(caio, "Praca", create: false);
        Assert.True(world.RunUntil(() => CopyOf(caio, Actor(ana)) is { } c && c.Screen3D!.Apps[0].ActiveSelf));
        var late = CopyOf(caio, Actor(ana))!;
        Assert.Equal(anaPhone.ScreenState(), late.ScreenState());
        Assert.True(late.Screen3D!.AppBancoInteractions[1].ActiveSelf && !late.Screen3D.AppBancoInteractions[0].ActiveSelf);
        Assert.Equal("Mostrar saldo", late.Screen3D.TextBancoInf[0].Text);

        // A forged state from Bia is dropped.
        RemoteCallCatalogue.Send(seen.V!, RemoteCallCatalogue.EstadoCelular, new[] { 1, 0, 2, 2, 0 });
        world.RunUntil(() => false, 200);
        Assert.Equal(anaPhone.ScreenState(), late.ScreenState());
    }

    [Fact]
    public void A_transfer_moves_the_amount_to_the_number_typed_and_a_number_nobody_has_is_refused()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Banco", create: true);
        world.Spawn(bia, "Banco", create: false);
        Assert.True(world.RunUntil(() => CopyOf(ana, Actor(bia)) is { NumberID.Length: 7 }));
        var anaPhone = Local(ana);
        var biaPhone = Local(bia);
        var anaStore = OnlineWorld.Store(ana);
        var biaStore = OnlineWorld.Store(bia);
        anaStore.MoneySystem(100f - anaStore.Money, 1);
        float biaBefore = biaStore.Money;

        anaPhone.EnterAPP(0);
        anaPhone.EnterInteractionAPP(1);
        // A number nobody in the room has: refused on the phone, nothing moves.
        string nobody = biaPhone.NumberID == "92 1000" ? "92 1001" : "92 1000";
        if (nobody == anaPhone.NumberID) nobody = "92 1002";
        Type(world, ana, anaPhone, nobody, "50");
        anaPhone.EnterInteractionAPP(2);
        world.RunUntil(() => false, 200);
        Assert.True(anaPhone.PhoneCanvas!.Screen!.Recusado.ActiveSelf);
        Assert.False(anaPhone.Screen3D!.Aprovado.ActiveSelf);
        Assert.Equal(100f, anaStore.Money);
        Assert.Equal(biaBefore, biaStore.Money);

        // Back, Bia's number: 50 goes from Ana to Bia, both stored; confirming again on the approved screen sends nothing more.
        anaPhone.ExitAPP();
        while (anaPhone.Number.Length > 0) anaPhone.RemoveLastID();
        anaPhone.ID();
        foreach (char c in biaPhone.NumberID.Replace(" ", "")) anaPhone.DiscNumber(c - '0');
        world.RunUntil(() => false, 50);
        anaPhone.EnterInteractionAPP(2);
        Assert.True(world.RunUntil(() => biaStore.Money == biaBefore + 50f));
        Assert.True(anaPhone.Screen3D.Aprovado.ActiveSelf);
        anaPhone.EnterInteractionAPP(2);
        world.RunUntil(() => false, 300);
        Assert.Equal(50f, anaStore.Money);
        Assert.Equal(biaBefore + 50f, biaStore.Money);
        Assert.Equal(50f, ana.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
        Assert.Equal(biaBefore + 50f, bia.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
        Assert.Equal(MoneyText.Currency(biaBefore + 50f), biaPhone.Screen3D!.MoneySystem.Text);

        // A forged credit: only a finite amount above 0 and within the transfer limit counts, and Bia's copy of Ana's
        // phone credits nobody. After a huge forged one an honest R$ 20 still arrives to the cent.
        foreach (float forged in new[] { float.NaN, -20f, 3.4e38f, SavePlayerPref.MaxTransfer + 0.01f })
            RemoteCallCatalogue.Send(CopyOf(ana, Actor(bia))!.V!, RemoteCallCatalogue.SalveMoney, forged);
        RemoteCallCatalogue.Send(CopyOf(ana, Actor(bia))!.V!, RemoteCallCatalogue.SalveMoney, 20f);
        Assert.True(world.RunUntil(() => biaStore.Money != biaBefore + 50f));
        world.RunUntil(() => false, 300);
        Assert.Equal(SavePlayerPref.Cents(biaBefore) + 7000, SavePlayerPref.Cents(biaStore.Money));
        Assert.Equal(50f, anaStore.Money);

        // Over the transfer limit the sender's phone refuses on screen and nothing moves.
        anaStore.MoneySystem(SavePlayerPref.MaxTransfer + 10f, 1);
        anaPhone.ExitAPP();
        anaPhone.Dinheiro();
        while (anaPhone.NumberDI.Length > 0) anaPhone.RemoverLastDi();
        foreach (char c in "10001") anaPhone.DiscNumber(c - '0');
        anaPhone.EnterInteractionAPP(2);
        world.RunUntil(() => false, 200);
        Assert.True(anaPhone.Screen3D.Recusado.ActiveSelf);
        Assert.Contains("limite", anaPhone.Screen3D.RecusadoTexto.Text);
        Assert.Equal(SavePlayerPref.MaxTransfer + 60f, anaStore.Money);

        // With no amount typed, confirming says so on screen instead of doing nothing.
        anaPhone.ExitAPP();
        anaPhone.Dinheiro();
        while (anaPhone.NumberDI.Length > 0) anaPhone.RemoverLastDi();
        anaPhone.EnterInteractionAPP(2);
        world.RunUntil(() => false, 50);
        Assert.True(anaPhone.Screen3D.Recusado.ActiveSelf);
        Assert.Equal(BankApp.NoAmountText, anaPhone.Screen3D.RecusadoTexto.Text);
        Assert.Equal(SavePlayerPref.MaxTransfer + 60f, anaStore.Money);
    }

    private static ActivePhone? Mine(HeadlessHost h) => OnlineWorld.Bootstrap(h)?.Player?.GetComponent<ActivePhone>();

    [Fact]
    public void A_number_stays_with_its_holder_a_newcomer_holding_it_gets_a_fresh_one_and_a_transfer_reaches_the_holder()
    {
        using var world = new OnlineWorld();
        var bia = world.Connected("Bia");
        var ana = world.Connected("Ana");
        world.Spawn(bia, "Numeros", create: true);
        world.Spawn(ana, "Numeros", create: false);
        Assert.True(world.RunUntil(() => CopyOf(bia, Actor(ana)) is { NumberID.Length: 7 } && CopyOf(ana, Actor(bia)) is { NumberID.Length: 7 }));
        var anaPhone = Local(ana);
        var biaPhone = Local(bia);
        string anaNumber = anaPhone.NumberID, biaNumber = biaPhone.NumberID;

        // Bia's modified game announces Ana's number on her own phone: refused on every device.
        RemoteCallCatalogue.Send(biaPhone.V!, RemoteCallCatalogue.NumberIDi, anaNumber);
        world.RunUntil(() => false, 300);
        Assert.Equal(biaNumber, biaPhone.NumberID);
        Assert.Equal(biaNumber, CopyOf(ana, Actor(bia))!.NumberID);

        // Caio comes in with Ana's number stored: his phone takes a fresh one, the same on every device, and keeps it.
        var caio = world.Connected("Caio");
        caio.Engine.Store.SetInt(EconomyKeys.IDNumberPhone, int.Parse(anaNumber[3..]));
        world.Spawn(caio, "Numeros", create: false);
        Assert.True(world.RunUntil(() => Mine(caio) is { NumberID.Length: 7 } c && CopyOf(ana, Actor(caio))?.NumberID == c.NumberID
                                         && CopyOf(bia, Actor(caio))?.NumberID == c.NumberID && CopyOf(caio, Actor(ana)) is { NumberID.Length: 7 }));
        var caioPhone = Local(caio);
        Assert.NotEqual(anaNumber, caioPhone.NumberID);
        Assert.NotEqual(biaNumber, caioPhone.NumberID);
        Assert.Equal(caioPhone.NumberID, SavePlayerPref.PhoneNumberPrefix + caio.Engine.Store.GetInt(EconomyKeys.IDNumberPhone));
        Assert.Equal(anaNumber, anaPhone.NumberID);
        Assert.Equal(anaNumber, CopyOf(caio, Actor(ana))!.NumberID);
        Assert.Equal(biaNumber, CopyOf(caio, Actor(bia))!.NumberID);

        // Caio sends R$ 30 to Ana's number: Ana gets it, Bia nothing, and his screen names Ana.
        var anaStore = OnlineWorld.Store(ana);
        var biaStore = OnlineWorld.Store(bia);
        float anaBefore = anaStore.Money, biaBefore = biaStore.Money;
        OnlineWorld.Store(caio).MoneySystem(100f, 1);
        caioPhone.EnterAPP(0);
        caioPhone.EnterInteractionAPP(1);
        Type(world, caio, caioPhone, anaNumber, "30");
        Assert.Equal("número de Ana", caioPhone.PhoneCanvas!.Screen!.NIDDono.Text);
        caioPhone.EnterInteractionAPP(2);
        Assert.True(world.RunUntil(() => anaStore.Money == anaBefore + 30f));
        world.RunUntil(() => false, 300);
        Assert.Equal(biaBefore, biaStore.Money);
        Assert.Contains("(Ana)", caioPhone.Screen3D!.AprovadoTexto.Text);
    }

    [Fact]
    public void A_transfer_to_a_player_who_leaves_as_it_is_sent_comes_back_once()
    {
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");
        world.Spawn(ana, "Partida", create: true);
        world.Spawn(bia, "Partida", create: false);
        Assert.True(world.RunUntil(() => CopyOf(ana, Actor(bia)) is { NumberID.Length: 7 }));
        var anaPhone = Local(ana);
        var anaStore = OnlineWorld.Store(ana);
        anaStore.MoneySystem(100f - anaStore.Money, 1);
        anaPhone.EnterAPP(0);
        anaPhone.EnterInteractionAPP(1);
        Type(world, ana, anaPhone, Local(bia).NumberID, "40");

        // Bia leaves; the service knows before Ana's game has heard, and Ana confirms then.
        OnlineWorld.Net(bia).LeaveRoom();
        WallClock.Until(() => world.Lobby.Service.GetRoom("Partida")!.Players.Length <= 1, () => { }, 10_000);
        Assert.NotNull(CopyOf(ana, Actor(bia)));
        anaPhone.EnterInteractionAPP(2);
        Assert.Equal(60f, anaStore.Money);

        // The service says it was not delivered: the 40 comes back once, with a bank notice.
        Assert.True(world.RunUntil(() => anaStore.Money == 100f), $"Ana holds {anaStore.Money}");
        world.RunUntil(() => false, 500);
        Assert.Equal(100f, anaStore.Money);
        Assert.Equal(100f, ana.Engine.Store.GetFloat(EconomyKeys.MoneyYav));
        Assert.Contains(ana.Log.Captured, e => e.Message.Contains("did not arrive; refunded"));
        Assert.Single(ana.Log.Captured, e => e.Message.Contains("did not arrive; refunded"));
    }
}
