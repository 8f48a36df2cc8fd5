using Motoca.Game;
using Motoca.Game.Scenes;
using Motoca.Sandbox;
using Motoca.Platform.Storage;

namespace Motoca.Desktop;

/// <summary>Command-line options of the game program.</summary>
public sealed record DesktopOptions
{
    /// <summary>Scene to open (null: the default).</summary>
    public string? Scene { get; init; }

    /// <summary>Quit after this many frames (null: run until closed).</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Run the loop without a window, sound or microphone.</summary>
    public bool Headless { get; init; }

    /// <summary>The data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>Draw as fast as possible: no frame-rate cap, no vertical sync (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Development: draw from this camera pose (x, y, z, pitch, yaw) instead of the game's camera.</summary>
    public float[]? Camera { get; init; }

    /// <summary>A room service to join.</summary>
    public string? Server { get; init; }

    /// <summary>A sound file the microphone plays instead of the capture device (machines without one, tests).</summary>
    public string? Microphone { get; init; }

    /// <summary>Development shortcuts on (F2 free camera, F3 colliders, F4 and F5 jumps); off by default.</summary>
    public bool Development { get; init; }

    /// <summary>Parses the arguments; returns null with an error text for bad ones.</summary>
    public static (DesktopOptions? options, string? error) Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string value = "";
            if (a is "--camera" or "--scene" or "--frames" or "--screenshot" or "--data-dir" or "--server" or "--microphone")
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, $"{a} needs a value.");
                value = args[++i];
            }
            switch (a)
            {
                case "--scene": o = o with { Scene = value }; break;
                case "--frames":
                    if (!int.TryParse(value, out int n) || n < 1) return (null, "--frames takes a whole number above 0.");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = Path.GetFullPath(value) }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--dev": o = o with { Development = true }; break;
                case "--camera":
                    var pose = value.Split(',').Select(v => float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : float.NaN).ToArray();
                    if (pose.Length != 5 || pose.Any(float.IsNaN)) return (null, "--camera takes x,y,z,pitch,yaw.");
                    o = o with { Camera = pose };
                    break;
                case "--data-dir": o = o with { DataDir = value }; break;
                case "--server": o = o with { Server = value }; break;
                case "--microphone": o = o with { Microphone = Path.GetFullPath(value) }; break;
                case "--help" or "-h": return (null, "");
                default: return (null, $"Unknown option {a}.");
            }
        }
        return (o, null);
    }

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: Motoca.Desktop [--scene NAME] [--frames N] [--screenshot FILE] [--headless] [--uncapped] [--camera X,Y,Z,PITCH,YAW] [--data-dir DIR] [--server HOST:PORT] [--microphone FILE] [--dev]";
}

/// <summary>The game program.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        // The room service a game started for this machine (see ServiceLauncher).
        if (args.Length > 0 && args[0] == ServiceLauncher.Mode) return Motoca.Server.Program.Main(args[1..]);
        var (options, error) = DesktopOptions.Parse(args);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        // Two games on one machine each keep their own folder: the second takes a profile folder beside the first's.
        using var folder = DataFolderLock.Claim(DataFolder.Resolve(options.DataDir));
        string dataDir = folder.Path;
        var gameOptions = new GameOptions
        {
            Server = options.Server,
            Development = options.Development,
            HostService = (port, log) => ServiceLauncher.StartIfNeeded(port, Motoca.Game.Online.OnlineSettings.AppId, Path.Combine(dataDir, "room-service.log"), log),
        };
        using var host = new DesktopHost(options, dataDir, engine =>
        {
            GameSetup.Configure(engine, gameOptions);
            SandboxScenes.Register(engine);
        }, folder.Notice);
        if (options.Camera is { } pose) host.BeforeDraw = (engine, _) => DevelopmentCamera.Place(engine, pose);
        return host.Run(options.Scene ?? SceneCatalog.DefaultScene);
    }
}

/// <summary>
/// The development view of <c>--camera</c>: the main camera put at a fixed pose after each frame; from high up the
/// far plane and the fog open out so the whole city shows.
/// </summary>
internal static class DevelopmentCamera
{
    public static void Place(Motoca.Platform.Scene.Engine engine, float[] pose)
    {
        var world = Motoca.Platform.Rendering.RenderWorldExtensions.GetOrAddRenderWorld(engine);
        if (world.MainCamera is not { } camera) return;
        camera.Transform.SetPositionAndRotation(new System.Numerics.Vector3(pose[0], pose[1], pose[2]), Motoca.Platform.Mathematics.Rotation.Euler(pose[3], pose[4], 0));
        if (pose[1] > 100f)
        {
            camera.FarClip = MathF.Max(camera.FarClip, pose[1] * 4f);
            world.FogDistance = MathF.Max(world.FogDistance, pose[1] * 4f);
        }
    }
}
