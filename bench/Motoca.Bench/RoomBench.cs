using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Motoca.Game;
using Motoca.Game.Combat;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Platform.Voice;
using Motoca.Server;

namespace Motoca.Bench;

/// <summary>
/// A whole room, measured: the real room service in a process of its own and 20 headless games in one room, each
/// played as a player would: fifteen ride bikes in circles round the plaza, five stand outside it and
/// shoot at each other while they talk (push to talk, a speech-like tone), and now and then someone chats. Two probe clients in the room time the relay with pings
/// addressed to each other. Reports the service's CPU and traffic a player (a second run without voice gives the
/// traffic voice apart), the relay's p99, and a game's frame time p99 and bytes allocated a frame. Then ten rooms
/// at once, played by clients that send each player's measured traffic (its streams, calls and sizes), to show how
/// the service's cost grows with rooms.
/// </summary>
public sealed class RoomBench : IBenchmark
{
    private const int Players = 20, Riders = 15, Talkers = 5, Rate = 60;
    private const string Room = "Bancada";

    /// <inheritdoc />
    public string Name => "room";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--serve") return Serve();
        double seconds = Arg(args, "seconds=", 60);
        int rooms = (int)Arg(args, "rooms=", 10);
        if (args.Contains("quiet"))
        {
            // One room without voice only: the figure the 0-byte frame is about, quick to pair and to trace.
            var alone = PlayRoom(seconds, voice: false);
            Console.WriteLine($"room: a game's frame without voice: {alone.Frame}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench room quiet players={Players} seconds={seconds:0} bytes_in_per_s_per_player={alone.BytesInPerPlayer:0} bytes_out_per_s_per_player={alone.BytesOutPerPlayer:0} " +
                $"relay_p99_ms={alone.RelayP99:0.000} game_frame_p99_ms_without_voice={alone.FrameP99:0.000} " +
                $"game_frame_cpu_p99_ms_without_voice={alone.Frame.CpuP99:0.000} game_alloc_bytes_per_frame_without_voice={alone.AllocPerFrame}"));
            return 0;
        }

        var full = PlayRoom(seconds, voice: true);
        var quiet = PlayRoom(Math.Max(20, seconds / 2), voice: false);
        Result? many = rooms > 1 ? Replay(rooms, Math.Max(20, seconds / 2), quiet) : null;

        string Pct(double cpuMsPerS) => (cpuMsPerS / 10.0).ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"room: {Players} games for {seconds:0} s: service {Pct(full.CpuMsPerSecond / Players)} % of a core a player; " +
                          $"{quiet.BytesInPerPlayer:0} B/s in and {quiet.BytesOutPerPlayer:0} B/s out a player without voice " +
                          $"({full.BytesInPerPlayer:0}/{full.BytesOutPerPlayer:0} with); relay p99 {full.RelayP99:0.00} ms; game frame p99 {full.FrameP99:0.00} ms, {full.AllocPerFrame} B a frame ({quiet.AllocPerFrame} without voice)");
        Console.WriteLine($"room: a game's frame with voice: {full.Frame}");
        Console.WriteLine($"room: a game's frame without voice: {quiet.Frame}");
        if (many is { } m)
            Console.WriteLine($"room: {rooms} rooms of {Players} replayed players: service {Pct(m.CpuMsPerSecond / (rooms * Players))} % of a core a player " +
                              $"({m.CpuMsPerSecond / 10.0:0.0} % in all), relay p99 {m.RelayP99:0.00} ms");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench room players={Players} seconds={seconds:0} service_cpu_pct_per_player={full.CpuMsPerSecond / Players / 10.0:0.000} " +
            $"bytes_in_per_s_per_player={quiet.BytesInPerPlayer:0} bytes_out_per_s_per_player={quiet.BytesOutPerPlayer:0} " +
            $"voice_bytes_in_per_s_per_player={full.BytesInPerPlayer:0} voice_bytes_out_per_s_per_player={full.BytesOutPerPlayer:0} " +
            $"relay_p99_ms={full.RelayP99:0.000} game_frame_p99_ms={full.FrameP99:0.000} game_frame_cpu_p99_ms={full.Frame.CpuP99:0.000} " +
            $"game_frame_p99_ms_without_voice={quiet.FrameP99:0.000} game_frame_cpu_p99_ms_without_voice={quiet.Frame.CpuP99:0.000} game_alloc_bytes_per_frame={full.AllocPerFrame} " +
            $"game_alloc_bytes_per_frame_without_voice={quiet.AllocPerFrame} " +
            $"rooms={rooms} rooms_cpu_pct_per_player={(many is { } r ? r.CpuMsPerSecond / (rooms * Players) / 10.0 : 0):0.000} rooms_relay_p99_ms={(many is { } r2 ? r2.RelayP99 : 0):0.000}"));
        return 0;
    }

    private static double Arg(string[] args, string prefix, double fallback)
        => args.LastOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal)) is { } a
           && double.TryParse(a[prefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 ? v : fallback;

    private readonly record struct Result(double CpuMsPerSecond, double BytesInPerPlayer, double BytesOutPerPlayer, double RelayP99, FrameFigures Frame, long AllocPerFrame,
        Dictionary<string, (double perSecond, int bytes)> Traffic)
    {
        public double FrameP99 => Frame.WallP99;
    }

    // A game's frame: the wall time's p99, the p99 of the frame's own CPU time on its thread, the wall p99 of the
    // frames no collection fell in, the share of frames a collection fell in, and the process's collections over the run.
    private readonly record struct FrameFigures(double WallP99, double CpuP99, double CpuMean, double QuietP99, double CollectedShare, int Collections, TimeSpan Paused, int Threads)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"p99 {WallP99:0.00} ms wall, {CpuP99:0.00} ms of its own CPU (mean {CpuMean:0.00}), {QuietP99:0.00} ms without a collection in it; a collection in {CollectedShare * 100:0.0} % of frames ({Collections} in the run, {Paused.TotalMilliseconds:0} ms paused), {Players} games on {Threads} threads");
    }

    // ---- The service, in a process of its own --------------------------------------------------------------------

    private static int Serve()
    {
        // Every client of the bench comes from this machine's one address.
        using var service = new RoomService(new ServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AppId = "motoca", MaxConnectionsPerAddress = int.MaxValue, MaxRoomsPerAddress = int.MaxValue }, new Log { ToConsole = false, Capture = false });
        service.Start();
        Console.WriteLine($"port={service.Port}");
        Console.Out.Flush();
        // Each line asked for is answered with the traffic so far; the end of the input ends the service.
        while (Console.ReadLine() is not null)
        {
            var (received, sent) = service.Traffic;
            Console.WriteLine($"traffic={received},{sent}");
            Console.Out.Flush();
        }
        return 0;
    }

    private sealed class ServiceProcess : IDisposable
    {
        private readonly Process _process;

        public ServiceProcess()
        {
            var self = Environment.ProcessPath!;
            var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Run as a program or through the dotnet host, as this bench was started.
            string dll = typeof(RoomBench).Assembly.Location;
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(dll);
            info.ArgumentList.Add("room");
            info.ArgumentList.Add("--serve");
            _process = Process.Start(info)!;
            string line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the room service did not start");
            Port = int.Parse(line["port=".Length..], CultureInfo.InvariantCulture);
        }

        public int Port { get; }

        public TimeSpan Cpu { get { _process.Refresh(); return _process.TotalProcessorTime; } }

        public (long received, long sent) Traffic()
        {
            _process.StandardInput.WriteLine("?");
            _process.StandardInput.Flush();
            var parts = (_process.StandardOutput.ReadLine() ?? "traffic=0,0")["traffic=".Length..].Split(',');
            return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(5000)) _process.Kill();
            _process.Dispose();
        }
    }

    // ---- One room of real games -----------------------------------------------------------------------------------

    private sealed class Game
    {
        public required HeadlessHost Host;
        public required int Index;
        public readonly List<double> FrameMs = new(8192);
        // The same frames' own CPU time on their thread (the wall time less the waits for a core), and the wall time
        // of the frames no collection fell in.
        public readonly List<double> FrameCpuMs = new(8192);
        public readonly List<double> QuietFrameMs = new(8192);
        public long FramesWithCollection;
        // The frames of most CPU, as the engine's profile tells them (phases, slowest callback).
        public readonly List<(double cpuMs, string profile)> Slowest = new();
        public long Allocated, Frames;
        public double NextChat, NextTalk;
        // What the game sends, by line, and the transport's own count of it (headers, acknowledgements, pings too).
        public readonly TrafficTally Sent = new();
        public long TransportBytes, TransportPackets;
        public NetworkClient Client => Host.Engine.GetSystem<NetworkSystem>()!.Client;

        // Drops what the warm-up counted.
        public void Forget()
        {
            FrameMs.Clear();
            FrameCpuMs.Clear();
            QuietFrameMs.Clear();
            Slowest.Clear();
            FramesWithCollection = Allocated = Frames = 0;
        }
    }

    private const double WarmUpSeconds = 15;

    private static Result PlayRoom(double seconds, bool voice)
    {
        using var service = new ServiceProcess();
        var games = new List<Game>();
        try
        {
            for (int i = 0; i < Players; i++) games.Add(Join(service.Port, i, voice && i >= Players - Talkers));
            RunAll(games, () => games.All(g => Bootstrap(g.Host)?.State == BootstrapState.Spawned), 120, "every player spawned");
            for (int i = 0; i < Players; i++)
            {
                if (i < Riders) Mount(games, games[i]);
                else Arm(games, games[i], i - Riders);
            }
            using var probes = new Probes(service.Port);
            // The probes are the bench's instruments: every game has seen them come in, and their objects (which the
            // games drop), before the measured frames.
            probes.Announce();
            RunAll(games, () => games.All(g => g.Client.CurrentRoom?.PlayerCount == Players + 2), 0.5, "the probes seen");

            int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 10);
            void PlayOnThreads(double s)
            {
                var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Play(games.Where(g => g.Index % threads == t).ToList(), s)) { IsBackground = true }).ToList();
                foreach (var w in workers) w.Start();
                foreach (var w in workers) w.Join();
            }
            // A warm-up, said plainly: the first seconds of riding fill the physics library's own pools (contacts,
            // islands, moved shapes) to the sizes the room then keeps (its world step took 1.2, 2.5, 0.2, 0.2 B a
            // frame in the first four 3 s of a run, then nothing). The same play runs on the same threads first, so
            // that the figures are the room's steady state and not its first seconds.
            PlayOnThreads(WarmUpSeconds);
            foreach (var g in games) g.Forget();

            // The measured run: every game on its own share of threads, paced at its frame rate as a window is.
            var cpu0 = service.Cpu;
            var (in0, out0) = service.Traffic();
            int gc0 = GC.CollectionCount(0);
            var pause0 = GC.GetTotalPauseDuration();
            foreach (var g in games)
            {
                g.Client.Sent = g.Sent;
                g.Sent.Clear();
                g.TransportBytes = g.Client.TransportBytesSent;
                g.TransportPackets = g.Client.TransportPacketsSent;
            }
            var clock = Stopwatch.StartNew();
            probes.Start();
            PlayOnThreads(seconds);
            probes.Stop();
            double elapsed = clock.Elapsed.TotalSeconds;
            var cpu = (service.Cpu - cpu0).TotalMilliseconds / elapsed;
            var (in1, out1) = service.Traffic();
            foreach (var (ms, profile) in games.SelectMany(g => g.Slowest).OrderByDescending(f => f.cpuMs).Take(6))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"room: a slow frame{(voice ? "" : " without voice")}: {ms:0.0} ms of CPU; {profile}"));
            PrintSent(games, elapsed, voice);
            var frames = games.SelectMany(g => g.FrameMs).ToList();
            long frameCount = Math.Max(1, games.Sum(g => g.Frames));
            long alloc = games.Sum(g => g.Allocated) / frameCount;
            var cpuStats = BenchTools.Stats(games.SelectMany(g => g.FrameCpuMs).ToList());
            var frame = new FrameFigures(BenchTools.Stats(frames).p99, cpuStats.p99, cpuStats.mean,
                BenchTools.Stats(games.SelectMany(g => g.QuietFrameMs).ToList()).p99, (double)games.Sum(g => g.FramesWithCollection) / frameCount,
                GC.CollectionCount(0) - gc0, GC.GetTotalPauseDuration() - pause0, threads);
            return new Result(cpu, (in1 - in0) / elapsed / Players, (out1 - out0) / elapsed / Players, probes.P99, frame, alloc, new());
        }
        finally
        {
            foreach (var g in games) g.Host.Dispose();
        }
    }

    // What a player sends a second, by line (a stream's header and each streamed component's share, each call by
    // name, other messages by kind), averaged over the room's players and apart for riders and shooters, then the
    // transport's own bytes beyond the game's (packet headers, acknowledgements, pings).
    private static void PrintSent(List<Game> games, double elapsed, bool voice)
    {
        string tag = voice ? "" : " without voice";
        var groups = new (string name, List<Game> games)[] { ("all", games), ("rider", games.Where(g => g.Index < Riders).ToList()), ("shooter", games.Where(g => g.Index >= Riders).ToList()) };
        var lines = games.SelectMany(g => g.Sent.Lines).GroupBy(l => (l.Group, l.Name))
            .Select(x => (key: x.Key, bytes: x.Sum(l => l.Bytes), count: x.Sum(l => l.Count))).OrderByDescending(x => x.bytes).ToList();
        double Per(long v, int n) => v / elapsed / Math.Max(1, n);
        foreach (var (key, bytes, count) in lines)
        {
            if (bytes == 0) continue;
            var split = string.Join(" ", groups.Skip(1).Select(gr =>
                $"{gr.name}s {Per(gr.games.SelectMany(g => g.Sent.Lines).Where(l => (l.Group, l.Name) == key).Sum(l => l.Bytes), gr.games.Count):0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"room: sent{tag}: {key.Group} {key.Name}: {Per(bytes, games.Count):0} B/s a player, {Per(count, games.Count):0.0}/s of {(double)bytes / Math.Max(1, count):0.0} B ({split})"));
        }
        foreach (var (name, gs) in groups)
        {
            long game = gs.Sum(g => g.Sent.Lines.Sum(l => l.Bytes));
            long transport = gs.Sum(g => g.Client.TransportBytesSent - g.TransportBytes);
            long packets = gs.Sum(g => g.Client.TransportPacketsSent - g.TransportPackets);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"room: sent{tag}, {name}: game {Per(game, gs.Count):0} B/s, transport {Per(transport, gs.Count):0} B/s in {Per(packets, gs.Count):0.0} datagrams/s (its own {Per(transport - game, gs.Count):0} B/s)"));
        }
    }

    private static StartGameNewScene? Bootstrap(HeadlessHost h) => h.Engine.FindObjectOfType<StartGameNewScene>();

    private static Game Join(int port, int index, bool talker)
    {
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            var net = e.GetSystem<NetworkSystem>()!;
            net.Settings = net.Settings with { Port = port };
            // A talker's microphone plays a speech-like tone, paced by the game's own clock.
            if (talker) e.AddSystem(new VoiceSystem(new WavMicrophone(Speech(), () => e.Time.UnscaledTimeSinceStart)));
        }, log: new Log { ToConsole = false, Capture = false });
        host.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);
        host.Engine.Store.SetInt(PlayerKeys.SMG, 0);
        host.Start(FrontEndScene.Name);
        host.Frame();
        Find<InputField>(host, "NickName").Text = $"Bench{index:00}";
        Find<Button>(host, "Conectar").OnClick.Invoke();
        var game = new Game { Host = host, Index = index };
        RunAll([game], () => host.Engine.GetSystem<NetworkSystem>()!.InLobby, 20, "the lobby");
        var store = host.Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true)!;
        store.Creat = index == 0;
        store.ClickNameSalaEnter = Room;
        store.Password = "";
        store.Senha = false;
        store.Players = Players + 2; // the two probes too
        host.Engine.Scenes.Load(SceneIndices.GameWorld);
        if (index == 0) RunAll([game], () => Bootstrap(host)?.State == BootstrapState.Spawned, 60, "the room made");
        return game;
    }

    private static T Find<T>(HeadlessHost h, string name) where T : Component
        => h.Engine.Objects.First(o => o.Name == name && o.GetComponent<T>() is not null).GetComponent<T>()!;

    private static AudioClip Speech()
    {
        const int rate = 16000;
        var samples = new float[rate * 4];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate;
            samples[i] = (float)(Math.Max(0, Math.Sin(2 * Math.PI * 3 * t)) * 0.3 * Math.Sin(2 * Math.PI * (170 + 30 * Math.Sin(t)) * t));
        }
        return AudioClip.FromSamples("speech", samples, 1, rate);
    }

    // A bike spawned the garage's way, the character stepped beside it and the bike button pressed; then it rides in
    // a wide circle, throttle and a little steering held.
    private static void Mount(List<Game> all, Game game)
    {
        var h = game.Host;
        var start = Bootstrap(h)!;
        start.OffBikes = [MotorcycleTemplate.Name];
        start.SoltarBike();
        var bike = start.SpawnedBike!.GetComponent<OnBikeController>()!;
        var me = start.Player!;
        var router = h.Engine.FindObjectOfType<Intermediary>()!;
        // A grid over the central plaza, clear of one another.
        bike.Transform.Position = new Vector3(-15f + game.Index % 4 * 10f, 0.4f, -15f + game.Index / 4 * 10f);
        RunAll(all, () => true, 0.2, "the bike placed");
        var t = bike.Transform;
        me.Transform.Position = t.Position - t.Right * 1.1f + new Vector3(0, 0.05f, 0);
        RunAll(all, () => router.BikeInteractionsComponentes?.SceneObject == bike.SceneObject, 10, "the bike's zone");
        h.Engine.FindObjectOfType<Intermediary>()!.World!.Hud.ButtonBikeButton.OnClick.Invoke();
        RunAll(all, () => me.GetComponent<RidingState>()!.Mounted, 15, "mounted");
        h.Input.Press(Key.W);
        h.Input.Press(Key.D);
    }

    // Out of the plaza's safe zone, facing the next shooter, the SMG drawn, aimed and fired (held).
    private static void Arm(List<Game> all, Game game, int k)
    {
        var h = game.Host;
        var me = Bootstrap(h)!.Player!;
        var centre = new Vector3(0f, WorldScene.Layout.Spawn.Point.Y, -45f);
        float angle = k * MathF.Tau / (Players - Riders);
        me.Transform.Position = centre + new Vector3(MathF.Cos(angle) * 4f, 0f, MathF.Sin(angle) * 4f);
        var shooter = me.GetComponent<ThirdPersonShooterController>()!;
        RunAll(all, () => !shooter.SafeZone, 5, "out of the safe zone");
        foreach (var key in new[] { GameBindings.Armas.Key, Key.Digit1 })
        {
            h.Input.Tap(key);
            RunAll(all, () => true, 0.1, "a tap");
        }
        h.Input.Press(Key.Q);
        h.Input.Press(Key.E);
    }

    // Runs every game until the condition holds, one frame each in turn, or fails after the time.
    private static void RunAll(List<Game> games, Func<bool> until, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            foreach (var g in games) g.Host.Frame();
            if (until() && clock.Elapsed.TotalSeconds >= (seconds < 1 ? seconds : 0)) return;
            Thread.Sleep(1);
        }
        while (clock.Elapsed.TotalSeconds < Math.Max(seconds, 0.05));
        if (!until()) throw new TimeoutException($"room bench: {what} not reached in {seconds} s");
    }

    private static void Play(List<Game> games, double seconds)
    {
        var random = new Random(games.Count > 0 ? games[0].Index : 0);
        // Made before the measured frames: the games made theirs on the thread that set them up.
        PhysicsBench.MakeThreadScratch();
        long period = Stopwatch.Frequency / Rate;
        var clock = Stopwatch.StartNew();
        long due = Stopwatch.GetTimestamp();
        foreach (var g in games) { g.NextChat = 2 + random.NextDouble() * 8; g.NextTalk = g.Index >= Players - Talkers ? 0.5 : double.MaxValue; }
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var g in games)
            {
                if (now >= g.NextChat) { Chat(g.Host, $"{g.Index}: {now:0}"); g.NextChat = now + 5 + random.NextDouble() * 10; }
                // Push to talk stops by itself after ten seconds; pressed again a moment later.
                if (now >= g.NextTalk) { g.Host.Input.Tap(GameBindings.Voz.Key); g.NextTalk = now + 10.5; }
                long a = GC.GetAllocatedBytesForCurrentThread();
                int gcs = GC.CollectionCount(0);
                double cpu0 = BenchTools.ThreadCpuMs();
                long t0 = Stopwatch.GetTimestamp();
                g.Host.Frame();
                double ms = BenchTools.Ms(t0);
                double cpuMs = BenchTools.ThreadCpuMs() - cpu0;
                // The frame's own bytes: read before the bench's lists grow.
                g.Allocated += GC.GetAllocatedBytesForCurrentThread() - a;
                g.FrameCpuMs.Add(cpuMs);
                g.FrameMs.Add(ms);
                if (GC.CollectionCount(0) != gcs) g.FramesWithCollection++;
                else g.QuietFrameMs.Add(ms);
                double cpu = g.FrameCpuMs[^1];
                if (g.Slowest.Count < 3 || cpu > g.Slowest[^1].cpuMs)
                {
                    if (g.Slowest.Count == 3) g.Slowest.RemoveAt(2);
                    g.Slowest.Add((cpu, g.Host.Engine.Profile.Describe()));
                    g.Slowest.Sort((x, y) => y.cpuMs.CompareTo(x.cpuMs));
                }
                g.Frames++;
            }
            due += period;
            long left = due - Stopwatch.GetTimestamp();
            if (left > 0) Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            else if (-left > period) due = Stopwatch.GetTimestamp();
        }
    }

    private static void Chat(HeadlessHost h, string line)
    {
        if (h.Engine.FindObjectOfType<Intermediary>()?.World?.Social is not { ChatPanel: { Input: { } input } panel }) return;
        input.Text = line;
        panel.Send();
    }

    // ---- Relay timing: two probe clients ping each other through the service -------------------------------------

    private sealed class Probes : NullEvents, IDisposable
    {
        private readonly NetworkClient _a, _b;
        private readonly List<double> _ms = new(4096);
        private Thread? _thread;
        private volatile bool _run;
        private int _viewA, _viewB;

        public Probes(int port, string room = Room)
        {
            _a = Probe(port, "SondaA", room);
            _b = Probe(port, "SondaB", room);
        }

        private NetworkClient Probe(int port, string nick, string room)
        {
            var c = new NetworkClient(new Log { ToConsole = false, Capture = false }) { NickName = nick };
            c.Connect("127.0.0.1", port, "motoca");
            Until(c, () => c.IsConnected, "probe connected");
            c.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = (byte)(Players + 2) });
            Until(c, () => c.InRoom, "probe in the room");
            return c;
        }

        private void Until(NetworkClient c, Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                c.Poll(this);
                if (clock.Elapsed.TotalSeconds > 20) throw new TimeoutException($"room bench: {what}");
                Thread.Sleep(1);
            }
        }

        public double P99 { get { lock (_ms) return _ms.Count == 0 ? 0 : BenchTools.Stats(_ms).p99; } }

        public void Announce()
        {
            // Each probe makes a view of its own to address the pings on (a template no game has: they drop it).
            _viewA = _a.LocalActor * Wire.ViewBlock + 1;
            _viewB = _b.LocalActor * Wire.ViewBlock + 1;
            _a.SendInstantiate("Sonda", Vector3.Zero, Quaternion.Identity, [_viewA]);
            _b.SendInstantiate("Sonda", Vector3.Zero, Quaternion.Identity, [_viewB]);
        }

        public void Start()
        {
            _run = true;
            _thread = new Thread(Loop) { IsBackground = true };
            _thread.Start();
        }

        private void Loop()
        {
            Span<byte> stamp = stackalloc byte[8];
            long next = Stopwatch.GetTimestamp();
            while (_run)
            {
                _a.Poll(this);
                _b.Poll(this);
                if (Stopwatch.GetTimestamp() >= next)
                {
                    BinaryPrimitives.WriteInt64LittleEndian(stamp, Stopwatch.GetTimestamp());
                    _a.SendRemoteCallTo(_viewA, _b.LocalActor, "Ping", stamp);
                    next += Stopwatch.Frequency / 20;
                }
                Thread.Sleep(1);
            }
        }

        public void Stop()
        {
            _run = false;
            _thread?.Join();
        }

        public void Dispose()
        {
            Stop();
            _a.Dispose();
            _b.Dispose();
        }

        public override void OnRemoteCall(int sender, int viewId, string method, ReadOnlySpan<byte> arguments)
        {
            if (method != "Ping" || arguments.Length < 8) return;
            double ms = (Stopwatch.GetTimestamp() - BinaryPrimitives.ReadInt64LittleEndian(arguments)) * 1000.0 / Stopwatch.Frequency;
            lock (_ms) _ms.Add(ms);
        }

        public override void OnJoinRoomFailed(NetworkError code, string message) => Console.Error.WriteLine($"room bench: a probe could not join ({code}: {message})");
    }

    // ---- Many rooms: replayed players --------------------------------------------------------------------------------

    // Each replayed player sends what a real one sent on average: the room's measured bytes a second out of the
    // service a player (in at the service), as a 20 Hz stream on a view of its own.
    private static Result Replay(int rooms, double seconds, Result measured)
    {
        using var service = new ServiceProcess();
        var clients = new List<(NetworkClient client, int view)>();
        var events = new NullEvents();
        int perPacket = (int)Math.Clamp(measured.BytesInPerPlayer / 20.0 - 40, 16, 1000);
        try
        {
            for (int r = 0; r < rooms; r++)
                for (int p = 0; p < Players; p++)
                {
                    var c = new NetworkClient(new Log { ToConsole = false, Capture = false }) { NickName = $"R{r}P{p}" };
                    c.Connect("127.0.0.1", service.Port, "motoca");
                    clients.Add((c, 0));
                }
            Pump(() => clients.All(c => c.client.IsConnected), "replay clients connected");
            for (int i = 0; i < clients.Count; i++) clients[i].client.JoinOrCreateRoom($"{Room}{i / Players}", new RoomOptions { MaxPlayers = (byte)(Players + 2) });
            Pump(() => clients.All(c => c.client.InRoom), "replay clients in their rooms");
            for (int i = 0; i < clients.Count; i++)
            {
                int view = clients[i].client.LocalActor * Wire.ViewBlock + 1;
                clients[i].client.SendInstantiate("Sonda", Vector3.Zero, Quaternion.Identity, [view]);
                clients[i] = (clients[i].client, view);
            }
            using var probes = new Probes(service.Port, $"{Room}0");
            var payload = new byte[perPacket];
            var cpu0 = service.Cpu;
            var clock = Stopwatch.StartNew();
            probes.Announce();
            probes.Start();
            long next = Stopwatch.GetTimestamp();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                foreach (var (c, _) in clients) c.Poll(events);
                if (Stopwatch.GetTimestamp() >= next)
                {
                    foreach (var (c, view) in clients) c.SendStream(view, payload);
                    next += Stopwatch.Frequency / 20;
                }
                Thread.Sleep(1);
            }
            probes.Stop();
            double cpu = (service.Cpu - cpu0).TotalMilliseconds / clock.Elapsed.TotalSeconds;
            return new Result(cpu, 0, 0, probes.P99, default, 0, new());
        }
        finally
        {
            foreach (var (c, _) in clients) c.Dispose();
        }

        void Pump(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                foreach (var (c, _) in clients) c.Poll(events);
                if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException($"room bench: {what}");
                Thread.Sleep(1);
            }
        }
    }

    // Room events the benchmark's own clients have no use for; the probes take the two they need.
    private class NullEvents : INetworkEvents
    {
        public void OnConnected() { }
        public void OnDisconnected(DisconnectCause cause) { }
        public void OnJoinedLobby() { }
        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
        public void OnCreatedRoom() { }
        public void OnCreateRoomFailed(NetworkError code, string message) { }
        public void OnJoinedRoom() { }
        public virtual void OnJoinRoomFailed(NetworkError code, string message) { }
        public void OnLeftRoom() { }
        public void OnPlayerEntered(NetPlayer player) { }
        public void OnPlayerLeft(NetPlayer player) { }
        public void OnMasterChanged(NetPlayer player) { }
        public void OnInstantiate(int creator, string template, Vector3 position, Quaternion rotation, int[] viewIds) { }
        public void OnDestroyInstance(int instanceId) { }
        public virtual void OnRemoteCall(int sender, int viewId, string method, ReadOnlySpan<byte> arguments) { }
        public void OnStream(int sender, int viewId, byte[] data, int offset, int length) { }
        public void OnOwnershipChanged(int viewId, int owner, int previousOwner) { }
        public void OnOwnershipRefused(int viewId, int owner) { }
    }
}
