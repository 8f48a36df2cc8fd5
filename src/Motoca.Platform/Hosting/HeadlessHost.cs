using Motoca.Platform.Diagnostics;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Hosting;

/// <summary>
/// Runs the engine without a window: a fixed frame time, hand-given input and, unless a folder is named, a
/// temporary data folder removed on dispose. Tests and headless runs drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    /// <summary>Makes a host; <paramref name="configure"/> registers the game's scenes, templates and systems.</summary>
    public HeadlessHost(Action<Engine>? configure = null, string? dataDirectory = null, double frameSeconds = 1.0 / 60.0, Log? log = null)
    {
        _ownsFolder = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "motoca-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        FrameSeconds = frameSeconds;
        var settings = new EngineSettings { DataDirectory = DataDirectory, Headless = true, Log = log ?? new Log { ToConsole = false } };
        Engine = new Engine(settings);
        Input = new ManualInput();
        Engine.AddSystem(new InputSystem(Input));
        configure?.Invoke(Engine);
    }

    /// <summary>The engine.</summary>
    public Engine Engine { get; }

    /// <summary>The hands: press keys, move fingers.</summary>
    public ManualInput Input { get; }

    /// <summary>The data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>Seconds each frame lasts.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>The log.</summary>
    public Log Log => Engine.Log;

    /// <summary>Runs the start-up hooks and loads the first scene.</summary>
    public HeadlessHost Start(string? scene = null)
    {
        Engine.Start(scene);
        return this;
    }

    /// <summary>Runs one frame.</summary>
    public void Frame() => Engine.Frame(FrameSeconds);

    /// <summary>Runs n frames.</summary>
    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(FrameSeconds);
    }

    /// <summary>Runs frames for about this many seconds of game time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(FrameSeconds);
        }
        return condition();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
