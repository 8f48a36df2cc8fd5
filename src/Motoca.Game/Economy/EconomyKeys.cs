namespace Motoca.Game.Economy;

/// <summary>
/// Stored-settings keys of money, phone, jobs, maps and music. Every key of the game is spelled once, in one of
/// these catalogues (this one, <see cref="Riding.RidingKeys"/>, <see cref="Player.PlayerKeys"/>,
/// <see cref="Controls.ControlsKeys"/>, <see cref="Online.OnlineKeys"/>, <see cref="FrontEnd.FrontEndKeys"/>),
/// in Unicode normalisation form C; code uses the constants, never a literal key. Indexed keys are built with
/// <see cref="StoredKeys"/> (invariant digits).
/// <para>
/// Purchases: a purchase writes its goods first (a vehicle's ownership, a gun's rounds, a tank's fuel) and only
/// then calls <see cref="SavePlayerPref.MoneySystem"/>. The debit's save then carries the goods with it; in the
/// other order a process that ends between the two has saved the debit and lost the goods.
/// </para>
/// </summary>
public static class EconomyKeys
{
    /// <summary>The balance (float, missing reads 0). Written only by <see cref="SavePlayerPref.MoneySystem"/>, which saves at every write.</summary>
    public const string MoneyYav = "Money-Yav";

    /// <summary>Balance when <see cref="MoneyYav"/> is missing.</summary>
    public const float MoneyYavFallback = 0f;

    /// <summary>The phone number after "92 " (int, missing reads 0). When missing the phone draws one in the game world and stores it; not saved at once.</summary>
    public const string IDNumberPhone = "IDNumberPhone";

    /// <summary>Lowest phone number drawn on a first run.</summary>
    public const int IDNumberPhoneFirstRunMin = 1000;

    /// <summary>Highest phone number drawn on a first run (inclusive).</summary>
    public const int IDNumberPhoneFirstRunMax = 9998;

    /// <summary>Deliveries completed, all time (int). Written 0 when the phone number is created, +1 per delivery; not saved at once.</summary>
    public const string PedidosEntreguesTextInfo = "PedidosEntreguesTextInfo";

    /// <summary>Total earned by deliveries, all time (float). Written 0 when the phone number is created; not saved at once.</summary>
    public const string JaRendeutotal = "JaRendeutotal";

    /// <summary>Legacy marker (presence only, any type). Present at start-up, the whole store is deleted; nothing writes it.</summary>
    public const string ZelkMoneySystem = "ZelkMoneySystem";

    /// <summary>Stem of the four map-screen sliders (float): n 0 to 2 the touch-look turn speeds, n 3 the view distance. Not saved at once.</summary>
    public const string ScreenStem = "Screen";

    /// <summary>Number of map-screen sliders.</summary>
    public const int ScreenCount = 4;

    /// <summary>Values written on a first run (when "Screen0" is missing), by slider index.</summary>
    public static ReadOnlySpan<float> ScreenFirstRun => [5f, 5f, 10f, 130f];

    /// <summary>Number of saved music links (int; missing: empty playlist). Deleted when the playlist empties; saved at once.</summary>
    public const string ListURl = "List-URl";

    /// <summary>Stem of the music link at a playlist position (string). Saved with the playlist.</summary>
    public const string URlStem = "URl-";

    /// <summary>Stem of a playlist button's label (string). Saved when the playlist changes, not after a rename.</summary>
    public const string NameButtonMusicStem = "NameButtonMusic";

    /// <summary>Label of a playlist button without a stored name.</summary>
    public const string NameButtonMusicFallback = "Nova Música";

    /// <summary>The playlist length written with the playlist (int); nothing reads it. Saved at once.</summary>
    public const string SaveMusic = "SaveMusic";

    /// <summary>"Screen" followed by the slider index.</summary>
    public static string Screen(int index) => StoredKeys.Indexed(ScreenStem, index);

    /// <summary>"URl-" followed by the playlist position.</summary>
    public static string URl(int index) => StoredKeys.Indexed(URlStem, index);

    /// <summary>"NameButtonMusic" followed by the playlist position.</summary>
    public static string NameButtonMusic(int index) => StoredKeys.Indexed(NameButtonMusicStem, index);

    /// <summary>Every key of this catalogue.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        new(MoneyYav, KeyForm.Literal, StoredType.Float, MoneyYavFallback, null, SaveRule.AtOnce),
        new(IDNumberPhone, KeyForm.Literal, StoredType.Int, 0, "drawn from 1000 to 9998", SaveRule.Later),
        new(PedidosEntreguesTextInfo, KeyForm.Literal, StoredType.Int, 0, 0, SaveRule.Later),
        new(JaRendeutotal, KeyForm.Literal, StoredType.Float, 0f, 0f, SaveRule.Later),
        new(ZelkMoneySystem, KeyForm.Literal, StoredType.Any, null, null, SaveRule.NeverWritten, IsPresenceFlag: true),
        new(ScreenStem, KeyForm.StemAndIndex, StoredType.Float, 0f, ScreenFirstRun.ToArray(), SaveRule.Later),
        new(ListURl, KeyForm.Literal, StoredType.Int, 0, null, SaveRule.AtOnce),
        new(URlStem, KeyForm.StemAndIndex, StoredType.String, "", null, SaveRule.WithItsGroup),
        new(NameButtonMusicStem, KeyForm.StemAndIndex, StoredType.String, NameButtonMusicFallback, null, SaveRule.WithItsGroup),
        new(SaveMusic, KeyForm.Literal, StoredType.Int, 0, null, SaveRule.AtOnce),
    ];
}
