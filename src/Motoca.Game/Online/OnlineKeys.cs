using Motoca.Game.Economy;

namespace Motoca.Game.Online;

/// <summary>Stored-settings keys of online play (see <see cref="EconomyKeys"/> for the rules every catalogue follows).</summary>
public static class OnlineKeys
{
    /// <summary>The player's nickname (string, missing empty). Not saved at once.</summary>
    public const string NickName = "NickName";

    /// <summary>The nickname of the alternative connection screen (string, missing empty). Not saved at once.</summary>
    public const string NameJogador = "NameJogador";

    /// <summary>Every key of this catalogue.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        new(NickName, KeyForm.Literal, StoredType.String, "", null, SaveRule.Later),
        new(NameJogador, KeyForm.Literal, StoredType.String, "", null, SaveRule.Later),
    ];
}
