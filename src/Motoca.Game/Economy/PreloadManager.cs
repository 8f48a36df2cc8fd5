using Motoca.Platform.Scene;

namespace Motoca.Game.Economy;

/// <summary>The start-up hook that wipes the store when the legacy marker is present.</summary>
public static class PreloadManager
{
    /// <summary>
    /// Runs once at start-up, before the first scene: with "ZelkMoneySystem" present (any type) every stored
    /// setting is deleted, so each subsystem takes its first-run path; otherwise logs "Não". Does not save; the
    /// next save by anyone (or the orderly exit) writes the empty store.
    /// </summary>
    public static void OnBeforeSceneLoadRuntimeMethod(Engine engine)
    {
        var store = engine.Store;
        if (store.HasKey(EconomyKeys.ZelkMoneySystem))
        {
            int count = store.Count;
            store.DeleteAll();
            engine.Log.Info($"Legacy marker found: {count} stored settings deleted.");
        }
        else
        {
            engine.Log.Info("Não");
        }
    }
}
