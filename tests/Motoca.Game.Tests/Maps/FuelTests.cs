using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Fuel;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Game.Tests.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Maps;

public class FuelTests
{
    // The city with money in the bank and the riding HUD up in place of the on-foot one (the pump table is part of
    // it), its gauge showing a bike's tank at a level, as at a mount.
    private static (MountWorld w, ButtonGasolina table) Station(float money, float tank)
    {
        var w = new MountWorld(e => e.Store.SetFloat(EconomyKeys.MoneyYav, money));
        w.Hud.Person.SetActive(false);
        w.Hud.Bike.SetActive(true);
        var fuel = w.Bikes[0].MotoController!.Tank;
        fuel.Fill(tank);
        FuelGauge.Of(w.Hud.Gasolina).Show(fuel);
        var table = w.Engine.FindObjectOfType<ButtonGasolina>(includeInactive: true)!;
        return (w, table);
    }

    // A body named as a bike's front wheel rolls into the first station.
    private static SceneObject RollIn(MountWorld w, bool kinematic)
    {
        var zone = w.Engine.FindObjectOfType<Gasolina>()!;
        var wheel = w.Engine.CreateObject("fPhysicsWheel");
        wheel.Transform.Position = zone.Transform.Position + new Vector3(40, 0.5f, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = wheel.AddComponent<Rigidbody>();
        body.IsKinematic = kinematic;
        body.UseGravity = false;
        w.Frames(2);
        wheel.Transform.Position = zone.Transform.Position + new Vector3(0, 0.5f, 0);
        w.Frames(3);
        return wheel;
    }

    private static string Money(float v) => ButtonGasolina.FormatarValorMonetario(v);

    [Fact]
    public void Hold_the_pump_buy_once_and_the_tank_is_filled_and_paid_for()
    {
        var (w, table) = Station(money: 100f, tank: 0.25f);
        using var _ = w;
        var store = w.Engine.Store;
        RollIn(w, kinematic: false);
        Assert.True(table.Tabela!.ActiveInHierarchy);
        Assert.Equal(Money(100f), table.MeuDinheiro!.Text);
        Assert.Equal(Money(0f), table.TextValor!.Text);
        Assert.Equal(0.25f, table.ii, 0.001f);

        // Hold: 0.003 a physics step, priced at RS x (preview - tank); hold until the preview reads 0.75.
        w.Host.Input.Press(Key.T);
        Assert.True(w.Host.RunUntil(() => table.ii >= 0.75f, 2000));
        w.Host.Input.Release(Key.T);
        w.Frames(2);
        float added = table.ii - 0.25f;
        Assert.Equal(table.RS * added, table.Valor, 0.01f);
        Assert.Equal(Money(table.Valor), table.TextValor.Text);
        Assert.Equal(table.ii, table.i!.FillAmount, 0.001f);
        float price = table.Valor, level = table.ii;
        Assert.InRange(price, 100f, 101f);

        // Not enough money for 100.6: refused, the preview stays.
        if (price > 100f)
        {
            w.Host.Input.Tap(Key.B);
            w.Frames(2);
            Assert.Equal(100f, store.GetFloat(EconomyKeys.MoneyYav, -1));
            Assert.Equal(0.25f, w.Hud.Gasolina.FillAmount, 0.001f);
            Assert.Equal(RefusalLine.NoMoney, RefusalLine.Of(w.Engine)?.Showing);
        }
        table.SavePlayerPref!.MoneySystem(50f, 1);
        w.Host.Input.Tap(Key.B);
        w.Frames(2);
        Assert.Equal(150f - price, store.GetFloat(EconomyKeys.MoneyYav, -1), 0.01f);
        Assert.Equal(level, w.Hud.Gasolina.FillAmount, 0.001f);
        Assert.Equal(level, store.GetFloat(RidingKeys.Gasolina(store.GetInt(FrontEndKeys.SelectVehicles, 0)), -1), 0.001f);
        Assert.Equal(Money(150f - price), table.MeuDinheiro.Text);

        // Buying again with nothing pending charges nothing and keeps the tank.
        w.Host.Input.Tap(Key.B);
        w.Frames(2);
        Assert.Equal(150f - price, store.GetFloat(EconomyKeys.MoneyYav, -1), 0.01f);
        Assert.Equal(level, w.Hud.Gasolina.FillAmount, 0.001f);
        Assert.Equal(ButtonGasolina.NothingText, RefusalLine.Of(w.Engine)?.Showing);
    }

    // The refusal band lay over the pump table's title for its 2.5 s.
    [Fact]
    public void A_refusal_at_the_pump_leaves_the_tables_title_in_sight()
    {
        var (w, table) = Station(money: 500f, tank: 1f);
        using var _ = w;
        RollIn(w, kinematic: false);
        w.Host.Input.Tap(Key.B);
        w.Frames(2);
        var line = RefusalLine.Of(w.Engine)!;
        Assert.Equal(ButtonGasolina.FullText, line.Showing);
        var band = ScreenBox.Of(line.Band);
        var title = ScreenBox.Of(table.Tabela!.Transform.Children.Single(c => c.SceneObject.Name == "Titulo").SceneObject);
        Assert.False(ScreenBox.OverlapUpDown(band, title), $"the line {band} lies over the table's title {title}");
    }

    [Fact]
    public void Cancel_or_a_full_tank_buys_nothing_and_another_players_bike_opens_nothing()
    {
        var (w, table) = Station(money: 500f, tank: 1f);
        using var _ = w;
        var store = w.Engine.Store;
        var remote = RollIn(w, kinematic: true);
        Assert.False(table.Tabela!.ActiveSelf);
        w.Engine.Destroy(remote);
        w.Frames(2);

        RollIn(w, kinematic: false);
        Assert.True(table.Tabela.ActiveInHierarchy);
        // From a full tank the preview stays at 1 and the price at 0.
        w.Host.Input.Press(Key.T);
        w.Frames(30);
        w.Host.Input.Release(Key.T);
        w.Frames(2);
        Assert.Equal(1f, table.ii);
        Assert.Equal(0f, table.Valor);
        w.Host.Input.Tap(Key.B);
        w.Frames(2);
        Assert.Equal(500f, store.GetFloat(EconomyKeys.MoneyYav, -1));
        Assert.Equal(ButtonGasolina.FullText, RefusalLine.Of(w.Engine)?.Showing);

        // A fill, then cancel: nothing is charged, the tank keeps its level, and the table closes.
        FuelGauge.Of(w.Hud.Gasolina).Tank!.Fill(0.5f);
        w.Host.Input.Press(Key.T);
        w.Frames(40);
        w.Host.Input.Release(Key.T);
        w.Frames(1);
        Assert.True(table.Valor > 0f);
        w.Host.Input.Tap(Key.Z);
        w.Frames(2);
        Assert.False(table.Tabela.ActiveSelf);
        table.Comprar();
        Assert.Equal(500f, store.GetFloat(EconomyKeys.MoneyYav, -1));
        Assert.Equal(0.5f, w.Hud.Gasolina.FillAmount, 0.001f);
    }

    [Theory]
    [InlineData(500f, true)] // bought at the other tank's price
    [InlineData(50f, false)] // refused: the balance covered the first tank's price, not this one's
    public void A_fill_held_on_one_bike_is_priced_for_the_tank_it_goes_into(float money, bool bought)
    {
        var (w, table) = Station(money, tank: 0.9f);
        using var _ = w;
        var store = w.Engine.Store;
        RollIn(w, kinematic: false);
        w.Host.Input.Press(Key.T);
        Assert.True(w.Host.RunUntil(() => table.ii >= 1f, 200));
        w.Host.Input.Release(Key.T);
        w.Frames(2);
        Assert.Equal(20f, table.Valor, 0.1f);

        // The rider takes the other bike, nearly empty, to the pump: the fill is its tank's, and so is the price.
        var other = w.Bikes[1].MotoController!.Tank;
        other.Fill(0.01f);
        FuelGauge.Of(w.Hud.Gasolina).Show(other);
        w.Host.Input.Tap(Key.B);
        w.Frames(2);
        Assert.Equal(Money(198f), table.TextValor!.Text);
        Assert.Equal(bought ? 1f : 0.01f, other.Level, 0.001f);
        Assert.Equal(bought ? money - 198f : money, store.GetFloat(EconomyKeys.MoneyYav, -1), 0.1f);
    }
}
