using Motoca.Game.Combat;
using Motoca.Game.Economy;
using Motoca.Game.Fuel;
using Motoca.Game.Phone;
using Motoca.Game.Tests.Riding;

namespace Motoca.Game.Tests.Economy;

public class BalanceTextTests
{
    // A salary or a received transfer changes the balance while the pump table and the wheel's balance are up: every
    // text shows it at once, with nobody refreshing it, and a started world holds one store however many asked.
    [Fact]
    public void Every_balance_text_follows_the_one_store_whatever_changes_it()
    {
        using var w = new MountWorld(e => e.Store.SetFloat(EconomyKeys.MoneyYav, 100f));
        var table = w.Engine.FindObjectOfType<ButtonGasolina>(includeInactive: true)!;
        var wheel = w.Engine.FindObjectOfType<RoletaArmas>(includeInactive: true)!;
        var phone = w.Player.GetComponent<ActivePhone>()!;
        table.Tabela!.SetActive(true);
        w.Hud.Bike.SetActive(true);
        wheel.Saldo!.SceneObject.SetActive(true);
        w.Frames(2);
        Assert.Equal(ButtonGasolina.FormatarValorMonetario(100f), table.MeuDinheiro!.Text);

        var store = phone.PlayerStore!;
        store.MoneySystem(25.5f, 1);
        Assert.Equal(ButtonGasolina.FormatarValorMonetario(125.5f), table.MeuDinheiro.Text);
        Assert.Equal("Saldo: " + RoletaArmas.PriceText(125.5f), wheel.Saldo.Text);
        Assert.Equal(MoneyText.Currency(125.5f), phone.Screen3D!.MoneySystem.Text);

        // Hidden, a text lets the store go; shown again it reads the balance it missed.
        wheel.Saldo.SceneObject.SetActive(false);
        store.MoneySystem(5f, -1);
        wheel.Saldo.SceneObject.SetActive(true);
        Assert.Equal("Saldo: " + RoletaArmas.PriceText(120.5f), wheel.Saldo.Text);

        Assert.Single(w.Engine.FindObjectsOfType<SavePlayerPref>(includeInactive: true));
        Assert.Same(store, PlayerStoreTemplate.FindOrMake(w.Engine));
    }
}
