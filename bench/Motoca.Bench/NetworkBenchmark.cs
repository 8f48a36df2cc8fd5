/*
 * Measures the latency and server CPU time of the room service against a plain packet relay. The
 * parent starts one child process per server kind by running its own executable again with
 * --serve, and learns the port from the first line the child prints. It then connects the clients,
 * waits until they are ready, warms up, and drives sends and receives from a single loop. Each
 * state carries its send timestamp, so the receiving client, in the same process, turns it into a
 * latency sample. Closing the child's standard input ends the server.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network.Protocol;
using Motoca.Server;

namespace Motoca.Bench;

/// <summary>
/// The room service under load: 10 rooms of 10 clients, each streaming 20 updates a second of a 64-byte state,
/// against a bare LiteNetLib relay that forwards the same traffic to the same peers. Each server runs in a child
/// process so that its CPU time is its own; the clients run here, all on loopback, in manual mode on one thread.
/// </summary>
public sealed class NetworkBenchmark : IBenchmark
{
    /// <summary>
    /// At these numbers each update goes to 9 room mates, so 100 clients × 20 updates × 9 gives at
    /// most about 18,000 deliveries a second.
    /// </summary>
    private const int Rooms = 10, PerRoom = 10, Clients = Rooms * PerRoom, Rate = 20, StateBytes = 64;

    /// <inheritdoc />
    public string Name => "network";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        // This is how the child started by Measure enters; it expects --serve first, so the
        // leading "network" argument must already be taken off.
        if (args.Length >= 2 && args[0] == "--serve") return Serve(args[1]);
        double seconds = 10;
        // The last value that parses wins, held to 1 to 60 seconds; one that does not parse leaves
        // the earlier value in place.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s)) seconds = Math.Clamp(s, 1, 60);

        // The two runs follow one another, so their clients never share the machine's cores.
        var echo = Measure("echo", seconds);
        var service = Measure("service", seconds);
        if (echo is null || service is null) return 1;
        // CPU time can read as zero over a short run, and the ratio is then reported as 0 instead
        // of dividing by it.
        double ratio = echo.Value.cpuPerSecond > 0 ? service.Value.cpuPerSecond / echo.Value.cpuPerSecond : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench network latency_ms={service.Value.median:F3} p99_ms={service.Value.p99:F3} echo_latency_ms={echo.Value.median:F3} cpu_ms_per_s={service.Value.cpuPerSecond:F1} echo_cpu_ms_per_s={echo.Value.cpuPerSecond:F1} cpu_ratio={ratio:F2} echo_p99_ms={echo.Value.p99:F3} delivered={service.Value.delivered} echo_delivered={echo.Value.delivered}"));
        return 0;
    }

    // ---- The child: one server until its standard input closes ----------------------------------------------

    private static int Serve(string kind)
    {
        IDisposable server;
        int port;
        if (kind == "service")
        {
            // Every client of the bench comes from this machine's one address.
            var svc = new RoomService(new ServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AppId = "bench", MaxConnectionsPerAddress = int.MaxValue, MaxRoomsPerAddress = int.MaxValue }, new Log { ToConsole = false, Capture = false });
            // Port 0 lets the system choose a free port, so the real number can be read only after
            // the start.
            svc.Start();
            server = svc;
            port = svc.Port;
        }
        else
        {
            var relay = new BareRelay();
            server = relay;
            port = relay.Port;
        }
        // The parent takes the first line of output as the port, so nothing may be printed before
        // it, and the flush keeps it from sitting in a buffer.
        Console.WriteLine($"port={port}");
        Console.Out.Flush();
        // Blocks until the parent closes the pipe, which also happens if the parent dies, so the
        // child does not outlive it.
        Console.In.ReadToEnd();
        server.Dispose();
        return 0;
    }

    /// <summary>The comparison: forwards every packet to the other peers of the sender's group, nothing else.</summary>
    private sealed class BareRelay : INetEventListener, IDisposable
    {
        private readonly NetManager _manager;
        /// <summary>
        /// One peer list per room, indexed by group number. The array doubles as the lock, because
        /// the callbacks run on the library's threads.
        /// </summary>
        private readonly List<NetPeer>[] _groups = Enumerable.Range(0, Rooms).Select(_ => new List<NetPeer>()).ToArray();

        public BareRelay()
        {
            // With unsynced events the callbacks fire straight from the library's threads, so no
            // polling loop is needed here.
            _manager = new NetManager(this) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        }

        public int Port => _manager.LocalPort;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            // The group is the integer the client put in its connect data; shorter data falls into
            // group 0.
            int group = request.Data.AvailableBytes >= 4 ? request.Data.GetInt() : 0;
            var peer = request.Accept();
            peer.Tag = group;
            lock (_groups) _groups[Math.Clamp(group, 0, Rooms - 1)].Add(peer);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // The span points into the reader's buffer, which is recycled once this callback
            // returns, so it must not be kept.
            var data = reader.GetRemainingBytesSpan();
            lock (_groups)
                foreach (var p in _groups[(int)peer.Tag])
                    if (p != peer) p.Send(data, 0, method);
            // Wakes the library's update thread to send the queued packets now; waiting for its
            // next tick would add to the measured latency.
            _manager.TriggerUpdate();
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void Dispose() => _manager.Stop();
    }

    // ---- The parent: clients and measurement -----------------------------------------------------------------

    private static (double median, double p99, double cpuPerSecond, long delivered)? Measure(string kind, double seconds)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string self = Environment.ProcessPath!;
        start.FileName = self;
        // Under the dotnet host the process path is dotnet itself, so the assembly has to come
        // first in the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(NetworkBenchmark).Assembly.Location);
        foreach (var a in new[] { "network", "--serve", kind }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Waits for the child to print its port, and gives null if it exits without printing.
        string? line = child.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("port=", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"network: the {kind} server did not start.");
            return null;
        }
        int port = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
        var clients = new BenchClient[Clients];
        try
        {
            for (int i = 0; i < Clients; i++) clients[i] = new BenchClient(i, kind == "service", port);
            var sw = Stopwatch.StartNew();
            // The clients have no threads of their own, so connecting and joining advance only
            // through these Pump calls.
            while (!clients.All(c => c.Ready))
            {
                foreach (var c in clients) c.Pump();
                if (sw.Elapsed.TotalSeconds > 20)
                {
                    Console.Error.WriteLine($"network: {clients.Count(c => !c.Ready)} clients of the {kind} run did not get ready.");
                    return null;
                }
                Thread.Sleep(1);
            }

            // Sized for the ideal delivery count plus spare: 10 seconds gives 18,000 × 12 =
            // 216,000 entries, so the list need not grow while measuring.
            var latencies = new List<double>(Clients * (PerRoom - 1) * Rate * (int)Math.Ceiling(seconds + 2));
            Run(clients, 1.0, null); // warm-up
            // Process caches its figures; without a refresh the CPU time could be an old reading.
            child.Refresh();
            var cpu0 = child.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Run(clients, seconds, latencies);
            child.Refresh();
            double elapsed = wall.Elapsed.TotalSeconds;
            // CPU milliseconds per second of wall time, so 1000 means one core fully busy.
            var cpu = (child.TotalProcessorTime - cpu0).TotalMilliseconds / elapsed;
            latencies.Sort();
            if (latencies.Count == 0) return null;
            // With 180,000 sorted samples the 99th percentile is index 178,200; the index stays
            // below the count for any non-empty list.
            return (latencies[latencies.Count / 2], latencies[(int)(latencies.Count * 0.99)], cpu, latencies.Count);
        }
        finally
        {
            // Entries are null if a constructor threw part way through the array.
            foreach (var c in clients) c?.Dispose();
            child.StandardInput.Close();
            if (!child.WaitForExit(5000)) child.Kill();
        }
    }

    private static void Run(BenchClient[] clients, double seconds, List<double>? latencies)
    {
        var sw = Stopwatch.StartNew();
        long interval = Stopwatch.Frequency / Rate;
        var next = new long[clients.Length];
        // Spreads the first sends over one interval: at 50 ms and 100 clients, client 10 starts at
        // 5 ms, which avoids bursts of 100 packets.
        for (int i = 0; i < clients.Length; i++) next[i] = interval * i / clients.Length;
        long end = (long)(seconds * Stopwatch.Frequency);
        while (sw.ElapsedTicks < end)
        {
            long now = sw.ElapsedTicks;
            for (int i = 0; i < clients.Length; i++)
            {
                if (now >= next[i])
                {
                    clients[i].SendState();
                    // Stepping from the due time, not from now, keeps the average rate; a client
                    // that fell behind catches up one send per pass.
                    next[i] += interval;
                }
                // The loop never sleeps, so a packet waits at most about one pass over the clients
                // before it is timed.
                clients[i].Pump(latencies);
            }
        }
    }

    /// <summary>One client: a manual-mode manager polled by the benchmark thread.</summary>
    private sealed class BenchClient : INetEventListener, IDisposable
    {
        private readonly NetManager _manager;
        private readonly bool _service;
        private readonly int _room;
        /// <summary>
        /// Shared by all outgoing messages, so each one must be reset, filled and sent before the
        /// next begins.
        /// </summary>
        private readonly WireWriter _w = new(128);
        private readonly byte[] _state = new byte[StateBytes];
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private NetPeer? _peer;
        private int _viewId, _actor;
        /// <summary>
        /// Where the current Pump puts samples; null while connecting and warming up, which
        /// discards them.
        /// </summary>
        private List<double>? _sink;
        private long _lastUpdate;

        public BenchClient(int index, bool service, int port)
        {
            _service = service;
            _room = index / PerRoom;
            _manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false };
            // The last argument selects manual mode, in which packets move only when this client
            // is polled or updated.
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0, true);
            _w.Reset();
            if (service) RoomCodec.WriteConnect(_w, "bench", $"bench{index}");
            else _w.Int(_room);
            _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), _w.Span);
            new Random(index).NextBytes(_state);
        }

        /// <summary>
        /// Set on connection for the relay, but for the service only after the room is joined and
        /// the view announced, so no state is sent earlier.
        /// </summary>
        public bool Ready { get; private set; }

        public void Pump(List<double>? sink = null)
        {
            // Must be set before polling, because PollEvents runs the receive callback that reads
            // it.
            _sink = sink;
            _manager.PollEvents();
            long now = _clock.ElapsedTicks;
            // The library's timers advance only by the milliseconds passed here, so the time since
            // the previous Pump is handed over.
            _manager.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency));
            _lastUpdate = now;
        }

        public void SendState()
        {
            if (_peer is null) return;
            // Overwrites the first 8 of the 64 bytes; the rest stay the random filler from the
            // constructor.
            BinaryPrimitives.WriteInt64LittleEndian(_state, Stopwatch.GetTimestamp());
            _w.Reset();
            if (_service)
            {
                _w.Kind(MessageKind.Stream);
                _w.VarUInt(Wire.ViewCode(_viewId, _actor));
            }
            _w.Raw(_state);
            // Sequenced packets are not resent and late ones are dropped, so the delivered count
            // can fall below the ideal.
            _peer.Send(_w.Span, 0, DeliveryMethod.Sequenced);
            // Flushes the packet at once, with zero time added to the timers.
            _manager.ManualUpdate(0);
        }

        public void OnPeerConnected(NetPeer peer)
        {
            if (!_service) { Ready = true; return; }
            _w.Reset().Kind(MessageKind.JoinOrCreateRoom);
            _w.String($"bench-{_room}");
            RoomCodec.WriteOptions(_w, new RoomOptions { MaxPlayers = PerRoom });
            peer.Send(_w.Span, 0, DeliveryMethod.ReliableOrdered);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            var data = reader.GetRemainingBytesSpan();
            int stateAt;
            if (_service)
            {
                if (data.Length == 0) return;
                var kind = (MessageKind)data[0];
                if (kind == MessageKind.JoinedRoom)
                {
                    var r = new WireReader(data[1..]);
                    // Reads past the string to reach the actor number; the view id is then derived
                    // from it, giving each actor its own block of ids.
                    r.String();
                    _actor = r.Int();
                    _viewId = _actor * Wire.ViewBlock + 1;
                    _w.Reset();
                    RoomCodec.WriteInstantiate(_w, "BenchState", default, System.Numerics.Quaternion.Identity, [_viewId], [ViewOwnership.Creator]);
                    peer.Send(_w.Span, 0, DeliveryMethod.ReliableOrdered);
                    Ready = true;
                    return;
                }
                if (kind != MessageKind.StreamRelayed) return;
                // The sender and its view code, as the relay stamps them.
                var relayed = new WireReader(data[1..]);
                relayed.VarUInt();
                relayed.VarUInt();
                if (relayed.Failed) return;
                // The two stamped numbers vary in length, so the offset is computed: one byte each
                // puts the state at 1 + 2 = 3.
                stateAt = 1 + relayed.Position;
            }
            else stateAt = 0;
            if (data.Length < stateAt + StateBytes || _sink is null) return;
            long sent = BinaryPrimitives.ReadInt64LittleEndian(data[stateAt..]);
            // Both timestamps come from the same machine's counter, so no clock matching is
            // needed; 24,000 ticks at 10 MHz give 2.4 ms.
            _sink.Add((Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency);
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        /// <summary>
        /// SendState checks for this null, so a dropped client falls silent and the run goes on
        /// with fewer deliveries.
        /// </summary>
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => _peer = null;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        public void Dispose() => _manager.Stop();
    }
}
