using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.Storage;

namespace Motoca.Game.Tests;

/// <summary>
/// The test base for the city run headless through the real loop: the whole game set-up, the world scene started
/// (the bootstrap spawns the offline player), a few frames run. The tutorial is marked seen unless a test wants the
/// first visit, so nothing covers the HUD; <c>beforeStart</c> runs after that and may seed the stored settings.
/// Fixtures for one subsystem derive from it; a test that needs only the city uses it as it is.
/// </summary>
internal class HeadlessCity : IDisposable
{
    public HeadlessCity(Action<Engine>? beforeStart = null, double frameSeconds = 1.0 / 60.0, GameOptions? options = null,
        string? dataDirectory = null, bool tutorialSeen = true, int warmUpFrames = 3, string scene = WorldScene.Name)
    {
        Host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e, options);
            if (tutorialSeen) e.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
            beforeStart?.Invoke(e);
        }, dataDirectory, frameSeconds);
        Host.Start(scene);
        Host.RunFrames(warmUpFrames);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public ManualInput Input => Host.Input;
    public SettingsStore Store => Host.Engine.Store;

    /// <summary>The offline player the bootstrap spawned.</summary>
    public SceneObject Player => _player ??= Engine.Find(PlayerTemplate.OfflineName + "(Clone)") ?? throw new InvalidOperationException("no player in the city");
    private SceneObject? _player;

    /// <summary>The HUD router.</summary>
    public Intermediary Router => Engine.FindObjectOfType<Intermediary>() ?? throw new InvalidOperationException("no HUD router in the city");

    /// <summary>The HUD the world built.</summary>
    public WorldHudRefs Hud => Engine.WorldHud();

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>Runs frames until the condition holds (false when it did not within the frames).</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    public void Dispose() => Host.Dispose();
}
