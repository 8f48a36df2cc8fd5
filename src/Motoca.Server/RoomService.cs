using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.UI;

namespace Motoca.Server;

/// <summary>
/// The room service: checks the application id, keeps the lobby and the rooms, relays remote calls and state
/// streams with the sender's actor number stamped, keeps each room's buffered calls and ownership table, and
/// applies the leave rule (a leaving player's objects and buffered calls go with them unless another player now
/// owns the object; objects of others are never destroyed). Runs on its own network threads, so it can be hosted
/// inside the game as well as by its program. Every message is checked on arrival; refused ones are logged and
/// counted, never fatal.
/// </summary>
public sealed class RoomService : INetEventListener, IDisposable
{
    private readonly object _gate = new();
    private readonly NetManager _manager;
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<Session> _sessions = new();
    private readonly Dictionary<IPAddress, int> _connectionsFrom = new();
    private readonly WireWriter _w = new(1024);
    private readonly Dictionary<string, long> _refusedByReason = new();
    private long _refused;
    private long _messages;
    // A flood of garbage must not become a flood of log lines: at most 20 lines a second.
    private readonly LogLimiter _refusalLog = new("refused messages");
    // Calls to a player who has left are answered to their sender; a flood of them is a trickle in the log.
    private readonly LogLimiter _undeliveredLog = new("undelivered calls");
    private readonly List<(long Due, Session? Session, Action Work)> _scheduled = new();
    private readonly PasswordGuard _guard;
    private Timer? _timer;
    private Timer? _watch;
    private long _lastPresent = Environment.TickCount64;
    private bool _started;

    /// <summary>Fragments per message the transport accepts: room for <see cref="Wire.MaxMessage"/> at the smallest MTU.</summary>
    internal const ushort MaxFragments = (Wire.MaxMessage / 500) + 8;

