using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Platform.Network;

/// <summary>Where a client stands with the service.</summary>
public enum ClientState
{
    /// <summary>No connection.</summary>
    Disconnected,
    /// <summary>Connecting.</summary>
    Connecting,
    /// <summary>Connected and ready for matchmaking (not in the lobby, not in a room).</summary>
    Connected,
    /// <summary>In the lobby, receiving room-list updates.</summary>
    InLobby,
    /// <summary>A create or join is under way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    InRoom,
}

/// <summary>Why the connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClient,
    /// <summary>The service could not be reached.</summary>
    ConnectFailed,
    /// <summary>The service stopped answering.</summary>
    Timeout,
    /// <summary>The service closed the connection.</summary>
    DisconnectByServer,
    /// <summary>The service refused the application id.</summary>
    InvalidAppId,
    /// <summary>The service speaks another protocol version.</summary>
    VersionMismatch,
    /// <summary>The service refused the connection for another reason.</summary>
    Refused,
    /// <summary>The service already has as many connections from this client's address as it takes from one.</summary>
    TooManyConnections,
    /// <summary>A socket error.</summary>
    NetworkError,
}

/// <summary>A player in the current room.</summary>
public sealed class NetPlayer
{
    internal NetPlayer(int actor, string nickname, bool isLocal)
    {
        ActorNumber = actor;
        NickName = nickname;
        IsLocal = isLocal;
    }

    /// <summary>The actor number, unique within the room.</summary>
    public int ActorNumber { get; }

    /// <summary>The nickname.</summary>
    public string NickName { get; internal set; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <inheritdoc />
    public override string ToString() => $"{NickName} (actor {ActorNumber})";
}

/// <summary>The room this client is in.</summary>
public sealed class NetRoom
{
    internal readonly SortedDictionary<int, NetPlayer> PlayersByActor = new();

    /// <summary>The room's name.</summary>
    public required string Name { get; init; }

    /// <summary>Most players (0: the service's limit).</summary>
    public required int MaxPlayers { get; init; }

    /// <summary>Open to new players.</summary>
    public required bool IsOpen { get; init; }

    /// <summary>Listed in the lobby.</summary>
    public required bool IsVisible { get; init; }

    /// <summary>The room's custom properties.</summary>
    public required IReadOnlyDictionary<string, object> CustomProperties { get; init; }

    /// <summary>The property keys listed in the lobby.</summary>
    public required IReadOnlyList<string> LobbyProperties { get; init; }

    /// <summary>The master client's actor number.</summary>
    public int MasterClientId { get; internal set; }

    /// <summary>Players in the room now.</summary>
    public int PlayerCount => PlayersByActor.Count;

    /// <summary>The players by actor number.</summary>
    public IReadOnlyDictionary<int, NetPlayer> Players => PlayersByActor;

