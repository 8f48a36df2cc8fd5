using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Network;

/// <summary>
/// A networked object's identity: its view id (the same on every device), its owner and the owner/remote test.
/// Remote calls sent on it run on the components of its object that have a method of that name; state streams
/// carry the <see cref="IStateStreamed"/> components of its object from the owner to the other copies. Without
/// a room (offline) the view is this device's own and calls to all run locally.
/// </summary>
public sealed class NetworkView : Component
{
    private readonly WireWriter _args = new(128);
    private readonly List<RemoteCallBinding> _explicit = new();
    private readonly Dictionary<string, List<RemoteCallBinding>> _bindings = new(StringComparer.Ordinal);
    private readonly List<IStateStreamed> _streamed = new();
    private readonly List<IStateStreamed> _observedExtra = new();
    private int _bindingsComponentCount = -1;
    private int _streamedComponentCount = -1;
    private int _viewId;
    private NetworkSystem? _system;

    /// <summary>The view id (0 until assigned). Scene views take ids 1..99999 given by the scene.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (value == _viewId) return;
            _system?.UnregisterView(this);
            _viewId = value;
            if (IsAlive) _system?.RegisterView(this);
        }
    }

    /// <summary>
    /// Who may own this view, sent to the service when its object is instantiated over the network: its creator
    /// only (the default, for a player's own objects) or shared (a bike any rider may take while nobody holds it).
    /// Scene views are shared.
    /// </summary>
    public ViewOwnership Ownership { get; set; } = ViewOwnership.Creator;

    /// <summary>The id of the networked instance this view belongs to (its first view id; 0 for scene and offline views).</summary>
    public int InstanceId { get; internal set; }

    /// <summary>The actor number of the player who instantiated it (0 for scene views and offline).</summary>
    public int CreatorActorNumber => InRoom && _viewId >= Wire.ViewBlock ? _viewId / Wire.ViewBlock : 0;

    /// <summary>The owner's actor number (0 offline).</summary>
    public int OwnerActorNumber => InRoom && _viewId != 0 ? _system!.Client.OwnerOf(_viewId) : 0;

    /// <summary>The owner, or null offline.</summary>
    public NetPlayer? Owner => InRoom ? _system!.Client.CurrentRoom!.GetPlayer(OwnerActorNumber) : null;

    /// <summary>True when this device owns the view: always offline, or for a view without an id.</summary>
    public bool IsMine => !InRoom || _viewId == 0 || OwnerActorNumber == _system!.Client.LocalActor;

    /// <summary>The network system this view reports to, or null when the engine has none.</summary>
    public NetworkSystem? System => _system;

    private bool InRoom => _system is { InRoom: true };

    /// <inheritdoc />
    protected override void OnAttached()
    {
        _system = Engine.GetSystem<NetworkSystem>();
        if (_viewId != 0) _system?.RegisterView(this);
    }

    /// <inheritdoc />
    protected override void OnDetached() => _system?.UnregisterView(this);

    // ---- Remote calls ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Calls a method by name on this object's copies: with <see cref="RpcTarget.All"/> it runs here at once, inside
    /// this call, and on every other copy through the service.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params object?[]? args)
    {
        args ??= [null]; // Rpc(name, target, null) means one null argument
        _args.Reset();
        if (!RpcCodec.Write(_args, args, out int bad))
        {
            Log.Error(bad >= RpcCodec.MaxArguments
                ? $"Remote call {method} on view {_viewId} has too many arguments; not sent."
                : $"Remote call {method} on view {_viewId}: argument {bad} of type {args[bad]!.GetType().Name} cannot be sent; not sent.");
            return;
        }
        // The encoded arguments go out before the local copy runs: a receiver here may send on this view in turn,
        // which reuses the argument buffer, and the other copies then get the calls in the order they ran here.
        if (InRoom && _viewId != 0)
        {
            if (_args.Length > Wire.MaxCallArguments)
                Log.Error($"Remote call {method} on view {_viewId} carries {_args.Length} bytes, over the limit of {Wire.MaxCallArguments}; not sent.");
            else
                _system!.Client.SendRemoteCall(_viewId, target, method, _args.Span);
        }
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
        {
            int me = InRoom ? _system!.Client.LocalActor : 0;
            Receive(method, args, me);
        }
    }

    /// <summary>
    /// Calls a method by name on one player's copy of this object only (never run here, never buffered). Returns the
    /// call's id, which <see cref="NetworkBehaviour.OnCallUndelivered"/> names if the service cannot deliver it (that
    /// player or this view has left the room); 0 when nothing was sent (no room, or arguments the wire cannot carry).
    /// </summary>
    public int RpcTo(int actor, string method, params object?[]? args)
    {
        args ??= [null];
        if (!InRoom || _viewId == 0) return 0;
        _args.Reset();
        if (!RpcCodec.Write(_args, args, out int bad) || _args.Length > Wire.MaxCallArguments)
        {
            Log.Error($"Remote call {method} to actor {actor} on view {_viewId} has arguments the wire cannot carry{(bad >= 0 ? $" (argument {bad})" : "")}; not sent.");
            return 0;
        }
        return _system!.Client.SendRemoteCallTo(_viewId, actor, method, _args.Span);
    }

    /// <summary>Registers a handler for a call with no arguments.</summary>
    public void RegisterRpc(string method, Action<RemoteCallInfo> handler) =>
        AddExplicit(method, Type.EmptyTypes, (_, _, info) => handler(info));

    /// <summary>Registers a handler for a call with one argument.</summary>
    public void RegisterRpc<T1>(string method, Action<T1, RemoteCallInfo> handler) =>
        AddExplicit(method, [typeof(T1)], (_, a, info) => handler(RpcCodec.Arg<T1>(a[0]), info));

    /// <summary>Registers a handler for a call with two arguments.</summary>
    public void RegisterRpc<T1, T2>(string method, Action<T1, T2, RemoteCallInfo> handler) =>
        AddExplicit(method, [typeof(T1), typeof(T2)], (_, a, info) => handler(RpcCodec.Arg<T1>(a[0]), RpcCodec.Arg<T2>(a[1]), info));

    /// <summary>Registers a handler for a call with three arguments.</summary>
    public void RegisterRpc<T1, T2, T3>(string method, Action<T1, T2, T3, RemoteCallInfo> handler) =>
        AddExplicit(method, [typeof(T1), typeof(T2), typeof(T3)], (_, a, info) => handler(RpcCodec.Arg<T1>(a[0]), RpcCodec.Arg<T2>(a[1]), RpcCodec.Arg<T3>(a[2]), info));

    /// <summary>Registers a handler for a call with four arguments.</summary>
    public void RegisterRpc<T1, T2, T3, T4>(string method, Action<T1, T2, T3, T4, RemoteCallInfo> handler) =>
        AddExplicit(method, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)], (_, a, info) => handler(RpcCodec.Arg<T1>(a[0]), RpcCodec.Arg<T2>(a[1]), RpcCodec.Arg<T3>(a[2]), RpcCodec.Arg<T4>(a[3]), info));

    /// <summary>
    /// Registers a handler for a call with any argument list (the values arrive checked against the types). A received
    /// call's array is lent for the call: copy out what you keep.
    /// </summary>
    public void RegisterRpc(string method, Type[] types, Action<object?[], RemoteCallInfo> handler)
    {
        foreach (var t in types)
            if (!RpcCodec.IsSupported(t)) throw new ArgumentException($"{t.Name} cannot be a remote-call argument.", nameof(types));
        AddExplicit(method, types, (_, a, info) =>
        {
            RpcCodec.Adapt(a, types);
            handler(a, info);
        });
    }

    private void AddExplicit(string method, Type[] types, Action<object?, object?[], RemoteCallInfo> invoke)
    {
        foreach (var t in types)
            if (!RpcCodec.IsSupported(t)) throw new ArgumentException($"{t.Name} cannot be a remote-call argument.");
        RemoteCallNames.Known.Add(method);
        _explicit.Add(new RemoteCallBinding { Method = method, ParameterTypes = types, WantsInfo = true, Invoke = invoke });
        _bindingsComponentCount = -1;
    }

    internal void ReceiveWire(string method, ReadOnlySpan<byte> data, int sender)
    {
        var args = RpcCodec.ReadLent(data);
        if (args is null)
        {
            Unreceived($"Remote call {method} on view {_viewId} from actor {sender} has malformed arguments; dropped.");
            return;
        }
        try { Receive(method, args, sender); }
        finally { RpcCodec.GiveBack(args); }
    }

    private void Receive(string method, object?[] args, int sender)
    {
        RefreshBindings();
        if (!_bindings.TryGetValue(method, out var list))
        {
            Unreceived($"Remote call {method} on view {_viewId} ({Name}) has no receiver; dropped.");
            return;
        }
        var info = new RemoteCallInfo(sender, InRoom ? _system!.Client.CurrentRoom!.GetPlayer(sender) : null, this);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Target is { IsAlive: false }) continue;
            if (!RpcCodec.Matches(args, b.ParameterTypes))
            {
                Unreceived($"Remote call {method} on view {_viewId} from actor {sender} has arguments {RpcCodec.Describe(args)} where ({string.Join(", ", b.ParameterTypes.Select(t => t.Name))}) are expected; dropped.");
                continue;
            }
            try { b.Invoke(b.Target, args, info); }
            catch (Exception e)
            {
                Log.Error($"{(b.Target?.ToString() ?? ToString())}.{method} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    // A peer can send any number of calls nobody takes: with a network system the lines are limited per second.
    private void Unreceived(string line)
    {
        if (_system is not null) _system.UnreceivedCalls.Warning(Log, line);
        else Log.Warning(line);
    }

    private void RefreshBindings()
    {
        var components = SceneObject.Components;
        if (_bindingsComponentCount == components.Count) return;
        _bindingsComponentCount = components.Count;
        _bindings.Clear();
        foreach (var b in _explicit) Bind(b);
        foreach (var c in components)
        {
            if (!c.IsAlive) continue;
            var found = RemoteCallTable.For(c.GetType(), out var errors);
            foreach (var b in found)
                Bind(new RemoteCallBinding { Method = b.Method, ParameterTypes = b.ParameterTypes, WantsInfo = b.WantsInfo, Invoke = b.Invoke, Target = c });
            foreach (var e in errors) Log.Error(e);
        }

        void Bind(RemoteCallBinding b)
        {
            if (!_bindings.TryGetValue(b.Method, out var list)) _bindings[b.Method] = list = new List<RemoteCallBinding>(1);
            list.Add(b);
        }
    }

    // ---- Ownership ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Asks the service to give this view to a player; every device sees the change in the service's order. Only a
    /// shared view moves: taken by the local player while nobody holds it, or given away by its owner. With
    /// <paramref name="hold"/>, a view taken for the local player is held by it from the moment it is granted.
    /// </summary>
    public void TransferOwnership(int actor, bool hold = false)
    {
        if (InRoom && _viewId != 0) _system!.Client.RequestOwnership(_viewId, actor, hold: hold);
    }

    /// <summary>Asks the service to give this view to a player.</summary>
    public void TransferOwnership(NetPlayer player) => TransferOwnership(player.ActorNumber);

    /// <summary>
    /// Asks for this view for the local player, but only while its owner is still the one seen here: of two
    /// players asking at once, the first the service receives wins and the other is told it was refused. With
    /// <paramref name="hold"/> the view is held for the local player from the moment it is granted.
    /// </summary>
    public void RequestOwnership(bool hold = false)
    {
        if (InRoom && _viewId != 0) _system!.Client.RequestOwnership(_viewId, _system.Client.LocalActor, OwnerActorNumber, hold);
    }

    /// <summary>
    /// As its owner, holds this shared view while it is in use (a ridden bike), so that nobody takes it, or lets it go.
    /// The service lets the hold go by itself when the view changes owner or the holder leaves.
    /// </summary>
    public void Hold(bool held)
    {
        if (InRoom && _viewId != 0 && IsMine) _system!.Client.HoldView(_viewId, held);
    }

    // ---- Streams ------------------------------------------------------------------------------------------------

    /// <summary>Adds a streamed component that is not on this object (for example on a child).</summary>
    public void Observe(IStateStreamed component)
    {
        if (!_observedExtra.Contains(component)) _observedExtra.Add(component);
        _streamedComponentCount = -1;
    }

    // The state last sent on this view (after the clock), and how many sends in a row it has been so.
    private byte[] _lastSent = [];
    private int _lastSentLength = -1;

    /// <summary>Sends in a row of the same state after the one that changed it.</summary>
    internal int SentUnchanged { get; private set; }

    /// <summary>When the state was last sent (the local clock), or -infinity.</summary>
    internal double LastSentAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Counts a send of this state: the same as the last one sent, or a change (kept for the next comparison).</summary>
    internal void CountSent(ReadOnlySpan<byte> state, bool same, double now)
    {
        LastSentAt = now;
        if (same)
        {
            SentUnchanged++;
            return;
        }
        // Room for the largest block there is from the first send, so that a state growing later (a fall's parts) builds nothing.
        if (_lastSent.Length < state.Length) _lastSent = new byte[Math.Max(Wire.MaxStreamPayload, state.Length)];
        state.CopyTo(_lastSent);
        _lastSentLength = state.Length;
        SentUnchanged = 0;
    }

    /// <summary>True when this state is the one last sent.</summary>
    internal bool IsSameAsSent(ReadOnlySpan<byte> state) => _lastSentLength == state.Length && state.SequenceEqual(_lastSent.AsSpan(0, _lastSentLength));

    /// <summary>Forgets the state last sent (the view is not this device's to stream, or not streamed now).</summary>
    internal void ForgetSent()
    {
        _lastSentLength = -1;
        SentUnchanged = 0;
        LastSentAt = double.NegativeInfinity;
    }

    internal List<IStateStreamed> Streamed
    {
        get
        {
            var components = SceneObject.Components;
            if (_streamedComponentCount != components.Count)
            {
                _streamedComponentCount = components.Count;
                _streamed.Clear();
                foreach (var c in components)
                    if (c is IStateStreamed s && c.IsAlive) _streamed.Add(s);
                foreach (var s in _observedExtra)
                    if (s is not Component { IsAlive: false } && !_streamed.Contains(s)) _streamed.Add(s);
            }
            return _streamed;
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{base.ToString()}#{_viewId}";
}
