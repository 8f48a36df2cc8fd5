using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Platform.Hosting;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Economy;

/// <summary>
/// A data folder that outlives one host, so a test can close the game and start it again on the same store,
/// and two tiny scenes in the build slots: a front end that makes the player store when none exists (as the
/// lobby does) and an empty game world.
/// </summary>
internal sealed class EconomyTestWorld : IDisposable
{
    public const string FrontEnd = "economy-front";
    public const string GameWorld = "economy-world";

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "motoca-economy-" + Guid.NewGuid().ToString("N"));

    public string SettingsFile => Path.Combine(Folder, "settings.json");

    /// <summary>A fresh game process on this folder (not started).</summary>
    public HeadlessHost Open() => new(e =>
    {
        GameSetup.Configure(e);
        e.Scenes.Register(0, FrontEnd, BuildFrontEnd);
        e.Scenes.Register(1, GameWorld, BuildGameWorld);
    }, Folder);

    /// <summary>A fresh process started at the front end, one frame run.</summary>
    public HeadlessHost StartAtFrontEnd()
    {
        var host = Open().Start(FrontEnd);
        host.Frame();
        return host;
    }

    /// <summary>Writes values straight into the folder's store, as an earlier run would have left them.</summary>
    public void Seed(Action<Motoca.Platform.Storage.SettingsStore> write)
    {
        var store = new Motoca.Platform.Storage.SettingsStore(SettingsFile);
        write(store);
        store.Save();
    }

    public static SavePlayerPref PlayerStore(HeadlessHost host) =>
        host.Engine.FindObjectOfType<SavePlayerPref>() ?? throw new InvalidOperationException("no player store");

    private static void BuildFrontEnd(Engine engine)
    {
        engine.CreateObject("Lobby");
        if (engine.FindObjectOfType<SavePlayerPref>() is null)
            engine.Instantiate(PlayerStoreTemplate.Name, Vector3.Zero, Quaternion.Identity);
    }

    private static void BuildGameWorld(Engine engine) => engine.CreateObject("World Ground");

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
    }
}
