using Motoca.Game.FrontEnd;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Storage;

namespace Motoca.Game.Riding;

/// <summary>
/// The selected vehicle's fuel level in the stored settings ("Gasolina-" and the stored selection): the one place
/// that finds its key, loads it into a bike and stores it.
/// </summary>
public static class StoredFuel
{
    /// <summary>The key of the selected vehicle's level.</summary>
    public static string Key(SettingsStore store) => RidingKeys.Gasolina(store.GetInt(FrontEndKeys.SelectVehicles, 0));

    /// <summary>Stores the selected vehicle's level (saved with the store's next save).</summary>
    public static void Store(SettingsStore store, float level) => store.SetFloat(Key(store), level);

    /// <summary>
    /// Puts the stored level, clamped to 0..1, into the bike's tank when one is stored; a stored level that is not a
    /// number is logged and the tank keeps its own.
    /// </summary>
    public static void Load(SettingsStore store, MotoController bike, Log log)
    {
        string key = Key(store);
        if (!store.HasKey(key)) return;
        float stored = store.GetFloat(key, RidingKeys.GasolinaFallback);
        if (float.IsFinite(stored)) bike.GasolinaAtual = Math.Clamp(stored, 0f, 1f);
        else log.Warning($"{bike}: the stored fuel {key} = {stored} is not a number; the tank keeps {bike.GasolinaAtual}.");
    }
}
