using System.Diagnostics;
using System.Numerics;
using Motoca.Desktop;
using Motoca.Game;
using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Game.Scenes;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Bench;

/// <summary>
/// The city drawn in a 1280x720 window, uncapped, with the camera on a fixed path at rider height along the streets
/// through the districts (and once across the centre). Needs a display: run it under xvfb-run. Reports frames a
/// second, the mean and 99th-percentile frame time, and the process's CPU time a frame by thread: the main thread
/// (the fixed steps apart), the software rasteriser's threads, the audio library's device thread and the rest.
/// With a cap it runs twice, each in a process of its own, one right after the other (at the cap, then uncapped),
/// and prints both side by side.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int WarmUp = 60;
    private const int Measured = 480;

    /// <inheritdoc />
    public string Name => "render";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        int cap = BenchTools.IntArg(args, "cap=", 0);
        if (cap > 0 && !args.Contains(OneRun)) return Pair(args, cap);
        return RunOnce(args, cap);
    }

    // Marks a run the pair started.
    private const string OneRun = "--one";

    // The capped run and the uncapped one, each in a fresh process (nothing compiled or cached by the other), then
    // their CPU a frame side by side, capped/uncapped.
    private static int Pair(string[] args, int cap)
    {
        var others = args.Where(a => !a.StartsWith("cap=", StringComparison.Ordinal)).ToList();
        var capped = Child([.. others, $"cap={cap}", OneRun]);
        var uncapped = Child([.. others, OneRun]);
        if (capped is null || uncapped is null) return 1;
        string[] keys = ["fps", "cpu_ms_per_frame", "cpu_without_audio_device_ms_per_frame", "main_cpu_ms_per_frame", "main_steps_ms", "steps_per_frame",
            "main_without_steps_ms", "main_draw_ms", "main_pacing_ms", "gl_threads", "gl_cpu_ms_per_frame", "gl_waits_per_frame", "map_pictures_per_s", "audio_cpu_ms_per_frame", "audio_device_cpu_ms_per_frame", "compiler_cpu_ms_per_frame", "other_cpu_ms_per_frame", "jit_ms_per_frame", "cpu_without_audio_device_or_jit_ms_per_frame"];
        string scene = others.LastOrDefault(a => a.StartsWith("scene=", StringComparison.Ordinal)) ?? $"scene={WorldScene.Name}";
        Console.WriteLine($"bench render {scene} cap={cap}/uncapped " + string.Join(' ', keys.Select(k => $"{k}={capped.GetValueOrDefault(k, "?")}/{uncapped.GetValueOrDefault(k, "?")}")));
        return 0;
    }

    // Runs this bench once in a child process, passing its output through; the key=value pairs of its summary line.
    private static Dictionary<string, string>? Child(List<string> args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        info.ArgumentList.Add("render");
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        Dictionary<string, string>? result = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            Console.WriteLine(line);
            if (line.StartsWith("bench render ", StringComparison.Ordinal))
                result = line.Split(' ').Select(p => p.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || result is null) Console.Error.WriteLine($"render {string.Join(' ', args)}: the run failed (exit code {process.ExitCode}).");
        return process.ExitCode == 0 ? result : null;
    }

    private static int RunOnce(string[] args, int cap)
    {
        string data = Path.Combine(Path.GetTempPath(), $"motoca-bench-render-{Environment.ProcessId}");
        // shot=FILE keeps a picture of the last frame.
        string? shot = args.Select(a => a.StartsWith("shot=", StringComparison.Ordinal) ? Path.GetFullPath(a[5..]) : null).LastOrDefault(a => a is not null);
        // maps=off leaves the map cameras out; maps=every-step draws them in every physics step (their worst case);
        // maps=full opens the full map.
        string maps = args.Select(a => a.StartsWith("maps=", StringComparison.Ordinal) ? a[5..] : null).LastOrDefault(a => a is not null) ?? "on";
        // shadows=1..4 and resolution=1..4 pick the graphics settings' steps (default: the settings' own defaults).
        int shadows = Step(args, "shadows=", FrontEndKeys.VSombraFallback), resolution = Step(args, "resolution=", FrontEndKeys.VResolucaoFallback);
        // cap=N holds the window to N frames a second as the game does (default: uncapped). scene=frontend measures
        // the lobby instead of the city (the camera is left where the scene puts it).
        string scene = args.LastOrDefault(a => a.StartsWith("scene=", StringComparison.Ordinal))?[6..] ?? WorldScene.Name;
        bool city = scene == WorldScene.Name;
        // view=still holds the camera at the path's start, looking the way the minimap is turned (so it need not turn):
        // the player and the view still, as while a player stands and reads the phone.
        bool still = args.Contains("view=still");
        // hud=riding shows the riding dashboard with its speed readout changing every frame.
        bool ridingHud = args.Contains("hud=riding");
        Vector3? stillForward = null;
        var options = new DesktopOptions { Scene = scene, Frames = WarmUp + Measured, Uncapped = cap == 0, DataDir = data, Screenshot = shot };
        var path = CameraPath();
        // The map pictures drawn in the measured frames (a picture that would come out the same is not drawn again).
        Motoca.Game.Maps.MiniMap? miniMap = null;
        int picturesAtStart = 0;
        // The runtime's compiler time (all threads) at the measured frames' start: its tiering of the hot code goes on
        // into them, and its thread may end before they do (its time then shows as the other threads').
        TimeSpan jitAtStart = TimeSpan.Zero;
        int Pictures() => (miniMap?.RawMiniMap?.RenderCount ?? 0) + (miniMap?.RawLiner?.RenderCount ?? 0);
        using var host = new DesktopHost(options, data, e => GameSetup.Configure(e));
        // Measured as it is played: the how-to-play panel has been read and closed once.
        host.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        // Stored as the settings screen stores them: the city applies the stored steps when it starts.
        host.Engine.Store.SetInt(FrontEndKeys.VSombra, shadows);
        host.Engine.Store.SetInt(FrontEndKeys.VResolucao, resolution);
        host.BeforeDraw = (engine, frame) =>
        {
            if (frame == 0 && cap > 0) engine.Time.TargetFrameRate = cap;
            if (frame == WarmUp)
            {
                host.Stats.Restart();
                jitAtStart = System.Runtime.JitInfo.GetCompilationTime();
                picturesAtStart = Pictures();
                // steps lists what the fixed steps run, by type and callback.
                if (args.Contains("steps")) engine.Profile.StepTally = new();
            }
            if (frame == 0 && (miniMap = engine.FindObjectOfType<Motoca.Game.Maps.MiniMap>()) is { } map)
            {
                if (maps == "off") map.Enabled = false;
                else if (maps == "every-step") map.time = 0f;
                else if (maps == "full") map.MinMap();
            }
            if (ridingHud && engine.FindObjectOfType<Motoca.Game.Controls.Intermediary>()?.Velocidade is { IsAlive: true } speed)
            {
                // The riding HUD's dashboard shown, its speed readout moving every frame as it does on a bike.
                for (var up = speed.Transform; up is not null; up = up.Parent) up.SceneObject.SetActive(true);
                speed.Text = Motoca.Game.Riding.SpeedReadout.Text((int)(frame % 120));
            }
            var camera = engine.GetOrAddRenderWorld().MainCamera;
            if (camera is null || !city) return;
            float t = still ? 0f : Math.Clamp((frame - WarmUp) / (float)Measured, 0f, 1f);
            var (position, forward) = path(t);
            // The map camera looks straight down: the top of its picture (its up) is its heading.
            if (still && (stillForward ??= miniMap?.CamMiniMaap?.Transform.Up) is { } top)
                forward = Vector3.Normalize(new Vector3(top.X, 0, top.Z));
            camera.Transform.SetPositionAndRotation(position, Rotation.LookRotation(forward + new Vector3(0, -0.08f, 0)));
        };
        int code = host.Run(scene);
        if (code != 0) return code;
        var s = host.Stats;
        double fps = s.MeanMs > 0 ? 1000.0 / s.MeanMs : 0, frames = Math.Max(1, s.Frames);
        string F(double ms) => BenchTools.F(Math.Round(ms / frames, 2));
        // Read once, at the end: CPU a frame by thread, and the main thread's by part of the frame.
        var threads = s.Threads();
        long glWaits = s.GlWaits();
        var main = s.Main;
        double cpu = s.CpuMs;
        double jit = (System.Runtime.JitInfo.GetCompilationTime() - jitAtStart).TotalMilliseconds;
        // threads lists every thread's CPU a frame by name (those of one name together), the busiest first.
        if (args.Contains("threads"))
            foreach (var (name, ms) in s.ThreadsByName().Where(t => t.Value / frames >= 0.01).OrderByDescending(t => t.Value))
                Console.WriteLine($"render thread {name}: {F(ms)} ms a frame");
        if (host.Engine.Profile.StepTally is { } tally)
        {
            double steps = Math.Max(1, s.Main.StepCount);
            Console.WriteLine($"render steps: {s.Main.StepCount} in {s.Frames} frames, {BenchTools.F(Math.Round(tally.Values.Sum(t => t.Ms) / steps, 4))} ms a step in callbacks");
            foreach (var ((owner, callback), (ms, calls)) in tally.OrderByDescending(t => t.Value.Ms).Where(t => t.Value.Ms / steps >= 0.0005))
                Console.WriteLine($"render step {owner.Name}.{callback}: {BenchTools.F(Math.Round(ms / steps, 4))} ms a step, {BenchTools.F(Math.Round(calls / steps, 2))} calls");
        }
        Console.WriteLine($"render: {s.Frames} frames at 1280x720, {BenchTools.F(fps)} fps, mean {BenchTools.F(s.MeanMs)} ms, p99 {BenchTools.F(s.P99Ms)} ms, worst {BenchTools.F(s.WorstMs)} ms, CPU {F(cpu)} ms a frame");
        Console.WriteLine($"bench render scene={scene} maps={maps}{(ridingHud ? " hud=riding" : "")}{(still ? " view=still" : "")} shadows={shadows} resolution={resolution} cap={cap} fps={BenchTools.F(Math.Round(fps, 2))} frame_ms={BenchTools.F(s.MeanMs)} p99_ms={BenchTools.F(s.P99Ms)} " +
            $"cpu_ms_per_frame={F(cpu)} cpu_without_audio_device_ms_per_frame={F(cpu - threads.AudioDevice)} main_cpu_ms_per_frame={F(threads.Main)} " +
            $"main_steps_ms={F(main.Steps)} steps_per_frame={BenchTools.F(Math.Round(main.StepCount / frames, 2))} main_without_steps_ms={F(threads.Main - main.Steps)} " +
            $"main_engine_ms={F(main.Engine)} main_draw_ms={F(main.Draw)} main_pacing_ms={F(main.Wait)} " +
            $"gl_threads={RasteriserThreads.Running()} gl_cpu_ms_per_frame={F(threads.Gl)} gl_waits_per_frame={BenchTools.F(Math.Round(glWaits / frames, 1))} map_pictures_per_s={BenchTools.F(Math.Round((Pictures() - picturesAtStart) * 1000.0 / Math.Max(1, s.MeanMs * frames), 2))} audio_cpu_ms_per_frame={F(threads.Audio)} audio_device_cpu_ms_per_frame={F(threads.AudioDevice)} compiler_cpu_ms_per_frame={F(threads.Compiler)} other_cpu_ms_per_frame={F(threads.Rest)} " +
            $"jit_ms_per_frame={F(jit)} cpu_without_audio_device_or_jit_ms_per_frame={F(cpu - threads.AudioDevice - jit)}");
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    private static int Step(string[] args, string prefix, int fallback)
    {
        string? text = args.LastOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
        return int.TryParse(text, out int n) && n is >= 1 and <= 4 ? n : fallback;
    }

    // A loop along street centre lines three quarters of the way out, then across the middle: through every
    // side of the city at 3 m, looking where it goes.
    private static Func<float, (Vector3 position, Vector3 forward)> CameraPath()
    {
        var layout = WorldScene.Layout;
        float Street(float fraction, float half)
        {
            // Street centre lines lie at half-extent minus whole pitches.
            float k = MathF.Round((half - fraction * half) / layout.Pitch);
            return half - k * layout.Pitch;
        }
        var half = layout.HalfExtent;
        float w = Street(-0.7f, half.X), e = Street(0.7f, half.X), s = Street(-0.7f, half.Y), n = Street(0.7f, half.Y);
        float mx = Street(0.1f, half.X);
        var points = new[] { new Vector2(w, s), new Vector2(e, s), new Vector2(e, n), new Vector2(mx, n), new Vector2(mx, s) };
        var lengths = points.Zip(points.Skip(1), Vector2.Distance).ToArray();
        float total = lengths.Sum();
        return t =>
        {
            float d = t * total;
            for (int i = 0; i < lengths.Length; i++)
            {
                if (d <= lengths[i] || i == lengths.Length - 1)
                {
                    var dir = Vector2.Normalize(points[i + 1] - points[i]);
                    var p = points[i] + dir * MathF.Min(d, lengths[i]);
                    return (new Vector3(p.X + 2f, 3f, p.Y), new Vector3(dir.X, 0, dir.Y));
                }
                d -= lengths[i];
            }
            return (Vector3.Zero, Vector3.UnitZ);
        };
    }
}
