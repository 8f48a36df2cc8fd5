using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Game.Riding;
using Motoca.Platform.UI;

namespace Motoca.Game.Fuel;

/// <summary>
/// A fuel station's pump table on the HUD: opened when the local player's bike rolls into a station, it shows the
/// balance and a price; holding the pump button fills a preview gauge from the tank's level and the price grows
/// with what is added; buying pays it through the player store, stores the new level for the selected vehicle and
/// fills the tank the HUD gauge shows (the ridden bike's). A purchase needs a fill pending since the table opened, the last purchase
/// or the last cancel, so pressing buy twice charges once; the fuel is written before the money is taken.
/// </summary>
public sealed class ButtonGasolina : Motoca.Platform.Scene.Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Preview rise per physics step while the pump button is held (334 steps fill an empty tank).</summary>
    public const float FillPerStep = 0.003f;

    /// <summary>The pump button is held.</summary>
    public bool isButtonPressed;

    /// <summary>Shows the balance (a <see cref="BalanceText"/> keeps it).</summary>
    public Label? MeuDinheiro;

    /// <summary>Shows the price.</summary>
    public Label? TextValor;

    /// <summary>The pump button, shown when a bike arrives.</summary>
    public Motoca.Platform.Scene.SceneObject? Button;

    /// <summary>The pump table, shown when a bike arrives.</summary>
    public Motoca.Platform.Scene.SceneObject? Tabela;

    /// <summary>The player store (looked up when missing).</summary>
    public SavePlayerPref? SavePlayerPref;

    /// <summary>Price of a full tank: filling from level a to b costs RS × (b − a).</summary>
    public float RS = 200f;

    /// <summary>The current price.</summary>
    public float Valor;

    /// <summary>The HUD fuel gauge: the tank it shows is the one filled.</summary>
    public Image? Gasolina;

    /// <summary>The preview gauge.</summary>
    public Image? i;

    /// <summary>The preview level, 0 to 1.</summary>
    public float ii;

    /// <summary>True while a fill is waiting to be bought (held since the table opened, the last purchase or cancel).</summary>
    public bool Pending { get; private set; }

    /// <summary>Opens the table: balance, a price of 0, the preview at the tank's level.</summary>
    public void TriggerEnter()
    {
        Pending = false;
        Valor = 0f;
        if (Alive.Or(TextValor) is { } price) price.Text = FormatarValorMonetario(0f);
        ii = Tank();
        ShowPreview();
        Alive.Or(Tabela)?.SetActive(true);
        Alive.Or(Button)?.SetActive(true);
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        Store();
        isButtonPressed = true;
        Pending = true;
        // Every press starts again from the tank's level, so the price counts only this hold.
        ii = Tank();
        ShowPreview();
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e) => isButtonPressed = false;

    /// <inheritdoc />
    protected override void OnDisabled() => isButtonPressed = false;

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (!isButtonPressed || ii > 1f) return;
        ii = MathF.Min(ii + FillPerStep, 1f);
        ShowPreview();
        UpdatePrice();
    }

    // The price of the preview for the tank the gauge shows now: a fill held for one bike and bought on another
    // costs what the other's tank takes.
    private void UpdatePrice()
    {
        Valor = RS * (ii - Tank());
        if (Alive.Or(TextValor) is { } price) price.Text = FormatarValorMonetario(Valor);
    }

    /// <summary>What a purchase says with the tank already full.</summary>
    public const string FullText = "O tanque já está cheio.";

    /// <summary>What a purchase says with nothing pumped.</summary>
    public const string NothingText = "Segure Abastecer antes de comprar.";

    /// <summary>Buys the pending fill when the balance covers it; otherwise the line at the top says why not.</summary>
    public void Comprar()
    {
        var store = Store();
        if (store is null)
        {
            Log.Warning($"{this}: no player store; nothing is bought.");
            return;
        }
        if (Pending) UpdatePrice();
        float tank = Tank();
        if (ShownTank() is not { } fuel) return;
        if (!Pending || !(Valor > 0f) || !float.IsFinite(Valor) || ii == tank)
        {
            Controls.RefusalLine.Say(Engine, tank >= 1f ? FullText : NothingText);
            return;
        }
        if (store.Money < Valor)
        {
            Controls.RefusalLine.Say(Engine, Controls.RefusalLine.NoMoney);
            return;
        }
        float level = Math.Clamp(ii, 0f, 1f);
        // The goods first: the level is stored and the tank filled, then the money is taken (its save keeps both).
        Riding.StoredFuel.Store(Engine.Store, level);
        fuel.Fill(level);
        // Online the other copies take a higher level only as a purchase made while riding: they hear of it now.
        BikeOf(fuel)?.FuelBought();
        store.MoneySystem(Valor, -1);
        ii = 0f;
        Pending = false;
    }

    /// <summary>Cancels: the preview goes to 0 and nothing is pending any more.</summary>
    public void Cancelar()
    {
        ii = 0f;
        Pending = false;
        isButtonPressed = false;
    }

    /// <summary>
    /// An amount in the currency format "C2" of the device's culture; a device without a culture of its own (the
    /// invariant one, whose currency sign is "¤") gets the game's "pt-BR".
    /// </summary>
    public static string FormatarValorMonetario(float valor)
    {
        var culture = CultureInfo.CurrentCulture;
        return string.IsNullOrEmpty(culture.Name) ? MoneyText.Currency(valor) : valor.ToString("C2", culture);
    }

    private FuelTank? ShownTank() => Alive.Or(Gasolina) is { } gauge ? FuelGauge.Of(gauge).Tank : null;

    private float Tank() => ShownTank()?.Level ?? 0f;

    private Online.OnBikeController? BikeOf(FuelTank tank)
    {
        foreach (var moto in Engine.FindObjectsOfType<MotoController>())
            if (moto.Tank == tank) return moto.GetComponent<Online.OnBikeController>();
        return null;
    }

    private void ShowPreview()
    {
        if (Alive.Or(i) is { } preview) preview.FillAmount = ii;
    }

    private SavePlayerPref? Store() => SavePlayerPref = Alive.Or(SavePlayerPref) ?? PlayerStoreTemplate.FindOrMake(Engine);
}