    /// <summary>The player with that actor number, or null.</summary>
    public NetPlayer? GetPlayer(int actor) => PlayersByActor.GetValueOrDefault(actor);
}

/// <summary>What a client reports while it is polled; all calls come on the polling thread.</summary>
public interface INetworkEvents
{
    /// <summary>The connection is ready for matchmaking.</summary>
    void OnConnected();
    /// <summary>The connection ended.</summary>
    void OnDisconnected(DisconnectCause cause);
    /// <summary>The lobby was joined.</summary>
    void OnJoinedLobby();
    /// <summary>The lobby's room list changed (rooms that went away come once with no players and the removed flag).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms);
    /// <summary>The room asked for was created.</summary>
    void OnCreatedRoom();
    /// <summary>A create was refused.</summary>
    void OnCreateRoomFailed(NetworkError code, string message);
    /// <summary>A room was joined.</summary>
    void OnJoinedRoom();
    /// <summary>A join was refused.</summary>
    void OnJoinRoomFailed(NetworkError code, string message);
    /// <summary>The room was left.</summary>
    void OnLeftRoom();
    /// <summary>Another player entered.</summary>
    void OnPlayerEntered(NetPlayer player);
    /// <summary>Another player left.</summary>
    void OnPlayerLeft(NetPlayer player);
    /// <summary>The master client changed.</summary>
    void OnMasterChanged(NetPlayer player);
    /// <summary>A networked object is to be created here.</summary>
    void OnInstantiate(int creator, string template, Vector3 position, Quaternion rotation, int[] viewIds);
    /// <summary>A networked object is to be destroyed here.</summary>
    void OnDestroyInstance(int instanceId);
    /// <summary>A remote call arrived (the sender stamped by the service).</summary>
    void OnRemoteCall(int sender, int viewId, string method, ReadOnlySpan<byte> arguments);
    /// <summary>A state stream arrived (the sender stamped by the service).</summary>
    void OnStream(int sender, int viewId, byte[] data, int offset, int length);
    /// <summary>A view changed owner.</summary>
    void OnOwnershipChanged(int viewId, int owner, int previousOwner);
    /// <summary>A transfer this client asked for was refused; the view stays with its owner.</summary>
    void OnOwnershipRefused(int viewId, int owner);
    /// <summary>A nickname change was refused (another member of the room uses it); the client keeps this name.</summary>
    void OnNicknameRefused(string kept) { }
    /// <summary>A call this client addressed to one player could not be delivered (that player or the view is gone).</summary>
    void OnCallUndelivered(int callId, int viewId, int actor) { }
}

/// <summary>
/// The client side of the room service's protocol, without the engine: connect, lobby, rooms, networked objects,
/// remote calls, streams and ownership. Received messages wait on the network thread until <see cref="Poll"/>,
/// which reports them on the calling thread in arrival order. Received messages are checked; bad ones are
/// logged and dropped.
/// </summary>
public sealed class NetworkClient : INetEventListener, IDisposable
{
    private readonly NetManager _manager;
    private readonly WireWriter _w = new(512);
    private readonly Dictionary<int, int> _owners = new();
    private int _lastCallId;
    private readonly Dictionary<string, RoomInfo> _lastList = new(StringComparer.Ordinal);
    private readonly LogLimiter _droppedLog = new("malformed messages from the room service");
    private NetPeer? _peer;
    private INetworkEvents? _events;
    private bool _pendingClientDisconnect;
    private bool _leaving;
    private string _appId = "";
    private string _nickname = "";

    /// <summary>Makes a client that logs to the given log.</summary>
    public NetworkClient(Log log)
    {
        Log = log;
        TransportLog.UseLog(log);
        _manager = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 5000, MaxFragmentsCount = (Wire.MaxMessage / 500) + 8 };
    }

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>Where the client stands.</summary>
    public ClientState State { get; private set; }

    /// <summary>Connected to the service (ready, in the lobby, joining or in a room).</summary>
    public bool IsConnected => State is ClientState.Connected or ClientState.InLobby or ClientState.Joining or ClientState.InRoom;

    /// <summary>In the lobby.</summary>
    public bool InLobby => State == ClientState.InLobby;

    /// <summary>In a room.</summary>
    public bool InRoom => State == ClientState.InRoom;

    /// <summary>The room this client is in, or null.</summary>
    public NetRoom? CurrentRoom { get; private set; }

    /// <summary>This client's actor number in the room (0 outside one).</summary>
    public int LocalActor { get; private set; }

    /// <summary>This client's player in the room, or null.</summary>
    public NetPlayer? LocalPlayer => CurrentRoom?.GetPlayer(LocalActor);

    /// <summary>True when this client is the room's master client.</summary>
    public bool IsMasterClient => CurrentRoom is { } r && r.MasterClientId == LocalActor && LocalActor != 0;

    /// <summary>The last room list received in the lobby.</summary>
    public IReadOnlyCollection<RoomInfo> RoomList => _lastList.Values;

