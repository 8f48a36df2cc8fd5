using System.Globalization;
using Motoca.Platform.Scene;

namespace Motoca.Game.Economy;

/// <summary>
/// The player store: the one object that carries the balance through the whole run and hands the front end's
/// room choices to the game world. It survives every scene load; <see cref="MoneySystem"/> is the only way the
/// balance changes.
/// </summary>
public sealed class SavePlayerPref : Component
{
    /// <summary>What the phone number text starts with.</summary>
    public const string PhoneNumberPrefix = "92 ";

    /// <summary>Maximum players of a room to be created.</summary>
    public int Players = 5;

    /// <summary>The balance, in the game's currency units; always equal to the stored "Money-Yav".</summary>
    public float Money;

    /// <summary>The player chose to create a room (true) or to join one (false).</summary>
    public bool Creat;

    /// <summary>Set when a listed room's button is chosen, cleared on disconnecting.</summary>
    public bool On;

    /// <summary>The room to be created carries a password.</summary>
    public bool Senha;

    /// <summary>The typed room password.</summary>
    public string? Password;

    /// <summary>The room name to create or join.</summary>
    public string? ClickNameSalaEnter;

    /// <summary>The phone number text: "92 " and the stored number (0 when none).</summary>
    public string? IDNumberPhone;

    /// <summary>The game world's chat list container, handed over by the world's scene component when online.</summary>
    public Transform? Content;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Engine.KeepAcrossScenes(SceneObject);
        // Loaded now, not at the first frame: a change made in between would otherwise start from 0 and save that.
        Money = Engine.Store.GetFloat(EconomyKeys.MoneyYav, EconomyKeys.MoneyYavFallback);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        IDNumberPhone = PhoneNumberPrefix + Engine.Store.GetInt(EconomyKeys.IDNumberPhone).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds (<paramref name="codigo"/> 1) or subtracts (-1) <paramref name="valor"/>, writes the balance to
    /// "Money-Yav" and saves the store at once. Any other code logs "Código inválido" and changes nothing. The
    /// amount is used as given (a negative one works the other way; callers test the balance first), but a value
    /// that is not a finite number, or a result that would not be one, is refused with a warning. A purchase
    /// writes its goods before calling this, so that this save keeps both.
    /// </summary>
    public void MoneySystem(float valor, int codigo)
    {
        if (codigo != 1 && codigo != -1)
        {
            Log.Warning("Código inválido");
            return;
        }
        if (!float.IsFinite(valor))
        {
            Log.Warning($"MoneySystem refused the amount {valor.ToString(CultureInfo.InvariantCulture)}: not a finite number.");
            return;
        }
        float balance = codigo == 1 ? Money + valor : Money - valor;
        if (!float.IsFinite(balance))
        {
            Log.Warning($"MoneySystem refused the amount {valor.ToString(CultureInfo.InvariantCulture)}: the balance would overflow.");
            return;
        }
        Money = balance;
        Engine.Store.SetFloat(EconomyKeys.MoneyYav, Money);
        Engine.Store.Save();
    }
}
