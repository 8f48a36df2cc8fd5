/*
 * Runs a room service inside the test process and drives it with protocol clients over loopback
 * UDP, so a test can assert on what each client was told. A test creates a TestService, takes
 * probes from its Connect and waits through Wait, which polls those probes until a condition
 * holds. Each probe passes itself to its client when polled, and the callbacks append to its
 * lists; a probe that is not polled gets no such callbacks. The fixture owns the probes it
 * connected and disposes them with the service.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Server.Tests;

/// <summary>A room service on an ephemeral loopback port, stopped on dispose with every probe it connected.</summary>
public sealed class TestService : IDisposable
{
    /// <summary>
    /// Both the service and Connect default to this id, so a test passes another appId only to be a
    /// client of a different application.
    /// </summary>
    public const string AppId = "test-app";

    private readonly List<Probe> _probes = new();

    /// <summary>
    /// The service is already started when the constructor returns, so a test can connect at once.
    /// </summary>
    public TestService(ServiceOptions? options = null)
    {
        Log = new Log { ToConsole = false };
        // The with expression copies the caller's options and replaces three of them, so a Port,
        // BindAddress or AppId set by a test has no effect while its other limits stay. Port 0
        // lets the system pick a free port, which keeps fixtures running at the same time from
        // colliding.
        Service = new RoomService((options ?? new ServiceOptions()) with { Port = 0, BindAddress = IPAddress.Loopback, AppId = AppId }, Log);
        Service.Start();
    }

    public RoomService Service { get; }
    public Log Log { get; }
    /// <summary>
    /// Read from the service because the options hold only 0; the real number is known once the
    /// socket is bound.
    /// </summary>
    public int Port => Service.Port;

    /// <summary>A probe connected to the service, or through <paramref name="link"/>.</summary>
    public Probe Connect(string nickname, string appId = AppId, UdpLink? link = null)
    {
        var p = new Probe(nickname);
        // Nothing here checks that the connection came up; call Wait.Connected on the probe before
        // using it. With a link, the client talks to the relay's port and the relay forwards to
        // the service.
        p.Client.Connect("127.0.0.1", link?.Port ?? Port, appId);
        _probes.Add(p);
        return p;
    }

    public void Dispose()
    {
        // Clients close first, while the service is still there.
        foreach (var p in _probes) p.Dispose();
        Service.Dispose();
    }
}

/// <summary>One protocol client that records everything it is told.</summary>
public sealed class Probe : INetworkEvents, IDisposable
{
    public Probe(string nickname)
    {
        Log = new Log { ToConsole = false };
        Client = new NetworkClient(Log) { NickName = nickname };
        // The span is only a view of the array it was given, so ToArray takes the n bytes from
        // offset o as a copy that later writes to that array cannot change.
        Client.RawReceived = (a, o, n) => Raw.Add(a.AsSpan(o, n).ToArray());
    }

    public NetworkClient Client { get; }
    public Log Log { get; }
    public List<string> Events { get; } = new();
    public List<byte[]> Raw { get; } = new();
    /// <summary>
    /// Each update replaces the list, so this is the latest list received, while the Events entries
    /// show how many updates came.
    /// </summary>
    public List<RoomInfo> Rooms { get; private set; } = new();
    public List<(int Creator, string Template, int[] Views)> Instances { get; } = new();
    public List<int> Destroyed { get; } = new();
    public List<(int Sender, int View, string Method, object?[] Args)> Calls { get; } = new();
    public List<(int Sender, int View, byte[] Data)> Streams { get; } = new();
    public List<(int View, int Owner)> Owners { get; } = new();
    public List<(int View, int Owner)> Refusals { get; } = new();
    public List<(int CallId, int View, int Actor)> Undelivered { get; } = new();
    /// <summary>
    /// Shared by failed creates and failed joins and not cleared by a later success; the text in
    /// Events tells which one failed.
    /// </summary>
    public NetworkError LastError { get; private set; }
    /// <summary>
    /// Null until the client reports a disconnection, so null also means that none was seen.
    /// </summary>
    public DisconnectCause? Disconnect { get; private set; }

    public int Actor => Client.LocalActor;

    public void Poll() => Client.Poll(this);

    public void OnConnected() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause) { Disconnect = cause; Events.Add("disconnected"); }
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { Rooms = rooms.ToList(); Events.Add("list"); }
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(NetworkError code, string message) { LastError = code; Events.Add("create failed"); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(NetworkError code, string message) { LastError = code; Events.Add("join failed"); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEntered(NetPlayer player) => Events.Add($"entered {player.NickName}");
    public void OnPlayerLeft(NetPlayer player) => Events.Add($"gone {player.NickName}");
    public void OnMasterChanged(NetPlayer player) => Events.Add($"master {player.NickName}");
    public void OnInstantiate(int creator, string template, Vector3 position, Quaternion rotation, int[] viewIds) => Instances.Add((creator, template, viewIds));
    public void OnDestroyInstance(int instanceId) => Destroyed.Add(instanceId);
    /// <summary>
    /// Decoded at once, because a span cannot be kept in a list after the callback returns.
    /// </summary>
    public void OnRemoteCall(int sender, int viewId, string method, ReadOnlySpan<byte> arguments) => Calls.Add((sender, viewId, method, RpcCodec.Read(arguments)!));
    public void OnStream(int sender, int viewId, byte[] data, int offset, int length) => Streams.Add((sender, viewId, data.AsSpan(offset, length).ToArray()));
    public void OnOwnershipChanged(int viewId, int owner, int previousOwner) => Owners.Add((viewId, owner));
    public void OnOwnershipRefused(int viewId, int owner) => Refusals.Add((viewId, owner));
    public void OnCallUndelivered(int callId, int viewId, int actor) => Undelivered.Add((callId, viewId, actor));

    /// <summary>
    /// Matches a whole entry, such as "entered Ana", and stays true once it was recorded; to detect
    /// a second occurrence, count the entries or clear Events first.
    /// </summary>
    public bool Saw(string e) => Events.Contains(e);

    public void Dispose() => Client.Dispose();

    /// <summary>Instantiates an object whose views are all shared (a bike) or all its creator's.</summary>
    public void Instantiate(string template, int[] views, bool shared = false) =>
        Client.SendInstantiate(template, Vector3.Zero, Quaternion.Identity, views,
            Enumerable.Repeat(shared ? ViewOwnership.Shared : ViewOwnership.Creator, views.Length).ToArray());

    /// <summary>A call to one player's copy, encoded as the client layer would; returns its id.</summary>
    public int CallTo(int view, int actor, string method, params object?[] args)
    {
        // The codec writes the arguments into a fresh writer, whose bytes become the payload; the
        // receiving probe turns them back into Args with RpcCodec.Read.
        var w = new WireWriter();
        RpcCodec.Write(w, args, out _);
        return Client.SendRemoteCallTo(view, actor, method, w.Span);
    }

    /// <summary>A call on a view with these arguments, encoded as the client layer would.</summary>
    public void Call(int view, RpcTarget target, string method, params object?[] args)
    {
        var w = new WireWriter();
        RpcCodec.Write(w, args, out _);
        Client.SendRemoteCall(view, target, method, w.Span);
    }
}

/// <summary>Polls probes until a condition holds, with a bound on the wait instead of fixed sleeps.</summary>
public static class Wait
{
    /// <summary>
    /// The 15 seconds are an upper limit: a condition that becomes true ends the wait early, so
    /// only a failing test takes that long.
    /// </summary>
    public static bool Until(Func<bool> condition, params Probe[] probes) => Until(condition, 15000, probes);

    /// <summary>Connects every probe, lets the first create the room and the others join it.</summary>
    public static void InOneRoom(string room, Probe creator, params Probe[] joiners)
    {
        Connected([creator, .. joiners]);
        // The creator must be in the room before anyone joins, or a join could reach the service
        // ahead of the create.
        creator.Client.CreateRoom(room);
        Joined(creator);
        foreach (var j in joiners)
        {
            // Joiners enter one at a time, so they arrive in argument order and tests can rely on
            // who came first.
            j.Client.JoinRoom(room);
            Joined(j);
        }
    }

    /// <summary>
    /// A timeout returns false and does not throw, so callers must assert the result.
    /// </summary>
    public static bool Until(Func<bool> condition, int timeoutMs, params Probe[] probes)
    {
        void Poll() { foreach (var p in probes) p.Poll(); }
        if (Motoca.Platform.Hosting.WallClock.Until(condition, Poll, timeoutMs)) return true;
        Poll(); // what arrived during the last sleep
        // Checked once more after the final poll, so a message that came in just before the
        // deadline still counts. The condition runs many times and should have no side effects.
        return condition();
    }

    /// <summary>Connects, then creates or joins a room, asserting each step.</summary>
    public static void Connected(params Probe[] probes) =>
        Assert.True(Until(() => probes.All(p => p.Client.IsConnected), probes), "clients did not connect");

    /// <summary>
    /// Tests the client's current state and not the "joined" event, which would remain recorded
    /// after the client left.
    /// </summary>
    public static void Joined(params Probe[] probes) =>
        Assert.True(Until(() => probes.All(p => p.Client.InRoom), probes), "clients did not join");
}