    /// <summary>Messages received and dropped as malformed.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>Sees every received message before it is handled (tests check what reached a client).</summary>
    internal Action<byte[], int, int>? RawReceived { get; set; }

    /// <summary>
    /// Counts what this client sends, by line, while set (off by default). Setting one also turns on the transport's
    /// byte counters, so that <see cref="TransportBytesSent"/> tells the packets' headers, acknowledgements and pings apart.
    /// </summary>
    public TrafficTally? Sent
    {
        get => _sent;
        set
        {
            _sent = value;
            if (value is not null) _manager.EnableStatistics = true;
        }
    }
    private TrafficTally? _sent;

    /// <summary>Bytes the transport sent, its own headers, acknowledgements and pings included (counted once <see cref="Sent"/> was set).</summary>
    public long TransportBytesSent => _manager.Statistics.BytesSent;

    /// <summary>Datagrams the transport sent (counted once <see cref="Sent"/> was set).</summary>
    public long TransportPacketsSent => _manager.Statistics.PacketsSent;

    private static readonly string[] KindNames = KindNameTable();

    // Players' names as they arrive: a name that comes again (a player back in the room) reads back the string held.
    private static readonly RecentStrings Nicknames = new();

    private static string[] KindNameTable()
    {
        var names = new string[256];
        for (int i = 0; i < names.Length; i++) names[i] = Enum.IsDefined((MessageKind)i) ? ((MessageKind)i).ToString() : $"kind {i}";
        return names;
    }

    /// <summary>The round-trip time to the service in milliseconds.</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    /// <summary>The nickname; sent to the service at connect and whenever it changes while connected.</summary>
    public string NickName
    {
        get => _nickname;
        set
        {
            value ??= "";
            if (value.Length > Wire.MaxNickname) value = value[..Wire.MaxNickname];
            if (value == _nickname) return;
            _nickname = value;
            if (IsConnected)
            {
                _w.Reset().Kind(MessageKind.SetNickname);
                _w.String(value);
                SendReliable();
                if (LocalPlayer is { } p) p.NickName = value;
            }
        }
    }

    // ---- Connection ---------------------------------------------------------------------------------------------

    /// <summary>Starts connecting; false (with a log line) when the address cannot be used or a connection exists.</summary>
    public bool Connect(string host, int port, string appId)
    {
        if (State != ClientState.Disconnected)
        {
            Log.Warning("Connect ignored: the client is already connected or connecting.");
            return false;
        }
        var address = Resolve(host);
        if (address is null || port is <= 0 or > 65535)
        {
            Log.Error($"Cannot connect to {host}:{port}: not a usable address.");
            return false;
        }
        if (!_manager.IsRunning && !_manager.Start(IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            Log.Error("Cannot open a UDP socket for the network client.");
            return false;
        }
        _appId = appId;
        _w.Reset();
        RoomCodec.WriteConnect(_w, appId, _nickname);
        _peer = _manager.Connect(new IPEndPoint(address, port), _w.Span);
        if (_peer is null)
        {
            Log.Error($"Cannot connect to {host}:{port}.");
            return false;
        }
        State = ClientState.Connecting;
        Log.Info($"Connecting to {host}:{port}.");
        return true;
    }

    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try
        {
            foreach (var a in Dns.GetHostAddresses(host))
                if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        }
        catch (SocketException) { }
        catch (ArgumentException) { }
        return null;
    }

