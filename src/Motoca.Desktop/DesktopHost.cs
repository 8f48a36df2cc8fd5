using Motoca.Game.Controls;
using Motoca.Game.Scenes;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.Voice;
using Motoca.Platform.Web;
using Raylib_cs;

namespace Motoca.Desktop;

/// <summary>
/// Hosts the engine in a Raylib window (or headless with the null backends): reads input, runs frames at the
/// target frame rate, draws, and closes cleanly with the store saved.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly Engine _engine;
    private RaylibRenderer? _renderer;
    private bool _windowOpen;
    private readonly FramePacer _pacer = new();
    private readonly Action<Engine> _configure;

    // The longest a first frame waits for the compiler's warm-up.
    private static readonly TimeSpan WarmUpWait = TimeSpan.FromSeconds(3);

    /// <summary>What the drawn frames cost; logged at exit.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Slow frames and the worst one, with what they were doing; logged as they happen and at exit.</summary>
    public SlowFrameLog SlowFrames { get; } = new();

    /// <summary>Called after each engine frame and before it is drawn, with the frame's number (benchmarks steer the camera here).</summary>
    public Action<Engine, long>? BeforeDraw { get; set; }

    /// <summary>The engine hosted.</summary>
    public Engine Engine => _engine;

    /// <summary>Makes the host and the engine; <paramref name="configure"/> wires the game; the notice says why the data folder is another than asked.</summary>
    public DesktopHost(DesktopOptions options, string dataDir, Action<Engine> configure, string? folderNotice = null)
    {
        _options = options;
        Directory.CreateDirectory(dataDir);
        var log = new Log();
        var settings = new EngineSettings { DataDirectory = dataDir, Headless = options.Headless, Log = log };
        log.OpenFile(settings.LogFile);
        _engine = new Engine(settings);
        _engine.Log.Info($"Motoca starting; data folder {dataDir}.");
        if (folderNotice is not null) _engine.Log.Warning(folderNotice);
        if (options.Headless)
        {
            _engine.AddSystem(new InputSystem(new ManualInput()));
        }
        else
        {
            Raylib.SetConfigFlags(options.Uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            RasteriserThreads.Choose(options.Uncapped);
            Raylib.InitWindow(1280, 720, "Motoca");
            Raylib.SetExitKey(KeyboardKey.Null);
            if (RasteriserThreads.Running() is > 0 and var threads) _engine.Log.Info($"Drawing with the software rasteriser on {threads} thread{(threads == 1 ? "" : "s")}.");
            _windowOpen = true;
            _engine.AddSystem(new InputSystem(new RaylibInput()));
            _engine.AddSystem(new AudioSystem(new AudioThread(new RaylibAudio())));
            _engine.AddSystem(new VoiceSystem(OpenMicrophone(options.Microphone, _engine)));
            _engine.SetService<IBrowser>(new DesktopBrowser(_engine.Log));
            _renderer = new RaylibRenderer();
            RaylibUiRenderer.Install(_engine, _renderer);
        }
        _configure = configure;
        configure(_engine);
    }

    private static IMicrophone OpenMicrophone(string? file, Engine engine)
    {
        if (file is null) return new AlsaMicrophone(engine.Log);
        try
        {
            var mic = WavMicrophone.FromFile(file, () => engine.Time.UnscaledTimeSinceStart);
            engine.Log.Info($"The microphone plays {file}.");
            return mic;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The microphone file cannot be used ({e.Message}); the capture device is used instead.");
            return new AlsaMicrophone(engine.Log);
        }
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached. Returns the exit code.</summary>
    public int Run(string scene)
    {
        if (_engine.Scenes.Find(scene) is null)
        {
            _engine.Log.Error($"No scene named {scene}. Scenes: {string.Join(", ", _engine.Scenes.All.Select(s => s.Name))}.");
            return 2;
        }
        // Started before the first scene's build, so a game started straight into the city has its methods compiled
        // while the city is built, not on its first frames.
        // Started in the front end, the warm-up then plays the city's first frames in an engine of its own with no
        // window (the game's own set-up, a data folder of its own), while the lobby shows: what the city's first
        // frames compiled on the main thread (about 400 methods of generic types, 60-70 ms over three frames) is
        // compiled there.
        bool frontEnd = string.Equals(_engine.Scenes.Find(scene)?.Name, SceneCatalog.DefaultScene, StringComparison.OrdinalIgnoreCase);
        var warmUp = _windowOpen ? JitWarmup.Start(_engine.Log, frontEnd ? () => Rehearse(WorldScene.Name) : null) : null;
        _engine.Start(scene);
        // Started straight into a scene made ready ahead (the city), no frames come before it for the warm-up to work
        // behind: its first frame waits for the warm-up, as its build waited for its preparation, rather than compile
        // on the main thread what the warm-up has not reached (the physics' and the bike's first steps took 50-80 ms
        // longer). The front end's first frames do not wait.
        if (_engine.Scenes.Active?.Prepare is not null) warmUp?.Join(WarmUpWait);
        long frames = 0;
        int loads = _engine.Scenes.LoadCount;
        SlowFrames.Begin();
        while (true)
        {
            if (_windowOpen && Raylib.WindowShouldClose()) break;
            if (_engine.QuitRequested) break;
            bool last = _options.Frames is { } limit && frames + 1 >= limit;
            if (_windowOpen)
            {
                int rate = _engine.Time.EffectiveFrameRate;
                if (GameBindings.Colisores.Pressed(_engine))
                {
                    var world = _engine.GetOrAddRenderWorld();
                    world.DebugDrawEnabled = !world.DebugDrawEnabled;
                }
                // A minimised window is the game in the background (adverts for coming back listen to this).
                _engine.SetApplicationPaused(Raylib.IsWindowMinimized());
                // The first frame has no measured time, and the time a scene took to load (or the frames under a
                // loading screen took) is no game time (the next frame would run a third of a second of catch-up
                // steps): assume one target frame for each.
                double dt = frames == 0 || _engine.Scenes.LoadCount != loads || _engine.Time.Loading ? 1.0 / rate : Raylib.GetFrameTime();
                loads = _engine.Scenes.LoadCount;
                _engine.Frame(dt);
                Stats.EngineDone(_engine.Profile);
                BeforeDraw?.Invoke(_engine, frames);
                long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
                _renderer!.Render(_engine, last ? _options.Screenshot : null);
                double drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds;
                Stats.DrawDone();
                _pacer.Wait(_options.Uncapped ? 0 : rate);
                Stats.FrameDone();
                SlowFrames.FrameDone(frames, _engine.Profile, drawMs, _engine.Log);
            }
            else
            {
                _engine.Frame(1.0 / _engine.Time.EffectiveFrameRate);
            }
            frames++;
            if (last) break;
        }
        if (!_windowOpen && _options.Screenshot is not null)
            _engine.Log.Warning("--screenshot needs a window; nothing was written in headless mode.");
        if (_windowOpen) _engine.Log.Info(Stats.Summary());
        if (SlowFrames.Worst is { } worst) _engine.Log.Info("Worst " + worst);
        _engine.Log.Info($"Motoca closing after {frames} frames.");
        return 0;
    }

    // The frames a rehearsal of a scene plays: its start-up, the player's spawn and about a second with the player in.
    private const int RehearsalFrames = 60;

    private void Rehearse(string scene)
    {
        using var host = new HeadlessHost(_configure);
        host.Start(scene);
        host.RunFrames(RehearsalFrames);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _engine.Dispose();
        _renderer?.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
