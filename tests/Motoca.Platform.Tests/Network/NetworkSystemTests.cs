/*
 * Runs several headless games against a room service in the same process and checks what each sees
 * of the others: shared objects, remote calls, streamed state, ownership and departures.
 * NetworkWorld starts the service, gives each game the same templates and scene, and steps the
 * games frame by frame. The components at the top are receivers that write down what reaches them.
 * A test acts on one game, then calls RunUntil to keep frames going until the effect shows on
 * another, since network results take time while calls run on the sender itself are visible at
 * once.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Server;

namespace Motoca.Platform.Tests.Network;

/// <summary>A bike-like receiver: remote calls by attribute, a streamed pair of floats.</summary>
public sealed class BikeReceiver : Component, IStateStreamed
{
    public bool Enter;
    public float Fuel;
    public int LastSender = -1;
    public List<string> Seen = new();
    public float Pitch = 1f, Volume = 1f;

    protected override void OnCreate() => Log.Info("Bike copy created");

    /// <summary>
    /// The caller passes just the bool; the RemoteCallInfo is supplied on the receiving side and
    /// does not count among the arguments sent. The method is private, so the attribute and not its
    /// visibility makes it callable.
    /// </summary>
    [RemoteCall]
    private void Bool(bool occupied, RemoteCallInfo info)
    {
        Enter = occupied;
        LastSender = info.SenderActor;
        Seen.Add("Bool");
    }

    [RemoteCall]
    public void Gasolina(float level)
    {
        Fuel = level;
        Seen.Add("Gasolina");
    }

    public List<(int count, float level, Vector3 at)> Readings = new();

    [RemoteCall]
    public void Reading(int count, float level, Vector3 at) => Readings.Add((count, level, at));

    /// <summary>
    /// One method serves both directions: the owner's values go out through the refs and arrive
    /// through the same refs on the copies. The fields therefore have to be listed in the same
    /// order and with the same types on both sides.
    /// </summary>
    public void OnStreamState(StateStream stream)
    {
        stream.Serialize(ref Pitch);
        stream.Serialize(ref Volume);
    }
}

/// <summary>A receiver whose owner's copy sends a second call on the same view from inside the first.</summary>
public sealed class NestedReceiver : Component
{
    public List<string> Seen = new();

    [RemoteCall]
    private void Outer(string what, int count)
    {
        Seen.Add($"Outer {what} {count}");
        // Without the ownership check the copy in the other game would send Inner as well, and
        // Inner would show up more than once. The arguments add up to 28, which the tests look for
        // as "Inner 28".
        if (GetComponent<NetworkView>()!.IsMine)
            GetComponent<NetworkView>()!.Rpc("Inner", RpcTarget.All, 1, 2, 3, 4, 5, 6, 7f);
    }

    [RemoteCall]
    private void Inner(int a, int b, int c, int d, int e, int f, float g) => Seen.Add($"Inner {a + b + c + d + e + f + g}");
}

/// <summary>Records the levels it is called with; a relaying one sends a second call of the same shape from inside the first.</summary>
public sealed class LevelRecorder : Component
{
    public bool Relays;
    public List<float> Seen = new();

    [RemoteCall]
    private void Level(float value, int step)
    {
        Seen.Add(value);
        // Stops the relay after one round. A call with step 0 is passed on with step 1, and a step
        // of 1 is recorded but not relayed, so Level(1.5, 0) gives one more call, Level(3, 1).
        // Copies owned by another player record without relaying.
        if (!Relays || step != 0 || GetComponent<NetworkView>() is not { IsMine: true } view) return;
        // The array is borrowed for the length of the call and handed back in the finally block,
        // so it returns even when Rpc throws. It must not be used after GiveBack.
        var args = RpcCodec.LendArguments(value * 2f, 1);
        try { view.Rpc("Level", RpcTarget.All, args); }
        finally { RpcCodec.GiveBack(args); }
    }
}

/// <summary>Records the texts of "Say": one as strings, the other from the text lent for the call.</summary>
public sealed class TextRecorder : Component
{
    public List<string> Seen = new();
    public List<(float, float)> Pairs = new();

    [RemoteCall]
    private void Say(string line) => Seen.Add(line);

    [RemoteCall]
    private void Pair(float a, float b) => Pairs.Add((a, b));
}

public sealed class LentTextRecorder : Component
{
    public List<string> Seen = new();

    /// <summary>
    /// ToString copies the characters while the call is still running; keeping the CallText itself
    /// would mean holding text that is lent for the call alone.
    /// </summary>
    [RemoteCall]
    private void Say(CallText line, RemoteCallInfo info) => Seen.Add(line.Span.ToString());
}

/// <summary>Records the callbacks it is given.</summary>
public sealed class CallbackRecorder : NetworkBehaviour
{
    /// <summary>
    /// Tests compare these entries word for word, so a changed format in an override below makes
    /// waits such as "refused {id}" or "join failed WrongPassword" run into their timeout.
    /// </summary>
    public List<string> Events = new();
    public override void OnConnectedToMaster() => Events.Add("connected");
    public override void OnJoinedRoom() => Events.Add("joined");
    public override void OnJoinRoomFailed(NetworkError code, string message) => Events.Add($"join failed {code}");
    public override void OnPlayerEnteredRoom(NetPlayer player) => Events.Add($"entered {player.NickName}");
    public override void OnPlayerLeftRoom(NetPlayer player) => Events.Add($"left {player.NickName}");
    public override void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master {newMaster.NickName}");
    public override void OnOwnershipTransferred(NetworkView view, int previousOwner) => Events.Add($"owner {view.ViewId}");
    public override void OnOwnershipTransferFailed(NetworkView view, int owner) => Events.Add($"refused {view.ViewId}");
    public override void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected {cause}");
}

/// <summary>Two or three games with the service in-process, driven frame by frame.</summary>
public sealed class NetworkWorld : IDisposable
{
    public readonly RoomService Service;
    public readonly List<HeadlessHost> Hosts = new();

    public NetworkWorld()
    {
        // Port 0 asks the system for any free port. The games take the real one from Service.Port
        // when they are added, which is why the service is started here, before any game exists.
        Service = new RoomService(new ServiceOptions { Port = 0, BindAddress = IPAddress.Loopback, AppId = "test" }, new Log { ToConsole = false });
        Service.Start();
    }

    public HeadlessHost AddGame(string nickname)
    {
        var host = new HeadlessHost(e =>
        {
            e.AddSystem(new NetworkSystem(new NetworkSettings { Port = Service.Port, AppId = "test" }));
            // Every game registers the same templates, because Instantiate refers to them by name
            // and the other games build their own copies of the object.
            e.RegisterTemplate("Bike", eng =>
            {
                var bike = eng.CreateObject("Bike");
                // Shared ownership is what lets another player take the bike over. The Player
                // template below leaves the default in place, and there a request from someone
                // else is refused.
                bike.AddComponent<NetworkView>().Ownership = ViewOwnership.Shared;
                bike.AddComponent<BikeReceiver>();
                bike.AddComponent<TransformStream>();
                // The wheel has a view of its own inside the same template, so one Instantiate has
                // to hand out two view ids and match both between the games.
                var wheel = eng.CreateObject("FPhysicsWheel", bike.Transform);
                wheel.AddComponent<NetworkView>().Ownership = ViewOwnership.Shared;
                return bike;
            });
            e.RegisterTemplate("Nested", eng =>
            {
                var o = eng.CreateObject("Nested");
                o.AddComponent<NetworkView>();
                o.AddComponent<NestedReceiver>();
                // The relaying recorder is added before the plain one, and the test of lent
                // arguments depends on that order: the first receiver sends its inner call before
                // the second has read the outer one.
                o.AddComponent<LevelRecorder>().Relays = true;
                o.AddComponent<LevelRecorder>();
                o.AddComponent<TextRecorder>();
                o.AddComponent<LentTextRecorder>();
                return o;
            });
            e.RegisterTemplate("Player", eng =>
            {
                var p = eng.CreateObject("Player");
                p.AddComponent<NetworkView>();
                p.AddComponent<TransformStream>();
                return p;
            });
            e.Scenes.Register(0, "net", eng =>
            {
                // Two recorders stand in the scene, one enabled and one switched off, and Recorder
                // tells them apart by Enabled. The second shows that disabled components are left
                // out of the callbacks.
                var o = eng.CreateObject("Callbacks");
                o.AddComponent<CallbackRecorder>();
                var off = eng.CreateObject("Switched off");
                off.AddComponent<CallbackRecorder>().Enabled = false;
            });
        });
        host.Start("net");
        var net = host.Engine.GetSystem<NetworkSystem>()!;
        // Set before the game connects, because the other players see this name in entries such as
        // "entered Bia" and "left Ana".
        net.NickName = nickname;
        Hosts.Add(host);
        return host;
    }

    public static NetworkSystem Net(HeadlessHost h) => h.Engine.GetSystem<NetworkSystem>()!;

    /// <summary>
    /// Inactive components are included in the search, or the switched-off recorder might not be
    /// found when enabled is false.
    /// </summary>
    public static CallbackRecorder Recorder(HeadlessHost h, bool enabled = true) =>
        h.Engine.FindObjectsOfType<CallbackRecorder>(includeInactive: true).First(r => r.Enabled == enabled);

    /// <summary>Runs frames on every game until the condition holds, bounded by wall-clock time.</summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 15000) => WallClock.Until(condition, timeoutMs, Hosts.ToArray());

    /// <summary>
    /// Steps every game once per round, then sleeps a millisecond so the service, which no test
    /// steps by hand, gets time to pass messages on. Use it where there is no condition to wait
    /// for, such as when checking that nothing more happens.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var h in Hosts) h.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects every game; the first creates the room, the others join it.</summary>
    public void Meet(string room = "Sala")
    {
        foreach (var h in Hosts) Net(h).ConnectUsingSettings();
        // Each stage waits for the one before: a room can be created once the games are ready, and
        // joined once it exists.
        Assert.True(RunUntil(() => Hosts.All(h => Net(h).IsConnectedAndReady)));
        Net(Hosts[0]).CreateRoom(room);
        Assert.True(RunUntil(() => Net(Hosts[0]).InRoom));
        foreach (var h in Hosts.Skip(1)) Net(h).JoinRoom(room);
        // Being in the room is not enough. The first game must also have heard of those who came
        // later, so the player count has to match in every game before a test goes on.
        Assert.True(RunUntil(() => Hosts.All(h => Net(h).InRoom && Net(h).CurrentRoom!.PlayerCount == Hosts.Count)));
    }

    /// <summary>Ana and Bia in one room, and a copy of the template Ana made there: her view and Bia's copy of it.</summary>
    public (NetworkView Ana, NetworkView OnBia) AnaSharesWithBia(string template)
    {
        var a = AddGame("Ana");
        var b = AddGame("Bia");
        Meet();
        // The view has its id as soon as Instantiate returns, while Bia's copy appears some frames
        // later. The wait below finds it by that same id.
        var mine = Net(a).Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        Assert.True(RunUntil(() => Net(b).FindView(mine.ViewId) is not null));
        return (mine, Net(b).FindView(mine.ViewId)!);
    }

    public void Dispose()
    {
        // The games go first, while the service they are connected to is still running.
        foreach (var h in Hosts) h.Dispose();
        Service.Dispose();
    }
}

public sealed class NetworkSystemTests
{
    [Fact]
    public void Offline_the_same_code_runs_locally()
    {
        using var world = new NetworkWorld();
        var host = world.AddGame("Solo");
        var net = NetworkWorld.Net(host);
        var bike = net.Instantiate("Bike", new Vector3(1, 0, 2), Quaternion.Identity);
        var view = bike.GetComponent<NetworkView>()!;
        var receiver = bike.GetComponent<BikeReceiver>()!;
        Assert.False(net.IsConnected);
        Assert.True(view.IsMine);
        Assert.NotEqual(0, view.ViewId);
        Assert.Same(view, net.FindView(view.ViewId));
        // The bike and its wheel must get different ids offline too, hence two distinct values out
        // of two views.
        Assert.Equal(2, new[] { view, bike.Transform.GetChild(0).SceneObject.GetComponent<NetworkView>()! }.Select(v => v.ViewId).Distinct().Count());

        view.Rpc("Bool", RpcTarget.AllBuffered, true);
        Assert.True(receiver.Enter); // ran inside the call
        // Offline there are no others, so the call runs nowhere and the fuel stays at 0.
        view.Rpc("Gasolina", RpcTarget.Others, 0.5f);
        Assert.Equal(0f, receiver.Fuel);

        // Wrong argument types, an unknown method and an unsendable value: logged, nothing runs, nothing throws.
        view.Rpc("Gasolina", RpcTarget.All, 1); // an int where a float is expected
        view.Rpc("Gasolina", RpcTarget.All, 1f, 2f);
        view.Rpc("Nada", RpcTarget.All);
        view.Rpc("Gasolina", RpcTarget.All, new object());
        Assert.Equal(0f, receiver.Fuel);
        // Exactly two of the four bad calls are type mismatches: the int in place of a float, and
        // the two floats in place of one. The unknown method and the unsendable object have
        // messages of their own, checked below.
        Assert.True(2 == host.Log.Captured.Count(l => l.Message.Contains("are expected; dropped")), string.Join("\n", host.Log.Captured.Select(l => l.Message)));
        Assert.Contains(host.Log.Captured, l => l.Message.Contains("Nada") && l.Message.Contains("no receiver"));
        Assert.Contains(host.Log.Captured, l => l.Message.Contains("cannot be sent"));
    }

    [Fact]
    public void Two_games_share_objects_calls_streams_and_ownership()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        world.Meet();
        var netA = NetworkWorld.Net(a);
        var netB = NetworkWorld.Net(b);

        // Callbacks reach enabled components only.
        Assert.Contains("joined", NetworkWorld.Recorder(a).Events);
        Assert.Contains("entered Bia", NetworkWorld.Recorder(a).Events);
        Assert.Empty(NetworkWorld.Recorder(a, enabled: false).Events);

        var bikeA = netA.Instantiate("Bike", new Vector3(0, 0, 0), Quaternion.Identity);
        var viewA = bikeA.GetComponent<NetworkView>()!;
        Assert.True(world.RunUntil(() => netB.FindView(viewA.ViewId) is not null));
        var viewB = netB.FindView(viewA.ViewId)!;
        Assert.Equal("Bike(Clone)", viewB.Name);
        Assert.True(viewA.IsMine);
        Assert.False(viewB.IsMine);
        Assert.Equal(netA.LocalPlayer!.ActorNumber, viewB.OwnerActorNumber);
        var wheelA = bikeA.Transform.GetChild(0).SceneObject.GetComponent<NetworkView>()!;
        // The child view must be paired up as well: the id of A's wheel has to lead to the wheel
        // under B's copy of the bike, not just to any view.
        Assert.Same(viewB.Transform.GetChild(0).SceneObject.GetComponent<NetworkView>(), netB.FindView(wheelA.ViewId));

        // "All" runs on the sender within the call, then on the other copy with the sender stamped.
        viewA.Rpc("Bool", RpcTarget.AllBuffered, true);
        Assert.True(bikeA.GetComponent<BikeReceiver>()!.Enter);
        var recvB = viewB.GetComponent<BikeReceiver>()!;
        Assert.True(world.RunUntil(() => recvB.Enter));
        Assert.Equal(netA.LocalPlayer.ActorNumber, recvB.LastSender);

        // A call for a view id B does not have (a scene view of A's scene only) is logged and skipped; a call with
        // wrong types is dropped.
        var raw = new WireWriter();
        // The payload holds two ints, while Bool takes one bool. It goes out through the client
        // directly, since no view object with id 77 exists to call Rpc on.
        RpcCodec.Write(raw, [1, 2], out _);
        netA.Client.DeclareSceneViews([77]);
        netA.Client.SendRemoteCall(77, RpcTarget.Others, "Bool", raw.Span);
        netA.Client.SendRemoteCall(viewA.ViewId, RpcTarget.Others, "Bool", raw.Span);
        Assert.True(world.RunUntil(() => b.Log.Captured.Any(l => l.Message.Contains("unknown view 77")) && b.Log.Captured.Any(l => l.Message.Contains("are expected; dropped"))));
        Assert.True(recvB.Enter);

        // Streams: B's copy follows A's pose and A's streamed floats within a few frames.
        bikeA.Transform.Position = new Vector3(5, 0, 3);
        bikeA.GetComponent<BikeReceiver>()!.Pitch = 1.7f;
        // The position may differ by a hundredth, but the streamed pitch has to arrive as exactly
        // the float that was set.
        Assert.True(world.RunUntil(() => Vector3.Distance(viewB.Transform.Position, new Vector3(5, 0, 3)) < 0.01f && recvB.Pitch == 1.7f));

        // B takes the bike over: both see the same owner, and now B's pose drives A's copy.
        viewB.RequestOwnership();
        // The wheel's view has its own owner and does not follow the bike's, so it is taken over
        // separately, here by a transfer to the local player instead of a request. The wait covers
        // both views.
        viewB.Transform.GetChild(0).SceneObject.GetComponent<NetworkView>()!.TransferOwnership(netB.LocalPlayer!);
        Assert.True(world.RunUntil(() => viewB.IsMine && !viewA.IsMine && !wheelA.IsMine));
        Assert.Contains($"owner {viewA.ViewId}", NetworkWorld.Recorder(a).Events);
        viewB.Transform.Position = new Vector3(-4, 1, 8);
        Assert.True(world.RunUntil(() => Vector3.Distance(bikeA.Transform.Position, new Vector3(-4, 1, 8)) < 0.01f));

        // A's character is A's alone: B's request is refused, B's game hears so, and nothing moves.
        var playerA = netA.Instantiate("Player", Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        Assert.True(world.RunUntil(() => netB.FindView(playerA.ViewId) is not null));
        netB.FindView(playerA.ViewId)!.RequestOwnership();
        Assert.True(world.RunUntil(() => NetworkWorld.Recorder(b).Events.Contains($"refused {playerA.ViewId}")));
        Assert.True(playerA.IsMine && !netB.FindView(playerA.ViewId)!.IsMine);

        // A flood of calls nobody here takes is logged at a bounded rate.
        for (int i = 0; i < 300; i++) viewB.Rpc("Nada", RpcTarget.Others);
        // Works as an end marker. Calls arrive in the order they were sent, so once Enter turns
        // false on A, the 300 unknown calls before it have been handled and the log can be
        // counted.
        viewB.Rpc("Bool", RpcTarget.Others, false);
        var recvA = bikeA.GetComponent<BikeReceiver>()!;
        Assert.True(world.RunUntil(() => !recvA.Enter));
        // At least one line must be logged, so a silent drop fails too; 40 leaves room for a flood
        // that spreads over more than one second.
        Assert.InRange(a.Log.Captured.Count(l => l.Message.Contains("Nada") && l.Message.Contains("no receiver")), 1, 40);
    }

    [Fact]
    public void Calls_of_one_signature_received_together_each_arrive_with_their_own_values()
    {
        using var world = new NetworkWorld();
        var (viewA, viewOnB) = world.AnaSharesWithBia("Bike");
        var onB = viewOnB.GetComponent<BikeReceiver>()!;

        // Small counts come in shared boxes and large ones in boxes of their own, turn and turn about, in one burst.
        (int, float, Vector3)[] sent = [(5, 0.25f, Vector3.UnitX), (300, -1f, new Vector3(1, 2, 3)), (5, 0.5f, Vector3.Zero), (70000, 7f, -Vector3.UnitY), (-1, 0f, Vector3.One)];
        // The second round repeats the same values, so a box or array reused from the first round
        // with stale contents would break the comparison below, which checks order as well as
        // values.
        for (int round = 0; round < 2; round++)
            foreach (var (count, level, at) in sent) viewA.Rpc("Reading", RpcTarget.Others, count, level, at);
        Assert.True(world.RunUntil(() => onB.Readings.Count == 2 * sent.Length));
        Assert.Equal(sent.Concat(sent), onB.Readings);
        // Sent after the burst has been read, so the same signature is also checked for a call
        // arriving by itself.
        viewA.Rpc("Reading", RpcTarget.Others, 5, 1f, Vector3.UnitZ);
        Assert.True(world.RunUntil(() => onB.Readings.Count == 2 * sent.Length + 1));
        Assert.Equal((5, 1f, Vector3.UnitZ), onB.Readings[^1]);
    }

    [Fact]
    public void Texts_and_values_in_a_burst_arrive_whole_at_every_receiver_and_a_text_said_again_reads_back_the_string_held()
    {
        using var world = new NetworkWorld();
        var (viewA, viewOnB) = world.AnaSharesWithBia("Nested");
        // Longer, shorter, empty, accents and a pair of surrogates, past the held texts' length, and again.
        string[] said = ["uma frase comprida de propósito", "oi", "", "ação — café ☕ 🙂", new string('x', RecentStrings.MaxChars + 10), "oi"];
        foreach (var line in said) viewA.Rpc("Say", RpcTarget.All, line);

        // The sender's own receivers run inside Rpc, so both lists are complete here without
        // stepping a frame.
        Assert.Equal(said, viewA.SceneObject.GetComponent<TextRecorder>()!.Seen);
        Assert.Equal(said, viewA.SceneObject.GetComponent<LentTextRecorder>()!.Seen);
        var strings = viewOnB.SceneObject.GetComponent<TextRecorder>()!;
        var lent = viewOnB.SceneObject.GetComponent<LentTextRecorder>()!;
        Assert.True(world.RunUntil(() => lent.Seen.Count == said.Length && strings.Seen.Count == said.Length));
        Assert.Equal(said, strings.Seen);
        Assert.Equal(said, lent.Seen);
        // Equal texts are not enough here: both "oi" entries, the second and the last, must be the
        // very same string object, although longer texts came between them.
        Assert.Same(strings.Seen[1], strings.Seen[^1]);

        // Calls of two shapes taking turns in arrays of one length: each slot's text or box goes and comes back, and
        // no two slots get the same box.
        for (int i = 0; i < 4; i++)
        {
            // Sent to the others only, so A's own copy does not run Outer, and B's copy is not the
            // owner's. No Inner call follows, and the list ends at exactly four entries.
            viewA.Rpc("Outer", RpcTarget.Others, $"volta {i}", i + 300);
            viewA.Rpc("Pair", RpcTarget.Others, i + 0.5f, -i - 0.25f);
        }
        var outer = viewOnB.SceneObject.GetComponent<NestedReceiver>()!;
        Assert.True(world.RunUntil(() => outer.Seen.Count == 4 && strings.Pairs.Count == 4));
        Assert.Equal(Enumerable.Range(0, 4).Select(i => $"Outer volta {i} {i + 300}"), outer.Seen);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => (i + 0.5f, -i - 0.25f)), strings.Pairs);
    }

    [Fact]
    public void A_call_sent_from_inside_a_local_call_leaves_the_outer_calls_arguments_whole()
    {
        using var world = new NetworkWorld();
        var (viewA, viewOnB) = world.AnaSharesWithBia("Nested");
        var onB = viewOnB.GetComponent<NestedReceiver>()!;

        // Outer has to leave for the other game before it runs here. If the local run came first,
        // its Inner call would go out ahead of it and B would record the two in the wrong order.
        viewA.Rpc("Outer", RpcTarget.All, "mochila", 2);
        string[] order = ["Outer mochila 2", "Inner 28"];
        Assert.Equal(order, viewA.GetComponent<NestedReceiver>()!.Seen);
        Assert.True(world.RunUntil(() => onB.Seen.Count == 2), string.Join("\n", world.Hosts[1].Log.Captured.Select(l => l.Message)));
        Assert.Equal(order, onB.Seen);
    }

    [Fact]
    public void Lent_arguments_hold_their_values_for_every_receiver_while_a_call_of_their_shape_goes_out_inside_them()
    {
        using var world = new NetworkWorld();
        var (viewA, viewOnB) = world.AnaSharesWithBia("Nested");
        void Send(float level, int step)
        {
            var args = RpcCodec.LendArguments(level, step);
            try { viewA.Rpc("Level", RpcTarget.All, args); }
            finally { RpcCodec.GiveBack(args); }
        }

        // Here the first receiver sends 3 before the second one reads the 1.5 it was called with.
        Send(1.5f, 0);
        // Step 1 keeps the first receiver from relaying, so -4 appears once in each list and no -8
        // follows.
        Send(-4f, 1);
        var here = viewA.SceneObject.GetComponents<LevelRecorder>();
        // The first receiver records 1.5 and at once sends 3, which both receivers record before
        // the outer call goes on. The second therefore reads 3 first and 1.5 after it; had the
        // inner call overwritten the lent values, it would read 3 twice.
        Assert.Equal([1.5f, 3f, -4f], here[0].Seen);
        Assert.Equal([3f, 1.5f, -4f], here[1].Seen);
        // There the calls arrive in the order they went out.
        var there = viewOnB.SceneObject.GetComponents<LevelRecorder>();
        // The second recorder is the later of the two to be called, so when it has three entries
        // the first has them too.
        Assert.True(world.RunUntil(() => there[1].Seen.Count == 3));
        Assert.Equal([1.5f, 3f, -4f], there[0].Seen);
        Assert.Equal([1.5f, 3f, -4f], there[1].Seen);
    }

    [Fact]
    public void A_leaving_player_takes_their_character_and_lets_go_of_a_bike_rider()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        world.Meet();
        var netA = NetworkWorld.Net(a);
        var netB = NetworkWorld.Net(b);
        var bikeB = netB.Instantiate("Bike", Vector3.Zero, Quaternion.Identity);
        var playerA = netA.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        int bikeId = bikeB.GetComponent<NetworkView>()!.ViewId;
        int playerId = playerA.GetComponent<NetworkView>()!.ViewId;
        Assert.True(world.RunUntil(() => netA.FindView(bikeId) is not null && netB.FindView(playerId) is not null));

        // On B, A's character rides B's bike (parented under it); then A leaves.
        var riderOnB = netB.FindView(playerId)!.SceneObject;
        riderOnB.Transform.SetParent(bikeB.Transform);
        // Fetched while A is still in the room, because the view can no longer be looked up by id
        // once A has left, and the object's end is checked further down.
        var bikeOnA = netA.FindView(bikeId)!.SceneObject;
        netA.Disconnect();
        Assert.True(world.RunUntil(() => !riderOnB.IsAlive));
        Assert.True(bikeB.IsAlive);
        Assert.Contains("left Ana", NetworkWorld.Recorder(b).Events);
        Assert.Contains("disconnected DisconnectByClient", NetworkWorld.Recorder(a).Events);
        Assert.False(bikeOnA.IsAlive); // A's copies of the room's objects went with the room
        // A created the room, so B can only have become its master through A's leaving.
        Assert.True(netB.IsMasterClient);
    }

    [Fact]
    public void Children_of_other_players_are_detached_before_a_leavers_object_is_destroyed()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        world.Meet();
        var netA = NetworkWorld.Net(a);
        var netB = NetworkWorld.Net(b);
        var bikeA = netA.Instantiate("Bike", Vector3.Zero, Quaternion.Identity);
        var playerB = netB.Instantiate("Player", new Vector3(0, 1, 0), Quaternion.Identity);
        int bikeId = bikeA.GetComponent<NetworkView>()!.ViewId;
        Assert.True(world.RunUntil(() => netB.FindView(bikeId) is not null));

        // B rides A's bike without owning it (a remote seat): A leaving must not take B's character along.
        playerB.Transform.SetParent(netB.FindView(bikeId)!.Transform);
        netA.Disconnect();
        Assert.True(world.RunUntil(() => netB.FindView(bikeId) is null));
        // Gives two more frames in which a destruction carried out late would still reach the
        // character.
        world.Frames(2);
        Assert.True(playerB.IsAlive);
        Assert.Null(playerB.Transform.Parent);
    }

    /// <summary>Leaves the room as soon as it is joined, as a password probe does.</summary>
    public sealed class LeaveAtOnce : NetworkBehaviour
    {
        /// <summary>
        /// Leaves from inside the callback itself, before the game has had a frame to build the
        /// room's objects.
        /// </summary>
        public override void OnJoinedRoom() => Network!.LeaveRoom();
    }

    [Fact]
    public void A_client_that_leaves_at_once_runs_none_of_the_rooms_objects_or_calls()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        foreach (var h in world.Hosts) NetworkWorld.Net(h).ConnectUsingSettings();
        Assert.True(world.RunUntil(() => world.Hosts.All(h => NetworkWorld.Net(h).IsConnectedAndReady)));
        NetworkWorld.Net(a).CreateRoom("Sala");
        Assert.True(world.RunUntil(() => NetworkWorld.Net(a).InRoom));
        var bike = NetworkWorld.Net(a).Instantiate("Bike", Vector3.Zero, Quaternion.Identity);
        bike.GetComponent<NetworkView>()!.Rpc("Bool", RpcTarget.AllBuffered, true);
        // Lets the bike and its buffered call reach the service before B joins, so the room really
        // has something to send to a newcomer.
        world.Frames(5);

        b.Engine.CreateObject("Probe").AddComponent<LeaveAtOnce>();
        // Counted after the probe object is added, so any difference later comes from objects of
        // the room.
        int before = b.Engine.Objects.Count;
        NetworkWorld.Net(b).JoinRoom("Sala");
        // The "joined" entry alone would end the wait while the leaving is still under way; being
        // ready again shows that it is over.
        Assert.True(world.RunUntil(() => NetworkWorld.Recorder(b).Events.Contains("joined") && NetworkWorld.Net(b).IsConnectedAndReady));
        world.Frames(5);
        Assert.Equal(before, b.Engine.Objects.Count);
        Assert.False(b.Log.Contains("Bike copy created"));
        // These messages would mean that calls of the room were still run after its objects had
        // been skipped.
        Assert.DoesNotContain(b.Log.Captured, l => l.Message.Contains("no receiver") || l.Message.Contains("unknown view"));
    }

    [Fact]
    public void A_wrong_password_reaches_the_game_as_its_own_failure()
    {
        using var world = new NetworkWorld();
        var a = world.AddGame("Ana");
        var b = world.AddGame("Bia");
        foreach (var h in world.Hosts) NetworkWorld.Net(h).ConnectUsingSettings();
        Assert.True(world.RunUntil(() => world.Hosts.All(h => NetworkWorld.Net(h).IsConnectedAndReady)));
        NetworkWorld.Net(a).CreateRoom("Cofre", new RoomOptions { Password = "abc" });
        Assert.True(world.RunUntil(() => NetworkWorld.Net(a).InRoom));
        // Differs from the password in letter case alone, so the comparison has to be
        // case-sensitive.
        NetworkWorld.Net(b).JoinRoom("Cofre", "ABC");
        Assert.True(world.RunUntil(() => NetworkWorld.Recorder(b).Events.Contains("join failed WrongPassword")));
        Assert.False(NetworkWorld.Net(b).InRoom);
        // A refused join must leave the connection usable, so the player can try again without
        // reconnecting.
        Assert.True(NetworkWorld.Net(b).IsConnectedAndReady);
    }
}