    /// <summary>Makes a service with these options; <see cref="Start"/> opens the socket.</summary>
    public RoomService(ServiceOptions options, Log? log = null)
    {
        Options = options;
        _guard = new PasswordGuard(options);
        Log = log ?? new Log();
        if (options.LogFile is not null) Log.OpenFile(options.LogFile);
        Motoca.Platform.Network.TransportLog.UseLog(Log);
        _manager = new NetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            IPv6Enabled = false,
            // Enough for the largest call; a peer cannot make the transport reassemble anything much bigger.
            MaxFragmentsCount = MaxFragments,
            // Byte counters only (what the room benchmark reads); they cost an add per packet.
            EnableStatistics = true,
        };
    }

    /// <summary>The options.</summary>
    public ServiceOptions Options { get; }

    /// <summary>Bytes received and sent by the transport since the service started, packet headers included.</summary>
    public (long received, long sent) Traffic => (_manager.Statistics.BytesReceived, _manager.Statistics.BytesSent);

    /// <summary>The service log.</summary>
    public Log Log { get; }

    /// <summary>The bound UDP port (after <see cref="Start"/>).</summary>
    public int Port => _manager.LocalPort;

    /// <summary>Messages refused since start.</summary>
    public long RefusedMessages { get { lock (_gate) return _refused; } }

    /// <summary>Messages handled (accepted or refused) since start.</summary>
    public long HandledMessages { get { lock (_gate) return _messages; } }

    /// <summary>Refusals per reason since start.</summary>
    public IReadOnlyDictionary<string, long> RefusedByReason { get { lock (_gate) return new Dictionary<string, long>(_refusedByReason); } }

    /// <summary>Rooms open now.</summary>
    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    /// <summary>The most reliable packets the service has waiting to go out to any one client now.</summary>
    internal int MostQueued
    {
        get
        {
            lock (_gate)
            {
                int most = 0;
                foreach (var s in _sessions) most = Math.Max(most, s.Peer.GetPacketsCountInReliableQueue(0, true));
                return most;
            }
        }
    }

    /// <summary>Clients connected now.</summary>
    public int ClientCount { get { lock (_gate) return _sessions.Count; } }

    /// <summary>Milliseconds since a client was last connected (since the start when none has come), 0 while any is.</summary>
    public long IdleMs
    {
        get
        {
            lock (_gate) return _sessions.Count > 0 ? 0 : Environment.TickCount64 - _lastPresent;
        }
    }

    /// <summary>The refusal counts as one line, for the log when the service stops.</summary>
    public string RefusalSummary()
    {
        lock (_gate)
        {
            var reasons = _refusedByReason.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key}: {kv.Value}");
            return $"Refused messages: {_refused} of {_messages}" + (_refused > 0 ? $" ({string.Join(", ", reasons)})." : ".");
        }
    }

    /// <summary>A snapshot of one room for diagnostics: members, objects and buffered calls (null when it does not exist).</summary>
    public RoomSnapshot? GetRoom(string name)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(name, out var r)) return null;
            return new RoomSnapshot(r.Name, r.Members.Select(m => (m.Actor, m.Nickname)).ToArray(), r.Master,
                r.Objects.Values.Select(o => o.Template).ToArray(), r.BufferedCalls, r.BufferedBytes);
        }
    }

    /// <summary>
    /// Starts a service on loopback for the game to host in-process, or returns null when the port is taken, which
    /// means a service already runs on this machine (another game window or a dedicated one) and can be joined.
    /// </summary>
    public static RoomService? TryHostOnLoopback(int port, string appId, Log log)
    {
        var service = new RoomService(new ServiceOptions { Port = port, BindAddress = IPAddress.Loopback, AppId = appId }, log);
        try
        {
            service.Start();
            return service;
        }
        catch (SocketException)
        {
            service.Dispose();
            log.Info($"A room service already runs on port {port} of this machine; joining it.");
            return null;
        }
    }

    /// <summary>Opens the socket and starts serving; throws when the port cannot be bound.</summary>
    public void Start()
    {
        if (_started) return;
        if (!_manager.Start(Options.BindAddress, IPAddress.IPv6Any, Options.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        _started = true;
        _watch = new Timer(_ => DropStalled(), null, WatchMs, WatchMs);
        Log.Info($"Room service listening on {Options.BindAddress}:{Port} (application id {Options.AppId}, at most {Options.MaxRooms} rooms).");
    }

    /// <summary>Disconnects everyone and closes the socket.</summary>
    public void Stop()
    {
        if (!_started) return;
        _started = false;
        _timer?.Dispose();
        _timer = null;
        _watch?.Dispose();
        _watch = null;
        _manager.Stop(true);
        lock (_gate)
        {
            _rooms.Clear();
            _sessions.Clear();
            _connectionsFrom.Clear();
            _scheduled.Clear();
            _listDue = false;
        }
        Log.Info("Room service stopped.");
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    // ---- Connections ------------------------------------------------------------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        lock (_gate)
        {
            _messages++;
            var error = RoomCodec.ReadConnect(request.Data.GetRemainingBytesSpan(), out string appId, out string nickname);
            if (error == NetworkError.None && appId != Options.AppId) error = NetworkError.WrongAppId;
            var address = request.RemoteEndPoint.Address;
            var key = AddressKey.Of(address);
            int from = _connectionsFrom.GetValueOrDefault(key);
            if (error == NetworkError.None && from >= Options.MaxConnectionsPerAddress)
            {
                error = NetworkError.TooManyConnections;
                CountRefusal($"connect: {error}", $"Refused connection from {request.RemoteEndPoint}: {from} connections from {AddressKey.Show(key)} already (at most {Options.MaxConnectionsPerAddress}).");
            }
            else if (error != NetworkError.None) CountRefusal($"connect: {error}", $"Refused connection from {request.RemoteEndPoint}: {error}.");
            if (error != NetworkError.None)
            {
                Span<byte> reason = stackalloc byte[1];
                reason[0] = (byte)error;
                request.Reject(reason.ToArray());
                return;
            }
            var peer = request.Accept();
            var s = new Session(peer, nickname, address, key, new TrafficBudget(Options.MaxMessagesPerSecond, Options.MaxBytesPerSecond));
            peer.Tag = s;
            _sessions.Add(s);
            _connectionsFrom[key] = from + 1;
            // Logged here: the transport may report the connection before the session is tagged on the peer.
            Log.Info($"Connected: {s} from {s.Address}; {_sessions.Count} connected.");
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        lock (_gate)
        {
            if (peer.Tag is not Session s) return;
            peer.Tag = null;
            s.IsOpen = false;
            string who = s.ToString();
            if (s.Room is not null) LeaveRoom(s, notify: false);
            _sessions.Remove(s);
            if (s.Network is { } address && _connectionsFrom.TryGetValue(address, out int from))
            {
                if (from > 1) _connectionsFrom[address] = from - 1;
                else _connectionsFrom.Remove(address);
            }
            _lastPresent = Environment.TickCount64;
            Log.Info($"Disconnected: {who} from {s.Address} ({info.Reason}); {_sessions.Count} connected.");
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Warning($"Network error with {endPoint}: {socketError}.");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        lock (_gate) CountRefusal("unconnected", $"Refused unconnected message from {remoteEndPoint}.");
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    /// <summary>Milliseconds between two looks at what is waiting to go out to each client.</summary>
    private const int WatchMs = 250;

    // A client that acknowledges nothing would have everything the room sends it pile up on the service. The queue
    // holds what the transport cannot yet put in flight (its window is full); it goes down as what is in flight is
    // acknowledged, so a queue that has not gone down at all for the stall time belongs to a peer that stopped
    // listening. Any fall counts: a slow link's queue may hover at a few packets for good without ever emptying.
    // A peer that acknowledges a trickle to look alive while more piles up is caught by the most packets queued.
    private void DropStalled()
    {
        List<(NetPeer peer, string line)>? stalled = null;
        lock (_gate)
        {
            if (!_started) return;
            long now = Environment.TickCount64;
            foreach (var s in _sessions)
            {
                int queued = s.Peer.GetPacketsCountInReliableQueue(0, true);
                if (queued == 0 || queued < s.Queued) s.QueueMovedAt = now;
                s.Queued = queued;
                string? why = queued > Options.MaxQueuedPackets ? $"more than {Options.MaxQueuedPackets} packets are waiting for it"
                    : queued > 0 && now - s.QueueMovedAt > Options.StalledPeerMs ? $"what was sent to it was not acknowledged for {now - s.QueueMovedAt} ms, with {queued} packets waiting"
                    : null;
                if (why is not null) (stalled ??= new()).Add((s.Peer, $"Dropped {s} from {s.Address}: {why}."));
            }
        }
        if (stalled is null) return;
        foreach (var (peer, line) in stalled)
        {
            Log.Warning(line);
            _manager.DisconnectPeer(peer);
        }
    }

    // ---- Messages -----------------------------------------------------------------------------------------------

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        bool flush;
        lock (_gate)
        {
            _messages++;
            if (peer.Tag is not Session s) return;
            try
            {
                flush = Handle(s, data, method);
            }
            catch (Exception e)
            {
                // A fault of ours must not take the service down with it; the message is dropped.
                CountRefusal("internal error", $"Dropped a message from {s} after an internal error: {e}");
                flush = false;
            }
        }
        if (flush) _manager.TriggerUpdate();
    }

    private bool Handle(Session s, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (data.Length == 0) return Refuse(s, "empty message");
        // A flood is cut at the door: the room never relays more than the budget of one connection.
        if (!s.Budget.Take(data.Length, Environment.TickCount64, out bool tell))
        {
            const string reason = "over its rate";
            if (!tell) return Count(reason);
            CountRefusal(reason, $"{s} sends more than {Options.MaxMessagesPerSecond} messages or {Options.MaxBytesPerSecond / 1024} KB a second; its messages are dropped until it slows down.");
            return false;
        }
        if (data.Length > Wire.MaxMessage) return Refuse(s, "oversized message");
        var kind = (MessageKind)data[0];
        var r = new WireReader(data[1..]);
        if (kind != MessageKind.Stream && method != DeliveryMethod.ReliableOrdered) return Refuse(s, "call on an unreliable channel", kind.ToString());
        switch (kind)
        {
            case MessageKind.JoinLobby:
                if (!r.AtEndOk) return Refuse(s, "bad JoinLobby");
                JoinLobby(s);
                return true;
            case MessageKind.LeaveLobby:
                if (!r.AtEndOk) return Refuse(s, "bad LeaveLobby");
                s.InLobby = false;
                return false;
            case MessageKind.CreateRoom:
            case MessageKind.JoinOrCreateRoom:
            {
                string name = r.String(Wire.MaxRoomName);
                var options = RoomCodec.ReadOptions(ref r);
                if (!r.AtEndOk) return Refuse(s, "bad " + (kind == MessageKind.CreateRoom ? "CreateRoom" : "JoinOrCreateRoom"));
                if (kind == MessageKind.JoinOrCreateRoom && _rooms.ContainsKey(name)) JoinRoom(s, name, options.Password);
                else CreateRoom(s, name, options);
                return true;
            }
            case MessageKind.JoinRoom:
            {
                string name = r.String(Wire.MaxRoomName);
                string password = r.String(Wire.MaxPropertyString);
                if (!r.AtEndOk) return Refuse(s, "bad JoinRoom");
                JoinRoom(s, name, password);
                return true;
            }
            case MessageKind.LeaveRoom:
                if (!r.AtEndOk) return Refuse(s, "bad LeaveRoom");
                if (s.Room is null) return Refuse(s, "LeaveRoom outside a room");
                LeaveRoom(s, notify: true);
                return true;
            case MessageKind.SetNickname:
            {
                string nick = r.String(Wire.MaxNickname);
                if (!r.AtEndOk) return Refuse(s, "bad SetNickname");
                bool allowed = Nickname.IsAllowed(nick);
                if (!allowed || (s.Room is { } current && NicknameInUse(current, nick, s)))
                {
                    Log.Info($"{s} may not be renamed {OneLine.Of(nick)}: {(allowed ? "another player in the room uses that name" : "it has characters a nickname may not use")}.");
                    _w.Reset().Kind(MessageKind.NicknameRefused);
                    _w.String(s.Nickname);
                    Send(s, _w);
                    return true;
                }
                s.Nickname = nick;
                if (s.Room is null) return false;
                _w.Reset().Kind(MessageKind.NicknameChanged);
                _w.Int(s.Actor);
                _w.String(nick);
                SendToRoom(s.Room, _w, s, DeliveryMethod.ReliableOrdered);
                return true;
            }
            case MessageKind.Instantiate: return Instantiate(s, ref r);
            case MessageKind.RemoteCall: return RemoteCall(s, data, ref r);
            case MessageKind.Stream: return Stream(s, data, ref r);
            case MessageKind.TransferOwnership: return Transfer(s, ref r);
            case MessageKind.DeclareSceneViews: return DeclareSceneViews(s, ref r);
            case MessageKind.HoldView: return HoldView(s, ref r);
            default:
                return Refuse(s, "unknown message kind", data[0].ToString());
        }
    }

    // ---- Lobby and rooms --------------------------------------------------------------------------------------

    // Asked for over and over, the room list would pile up on the service for the asker: it waits for the last one.
    private void JoinLobby(Session s)
    {
        if (s.Peer.GetPacketsCountInReliableQueue(0, true) > MaxQueuedAtJoin)
        {
            if (s.PendingJoins >= MaxPendingJoins) CountRefusal("too many lobby joins waiting", $"Lobby join from {s} dropped: its room lists are still going out.");
            else Later(Environment.TickCount64 + QueuedJoinWaitMs, s, () => JoinLobby(s));
            return;
        }
        s.InLobby = true;
        _w.Reset().Kind(MessageKind.LobbyJoined);
        Send(s, _w);
        SendRoomList(s);
    }

    private void SendRoomList(Session s)
    {
        WriteRoomList();
        Send(s, _w);
    }

    private void WriteRoomList()
    {
        _w.Reset().Kind(MessageKind.RoomList);
        int countAt = _w.Length;
        _w.Int(0);
        int n = 0;
        foreach (var room in _rooms.Values)
        {
            if (!room.Options.IsVisible) continue;
            RoomCodec.WriteRoomInfo(_w, room.ToInfo());
            n++;
        }
        _w.PatchInt(countAt, n);
    }

    /// <summary>Least milliseconds between two room lists sent to the lobby: changes in between go out together.</summary>
    internal const int RoomListIntervalMs = 250;

    private long _listSentAt = long.MinValue;
    private bool _listDue;

    // Rooms made and left over and over must not become a room list to every player in the lobby each time: a
    // change goes out at once, and the changes after it together once the interval has passed.
    private void BroadcastRoomList()
    {
        long now = Environment.TickCount64;
        if (_listDue) return;
        if (_listSentAt != long.MinValue && now - _listSentAt < RoomListIntervalMs)
        {
            _listDue = true;
            Schedule(_listSentAt + RoomListIntervalMs, null, () =>
            {
                _listDue = false;
                SendRoomListToLobby(Environment.TickCount64);
            });
            return;
        }
        SendRoomListToLobby(now);
    }

    private void SendRoomListToLobby(long now)
    {
        bool any = false;
        foreach (var s in _sessions) if (s.InLobby && s.Room is null) { any = true; break; }
        if (!any) return;
        _listSentAt = now;
        WriteRoomList();
        foreach (var s in _sessions)
            if (s.InLobby && s.Room is null) Send(s, _w);
    }

    private void Fail(Session s, MessageKind kind, NetworkError error, string message)
    {
        _w.Reset().Kind(kind);
        _w.Byte((byte)error);
        _w.String(message);
        Send(s, _w);
    }

    private void CreateRoom(Session s, string name, RoomOptions options)
    {
        if (s.Room is not null) { Fail(s, MessageKind.CreateFailed, NetworkError.AlreadyInRoom, "Already in a room."); return; }
        if (string.IsNullOrWhiteSpace(name)) { Fail(s, MessageKind.CreateFailed, NetworkError.InvalidOptions, "A room needs a name."); return; }
        if (!Nickname.IsAllowed(s.Nickname)) { Fail(s, MessageKind.CreateFailed, NetworkError.InvalidNickname, "The nickname has characters a nickname may not use."); return; }
        if (_rooms.ContainsKey(name)) { Fail(s, MessageKind.CreateFailed, NetworkError.NameTaken, $"A room named {name} exists."); return; }
        if (_rooms.Count >= Options.MaxRooms) { Fail(s, MessageKind.CreateFailed, NetworkError.TooManyRooms, "The service has no room for another room."); return; }
        if (s.Network is { } address && RoomsMadeFrom(address) >= Options.MaxRoomsPerAddress)
        {
            CountRefusal("too many rooms from one address", $"Room {name} not created for {s}: {Options.MaxRoomsPerAddress} rooms made from {AddressKey.Show(address)} are open already.");
            Fail(s, MessageKind.CreateFailed, NetworkError.TooManyRoomsFromAddress, $"At most {Options.MaxRoomsPerAddress} rooms from one address.");
            return;
        }
        var room = new ServerRoom(name, options) { MadeFrom = s.Network };
        _rooms[name] = room;
        Log.Info($"Room {name} created by {s.Nickname} (at most {room.MaxPlayers} players{(room.IsLocked ? ", locked" : "")}).");
        _w.Reset().Kind(MessageKind.RoomCreated);
        _w.String(name);
        Send(s, _w);
        Enter(s, room);
    }

    private int RoomsMadeFrom(IPAddress address)
    {
        int n = 0;
        foreach (var room in _rooms.Values)
            if (address.Equals(room.MadeFrom)) n++;
        return n;
    }

    /// <summary>Join attempts one connection may have waiting at once.</summary>
    private const int MaxPendingJoins = 4;

    /// <summary>Reliable packets still waiting to go out to a connection past which its join waits for them.</summary>
    private const int MaxQueuedAtJoin = 256;

    /// <summary>Milliseconds a join waits before it looks again at what is still going out to its connection.</summary>
    private const int QueuedJoinWaitMs = 100;

    private void JoinRoom(Session s, string name, string? password)
    {
        if (s.Room is not null) { Fail(s, MessageKind.JoinFailed, NetworkError.AlreadyInRoom, "Already in a room."); return; }
        long now = Environment.TickCount64;
        // A room's replay still going out to this connection: the join waits for it, so that joining and leaving
        // over and over cannot pile copies of the room's buffered calls up on the service.
        if (s.Peer.GetPacketsCountInReliableQueue(0, true) > MaxQueuedAtJoin)
        {
            if (s.PendingJoins >= MaxPendingJoins) TooManyAttempts(s, name);
            else Later(now + QueuedJoinWaitMs, s, () => JoinRoom(s, name, password));
            return;
        }
        // Attempts that may be guesses are looked at in order, and late once this connection or its address has
        // given too many wrong passwords.
        bool locked = _rooms.TryGetValue(name, out var found) && found.IsLocked;
        if (locked || _guard.IsGuessing(s, now))
        {
            long? due = s.PendingJoins < MaxPendingJoins ? _guard.Turn(s, now) : null;
            if (due is null)
            {
                TooManyAttempts(s, name);
                return;
            }
            if (due > now)
            {
                Later(due.Value, s, () => CheckJoin(s, name, password, roomTurn: false));
                return;
            }
        }
        CheckJoin(s, name, password, roomTurn: false);
    }

    private void TooManyAttempts(Session s, string name)
    {
        CountRefusal("too many join attempts waiting", $"Join attempt from {s} for room {name} refused unchecked: too many attempts are waiting.");
        Fail(s, MessageKind.JoinFailed, NetworkError.TooManyAttempts, "Too many password attempts; try again later.");
    }

    private void CheckJoin(Session s, string name, string? password, bool roomTurn)
    {
        if (s.Room is not null) { Fail(s, MessageKind.JoinFailed, NetworkError.AlreadyInRoom, "Already in a room."); return; }
        long now = Environment.TickCount64;
        if (!_rooms.TryGetValue(name, out var room))
        {
            // A connection that is guessing cannot tell a missing room from a wrong password.
            if (_guard.IsGuessing(s, now)) WrongPassword(s, null, name, now);
            else Fail(s, MessageKind.JoinFailed, NetworkError.RoomNotFound, $"No room named {name}.");
            return;
        }
        if (!room.Options.IsOpen) { Fail(s, MessageKind.JoinFailed, NetworkError.RoomClosed, $"Room {name} is closed."); return; }
        if (room.IsFull) { Fail(s, MessageKind.JoinFailed, NetworkError.RoomFull, $"Room {name} is full."); return; }
        if (!Nickname.IsAllowed(s.Nickname)) { Fail(s, MessageKind.JoinFailed, NetworkError.InvalidNickname, "The nickname has characters a nickname may not use."); return; }
        if (NicknameInUse(room, s.Nickname, s)) { Fail(s, MessageKind.JoinFailed, NetworkError.NicknameTaken, $"Another player in {name} is called {s.Nickname}."); return; }
        if (room.IsLocked)
        {
            // A room under attack checks one password at a time, right or wrong, each in its turn.
            if (!roomTurn)
            {
                if (_guard.RoomTurn(room, now) is not { } due)
                {
                    TooManyAttempts(s, name);
                    return;
                }
                if (due > now)
                {
                    Later(due, s, () => CheckJoin(s, name, password, roomTurn: true));
                    return;
                }
            }
            if (!string.Equals(room.Options.Password, password ?? "", StringComparison.Ordinal))
            {
                WrongPassword(s, room, name, now);
                return;
            }
            PasswordGuard.Right(s);
        }
        Enter(s, room);
    }

    private void WrongPassword(Session s, ServerRoom? room, string name, long now)
    {
        _guard.Wrong(s, room, now);
        Log.Info($"Wrong password from {s} for room {name} ({s.WrongPasswords} since the last right one{(s.Address is null ? "" : $", from {s.Address}")}).");
        Fail(s, MessageKind.JoinFailed, NetworkError.WrongPassword, "Wrong password.");
    }

    /// <summary>A join attempt looked at later; it counts among the connection's waiting attempts until then.</summary>
    private void Later(long due, Session s, Action check)
    {
        s.PendingJoins++;
        Schedule(due, s, () =>
        {
            s.PendingJoins--;
            check();
        });
    }

    // ---- Work for later (slowed password checks) ------------------------------------------------------------

    private void Schedule(long due, Session? s, Action work)
    {
        _scheduled.Add((due, s, work));
        _timer ??= new Timer(_ => RunScheduled(), null, 20, 20);
    }

    private void RunScheduled()
    {
        bool ran = false;
        lock (_gate)
        {
            if (!_started || _scheduled.Count == 0) return;
            long now = Environment.TickCount64;
            var due = _scheduled.Where(x => x.Due <= now).OrderBy(x => x.Due).ToList();
            if (due.Count == 0) return;
            _scheduled.RemoveAll(x => x.Due <= now);
            foreach (var (_, session, work) in due)
            {
                if (session is { IsOpen: false }) continue;
                try { work(); }
                catch (Exception e) { CountRefusal("internal error", $"Scheduled work for {session?.ToString() ?? "the lobby"} failed: {e}"); }
                ran = true;
            }
        }
        if (ran) _manager.TriggerUpdate();
    }

    /// <summary>True when another member of the room goes by a name players could take for this one (blank names never clash).</summary>
    private static bool NicknameInUse(ServerRoom room, string nickname, Session except)
    {
        string name = Nickname.Key(nickname);
        if (name.Length == 0) return false;
        foreach (var m in room.Members)
            if (m != except && Nickname.Key(m.Nickname) == name) return true;
        return false;
    }

    private void Enter(Session s, ServerRoom room)
    {
        s.Room = room;
        s.InLobby = false;
        s.Actor = room.NextActor++;
        room.Members.Add(s);
        if (room.Master == 0) room.Master = s.Actor;

        _w.Reset().Kind(MessageKind.PlayerEntered);
        _w.Int(s.Actor);
        _w.String(s.Nickname);
        SendToRoom(room, _w, s, DeliveryMethod.ReliableOrdered);

        // The joined message, then the room's objects and buffered calls in the order they came.
        _w.Reset().Kind(MessageKind.JoinedRoom);
        _w.String(room.Name);
        _w.Int(s.Actor);
        _w.Int(room.Master);
        _w.Byte(room.Options.MaxPlayers);
        _w.Bool(room.Options.IsOpen);
        _w.Bool(room.Options.IsVisible);
        RoomCodec.WriteProperties(_w, room.Options.CustomProperties);
        _w.Int(room.Options.LobbyProperties.Count);
        foreach (var k in room.Options.LobbyProperties) _w.String(k);
        _w.Int(room.Members.Count);
        foreach (var m in room.Members)
        {
            _w.Int(m.Actor);
            _w.String(m.Nickname);
        }
        int sceneCountAt = _w.Length;
        _w.Int(0);
        int sceneViews = 0;
        foreach (var (view, owner) in room.Owners)
        {
            if (!ServerRoom.IsSceneView(view)) continue;
            _w.Int(view);
            _w.Int(owner);
            sceneViews++;
        }
        _w.PatchInt(sceneCountAt, sceneViews);
        Send(s, _w);

        foreach (var e in room.Log)
        {
            if (e.Object is { } o)
            {
                WriteInstantiated(room, o);
                Send(s, _w);
            }
            else
            {
                s.Peer.Send(e.Message!, 0, DeliveryMethod.ReliableOrdered);
            }
        }
        Log.Info($"{s.Nickname} joined {room.Name} as actor {s.Actor} ({room.Members.Count}/{room.MaxPlayers}).");
        BroadcastRoomList();
    }

    private void WriteInstantiated(ServerRoom room, NetObject o)
    {
        var owners = new int[o.ViewIds.Length];
        for (int i = 0; i < owners.Length; i++) owners[i] = room.OwnerOf(o.ViewIds[i]);
        _w.Reset();
        RoomCodec.WriteInstantiated(_w, o.Creator, o.Template, o.Position, o.Rotation, o.ViewIds, owners);
    }

    /// <summary>The leave rule: the leaver's own objects go unless another player owns one of their views now.</summary>
    private void LeaveRoom(Session s, bool notify)
    {
        var room = s.Room!;
        int actor = s.Actor;
        room.Members.Remove(s);
        s.Room = null;
        s.Actor = 0;
        if (notify)
        {
            _w.Reset().Kind(MessageKind.LeftRoom);
            Send(s, _w);
        }
        Log.Info($"{s.Nickname} left {room.Name} (actor {actor}).");

        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            Log.Info($"Room {room.Name} closed (empty).");
            BroadcastRoomList();
            return;
        }

        _w.Reset().Kind(MessageKind.PlayerLeft);
        _w.Int(actor);
        SendToRoom(room, _w, null, DeliveryMethod.ReliableOrdered);

        if (room.Master == actor)
        {
            int lowest = int.MaxValue;
            foreach (var m in room.Members) lowest = Math.Min(lowest, m.Actor);
            room.Master = lowest;
            _w.Reset().Kind(MessageKind.MasterChanged);
            _w.Int(lowest);
            SendToRoom(room, _w, null, DeliveryMethod.ReliableOrdered);
        }

        // Objects that count against the leaver go, unless a player who stays took one of their shared views (a
        // bike someone else rides now): that player keeps the object, within its own allowance. A view given away
        // keeps nothing, so a leaver cannot leave objects behind by handing them out. The leaver's buffered calls
        // and holds go with the leaver.
        var doomed = new List<NetObject>();
        var left = new List<NetObject>();
        foreach (var o in room.Objects.Values)
            if (o.Keeper == actor) left.Add(o);
        left.Sort((x, y) => x.InstanceId.CompareTo(y.InstanceId));
        foreach (var o in left)
        {
            int keeper = 0;
            foreach (int v in o.ViewIds)
            {
                int owner = room.OwnerOf(v);
                if (owner != actor && room.Taken.Contains(v) && room.Member(owner) is not null) { keeper = owner; break; }
            }
            if (keeper != 0 && room.ObjectsBy(keeper) < Options.MaxObjectsPerMember) room.Keep(o, keeper);
            else doomed.Add(o);
        }
        room.RemoveObjects(doomed);
        room.RemoveLog(e => e.Object is null && e.Sender == actor);
        foreach (var (view, hold) in room.Holds.ToArray())
            if (hold.Holder == actor) room.Holds.Remove(view);
        foreach (var o in doomed)
        {
            _w.Reset().Kind(MessageKind.Destroyed);
            _w.Int(o.InstanceId);
            SendToRoom(room, _w, null, DeliveryMethod.ReliableOrdered);
        }

        // Views the leaver still owns on objects that stay go to the player the object counts against, else to a
        // player holding a view of the same object, else to the master.
        var moved = new List<(int view, int owner)>();
        foreach (var (view, owner) in room.Owners)
        {
            if (owner != actor) continue;
            int next = 0;
            if (room.InstanceOfView.TryGetValue(view, out int instance) && room.Objects.TryGetValue(instance, out var obj))
            {
                if (room.Member(obj.Keeper) is not null) next = obj.Keeper;
                else
                    foreach (int v in obj.ViewIds)
                    {
                        int o2 = room.OwnerOf(v);
                        if (o2 != actor && room.Member(o2) is not null) { next = o2; break; }
                    }
                if (next == 0) next = room.Master;
            }
            moved.Add((view, next));
        }
        foreach (var (view, next) in moved)
        {
            room.Owners[view] = next;
            room.Taken.Remove(view);
            _w.Reset().Kind(MessageKind.OwnershipChanged);
            _w.Int(view);
            _w.Int(next);
            _w.Int(actor);
            SendToRoom(room, _w, null, DeliveryMethod.ReliableOrdered);
        }
        BroadcastRoomList();
    }

    // ---- Objects, calls, streams, ownership -------------------------------------------------------------------

    private bool Instantiate(Session s, ref WireReader r)
    {
        if (s.Room is not { } room) return Refuse(s, "Instantiate outside a room");
        string template = r.String(Wire.MaxTemplateName);
        Vector3 pos = r.Vector3();
        Quaternion rot = r.Quaternion();
        int[] ids = r.IntArray(Wire.MaxViewsPerInstance);
        var ownership = RoomCodec.ReadOwnership(ref r, ids.Length);
        if (!r.AtEndOk || template.Length == 0 || ids.Length == 0) return Refuse(s, "bad Instantiate");
        long first = (long)s.Actor * Wire.ViewBlock;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] <= first || ids[i] >= first + Wire.ViewBlock) return Refuse(s, "view id outside the sender's block", ids[i].ToString());
            if (room.InstanceOfView.ContainsKey(ids[i])) return Refuse(s, "view id already in use", ids[i].ToString());
            for (int j = 0; j < i; j++) if (ids[j] == ids[i]) return Refuse(s, "view id repeated", ids[i].ToString());
        }
        bool roomFull = room.Objects.Count >= Options.MaxObjectsPerRoom;
        if (roomFull || room.ObjectsBy(s.Actor) >= Options.MaxObjectsPerMember)
        {
            // The sender's own copy is taken back, as if the service had destroyed it.
            _w.Reset().Kind(MessageKind.Destroyed);
            _w.Int(ids[0]);
            Send(s, _w);
            if (roomFull) Refuse(s, "too many networked objects in the room", $"{template}; at most {Options.MaxObjectsPerRoom}");
            else Refuse(s, "too many networked objects", $"{template}; at most {Options.MaxObjectsPerMember} per player");
            return true;
        }
        var obj = new NetObject { InstanceId = ids[0], Creator = s.Actor, Template = template, Position = pos, Rotation = rot, ViewIds = ids, Ownership = ownership };
        room.AddObject(obj);
        WriteInstantiated(room, obj);
        SendToRoom(room, _w, s, DeliveryMethod.ReliableOrdered);
        return true;
    }

    private bool DeclareSceneViews(Session s, ref WireReader r)
    {
        if (s.Room is not { } room) return Refuse(s, "DeclareSceneViews outside a room");
        int[] ids = r.IntArray(Wire.MaxSceneViews);
        if (!r.AtEndOk) return Refuse(s, "bad DeclareSceneViews");
        foreach (int id in ids)
        {
            if (!ServerRoom.IsSceneView(id)) return Refuse(s, "scene view id out of range", id.ToString());
            if (room.SceneViews.Count >= Wire.MaxSceneViews && !room.SceneViews.Contains(id))
                return Refuse(s, "too many scene views", $"at most {Wire.MaxSceneViews} per room");
            room.SceneViews.Add(id);
        }
        return false;
    }

    private bool RemoteCall(Session s, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (s.Room is not { } room) return Refuse(s, "RemoteCall outside a room");
        int viewId = r.Int();
        byte target = r.Byte();
        bool addressed = target == (byte)RpcTarget.Player;
        int toActor = addressed ? r.Int() : 0;
        int callId = addressed ? r.Int() : 0;
        string? method = null;
        bool buffered = target is (byte)RpcTarget.AllBuffered or (byte)RpcTarget.OthersBuffered;
        if (buffered) method = r.String(Wire.MaxMethodName);
        else
        {
            int n = r.Int();
            if (n <= 0 || n > Wire.MaxMethodName * 4) r.Fail();
            else r.Skip(n);
        }
        if (r.Failed || target > (byte)RpcTarget.Player) return Refuse(s, "bad RemoteCall");
        if (r.Remaining > Wire.MaxCallArguments) return Refuse(s, "oversized RemoteCall arguments");
        Session? to = addressed ? room.Member(toActor) : null;
        if (addressed && (to is null || !room.HasView(viewId)))
        {
            // The player it was for (or the view) has left: the sender is told, so that it can undo what it did.
            _undeliveredLog.Write(Log, LogLevel.Info, $"A call from {s} to actor {toActor} on view {viewId} could not be delivered; the sender is told (call {callId}).");
            _w.Reset().Kind(MessageKind.CallUndelivered);
            _w.Int(callId);
            _w.Int(viewId);
            _w.Int(toActor);
            Send(s, _w);
            return true;
        }
        if (!room.HasView(viewId)) return Refuse(s, "RemoteCall on an unknown view", viewId.ToString());

        // Relayed as: kind, sender, then the sender's bytes after the kind (view, target, method, arguments).
        _w.Reset().Kind(MessageKind.RemoteCallRelayed);
        _w.Int(s.Actor);
        _w.Raw(data[1..]);
        if (buffered)
        {
            if (method!.Length == 0) return Refuse(s, "RemoteCall without a method name");
            room.AddBuffered(new LogEntry { Sender = s.Actor, ViewId = viewId, Method = method, Message = _w.ToArray() }, Options.MaxBufferedCalls, Options.MaxBufferedBytes);
        }
        if (to is not null) to.Peer.Send(_w.Span, 0, DeliveryMethod.ReliableOrdered);
        else SendToRoom(room, _w, s, DeliveryMethod.ReliableOrdered);
        return true;
    }

    private bool Stream(Session s, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (s.Room is not { } room) return Refuse(s, "Stream outside a room");
        int viewId = Wire.ViewFromCode(r.VarUInt(), s.Actor);
        if (r.Failed || viewId == 0) return Refuse(s, "bad Stream");
        if (r.Remaining > Wire.MaxStreamPayload) return Refuse(s, "oversized Stream");
        if (!room.HasView(viewId)) return Refuse(s, "Stream on an unknown view", viewId.ToString());
        if (room.OwnerOf(viewId) != s.Actor) return Refuse(s, "Stream from a player who does not own the view", viewId.ToString());
        // A held view stays held while its holder streams it (rides the bike).
        room.Streamed[viewId] = (s.Actor, Environment.TickCount64);
        // Relayed as: kind, sender, then the sender's bytes after the kind (its view code, the state).
        _w.Reset().Kind(MessageKind.StreamRelayed);
        _w.VarUInt((uint)s.Actor);
        _w.Raw(data[1..]);
        SendToRoom(room, _w, s, DeliveryMethod.Sequenced);
        return true;
    }

    private bool Transfer(Session s, ref WireReader r)
    {
        if (s.Room is not { } room) return Refuse(s, "TransferOwnership outside a room");
        int viewId = r.Int();
        int newOwner = r.Int();
        int expected = r.Int();
        bool hold = r.Bool();
        if (!r.AtEndOk) return Refuse(s, "bad TransferOwnership");
        int current = room.OwnerOf(viewId);
        // Breaches of the rules are logged and counted; a bike in use or a stale expectation is an ordinary race.
        string? breach = !room.HasView(viewId) ? "unknown view"
            : room.Member(newOwner) is null ? "the new owner is not in the room"
            : !room.IsShared(viewId) ? "the view is not shared"
            : s.Actor != current && newOwner != s.Actor ? "a view that is not the sender's can only be taken for the sender"
            : null;
        if (breach is not null) Refuse(s, "ownership refused: " + breach, viewId.ToString());
        long now = Environment.TickCount64;
        if (breach is not null || (s.Actor != current && room.IsHeld(viewId, now, Options.HoldLapseMs)) || (expected >= 0 && expected != current))
        {
            // Nothing moves; the asker's game undoes what it did on the strength of the request.
            _w.Reset().Kind(MessageKind.OwnershipRefused);
            _w.Int(viewId);
            _w.Int(current);
            Send(s, _w);
            return true;
        }
        room.Holds.Remove(viewId);
        // A view that comes with its hold has until its first stream; one already owned has only its streams.
        if (hold && newOwner == s.Actor) Hold(s, room, viewId, newOwner == current ? 0 : now + Options.HoldLapseMs, now);
        if (newOwner == current) return false;
        room.Owners[viewId] = newOwner;
        if (newOwner == s.Actor) room.Taken.Add(viewId);
        else room.Taken.Remove(viewId);
        _w.Reset().Kind(MessageKind.OwnershipChanged);
        _w.Int(viewId);
        _w.Int(newOwner);
        _w.Int(current);
        SendToRoom(room, _w, null, DeliveryMethod.ReliableOrdered);
        return true;
    }

    private bool HoldView(Session s, ref WireReader r)
    {
        if (s.Room is not { } room) return Refuse(s, "HoldView outside a room");
        int viewId = r.Int();
        bool held = r.Bool();
        if (!r.AtEndOk) return Refuse(s, "bad HoldView");
        if (!room.HasView(viewId)) return Refuse(s, "HoldView of an unknown view", viewId.ToString());
        if (room.OwnerOf(viewId) != s.Actor) return Refuse(s, "HoldView from a player who does not own the view", viewId.ToString());
        if (!room.IsShared(viewId)) return Refuse(s, "HoldView of a view that is not shared", viewId.ToString());
        if (held) Hold(s, room, viewId, 0, Environment.TickCount64);
        else room.Holds.Remove(viewId);
        return false;
    }

    private void Hold(Session s, ServerRoom room, int viewId, long graceUntil, long now)
    {
        if (room.Hold(viewId, s.Actor, graceUntil, now, Options.HoldLapseMs, Options.MaxHeldViewsPerMember) is not { } released) return;
        CountRefusal("too many held views", $"{s} holds more than {Options.MaxHeldViewsPerMember} views at once; its hold on view {string.Join(", ", released)} is let go (the view stays its own, free to take).");
    }

    // ---- Sending and refusals ---------------------------------------------------------------------------------

    private static void Send(Session s, WireWriter w) => s.Peer.Send(w.Span, 0, DeliveryMethod.ReliableOrdered);

    private static void SendToRoom(ServerRoom room, WireWriter w, Session? except, DeliveryMethod method)
    {
        var span = w.Span;
        foreach (var m in room.Members)
            if (m != except) m.Peer.Send(span, 0, method);
    }

    // A refusal counted without a line of its own (the line was written once for the whole run of them).
    private bool Count(string reason)
    {
        _refused++;
        _refusedByReason[reason] = _refusedByReason.TryGetValue(reason, out long n) ? n + 1 : 1;
        return false;
    }

    private bool Refuse(Session s, string reason, string? detail = null)
    {
        CountRefusal(reason, detail is null ? $"Refused a message from {s}: {reason}." : $"Refused a message from {s}: {reason} ({detail}).");
        return false;
    }

    private void CountRefusal(string reason, string line)
    {
        Count(reason);
        _refusalLog.Warning(Log, line);
    }
}

/// <summary>What a room holds, for diagnostics and tests.</summary>
public sealed record RoomSnapshot(string Name, (int Actor, string Nickname)[] Players, int Master, string[] ObjectTemplates, int BufferedCalls, long BufferedBytes);
