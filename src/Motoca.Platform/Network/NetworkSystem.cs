using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Network;

/// <summary>Where and how the game connects.</summary>
public sealed record NetworkSettings
{
    /// <summary>The service's host name or address.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>The service's UDP port.</summary>
    public int Port { get; init; } = 47700;

    /// <summary>The application id the service expects.</summary>
    public string AppId { get; init; } = "motoca";

    /// <summary>State-stream sends per second.</summary>
    public int SendRate { get; init; } = 20;
}

/// <summary>
/// The network layer in the engine loop: in the network phase it dispatches what arrived (room events to the
/// enabled <see cref="NetworkBehaviour"/>s, remote calls to the views' components, streams to the streamed
/// components), and in the output phase it writes the owned views' streams at the send rate. It also
/// instantiates networked objects by template name. Without a room everything works locally (offline): views
/// are this device's own and calls to all run at once.
/// </summary>
public sealed class NetworkSystem : EngineSystem, INetworkEvents
{
    private const int OfflineActor = 21_000;
    private readonly Dictionary<int, NetworkView> _views = new();
    private readonly Dictionary<int, SceneObject> _instances = new();
    private readonly List<NetworkBehaviour> _targets = new();
    private readonly List<NetworkBehaviour> _dispatch = new();
    private readonly List<NetworkView> _viewList = new();
    private readonly List<NetworkView> _templateViews = new();
    private readonly HashSet<int> _reportedUnknown = new();
    private readonly HashSet<int> _undeclared = new();
    private readonly StateStream _stream = new();

    /// <summary>Calls that nobody here takes (no such view, no receiver, wrong arguments): at most 20 lines a second.</summary>
    internal LogLimiter UnreceivedCalls { get; } = new("remote calls nobody took");

    // Objects from a peer that this game's template does not make.
    private readonly LogLimiter _refusedObjects = new("networked objects refused");
    // Templates of which a player may have only so many live objects here, and those made so far.
    private readonly Dictionary<string, (int Most, List<(int Creator, SceneObject Object)> Made)> _perCreator = new(StringComparer.Ordinal);

    /// <summary>Limits the lines of calls the game refuses (forged hits, transfers, fuel), so a flood cannot flood the log.</summary>
    public LogLimiter RefusedCalls { get; } = new("refused remote calls");
    private int _nextViewNumber;
    private double _sendAccumulator;
    private NetworkClient? _client;

    /// <summary>Makes the system with these settings.</summary>
    public NetworkSystem(NetworkSettings? settings = null) => Settings = settings ?? new NetworkSettings();

    /// <summary>Where and how to connect.</summary>
    public NetworkSettings Settings { get; set; }

    /// <summary>The protocol client.</summary>
    public NetworkClient Client => _client ??= new NetworkClient(Engine.Log);

    /// <summary>Connected to the service (the test every online branch of the game takes).</summary>
    public bool IsConnected => _client?.IsConnected ?? false;

    /// <summary>Connected and ready for matchmaking (not in a room, not joining).</summary>
    public bool IsConnectedAndReady => _client is { State: ClientState.Connected or ClientState.InLobby };

    /// <summary>In a room.</summary>
    public bool InRoom => _client?.InRoom ?? false;

    /// <summary>In the lobby.</summary>
    public bool InLobby => _client?.InLobby ?? false;

    /// <summary>The current room, or null.</summary>
    public NetRoom? CurrentRoom => _client?.CurrentRoom;

    /// <summary>The local player in the room, or null.</summary>
    public NetPlayer? LocalPlayer => _client?.LocalPlayer;

    /// <summary>True when this client is the room's master client.</summary>
    public bool IsMasterClient => _client?.IsMasterClient ?? false;

    /// <summary>The nickname sent to the service.</summary>
    public string NickName { get => Client.NickName; set => Client.NickName = value; }

    /// <summary>While false, received messages wait (for example during a scene change).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>The sender of the remote call being run now, or 0.</summary>
    public int CurrentCallSender { get; private set; }

    /// <inheritdoc />
    public override int Order => 0;

    // ---- Operations -------------------------------------------------------------------------------------------

    /// <summary>Runs before each <see cref="ConnectUsingSettings"/> (the game hosts the service here when asked).</summary>
    public Action? BeforeConnect { get; set; }

    /// <summary>Connects with <see cref="Settings"/>.</summary>
    public bool ConnectUsingSettings()
    {
        BeforeConnect?.Invoke();
        return Client.Connect(Settings.Host, Settings.Port, Settings.AppId);
    }

