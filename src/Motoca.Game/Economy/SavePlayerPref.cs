using System.Globalization;
using Motoca.Platform.Scene;

namespace Motoca.Game.Economy;

/// <summary>
/// The player store: the one object that carries the balance through the whole run and hands the front end's
/// room choices to the game world. It survives every scene load; <see cref="MoneySystem"/> is the only way the
/// balance changes, and <see cref="BalanceChanged"/> tells every balance text and the phone when it does. Find or
/// make it with <see cref="PlayerStoreTemplate.FindOrMake"/>.
/// </summary>
public sealed class SavePlayerPref : Component
{
    /// <summary>What the phone number text starts with.</summary>
    public const string PhoneNumberPrefix = "92 ";

    /// <summary>
    /// The largest balance a device keeps, R$ 100.000,00: play earns a few thousand an hour (R$ 250 every ten minutes,
    /// deliveries of R$ 7,50 to R$ 85) and the dearest bike costs R$ 8.000.
    /// Kept in cents, every balance up to it is exact, and its stored float reads back to the same cent: floats
    /// step by less than half a cent below 131 072.
    /// </summary>
    public const float MaxBalance = 100_000f;

    /// <summary>The largest amount one transfer may carry, sent or received: R$ 10.000,00.</summary>
    public const float MaxTransfer = 10_000f;

    private const long MaxBalanceCents = (long)MaxBalance * 100;

    /// <summary>Maximum players of a room to be created.</summary>
    public int Players = 5;

    /// <summary>The balance, in the game's currency units; always equal to the stored "Money-Yav".</summary>
    public float Money;

    /// <summary>Raised with the new balance after every change <see cref="MoneySystem"/> makes.</summary>
    public event Action<float>? BalanceChanged;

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
        float stored = Engine.Store.GetFloat(EconomyKeys.MoneyYav, EconomyKeys.MoneyYavFallback);
        long cents = Math.Clamp(Cents(stored), -MaxBalanceCents, MaxBalanceCents);
        Money = FromCents(cents);
        if (Money == stored) return;
        // An older version kept any float; the key is brought to the value it now reads as, so the two agree.
        Log.Warning($"The stored balance {stored.ToString(CultureInfo.InvariantCulture)} is outside ±{MaxBalance.ToString(CultureInfo.InvariantCulture)} or not whole cents; it reads as {Money.ToString(CultureInfo.InvariantCulture)}.");
        Engine.Store.SetFloat(EconomyKeys.MoneyYav, Money);
        Engine.Store.Save();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        IDNumberPhone = PhoneNumberPrefix + Engine.Store.GetInt(EconomyKeys.IDNumberPhone).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds (<paramref name="codigo"/> 1) or subtracts (-1) <paramref name="valor"/>, writes the balance to
    /// "Money-Yav" and saves the store at once. Any other code logs "Código inválido" and changes nothing. The
    /// amount is used as given (a negative one works the other way; callers test the balance first), rounded to the
    /// cent, and the sum is made in whole cents, so the balance stays exact. A value that is not a finite number, or a
    /// result beyond ±<see cref="MaxBalance"/>, is refused with a warning and changes nothing. A purchase writes its
    /// goods before calling this, so that this save keeps both.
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
        // Any amount past three maxima already lands outside the limit; clamped, it cannot overflow the sum.
        long change = Cents(Math.Clamp(valor, -3 * MaxBalance, 3 * MaxBalance));
        long balance = Cents(Money) + (codigo == 1 ? change : -change);
        if (balance > MaxBalanceCents || balance < -MaxBalanceCents)
        {
            Log.Warning($"MoneySystem refused the amount {valor.ToString(CultureInfo.InvariantCulture)}: the balance would overflow its limit of ±{MaxBalance.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }
        Money = FromCents(balance);
        Engine.Store.SetFloat(EconomyKeys.MoneyYav, Money);
        Engine.Store.Save();
        BalanceChanged?.Invoke(Money);
    }

    /// <summary>An amount in whole cents (half a cent rounds away from zero).</summary>
    public static long Cents(float value) => (long)Math.Round((double)value * 100.0, MidpointRounding.AwayFromZero);

    private static float FromCents(long cents) => (float)(cents / 100.0);
}
