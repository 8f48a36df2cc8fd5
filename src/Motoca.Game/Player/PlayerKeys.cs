using Motoca.Game.Economy;

namespace Motoca.Game.Player;

/// <summary>Stored-settings keys of the on-foot character's weapons (see <see cref="EconomyKeys"/> for the rules every catalogue follows).</summary>
public static class PlayerKeys
{
    /// <summary>Stem of a weapon's magazine rounds (int, missing 0). On a first run "Munição" + 0 is written 0; its presence means every weapon is loaded. Not saved at once.</summary>
    public const string MunicaoStem = "Munição";

    /// <summary>Stem of a weapon's reserve rounds (int, missing 0). Not saved at once.</summary>
    public const string RestaoMunicaoStem = "RestãoMunição";

    /// <summary>The submachine gun has been bought (int, presence only). Not saved at once.</summary>
    public const string SMG = "SMG";

    /// <summary>The rifle has been bought (int, presence only). Not saved at once.</summary>
    public const string AK = "AK";

    /// <summary>Object name of the weapon wheel's last selected button (string, missing empty). Not saved at once.</summary>
    public const string SelectedButton = "SelectedButton";

    /// <summary>
    /// The guns' starting rounds have been written as their stored counts (int, presence only; written 0 on the first
    /// run). Its own key, so the starting rounds are not mistaken for a stored empty magazine at the next start.
    /// Not saved at once.
    /// </summary>
    public const string MunicaoInicial = "MuniçãoInicial";

    /// <summary>"Munição" followed by the weapon index.</summary>
    public static string Municao(int weapon) => StoredKeys.Indexed(MunicaoStem, weapon);

    /// <summary>"RestãoMunição" followed by the weapon index.</summary>
    public static string RestaoMunicao(int weapon) => StoredKeys.Indexed(RestaoMunicaoStem, weapon);

    /// <summary>Every key of this catalogue.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        new(MunicaoStem, KeyForm.StemAndIndex, StoredType.Int, 0, 0, SaveRule.Later),
        new(RestaoMunicaoStem, KeyForm.StemAndIndex, StoredType.Int, 0, null, SaveRule.Later),
        new(SMG, KeyForm.Literal, StoredType.Int, null, null, SaveRule.Later, IsPresenceFlag: true),
        new(AK, KeyForm.Literal, StoredType.Int, null, null, SaveRule.Later, IsPresenceFlag: true),
        new(MunicaoInicial, KeyForm.Literal, StoredType.Int, null, 0, SaveRule.Later, IsPresenceFlag: true),
        new(SelectedButton, KeyForm.Literal, StoredType.String, "", null, SaveRule.Later),
    ];
}