    /// <summary>Connects to a service.</summary>
    public bool Connect(string host, int port, string? appId = null) => Client.Connect(host, port, appId ?? Settings.AppId);

    /// <summary>Disconnects.</summary>
    public void Disconnect() => _client?.Disconnect();

    /// <summary>Joins the lobby.</summary>
    public void JoinLobby() => Client.JoinLobby();

    /// <summary>The room property that names the scene the room plays in (written when scenes are synchronised).</summary>
    public const string SceneProperty = "curScn";

    /// <summary>
    /// When on, rooms this game creates carry the scene it is in, and joining a room that names another scene loads
    /// that scene, so everybody in a room plays the same one.
    /// </summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>Creates a room and joins it.</summary>
    public void CreateRoom(string name, RoomOptions? options = null) => Client.CreateRoom(name, WithScene(options));

    private RoomOptions? WithScene(RoomOptions? options)
    {
        if (!AutomaticallySyncScene || Engine.Scenes.Active is not { } scene) return options;
        options ??= new RoomOptions();
        var props = new Dictionary<string, object>(options.CustomProperties) { [SceneProperty] = scene.Name };
        return options with { CustomProperties = props };
    }

    /// <summary>Joins a room by name (with the password of a locked room).</summary>
    public void JoinRoom(string name, string? password = null) => Client.JoinRoom(name, password);

    /// <summary>Joins a room by name or creates it.</summary>
    public void JoinOrCreateRoom(string name, RoomOptions? options = null) => Client.JoinOrCreateRoom(name, WithScene(options));

    /// <summary>Leaves the room.</summary>
    public void LeaveRoom() => _client?.LeaveRoom();

    /// <summary>The view with that id, or null.</summary>
    public NetworkView? FindView(int viewId) => _views.TryGetValue(viewId, out var v) && v.IsAlive ? v : null;

    /// <summary>
    /// Instantiates a template on every device in the room (here at once, with its views owned by this device), or
    /// only here when not in a room. The views get their ids before any creation callback runs.
    /// </summary>
    public SceneObject Instantiate(string template, Vector3 position, Quaternion rotation)
    {
        SceneObject obj;
        int[] ids;
        ViewOwnership[] ownership;
        using (Engine.BeginConstruction())
        {
            obj = Engine.Instantiate(template, position, rotation);
            CollectViews(obj);
            int actor = InRoom ? Client.LocalActor : OfflineActor;
            ids = new int[_templateViews.Count];
            for (int i = 0; i < ids.Length; i++)
            {
                if (++_nextViewNumber >= Wire.ViewBlock) _nextViewNumber = 1;
                ids[i] = actor * Wire.ViewBlock + _nextViewNumber;
            }
            AssignViews(ids);
            ownership = new ViewOwnership[ids.Length];
            for (int i = 0; i < ids.Length; i++) ownership[i] = _templateViews[i].Ownership;
        }
        if (ids.Length > 0)
        {
            _instances[ids[0]] = obj;
            if (InRoom) Client.SendInstantiate(template, position, rotation, ids, ownership);
        }
        else if (InRoom)
        {
            Engine.Log.Warning($"Template {template} has no network view; it was created here only.");
        }
        return obj;
    }