    /// <summary>Ends the connection; the disconnect callback (cause: by client) comes at the next poll.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        var peer = _peer;
        _peer = null;
        peer?.Disconnect();
        ResetRoom();
        _lastList.Clear();
        State = ClientState.Disconnected;
        _pendingClientDisconnect = true;
        _manager.TriggerUpdate();
    }

    /// <summary>Reports what arrived since the last poll, in order, on this thread.</summary>
    public void Poll(INetworkEvents events)
    {
        _events = events;
        if (_pendingClientDisconnect)
        {
            _pendingClientDisconnect = false;
            events.OnDisconnected(DisconnectCause.DisconnectByClient);
        }
        _manager.PollEvents();
        _events = null;
    }

    /// <summary>Sends what is queued now instead of at the next network tick.</summary>
    public void Flush() => _manager.TriggerUpdate();

    /// <inheritdoc />
    public void Dispose()
    {
        _peer?.Disconnect();
        _peer = null;
        _manager.Stop(true);
        State = ClientState.Disconnected;
    }

    // ---- Operations ---------------------------------------------------------------------------------------------

    private bool Require(bool ok, string what)
    {
        if (!ok) Log.Warning($"{what} ignored: the client is {State}.");
        return ok;
    }

    /// <summary>Joins the lobby (room-list updates follow).</summary>
    public void JoinLobby()
    {
        if (!Require(State is ClientState.Connected or ClientState.InLobby, "JoinLobby")) return;
        _w.Reset().Kind(MessageKind.JoinLobby);
        SendReliable();
    }

    /// <summary>Creates a room and joins it.</summary>
    public void CreateRoom(string name, RoomOptions? options = null)
    {
        if (!Require(State is ClientState.Connected or ClientState.InLobby, "CreateRoom")) return;
        _w.Reset().Kind(MessageKind.CreateRoom);
        _w.String(name);
        RoomCodec.WriteOptions(_w, options ?? new RoomOptions());
        State = ClientState.Joining;
        SendReliable();
    }

    /// <summary>Joins a room by name, with its password when it is locked.</summary>
    public void JoinRoom(string name, string? password = null)
    {
        if (!Require(State is ClientState.Connected or ClientState.InLobby, "JoinRoom")) return;
        _w.Reset().Kind(MessageKind.JoinRoom);
        _w.String(name);
        _w.String(password ?? "");
        State = ClientState.Joining;
        SendReliable();
    }

    /// <summary>Joins a room by name, or creates it with these options when it does not exist.</summary>
    public void JoinOrCreateRoom(string name, RoomOptions? options = null)
    {
        if (!Require(State is ClientState.Connected or ClientState.InLobby, "JoinOrCreateRoom")) return;
        _w.Reset().Kind(MessageKind.JoinOrCreateRoom);
        _w.String(name);
        RoomCodec.WriteOptions(_w, options ?? new RoomOptions());
        State = ClientState.Joining;
        SendReliable();
    }

    /// <summary>Leaves the current room.</summary>
    public void LeaveRoom()
    {
        if (!Require(State == ClientState.InRoom, "LeaveRoom")) return;
        // What the room still sends until the service confirms is for a room we are leaving: it is not dispatched.
        _leaving = true;
        _w.Reset().Kind(MessageKind.LeaveRoom);
        SendReliable();
    }

    /// <summary>
    /// Announces a networked object this client instantiated with these view ids, and who may own each view (none
    /// given: every view stays its creator's).
    /// </summary>
    public void SendInstantiate(string template, Vector3 position, Quaternion rotation, int[] viewIds, ViewOwnership[]? ownership = null)
    {
        if (!InRoom) return;
        ownership ??= new ViewOwnership[viewIds.Length];
        if (ownership.Length != viewIds.Length) throw new ArgumentException("One ownership per view id.", nameof(ownership));
        _w.Reset();
        RoomCodec.WriteInstantiate(_w, template, position, rotation, viewIds, ownership);
        foreach (int id in viewIds) _owners[id] = LocalActor;
        SendReliable();
    }

    /// <summary>Tells the service which scene views this client's scene has (they exist in the room from then on).</summary>
    public void DeclareSceneViews(int[] viewIds)
    {
        if (!InRoom || viewIds.Length == 0) return;
        for (int start = 0; start < viewIds.Length; start += Wire.MaxSceneViews)
        {
            int n = Math.Min(Wire.MaxSceneViews, viewIds.Length - start);
            _w.Reset().Kind(MessageKind.DeclareSceneViews);
            _w.IntArray(viewIds.AsSpan(start, n).ToArray());
            SendReliable();
        }
    }

    /// <summary>As the owner of a shared view: holds it (nobody may take it while it is in use) or lets it go.</summary>
    public void HoldView(int viewId, bool held)
    {
        if (!InRoom) return;
        _w.Reset().Kind(MessageKind.HoldView);
        _w.Int(viewId);
        _w.Bool(held);
        SendReliable();
    }

    /// <summary>Sends a remote call to the other copies (the service never returns it to this client).</summary>
    public void SendRemoteCall(int viewId, RpcTarget target, string method, ReadOnlySpan<byte> arguments)
    {
        if (!InRoom) return;
        _w.Reset().Kind(MessageKind.RemoteCall);
        _w.Int(viewId);
        _w.Byte((byte)target);
        _w.String(method);
        _w.Raw(arguments);
        SendReliable(method);
    }

    /// <summary>
    /// Sends a remote call to one player's copy only and returns its id (1 and up, never reused in this session), by
    /// which the service names it if it cannot be delivered; 0 when not in a room.
    /// </summary>
    public int SendRemoteCallTo(int viewId, int actor, string method, ReadOnlySpan<byte> arguments)
    {
        if (!InRoom) return 0;
        int id = ++_lastCallId;
        _w.Reset().Kind(MessageKind.RemoteCall);
        _w.Int(viewId);
        _w.Byte((byte)RpcTarget.Player);
        _w.Int(actor);
        _w.Int(id);
        _w.String(method);
        _w.Raw(arguments);
        SendReliable(method);
        return id;
    }

    /// <summary>Sends a state block of a view this client owns, unreliable and sequenced.</summary>
    public void SendStream(int viewId, ReadOnlySpan<byte> payload)
    {
        if (!InRoom || _peer is null) return;
        if (payload.Length > Wire.MaxStreamPayload)
        {
            Log.Error($"A stream of {payload.Length} bytes for view {viewId} is over the limit of {Wire.MaxStreamPayload}; not sent.");
            return;
        }
        _w.Reset().Kind(MessageKind.Stream);
        _w.VarUInt(Wire.ViewCode(viewId, LocalActor));
        _w.Raw(payload);
        _sent?.Add("stream", "kind and view", _w.Length - payload.Length);
        _peer.Send(_w.Span, 0, DeliveryMethod.Sequenced);
    }

    /// <summary>Sends bytes as they are, as a modified client might (tests of the service's checks).</summary>
    internal void SendRaw(ReadOnlySpan<byte> message, bool reliable) =>
        _peer?.Send(message, 0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    /// <summary>
    /// Asks the service to give a view to a player; with expectedOwner &gt;= 0 only if that player owns it now. The
    /// service grants it only for a shared view: to the asker while nobody holds it, or to anyone when the asker owns it.
    /// With <paramref name="hold"/>, a view taken for this client is held by it from the moment it is granted.
    /// </summary>
    public void RequestOwnership(int viewId, int newOwner, int expectedOwner = -1, bool hold = false)
    {
        if (!InRoom) return;
        _w.Reset().Kind(MessageKind.TransferOwnership);
        _w.Int(viewId);
        _w.Int(newOwner);
        _w.Int(expectedOwner);
        _w.Bool(hold);
        SendReliable();
    }

    /// <summary>The actor who owns the view now (scene views without an owner belong to the master client).</summary>
    public int OwnerOf(int viewId)
    {
        if (CurrentRoom is null) return 0;
        if (_owners.TryGetValue(viewId, out int o)) return o == 0 ? CurrentRoom.MasterClientId : o;
        return viewId < Wire.ViewBlock ? CurrentRoom.MasterClientId : viewId / Wire.ViewBlock;
    }

    private void SendReliable(string? method = null)
    {
        if (_w.Length > Wire.MaxMessage)
        {
            Log.Error($"A message of {_w.Length} bytes is over the limit of {Wire.MaxMessage}; not sent.");
            return;
        }
        if (_sent is not null)
        {
            if (method is not null) _sent.Add("call", method, _w.Length);
            else _sent.Add("message", KindNames[_w.Span[0]], _w.Length);
        }
        _peer?.Send(_w.Span, 0, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    private void ResetRoom()
    {
        _leaving = false;
        CurrentRoom = null;
        LocalActor = 0;
        _owners.Clear();
    }

    // ---- Receiving ------------------------------------------------------------------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        State = ClientState.Connected;
        Log.Info($"Connected to the room service as {_nickname}.");
        _events?.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        var cause = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectCause.ConnectFailed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            DisconnectReason.ConnectionRejected => RejectCause(info),
            _ => DisconnectCause.NetworkError,
        };
        bool wasInRoom = InRoom;
        ResetRoom();
        _lastList.Clear();
        State = ClientState.Disconnected;
        Log.Info($"Disconnected from the room service: {cause}.");
        if (wasInRoom) _events?.OnLeftRoom();
        _events?.OnDisconnected(cause);
    }

    private static DisconnectCause RejectCause(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: >= 1 } data)
        {
            return (NetworkError)data.GetByte() switch
            {
                NetworkError.WrongAppId => DisconnectCause.InvalidAppId,
                NetworkError.VersionMismatch => DisconnectCause.VersionMismatch,
                NetworkError.TooManyConnections => DisconnectCause.TooManyConnections,
                _ => DisconnectCause.Refused,
            };
        }
        return DisconnectCause.Refused;
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Log.Warning($"Network error with {endPoint}: {socketError}.");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer || _events is null) return;
        var segment = reader.GetRemainingBytesSegment();
        RawReceived?.Invoke(segment.Array!, segment.Offset, segment.Count);
        if (segment.Count == 0 || !Handle(segment.Array!, segment.Offset, segment.Count))
        {
            DroppedMessages++;
            _droppedLog.Warning(Log, $"Dropped a malformed message from the room service (kind {(segment.Count > 0 ? segment.Array![segment.Offset] : 0)}, {segment.Count} bytes).");
        }
    }

    private bool Handle(byte[] array, int offset, int count)
    {
        var events = _events!;
        var data = new ReadOnlySpan<byte>(array, offset, count);
        var kind = (MessageKind)data[0];
        var r = new WireReader(data[1..]);
        if (_leaving && kind is MessageKind.Instantiated or MessageKind.Destroyed or MessageKind.RemoteCallRelayed or MessageKind.StreamRelayed
                or MessageKind.OwnershipChanged or MessageKind.OwnershipRefused or MessageKind.PlayerEntered or MessageKind.PlayerLeft
                or MessageKind.MasterChanged or MessageKind.NicknameChanged or MessageKind.NicknameRefused)
            return true;
        switch (kind)
        {
            case MessageKind.LobbyJoined:
                if (!r.AtEndOk) return false;
                if (State is ClientState.Connected or ClientState.InLobby) State = ClientState.InLobby;
                events.OnJoinedLobby();
                return true;
            case MessageKind.RoomList:
            {
                int n = r.Int();
                if (n < 0 || n > 100_000) return false;
                var rooms = new List<RoomInfo>(n);
                for (int i = 0; i < n && !r.Failed; i++) rooms.Add(RoomCodec.ReadRoomInfo(ref r));
                if (!r.AtEndOk) return false;
                var update = new List<RoomInfo>(rooms);
                var fresh = new HashSet<string>(StringComparer.Ordinal);
                foreach (var room in rooms) fresh.Add(room.Name);
                foreach (var old in _lastList.Values)
                    if (!fresh.Contains(old.Name)) update.Add(old with { PlayerCount = 0, RemovedFromList = true });
                _lastList.Clear();
                foreach (var room in rooms) _lastList[room.Name] = room;
                events.OnRoomListUpdate(update);
                return true;
            }
            case MessageKind.RoomCreated:
                r.String(Wire.MaxRoomName);
                if (!r.AtEndOk) return false;
                events.OnCreatedRoom();
                return true;
            case MessageKind.CreateFailed:
            case MessageKind.JoinFailed:
            {
                var code = (NetworkError)r.Byte();
                string message = r.String();
                if (!r.AtEndOk) return false;
                if (State == ClientState.Joining) State = ClientState.Connected;
                Log.Info($"{(kind == MessageKind.CreateFailed ? "Create" : "Join")} refused: {code} ({message}).");
                if (kind == MessageKind.CreateFailed) events.OnCreateRoomFailed(code, message);
                else events.OnJoinRoomFailed(code, message);
                return true;
            }
            case MessageKind.JoinedRoom: return JoinedRoom(ref r, events);
            case MessageKind.LeftRoom:
                if (!r.AtEndOk) return false;
                ResetRoom();
                State = ClientState.Connected;
                events.OnLeftRoom();
                return true;
            case MessageKind.PlayerEntered:
            {
                int actor = r.Int();
                string nick = r.String(Wire.MaxNickname, Nicknames);
                if (!r.AtEndOk || CurrentRoom is null || actor <= 0) return false;
                var p = new NetPlayer(actor, nick, false);
                CurrentRoom.PlayersByActor[actor] = p;
                events.OnPlayerEntered(p);
                return true;
            }
            case MessageKind.PlayerLeft:
            {
                int actor = r.Int();
                if (!r.AtEndOk || CurrentRoom is null) return false;
                if (!CurrentRoom.PlayersByActor.Remove(actor, out var p)) return false;
                events.OnPlayerLeft(p);
                return true;
            }
            case MessageKind.MasterChanged:
            {
                int actor = r.Int();
                if (!r.AtEndOk || CurrentRoom?.GetPlayer(actor) is not { } p) return false;
                CurrentRoom.MasterClientId = actor;
                events.OnMasterChanged(p);
                return true;
            }
            case MessageKind.NicknameChanged:
            {
                int actor = r.Int();
                string nick = r.String(Wire.MaxNickname, Nicknames);
                if (!r.AtEndOk || CurrentRoom?.GetPlayer(actor) is not { } p) return false;
                p.NickName = nick;
                return true;
            }
            case MessageKind.NicknameRefused:
            {
                string kept = r.String(Wire.MaxNickname, Nicknames);
                if (!r.AtEndOk) return false;
                Log.Warning($"The room service refused the nickname {UI.OneLine.Of(_nickname)} (a name another player in the room goes by, or characters a nickname may not use); keeping {kept}.");
                _nickname = kept;
                if (LocalPlayer is { } me) me.NickName = kept;
                events.OnNicknameRefused(kept);
                return true;
            }
            case MessageKind.Instantiated:
            {
                int creator = r.Int();
                string template = r.String(Wire.MaxTemplateName);
                var pos = r.Vector3();
                var rot = r.Quaternion();
                int[] ids = r.IntArray(Wire.MaxViewsPerInstance);
                int[] owners = r.IntArray(Wire.MaxViewsPerInstance);
                if (!r.AtEndOk || CurrentRoom is null || ids.Length == 0 || owners.Length != ids.Length) return false;
                for (int i = 0; i < ids.Length; i++) _owners[ids[i]] = owners[i];
                events.OnInstantiate(creator, template, pos, rot, ids);
                return true;
            }
            case MessageKind.Destroyed:
            {
                int instance = r.Int();
                if (!r.AtEndOk || CurrentRoom is null) return false;
                events.OnDestroyInstance(instance);
                return true;
            }
            case MessageKind.RemoteCallRelayed:
            {
                int sender = r.Int();
                int viewId = r.Int();
                // The target, already applied by the service (a call to one player also carries its actor and id).
                if (r.Byte() == (byte)RpcTarget.Player)
                {
                    r.Int();
                    r.Int();
                }
                string method = r.String(Wire.MaxMethodName, RemoteCallNames.Known, RemoteCallNames.Unbound);
                if (r.Failed || CurrentRoom is null || method.Length == 0) return false;
                events.OnRemoteCall(sender, viewId, method, r.Rest);
                return true;
            }
            case MessageKind.StreamRelayed:
            {
                int sender = (int)r.VarUInt();
                int viewId = Wire.ViewFromCode(r.VarUInt(), sender);
                if (r.Failed || CurrentRoom is null || sender <= 0 || viewId == 0) return false;
                int start = offset + 1 + r.Position;
                events.OnStream(sender, viewId, array, start, count - 1 - r.Position);
                return true;
            }
            case MessageKind.OwnershipChanged:
            {
                int viewId = r.Int();
                int owner = r.Int();
                int previous = r.Int();
                if (!r.AtEndOk || CurrentRoom is null) return false;
                _owners[viewId] = owner;
                events.OnOwnershipChanged(viewId, OwnerOf(viewId), previous);
                return true;
            }
            case MessageKind.CallUndelivered:
            {
                int id = r.Int();
                int viewId = r.Int();
                int actor = r.Int();
                if (!r.AtEndOk || CurrentRoom is null) return false;
                events.OnCallUndelivered(id, viewId, actor);
                return true;
            }
            case MessageKind.OwnershipRefused:
            {
                int viewId = r.Int();
                int owner = r.Int();
                if (!r.AtEndOk || CurrentRoom is null) return false;
                events.OnOwnershipRefused(viewId, owner);
                return true;
            }
            default:
                return false;
        }
    }

    private bool JoinedRoom(ref WireReader r, INetworkEvents events)
    {
        string name = r.String(Wire.MaxRoomName);
        int actor = r.Int();
        int master = r.Int();
        byte max = r.Byte();
        bool open = r.Bool();
        bool visible = r.Bool();
        var props = RoomCodec.ReadProperties(ref r);
        int nKeys = r.Int();
        var keys = new List<string>();
        if (nKeys < 0 || nKeys > Wire.MaxProperties) return false;
        for (int i = 0; i < nKeys && !r.Failed; i++) keys.Add(r.String(Wire.MaxPropertyString));
        int nPlayers = r.Int();
        if (nPlayers < 0 || nPlayers > 255) return false;
        var room = new NetRoom { Name = name, MaxPlayers = max, IsOpen = open, IsVisible = visible, CustomProperties = props, LobbyProperties = keys, MasterClientId = master };
        for (int i = 0; i < nPlayers && !r.Failed; i++)
        {
            int a = r.Int();
            string nick = r.String(Wire.MaxNickname, Nicknames);
            room.PlayersByActor[a] = new NetPlayer(a, nick, a == actor);
        }
        int nScene = r.Int();
        if (nScene < 0 || nScene > Wire.ViewBlock) return false;
        var sceneOwners = new List<(int, int)>();
        for (int i = 0; i < nScene && !r.Failed; i++) sceneOwners.Add((r.Int(), r.Int()));
        if (!r.AtEndOk || actor <= 0 || !room.PlayersByActor.ContainsKey(actor)) return false;
        ResetRoom();
        foreach (var (v, o) in sceneOwners) _owners[v] = o;
        CurrentRoom = room;
        LocalActor = actor;
        State = ClientState.InRoom;
        _lastList.Clear();
        Log.Info($"Joined room {name} as actor {actor} ({room.PlayerCount} players).");
        events.OnJoinedRoom();
        return true;
    }
}
