using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;

namespace Motoca.Game.Economy;

/// <summary>Every subsystem's catalogue of stored keys together, for checks and tools that list the store.</summary>
public static class StoredSettingsCatalogue
{
    /// <summary>Every key the game names, subsystem by subsystem.</summary>
    public static IReadOnlyList<StoredKey> All { get; } =
    [
        .. EconomyKeys.All, .. RidingKeys.All, .. PlayerKeys.All, .. ControlsKeys.All, .. OnlineKeys.All, .. FrontEndKeys.All,
    ];
}