    private void CollectViews(SceneObject obj)
    {
        _templateViews.Clear();
        Collect(obj);

        void Collect(SceneObject o)
        {
            foreach (var c in o.Components)
                if (c is NetworkView v) _templateViews.Add(v);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject);
        }
    }

    private void AssignViews(int[] ids)
    {
        int n = Math.Min(ids.Length, _templateViews.Count);
        for (int i = 0; i < n; i++)
        {
            _templateViews[i].InstanceId = ids[0];
            _templateViews[i].ViewId = ids[i];
        }
    }

    // ---- Registration -----------------------------------------------------------------------------------------

    internal void RegisterView(NetworkView view)
    {
        if (view.ViewId == 0) return;
        if (_views.TryGetValue(view.ViewId, out var other) && other != view && other.IsAlive)
        {
            Engine.Log.Error($"View id {view.ViewId} is already used by {other}; {view} keeps no id here.");
            return;
        }
        _views[view.ViewId] = view;
        if (IsSceneView(view.ViewId) && InRoom) _undeclared.Add(view.ViewId);
    }

    private static bool IsSceneView(int viewId) => viewId is > 0 and < Wire.ViewBlock;

    // The service knows a scene view only once a member declared it: at the join, and for views registered later.
    private void DeclareSceneViews(bool all)
    {
        if (all)
        {
            _undeclared.Clear();
            foreach (var (id, v) in _views)
                if (IsSceneView(id) && v.IsAlive) _undeclared.Add(id);
        }
        if (_undeclared.Count == 0 || _client is not { InRoom: true }) return;
        _client.DeclareSceneViews(_undeclared.ToArray());
        _undeclared.Clear();
    }

    internal void UnregisterView(NetworkView view)
    {
        if (view.ViewId != 0 && _views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
    }

    internal void AddCallbackTarget(NetworkBehaviour b) => _targets.Add(b);

    internal void RemoveCallbackTarget(NetworkBehaviour b) => _targets.Remove(b);

    private void Each(string callback, Action<NetworkBehaviour> call)
    {
        _dispatch.Clear();
        _dispatch.AddRange(_targets);
        foreach (var b in _dispatch)
        {
            if (!b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Engine.ReportException(b, callback, e); }
        }
    }

    // ---- The loop -----------------------------------------------------------------------------------------------

    /// <inheritdoc />
    public override void Network()
    {
        if (_client is null || !IsMessageQueueRunning) return;
        _client.Poll(this);
    }

    /// <inheritdoc />
    public override void Output()
    {
        if (_client is null || !_client.InRoom) return;
        DeclareSceneViews(all: false);
        _sendAccumulator += Engine.Time.UnscaledDeltaTime;
        double interval = 1.0 / Math.Max(1, Settings.SendRate);
        if (_sendAccumulator >= interval)
        {
            // A long frame sends once, not a burst.
            _sendAccumulator = _sendAccumulator >= 2 * interval ? 0 : _sendAccumulator - interval;
            SendStreams();
        }
        _client.Flush();
    }

    /// <summary>
    /// Sends in a row of a view's unchanged state after a change (so that a lost datagram leaves no copy behind for
    /// long); then it goes out only every <see cref="UnchangedStateInterval"/>.
    /// </summary>
    public const int UnchangedStateRepeats = 2;

    /// <summary>Seconds between sends of a view's state while it does not change (well inside the service's 3 s hold lapse).</summary>
    public const double UnchangedStateInterval = 1.0;

    private readonly List<int> _componentBytes = new();

    private void SendStreams()
    {
        _viewList.Clear();
        foreach (var v in _views.Values) _viewList.Add(v);
        double now = Engine.Time.UnscaledTimeSinceStart;
        var tally = Client.Sent;
        for (int i = 0; i < _viewList.Count; i++)
        {
            var view = _viewList[i];
            if (!view.IsAlive) continue;
            var streamed = view.Streamed;
            if (!view.SceneObject.ActiveInHierarchy || !view.IsMine || streamed.Count == 0)
            {
                view.ForgetSent();
                continue;
            }
            _stream.BeginWrite(now);
            int clock = _stream.Writer.Length;
            _componentBytes.Clear();
            for (int k = 0; k < streamed.Count; k++)
            {
                int before = _stream.Writer.Length;
                try { streamed[k].OnStreamState(_stream); }
                catch (Exception e) { Engine.Log.Error($"{streamed[k]}.OnStreamState threw {e.GetType().Name}: {e.Message}"); }
                _componentBytes.Add(_stream.Writer.Length - before);
            }
            var bytes = _stream.Writer.Span;
            if (bytes.Length > Wire.MaxStreamPayload)
            {
                if (_reportedUnknown.Add(-view.ViewId))
                    Engine.Log.Error($"The stream of view {view.ViewId} is {bytes.Length} bytes, over the limit of {Wire.MaxStreamPayload}; not sent.");
                continue;
            }
            // Nothing changed since the last sends: the copies have it already.
            var state = bytes[clock..];
            bool same = view.IsSameAsSent(state);
            if (same && view.SentUnchanged >= UnchangedStateRepeats && now - view.LastSentAt < UnchangedStateInterval - 1e-6) continue;
            view.CountSent(state, same, now);
            if (tally is not null)
            {
                tally.Add("stream", "clock", clock);
                for (int k = 0; k < streamed.Count; k++) tally.Add("stream", streamed[k].GetType().Name, _componentBytes[k]);
            }
            Client.SendStream(view.ViewId, bytes);
        }
    }

    /// <summary>A room service this game hosts in-process; stopped with the engine.</summary>
    public IDisposable? OwnedService { get; set; }

    /// <inheritdoc />
    public override void Shutdown()
    {
        _client?.Dispose();
        OwnedService?.Dispose();
        OwnedService = null;
    }

    // ---- Events from the client ---------------------------------------------------------------------------------

    void INetworkEvents.OnConnected() => Each(nameof(NetworkBehaviour.OnConnectedToMaster), static b => b.OnConnectedToMaster());

    void INetworkEvents.OnDisconnected(DisconnectCause cause)
    {
        DestroyInstances();
        Each(nameof(NetworkBehaviour.OnDisconnected), b => b.OnDisconnected(cause));
    }

    void INetworkEvents.OnJoinedLobby() => Each(nameof(NetworkBehaviour.OnJoinedLobby), static b => b.OnJoinedLobby());

    void INetworkEvents.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Each(nameof(NetworkBehaviour.OnRoomListUpdate), b => b.OnRoomListUpdate(rooms));

    void INetworkEvents.OnCreatedRoom() => Each(nameof(NetworkBehaviour.OnCreatedRoom), static b => b.OnCreatedRoom());

    void INetworkEvents.OnCreateRoomFailed(NetworkError code, string message) => Each(nameof(NetworkBehaviour.OnCreateRoomFailed), b => b.OnCreateRoomFailed(code, message));

    void INetworkEvents.OnJoinedRoom()
    {
        _reportedUnknown.Clear();
        _stream.ForgetClocks();
        _nextViewNumber = 0;
        DeclareSceneViews(all: true);
        Each(nameof(NetworkBehaviour.OnJoinedRoom), static b => b.OnJoinedRoom());
        if (AutomaticallySyncScene && CurrentRoom?.CustomProperties.TryGetValue(SceneProperty, out var scene) == true && scene is string name
            && Engine.Scenes.Active?.Name != name)
        {
            if (Engine.Scenes.Find(name) is null) Engine.Log.Warning($"The room plays in scene \"{name}\", which this game does not have.");
            else Engine.Scenes.Load(name);
        }
    }

    void INetworkEvents.OnJoinRoomFailed(NetworkError code, string message) => Each(nameof(NetworkBehaviour.OnJoinRoomFailed), b => b.OnJoinRoomFailed(code, message));

    void INetworkEvents.OnLeftRoom()
    {
        DestroyInstances();
        Each(nameof(NetworkBehaviour.OnLeftRoom), static b => b.OnLeftRoom());
    }

    void INetworkEvents.OnPlayerEntered(NetPlayer player)
    {
        // The newcomer has none of the states left unsent while they did not change: they all go out at the next send.
        foreach (var view in _views.Values) view.ForgetSent();
        Each(nameof(NetworkBehaviour.OnPlayerEnteredRoom), b => b.OnPlayerEnteredRoom(player));
    }

    void INetworkEvents.OnPlayerLeft(NetPlayer player) => Each(nameof(NetworkBehaviour.OnPlayerLeftRoom), b => b.OnPlayerLeftRoom(player));

    void INetworkEvents.OnMasterChanged(NetPlayer player) => Each(nameof(NetworkBehaviour.OnMasterClientSwitched), b => b.OnMasterClientSwitched(player));

    /// <summary>
    /// Makes at most <paramref name="most"/> live objects of this template from any one player (a player has one
    /// character); a further one from the same player is refused with a line, before it is built.
    /// </summary>
    public void LimitPerCreator(string template, int most) => _perCreator[template] = (most, new List<(int, SceneObject)>());

    void INetworkEvents.OnInstantiate(int creator, string template, Vector3 position, Quaternion rotation, int[] viewIds)
    {
        if (!Engine.HasTemplate(template))
        {
            Engine.Log.Warning($"Networked object from actor {creator} uses unknown template {template}; skipped.");
            return;
        }
        if (_perCreator.TryGetValue(template, out var limit))
        {
            limit.Made.RemoveAll(static m => !m.Object.IsAlive);
            int live = 0;
            foreach (var (by, _) in limit.Made) if (by == creator) live++;
            if (live >= limit.Most)
            {
                _refusedObjects.Warning(Engine.Log, $"Networked object from actor {creator} refused: a player has at most {limit.Most} {template} here.");
                return;
            }
        }
        SceneObject obj;
        using (Engine.BeginConstruction())
        {
            obj = Engine.Instantiate(template, position, rotation);
            CollectViews(obj);
            if (_templateViews.Count != viewIds.Length)
            {
                // Not what this template makes: a template without views is no networked object (an advert, an
                // offline player with this device's controls), and a view left without an id would act as this
                // device's own. Taken down before any of its parts starts.
                _refusedObjects.Warning(Engine.Log, $"Networked object from actor {creator} refused: template {template} has {_templateViews.Count} network views here, not the {viewIds.Length} it came with.");
                obj.SetActive(false);
                Engine.Destroy(obj);
                return;
            }
            AssignViews(viewIds);
        }
        _instances[viewIds[0]] = obj;
        if (limit.Made is { } made) made.Add((creator, obj));
        Each(nameof(NetworkBehaviour.OnRemoteInstantiated), b => b.OnRemoteInstantiated(obj));
    }

    void INetworkEvents.OnDestroyInstance(int instanceId)
    {
        if (!_instances.Remove(instanceId, out var obj) || !obj.IsAlive) return;
        DestroyInstance(obj, instanceId);
    }

    private void DestroyInstance(SceneObject obj, int instanceId)
    {
        // Another player's object parented under this one (a rider on a bike) is let go first, never destroyed.
        DetachForeign(obj.Transform, instanceId);
        Engine.Destroy(obj);

        void DetachForeign(Transform t, int id)
        {
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                var v = child.SceneObject.GetComponent<NetworkView>();
                if (v is not null && v.InstanceId != 0 && v.InstanceId != id) child.SetParent(null, keepWorldPose: true);
                else DetachForeign(child, id);
            }
        }
    }

    private void DestroyInstances()
    {
        foreach (var (id, obj) in _instances)
            if (obj.IsAlive) DestroyInstance(obj, id);
        _instances.Clear();
    }

    void INetworkEvents.OnCallUndelivered(int callId, int viewId, int actor)
    {
        Engine.Log.Info($"Call {callId} to actor {actor} on view {viewId} was not delivered: that player or the view has left the room.");
        Each(nameof(NetworkBehaviour.OnCallUndelivered), b => b.OnCallUndelivered(callId, viewId, actor));
    }

    void INetworkEvents.OnRemoteCall(int sender, int viewId, string method, ReadOnlySpan<byte> arguments)
    {
        var view = FindView(viewId);
        if (view is null)
        {
            UnreceivedCalls.Warning(Engine.Log, $"Remote call {method} from actor {sender} for unknown view {viewId}; skipped.");
            return;
        }
        CurrentCallSender = sender;
        try { view.ReceiveWire(method, arguments, sender); }
        finally { CurrentCallSender = 0; }
    }

    void INetworkEvents.OnStream(int sender, int viewId, byte[] data, int offset, int length)
    {
        var view = FindView(viewId);
        if (view is null)
        {
            if (_reportedUnknown.Add(viewId)) Engine.Log.Warning($"State stream from actor {sender} for unknown view {viewId}; skipped.");
            return;
        }
        if (view.OwnerActorNumber != sender || view.IsMine)
        {
            if (_reportedUnknown.Add(viewId)) Engine.Log.Warning($"State stream for view {viewId} from actor {sender}, who does not own it; dropped.");
            return;
        }
        _stream.SendInterval = 1.0 / Math.Max(1, Settings.SendRate);
        if (!_stream.BeginRead(sender, data, offset, length, Engine.Time.UnscaledTimeSinceStart)) return;
        var streamed = view.Streamed;
        for (int k = 0; k < streamed.Count && !_stream.Failed; k++)
        {
            try { streamed[k].OnStreamState(_stream); }
            catch (Exception e) { Engine.Log.Error($"{streamed[k]}.OnStreamState threw {e.GetType().Name}: {e.Message}"); }
        }
        if ((_stream.Failed || !_stream.AtEnd) && !_stream.DropSaid && _reportedUnknown.Add(-viewId))
            Engine.Log.Warning($"State stream for view {viewId} from actor {sender} does not match its components here; dropped.");
    }

    void INetworkEvents.OnOwnershipChanged(int viewId, int owner, int previousOwner)
    {
        var view = FindView(viewId);
        if (view is null) return;
        Each(nameof(NetworkBehaviour.OnOwnershipTransferred), b => b.OnOwnershipTransferred(view, previousOwner));
    }

    void INetworkEvents.OnOwnershipRefused(int viewId, int owner)
    {
        var view = FindView(viewId);
        if (view is null) return;
        Engine.Log.Info($"Ownership of view {viewId} stays with actor {owner}: another request came first.");
        Each(nameof(NetworkBehaviour.OnOwnershipTransferFailed), b => b.OnOwnershipTransferFailed(view, owner));
    }
}
