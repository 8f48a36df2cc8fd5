/*
 * Runs the room service end to end: each test starts its own TestService, connects named probes to
 * it, drives their clients and checks what the probes recorded and what the service counted.
 * Messages travel asynchronously, so a test acts, waits until a condition shows that the effect
 * arrived, and only then asserts; a wait that times out fails the test through its Assert.True.
 * The order of these waits matters, because many of them prove that the service has handled one
 * step before the next is sent. No state is shared between tests, and options such as small limits
 * or delays are passed to the service to bring its edge cases within reach.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using LiteNetLib;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Server.Tests;

public sealed class RoomServiceTests
{
    /// <summary>
    /// Builds n view ids inside the actor's own block, counting from 1: actor 2 with n = 2 gives 2
    /// * ViewBlock + 1 and 2 * ViewBlock + 2. The actor number has to be known already, so call it
    /// once the probe is in a room. It keeps no count, so a second call returns the same ids again;
    /// a test that needs more objects for one player has to offset them itself.
    /// </summary>
    private static int[] Views(Probe p, int n) => Enumerable.Range(1, n).Select(i => p.Actor * Wire.ViewBlock + i).ToArray();

    [Fact]
    public void Rooms_are_created_listed_joined_and_left()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, b);
        b.Client.JoinLobby();
        Assert.True(Wait.Until(() => b.Saw("lobby"), b));

        // LobbyProperties names the custom properties that the listing may carry. "mapa" is named
        // and must show in the lobby; "oculto" is not, so it must be missing from the listing yet
        // still reach a player who joins.
        a.Client.CreateRoom("Praia", new RoomOptions { MaxPlayers = 5, CustomProperties = new Dictionary<string, object> { ["mapa"] = "centro", ["oculto"] = 3 }, LobbyProperties = ["mapa"] });
        Assert.True(Wait.Until(() => a.Client.InRoom && b.Rooms.Any(r => r.Name == "Praia"), a, b));
        Assert.True(a.Saw("created"));
        Assert.True(a.Client.IsMasterClient);
        // Single also fails if the lobby holds two entries for the same room, so this checks that
        // updates replace the entry and don't add to it.
        var listed = b.Rooms.Single(r => r.Name == "Praia");
        Assert.Equal((1, 5, true, false), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.IsLocked));
        Assert.Equal("centro", listed.CustomProperties["mapa"]);
        Assert.False(listed.CustomProperties.ContainsKey("oculto"));

        b.Client.JoinRoom("Praia");
        Assert.True(Wait.Until(() => b.Client.InRoom && a.Saw("entered Bia"), a, b));
        Assert.Equal(2, b.Client.CurrentRoom!.PlayerCount);
        Assert.Equal("Ana", b.Client.CurrentRoom.GetPlayer(a.Actor)!.NickName);
        Assert.NotEqual(a.Actor, b.Actor);
        Assert.Equal(3, b.Client.CurrentRoom.CustomProperties["oculto"]);

        // The master leaves: the other player becomes master; leaving returns to the ready state.
        a.Client.LeaveRoom();
        Assert.True(Wait.Until(() => a.Saw("left") && b.Saw("gone Ana") && b.Client.IsMasterClient, a, b));
        Assert.Equal(ClientState.Connected, a.Client.State);
        // Leaving a room doesn't put the client back in the lobby, so it has to join again before
        // it can see the room with its one remaining player and, later, its removal.
        a.Client.JoinLobby();
        Assert.True(Wait.Until(() => a.Rooms.Any(r => r.Name == "Praia" && r.PlayerCount == 1), a, b));

        // The last player leaves: the room goes, and the lobby hears it once with no players.
        b.Client.LeaveRoom();
        Assert.True(Wait.Until(() => a.Rooms.Any(r => r is { Name: "Praia", PlayerCount: 0, RemovedFromList: true }), a, b));
        Assert.Equal(0, svc.Service.RoomCount);

        // The service's log says who came and went.
        b.Dispose();
        Assert.True(Wait.Until(() => svc.Log.Captured.Any(l => l.Message.StartsWith("Disconnected: peer") && l.Message.Contains("(Bia)")), a));
        Assert.Contains(svc.Log.Captured, l => l.Message.StartsWith("Connected: peer") && l.Message.Contains("(Ana) from 127.0.0.1"));
        Assert.Contains(svc.Log.Captured, l => l.Message.StartsWith("Ana left Praia (actor"));
    }

    [Fact]
    public void A_locked_room_checks_the_password_and_never_sends_it()
    {
        const string password = "segredo-42";
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, b);
        b.Client.JoinLobby();
        a.Client.CreateRoom("Cofre", new RoomOptions { MaxPlayers = 4, Password = password });
        Assert.True(Wait.Until(() => a.Client.InRoom && b.Rooms.Any(r => r.Name == "Cofre"), a, b));
        Assert.True(b.Rooms.Single(r => r.Name == "Cofre").IsLocked);

        // Each wrong value is a near miss of its own kind: no password, an empty one, the right
        // letters in another case, and the right text with its last character cut off. Together
        // they require an exact comparison, not one that ignores case or accepts a prefix.
        foreach (var wrong in new string?[] { null, "", "SEGREDO-42", "segredo-4" })
        {
            b.Client.JoinRoom("Cofre", wrong);
            Assert.True(Wait.Until(() => b.Saw("join failed"), a, b));
            Assert.Equal(NetworkError.WrongPassword, b.LastError);
            // A refused join leaves the client in the ready state, which is what lets the same
            // connection try again in the next round.
            Assert.Equal(ClientState.Connected, b.Client.State);
            // Without clearing, the "join failed" of this round would satisfy the wait of the next
            // one before its answer had come.
            b.Events.Clear();
        }
        b.Client.JoinRoom("Cofre", password);
        Assert.True(Wait.Until(() => b.Client.InRoom && a.Saw("entered Bia"), a, b));

        var secret = Encoding.UTF8.GetBytes(password);
        // Looks for the password's UTF-8 bytes at any offset in every message the two probes
        // received. That includes the creator, so the service may not echo the password even to
        // the player who set it.
        foreach (var p in new[] { a, b })
            Assert.DoesNotContain(p.Raw, m => m.AsSpan().IndexOf(secret) >= 0);
    }

    [Fact]
    public void Password_guessing_is_slowed_while_the_right_password_from_another_player_works_at_once()
    {
        using var svc = new TestService(new ServiceOptions { PasswordDelayMs = 300 });
        using var a = svc.Connect("Ana");
        using var g = svc.Connect("Guess");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, g, b);
        a.Client.CreateRoom("Cofre", new RoomOptions { Password = "certa" });
        Wait.Joined(a);

        // Makes one wrong guess and returns how long its refusal took, in milliseconds. The time
        // includes the round trip and the polling, so callers can only rely on a lower bound. The
        // error is the same for a wrong password and for a missing room, which the local function
        // checks on every call.
        long Guess(string room, string password)
        {
            g.Events.Clear();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            g.Client.JoinRoom(room, password);
            Assert.True(Wait.Until(() => g.Saw("join failed"), g));
            Assert.Equal(NetworkError.WrongPassword, g.LastError);
            return sw.ElapsedMilliseconds;
        }
        for (int i = 0; i < 3; i++) Guess("Cofre", "errada" + i); // the free tries
        // With a base delay of 300 ms, the fourth, fifth and sixth guesses are expected to be held
        // for 300, 600 and 1200 ms, doubling each time. The bounds 280, 580 and 1180 leave 20 ms
        // of slack for timer precision.
        Assert.True(Guess("Cofre", "errada3") >= 280);
        Assert.True(Guess("Cofre", "errada4") >= 580);
        // To a guesser, a room that does not exist answers as a wrong password does, just as late.
        Assert.True(Guess("Nenhuma", "x") >= 1180);

        // While the guesser's next answer is still held back, another player with the right password is let in.
        g.Events.Clear();
        g.Client.JoinRoom("Cofre", "errada5");
        b.Client.JoinRoom("Cofre", "certa");
        Assert.True(Wait.Until(() => b.Client.InRoom, a, b, g));
        // This has to come straight after the other player gets in: it shows that the held answer
        // was still pending at that moment, so the delay belongs to the guesser and not to the
        // room or to the service as a whole. The next line then shows that the answer was delayed
        // and not dropped.
        Assert.False(g.Saw("join failed"));
        Assert.True(Wait.Until(() => g.Saw("join failed"), g));
        Assert.True(svc.Log.Captured.All(l => !l.Message.Contains("certa")), "a password reached the log");
    }

    [Fact]
    public void Refusals_carry_their_own_codes()
    {
        // Two rooms is the whole allowance. Only "Dupla" exists while the table of cases runs, so
        // its two failed creations can't be blamed on the room limit; "Fechada" then fills the
        // allowance and "Terceira" goes over it.
        using var svc = new TestService(new ServiceOptions { MaxRooms = 2 });
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var c = svc.Connect("Caio");
        Wait.Connected(a, b, c);
        a.Client.CreateRoom("Dupla", new RoomOptions { MaxPlayers = 2 });
        Wait.Joined(a);
        b.Client.JoinRoom("Dupla");
        Wait.Joined(b);

        // Every action runs on the one client that stays outside any room, since each case is a
        // refusal and leaves it free for the next. The actions are stored as lambdas, so nothing
        // is sent until the loop calls them.
        var cases = new (Action act, NetworkError code)[]
        {
            (() => c.Client.JoinRoom("Dupla"), NetworkError.RoomFull),
            (() => c.Client.JoinRoom("Nenhuma"), NetworkError.RoomNotFound),
            (() => c.Client.CreateRoom("Dupla"), NetworkError.NameTaken),
            (() => c.Client.CreateRoom("  "), NetworkError.InvalidOptions),
        };
        foreach (var (act, code) in cases)
        {
            c.Events.Clear();
            act();
            // The table mixes joins and creations, so either failure event ends the wait and the
            // code alone tells the cases apart.
            Assert.True(Wait.Until(() => c.Saw("join failed") || c.Saw("create failed"), c));
            Assert.Equal(code, c.LastError);
        }
        // A refusal must leave no trace: the full room still has its two players and hasn't
        // counted the third.
        Assert.Equal(2, svc.Service.GetRoom("Dupla")!.Players.Length);

        using var d = svc.Connect("Duda");
        Wait.Connected(d);
        // IsOpen = false turns away players who join later but not the creator, who still enters
        // the room.
        d.Client.CreateRoom("Fechada", new RoomOptions { IsOpen = false });
        Wait.Joined(d);
        c.Events.Clear();
        c.Client.JoinRoom("Fechada");
        Assert.True(Wait.Until(() => c.Saw("join failed"), c));
        Assert.Equal(NetworkError.RoomClosed, c.LastError);
        c.Events.Clear();
        c.Client.CreateRoom("Terceira");
        Assert.True(Wait.Until(() => c.Saw("create failed"), c));
        Assert.Equal(NetworkError.TooManyRooms, c.LastError);
    }

    [Fact]
    public void A_wrong_application_id_is_refused()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana", appId: "other-game");
        Assert.True(Wait.Until(() => a.Disconnect is not null, a));
        Assert.Equal(DisconnectCause.InvalidAppId, a.Disconnect);
        // A busy machine can delay the refusal past the transport's retry of the request, which is refused again.
        Assert.InRange(svc.Service.RefusedMessages, 1, 5);
    }

    [Fact]
    public void A_call_to_one_player_reaches_that_player_alone_and_one_that_cannot_be_delivered_is_answered_to_its_sender()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var c = svc.Connect("Caio");
        Wait.InOneRoom("Sala", a, b, c);
        int[] phone = Views(b, 1);
        b.Instantiate("Phone", phone);
        Assert.True(Wait.Until(() => a.Instances.Count == 1 && c.Instances.Count == 1, a, b, c));

        // CallTo returns an id for the call. The sender later matches an undelivered notice to its
        // call by that id, and the ids have to be positive and rising, as checked further down.
        int first = a.CallTo(phone[0], b.Actor, "SalveMoney", 20f);
        Assert.True(Wait.Until(() => b.Calls.Count == 1, a, b, c));
        Assert.Equal((a.Actor, phone[0], "SalveMoney"), (b.Calls[0].Sender, b.Calls[0].View, b.Calls[0].Method));
        Assert.Equal(20f, b.Calls[0].Args[0]);

        // To a player not in the room, then on a view that went with its leaving owner: the sender is told, by id.
        int nobody = a.CallTo(phone[0], 99, "SalveMoney", 5f);
        // The number is stored before leaving because it is needed afterwards to address a player
        // who is no longer in the room.
        int bActor = b.Actor;
        b.Client.LeaveRoom();
        // Another member seeing the phone destroyed proves that the service has already processed
        // the departure. Without this wait the next call could arrive first and be delivered, and
        // no second notice would come.
        Assert.True(Wait.Until(() => c.Destroyed.Count == 1, a, b, c));
        int gone = a.CallTo(phone[0], bActor, "SalveMoney", 7f);
        Assert.True(Wait.Until(() => a.Undelivered.Count == 2, a, b, c));
        Assert.Equal([(nobody, phone[0], 99), (gone, phone[0], bActor)], a.Undelivered);
        Assert.True(first > 0 && nobody > first && gone > nobody);
        // The condition never holds, so this just lets 200 ms pass while messages can still come
        // in. It gives a stray delivery the chance to show up before the checks below assert that
        // there was none, which is why the result is ignored.
        Wait.Until(() => false, 200, a, b, c);
        Assert.Empty(c.Calls);
        Assert.Single(b.Calls);
        Assert.Empty(b.Undelivered);
    }

    [Fact]
    public void A_late_joiner_gets_objects_then_buffered_calls_in_send_order_with_the_sender_stamped()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, b);
        a.Client.CreateRoom("Sala");
        Wait.Joined(a);
        int[] bike = Views(a, 2);
        a.Client.SendInstantiate("Bike", new Vector3(1, 2, 3), Quaternion.Identity, bike);
        for (int i = 0; i < 50; i++)
        {
            // The argument is the send index, so the order of arrival can be read back from the
            // arguments alone. Views alternate and method names follow another rhythm: 0 is
            // "Gasolina" on the first view, 1 and 2 are "Bool", 3 is "Gasolina" on the second
            // view. A replay grouped by view or by method would therefore come out in the wrong
            // order.
            a.Call(bike[i % 2], RpcTarget.AllBuffered, i % 3 == 0 ? "Gasolina" : "Bool", i);
            if (i == 10) a.Call(bike[0], RpcTarget.All, "OnAplicRecoil"); // not buffered: never replayed
        }
        // Views would hand out the bike's first id again, so 10 is added: the phone gets block +
        // 11, clear of the bike's block + 1 and block + 2.
        int[] late = Views(a, 1).Select(v => v + 10).ToArray();
        a.Client.SendInstantiate("Phone", Vector3.Zero, Quaternion.Identity, late);
        a.Call(late[0], RpcTarget.AllBuffered, "NumberIDi", "92 1234");
        // 50 calls on the bike and one on the phone make 51; the unbuffered one isn't counted. The
        // second player joins only after all are stored, so whatever it receives comes from the
        // replay and not from live traffic.
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Sala")?.BufferedCalls == 51, a));

        b.Client.JoinRoom("Sala");
        Assert.True(Wait.Until(() => b.Calls.Count == 51, b));
        Assert.Equal(["Bike", "Phone"], b.Instances.Select(i => i.Template));
        Assert.Equal(bike, b.Instances[0].Views);
        Assert.Equal(Enumerable.Range(0, 50), b.Calls.Take(50).Select(c => (int)c.Args[0]!));
        Assert.All(b.Calls, c => Assert.Equal(a.Actor, c.Sender));
        Assert.DoesNotContain(b.Calls, c => c.Method == "OnAplicRecoil");
        Assert.Equal(("NumberIDi", "92 1234"), (b.Calls[^1].Method, (string)b.Calls[^1].Args[0]!));

        // Index of the phone's instantiation among everything B received: after the 50 bike calls, before its own call.
        var kinds = b.Raw.Select(m => (MessageKind)m[0]).Where(k => k is MessageKind.Instantiated or MessageKind.RemoteCallRelayed).ToList();
        Assert.Equal(MessageKind.Instantiated, kinds[0]);
        Assert.Equal(MessageKind.Instantiated, kinds[51]);
    }

    [Fact]
    public void The_buffer_keeps_the_latest_call_per_view_and_method_once_full()
    {
        using var svc = new TestService(new ServiceOptions { MaxBufferedCalls = 5 });
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, b);
        a.Client.CreateRoom("Sala");
        Wait.Joined(a);
        int[] v = Views(a, 1);
        a.Client.SendInstantiate("Bike", Vector3.Zero, Quaternion.Identity, v);
        a.Call(v[0], RpcTarget.AllBuffered, "SelectColor", 1f, 0f, 0f, 1f);
        // One view and one method called 20 times with values from 0 to 0.95. Past the limit of
        // five only the newest of these needs to survive, while the single earlier "SelectColor"
        // must not be pushed out by them.
        for (int i = 0; i < 20; i++) a.Call(v[0], RpcTarget.AllBuffered, "Gasolina", i / 20f);
        a.Call(v[0], RpcTarget.AllBuffered, "Bool", true);
        // The next condition, at most five buffered calls, also holds before any call has arrived.
        // Waiting on the number of handled messages first keeps it from passing too early.
        Assert.True(Wait.Until(() => a.Raw.Count > 0 && svc.Service.HandledMessages >= 25, a));
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Sala")!.BufferedCalls <= 5, a));

        b.Client.JoinRoom("Sala");
        Assert.True(Wait.Until(() => b.Client.InRoom && b.Calls.Any(c => c.Method == "Bool"), b));
        // The 22 calls cover three pairs of view and method, so three calls remain, ordered by
        // when each pair was last sent. "Bool" was sent last, so once it has arrived the others
        // have too.
        Assert.Equal(["SelectColor", "Gasolina", "Bool"], b.Calls.Select(c => c.Method));
        Assert.Contains(b.Calls, c => c.Method == "SelectColor");
        Assert.Equal(19 / 20f, (float)b.Calls.Last(c => c.Method == "Gasolina").Args[0]!);
        Assert.Equal("Bool", b.Calls[^1].Method);
    }

    [Fact]
    public void The_microphone_channels_large_calls_pass_and_larger_ones_are_refused()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, b);
        a.Client.CreateRoom("Sala");
        Wait.Joined(a);
        int[] v = Views(a, 1);
        a.Client.SendInstantiate("Mic", Vector3.Zero, Quaternion.Identity, v);
        // Random bytes make the later comparison meaningful: a lost, repeated or reordered piece
        // of the large message would show. The fixed seed gives the same bytes on every run.
        var samples = new byte[220_500];
        new Random(5).NextBytes(samples);
        a.Call(v[0], RpcTarget.AllBuffered, "SendAudioData", samples);
        // The array by itself is one byte longer than the limit for a call's arguments, so the
        // call is over it whatever the encoding adds. It has to be refused and never buffered, so
        // the late joiner gets only the first call.
        a.Call(v[0], RpcTarget.AllBuffered, "SendAudioData", new byte[Wire.MaxCallArguments + 1]);
        Assert.True(Wait.Until(() => svc.Service.RefusedMessages == 1, a));

        b.Client.JoinRoom("Sala");
        Assert.True(Wait.Until(() => b.Calls.Count == 1, b));
        Assert.Equal(samples, (byte[])b.Calls[0].Args[0]!);
        Assert.Equal(1, svc.Service.RefusedByReason["oversized RemoteCall arguments"]);
    }

    [Fact]
    public void Streams_are_relayed_only_from_the_views_owner()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.InOneRoom("Sala", a, b);
        int[] v = Views(a, 1);
        a.Client.SendInstantiate("Bike", Vector3.Zero, Quaternion.Identity, v);
        Assert.True(Wait.Until(() => b.Instances.Count == 1, a, b));

        b.Client.SendStream(v[0], [9, 9, 9]);
        // A view that no one has created is refused as well, but under another reason. That is why
        // the total is two while the count for a player who doesn't own the view is one.
        b.Client.SendStream(99 * Wire.ViewBlock + 5, [1]);
        a.Client.SendStream(v[0], [1, 2, 3]);
        Assert.True(Wait.Until(() => b.Streams.Count == 1, a, b));
        Assert.True(Wait.Until(() => svc.Service.RefusedMessages == 2, a, b));
        // Covers two things: the other player's stream on this view was not relayed, and the
        // owner's own stream is not sent back to it.
        Assert.Empty(a.Streams);
        Assert.Equal((a.Actor, v[0]), (b.Streams[0].Sender, b.Streams[0].View));
        Assert.Equal([1, 2, 3], b.Streams[0].Data);
        Assert.Equal(1, svc.Service.RefusedByReason["Stream from a player who does not own the view"]);
    }

    [Fact]
    public void Ownership_transfers_are_seen_in_the_same_order_by_three_clients()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var c = svc.Connect("Caio");
        var all = new[] { a, b, c };
        Wait.Connected(all);
        a.Client.CreateRoom("Sala");
        Wait.Joined(a);
        b.Client.JoinRoom("Sala");
        c.Client.JoinRoom("Sala");
        Wait.Joined(all);
        int[] bike = Views(a, 2);
        a.Instantiate("Bike", bike, shared: true);
        Assert.True(Wait.Until(() => b.Instances.Count == 1 && c.Instances.Count == 1, all));

        // B and C both try to take the free bike from A: the first to reach the service wins, the other is refused.
        b.Client.RequestOwnership(bike[0], b.Actor, a.Actor);
        c.Client.RequestOwnership(bike[0], c.Actor, a.Actor);
        Assert.True(Wait.Until(() => all.All(p => p.Owners.Count == 1) && b.Refusals.Count + c.Refusals.Count == 1, all));
        int winner = a.Owners[0].Owner;
        Assert.Contains(winner, new[] { b.Actor, c.Actor });
        Assert.All(all, p => Assert.Equal(winner, p.Client.OwnerOf(bike[0])));

        // Two players take the other free view at once, unconditionally: both are granted, in the service's order,
        // and every client sees the same sequence.
        b.Client.RequestOwnership(bike[1], b.Actor);
        c.Client.RequestOwnership(bike[1], c.Actor);
        // One transfer of the first view plus two of the second make three entries in each probe's
        // history. The whole history is compared, not just the final owner, so a client that saw
        // the two grants swapped would fail.
        Assert.True(Wait.Until(() => all.All(p => p.Owners.Count == 3), all));
        var seen = a.Owners.ToList();
        Assert.All(all, p => Assert.Equal(seen, p.Owners));
        Assert.All(all, p => Assert.Equal(seen[^1].Owner, p.Client.OwnerOf(bike[1])));
    }

    [Fact]
    public void Ownership_moves_only_where_the_game_allows()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var c = svc.Connect("Caio");
        var all = new[] { a, b, c };
        Wait.InOneRoom("Sala", a, b, c);
        // The ids are laid out by hand because calling Views for each object would repeat them: 1
        // is the character, 2 the phone, 3 and 4 the two views of the bike. Only the bike is
        // created as shared, and that is what makes it transferable.
        int[] player = Views(a, 1), phone = [a.Actor * Wire.ViewBlock + 2], bike = [a.Actor * Wire.ViewBlock + 3, a.Actor * Wire.ViewBlock + 4];
        a.Instantiate("Player", player);
        a.Instantiate("Phone", phone);
        a.Instantiate("Bike", bike, shared: true);
        // Declares 100 and 101 as scene views, sent by a player who isn't the master. 102 is left
        // out on purpose and serves below as the undeclared one.
        b.Client.DeclareSceneViews([100, 101]);
        Assert.True(Wait.Until(() => c.Instances.Count == 3, all));

        // Refused, each answered to its sender and nothing moves anywhere.
        var refused = new (Probe asker, int view, int newOwner, string why)[]
        {
            (b, player[0], b.Actor, "another player's character"),
            (c, phone[0], c.Actor, "another player's phone"),
            (a, player[0], b.Actor, "a character given away by its own player"),
            (b, bike[0], c.Actor, "a bike taken on behalf of someone else"),
            (b, bike[0], 99, "a bike given to someone not in the room"),
            (c, 102, c.Actor, "a scene view nobody declared"),
            (b, 77 * Wire.ViewBlock + 1, b.Actor, "a view that does not exist"),
        };
        foreach (var (asker, view, newOwner, why) in refused)
        {
            // Cleared before each request so that the count of one belongs to this case, since the
            // same probe asks in several of them.
            asker.Refusals.Clear();
            asker.Client.RequestOwnership(view, newOwner);
            Assert.True(Wait.Until(() => asker.Refusals.Count == 1, all), why);
        }
        // A refusal goes to the asker alone and no one may see an ownership change, not even for a
        // moment: the histories of all three have to be empty.
        Assert.All(all, p => Assert.Empty(p.Owners));
        Assert.All(all, p => Assert.Equal(a.Actor, p.Client.OwnerOf(player[0])));

        // A free bike is taken; ridden (held), nobody else gets it; its owner may still give it away.
        foreach (var p in all) p.Refusals.Clear();
        b.Client.RequestOwnership(bike[0], b.Actor, a.Actor, hold: true);
        Assert.True(Wait.Until(() => all.All(p => p.Client.OwnerOf(bike[0]) == b.Actor), all));
        c.Client.RequestOwnership(bike[0], c.Actor);
        // Names the true current owner, so it can't be refused as out of date. Together with the
        // request above, which names none, it shows that the hold alone blocks a transfer.
        a.Client.RequestOwnership(bike[0], a.Actor, b.Actor);
        Assert.True(Wait.Until(() => c.Refusals.Count == 1 && a.Refusals.Count == 1, all));
        // A refusal carries the view and its actual owner, so the asker learns who has it.
        Assert.Equal((bike[0], b.Actor), c.Refusals[0]);
        b.Client.HoldView(bike[0], false); // got off: free again
        b.Call(bike[0], RpcTarget.All, "Bool", false); // after the release on Bia's channel: once Caio has it, the bike is free
        Assert.True(Wait.Until(() => c.Calls.Any(x => x.Method == "Bool"), all));
        c.Client.RequestOwnership(bike[0], c.Actor, b.Actor);
        Assert.True(Wait.Until(() => all.All(p => p.Client.OwnerOf(bike[0]) == c.Actor), all));
        c.Client.RequestOwnership(bike[0], a.Actor);
        Assert.True(Wait.Until(() => all.All(p => p.Client.OwnerOf(bike[0]) == a.Actor), all));

        // A declared scene bike belongs to the master until someone takes it.
        c.Client.RequestOwnership(100, c.Actor, a.Actor, hold: true);
        Assert.True(Wait.Until(() => all.All(p => p.Client.OwnerOf(100) == c.Actor), all));
        b.Client.RequestOwnership(100, b.Actor);
        Assert.True(Wait.Until(() => b.Refusals.Count == 1, all));
        // Only the owner may hold a view.
        b.Client.HoldView(bike[1], true);
        Assert.True(Wait.Until(() => svc.Service.RefusedByReason.ContainsKey("HoldView from a player who does not own the view"), all));
        Assert.Equal(c.Actor, b.Client.OwnerOf(100));
    }

    [Fact]
    public void A_members_flood_of_buffered_calls_leaves_the_others_calls_for_a_late_joiner()
    {
        using var svc = new TestService(new ServiceOptions { MaxBufferedCalls = 40 });
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.InOneRoom("Sala", a, b);
        int[] bike = Views(a, 1), bView = Views(b, 1);
        a.Instantiate("Bike", bike, shared: true);
        b.Instantiate("Player", bView);
        a.Call(bike[0], RpcTarget.AllBuffered, "Bool", true);
        a.Call(bike[0], RpcTarget.AllBuffered, "Gasolina", 0.7f);
        Assert.True(Wait.Until(() => b.Calls.Count == 2, a, b));
        // Bia floods: distinct calls on her own view, and calls on views the room does not have (refused, never kept).
        for (int i = 0; i < 500; i++) b.Call(bView[0], RpcTarget.AllBuffered, "M" + i, i);
        for (int i = 0; i < 50; i++) b.Call(200 + i, RpcTarget.AllBuffered, "Bool", true);
        // All 500 calls are still relayed live to the other member; the limit applies only to what
        // is kept for later joiners. A probe's Calls don't include those it sent itself, so the
        // first player's two calls aren't in the count.
        Assert.True(Wait.Until(() => svc.Service.RefusedMessages == 50 && a.Calls.Count == 500, a, b));

        using var c = svc.Connect("Caio");
        Wait.Connected(c);
        c.Client.JoinRoom("Sala");
        Assert.True(Wait.Until(() => c.Client.InRoom && c.Calls.Any(x => x.Method == "M499"), c, a, b));
        Assert.Equal([("Bool", (object)true), ("Gasolina", 0.7f)], c.Calls.Where(x => x.Sender == a.Actor).Select(x => (x.Method, x.Args[0]!)));
        var flood = c.Calls.Where(x => x.Sender == b.Actor).Select(x => (int)x.Args[0]!).ToList();
        // The kept calls have to be an unbroken run ending at 499: with 20 kept, they are 480 to
        // 499. A gap, or an old call kept in place of a newer one, would fail.
        Assert.Equal(Enumerable.Range(500 - flood.Count, flood.Count), flood); // her latest, in order
        Assert.InRange(flood.Count, 1, 20); // her half of the room's 40
        Assert.Equal(50, svc.Service.RefusedByReason["RemoteCall on an unknown view"]);
    }

    [Fact]
    public void Objects_over_a_players_limit_are_refused_and_taken_back()
    {
        using var svc = new TestService(new ServiceOptions { MaxObjectsPerMember = 3 });
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.InOneRoom("Sala", a, b);
        for (int i = 1; i <= 5; i++) a.Instantiate("Box", [a.Actor * Wire.ViewBlock + i]);
        // The fourth and fifth boxes exceed the limit of three. Their creator has already made
        // them locally, so the service answers with a destroy for each, while the other player
        // sees only the three accepted ones.
        Assert.True(Wait.Until(() => a.Destroyed.Count == 2 && b.Instances.Count == 3, a, b));
        Assert.Equal([a.Actor * Wire.ViewBlock + 4, a.Actor * Wire.ViewBlock + 5], a.Destroyed);
        Assert.Equal(2, svc.Service.RefusedByReason["too many networked objects"]);
        Assert.Equal(3, svc.Service.GetRoom("Sala")!.ObjectTemplates.Length);
        // Bia's own limit is her own.
        for (int i = 1; i <= 3; i++) b.Instantiate("Box", [b.Actor * Wire.ViewBlock + i]);
        Assert.True(Wait.Until(() => a.Instances.Count == 3, a, b));
        Assert.Empty(b.Destroyed);
    }

    [Fact]
    public void A_name_another_member_uses_is_refused_at_the_join_and_at_a_rename()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        // Differs from "Ana" in case and surrounding spaces only. It may connect, since names have
        // to be unique within a room and not across the service; the refusal comes at the join.
        using var twin = svc.Connect(" ana ");
        Wait.InOneRoom("Sala", a, b);
        Wait.Connected(twin);
        twin.Client.JoinRoom("Sala");
        Assert.True(Wait.Until(() => twin.Saw("join failed"), twin));
        Assert.Equal(NetworkError.NicknameTaken, twin.LastError);

        b.Client.NickName = "ANA";
        Assert.True(Wait.Until(() => b.Client.NickName == "Bia", a, b));
        Assert.Equal("Bia", b.Client.LocalPlayer!.NickName);
        b.Client.NickName = "Bea";
        Assert.True(Wait.Until(() => a.Client.CurrentRoom!.GetPlayer(b.Actor)!.NickName == "Bea", a, b));
        // Sorted because the check is about which names the service holds, not the order of its
        // players. The refused rename must have left nothing behind there.
        Assert.Equal(["Ana", "Bea"], svc.Service.GetRoom("Sala")!.Players.Select(p => p.Nickname).Order());
    }

    [Fact]
    public void A_leaver_takes_their_character_and_calls_but_not_a_bike_another_player_owns()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.InOneRoom("Sala", a, b);
        int[] aPlayer = [a.Actor * Wire.ViewBlock + 1];
        // The bike has two views, and both are taken over below before its creator leaves. The
        // spare bike is shared too but stays with its creator, so it shows what happens to one
        // nobody took.
        int[] aBike = [a.Actor * Wire.ViewBlock + 2, a.Actor * Wire.ViewBlock + 3];
        int[] aSpare = [a.Actor * Wire.ViewBlock + 4];
        int[] bPlayer = [b.Actor * Wire.ViewBlock + 1];
        a.Instantiate("Player", aPlayer);
        a.Instantiate("Bike", aBike, shared: true);
        a.Instantiate("Bike", aSpare, shared: true);
        a.Call(aBike[0], RpcTarget.AllBuffered, "SelectColor", 1f, 0f, 0f, 1f);
        Assert.True(Wait.Until(() => b.Instances.Count == 3 && b.Calls.Count == 1, a, b));
        b.Client.SendInstantiate("Player", Vector3.Zero, Quaternion.Identity, bPlayer);
        Assert.True(Wait.Until(() => a.Instances.Count == 1, a, b));
        // Sent by the player who stays, on a bike still owned by the one who will leave. It has to
        // survive, whereas the leaver's earlier "SelectColor" on the same bike goes with its
        // sender.
        b.Call(aBike[0], RpcTarget.AllBuffered, "OnSetIKTransform", bPlayer[0]);
        b.Client.RequestOwnership(aBike[0], b.Actor);
        b.Client.RequestOwnership(aBike[1], b.Actor);
        b.Call(aBike[0], RpcTarget.AllBuffered, "Bool", true);
        // Both transfers and both calls have to be through before the first player vanishes;
        // otherwise the bike could still be theirs and be removed with them.
        Assert.True(Wait.Until(() => a.Owners.Count == 2 && b.Owners.Count == 2 && a.Calls.Count == 2, a, b));

        a.Dispose(); // gone without saying goodbye
        Assert.True(Wait.Until(() => b.Saw("gone Ana") && b.Destroyed.Count == 2, b));
        // Only the character and the spare bike go. The order in which they are removed isn't
        // fixed by the test, so the ids are sorted first.
        Assert.Equal([aPlayer[0], aSpare[0]], b.Destroyed.Order());
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(b.Actor, b.Client.OwnerOf(aBike[0]));

        var room = svc.Service.GetRoom("Sala")!;
        Assert.Equal(["Bike", "Player"], room.ObjectTemplates.Order());
        using var c = svc.Connect("Caio");
        Wait.Connected(c);
        c.Client.JoinRoom("Sala");
        // Two calls are expected: both came from the player who stayed. A third would mean that a
        // leaver's call was replayed.
        Assert.True(Wait.Until(() => c.Client.InRoom && c.Calls.Count == 2, c, b));
        Assert.Equal(["Bike", "Player"], c.Instances.Select(i => i.Template));
        Assert.Equal(["OnSetIKTransform", "Bool"], c.Calls.Select(x => x.Method));
    }

    [Fact]
    public void Garbage_and_truncated_packets_leave_the_service_and_the_room_intact()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.InOneRoom("Sala", a, b);
        int[] v = Views(a, 1);
        a.Client.SendInstantiate("Bike", Vector3.Zero, Quaternion.Identity, v);
        Assert.True(Wait.Until(() => b.Instances.Count == 1, a, b));

        // A fixed seed makes the junk the same on each run, so a failure can be repeated.
        var rng = new Random(1234);
        // A connected client that speaks nonsense: random bytes, and valid messages cut short at every length.
        var listener = new EventBasedNetListener();
        // A bare transport client completes a proper connect and join, then can send any bytes it
        // likes as a member of the room, which makes the service parse them as a player's
        // messages.
        var rogue = new NetManager(listener) { IPv6Enabled = false };
        rogue.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        var hello = new WireWriter();
        RoomCodec.WriteConnect(hello, TestService.AppId, "Rogue");
        var peer = rogue.Connect(new IPEndPoint(IPAddress.Loopback, svc.Port), hello.Span)!;
        Assert.True(SpinUntil(() => peer.ConnectionState == ConnectionState.Connected));
        var join = new WireWriter();
        join.Kind(MessageKind.JoinRoom); join.String("Sala"); join.String("");
        peer.Send(join.Span, 0, DeliveryMethod.ReliableOrdered);

        var valid = new List<byte[]>();
        foreach (var build in new Action<WireWriter>[]
        {
            w => { w.Kind(MessageKind.CreateRoom); w.String("X"); RoomCodec.WriteOptions(w, new RoomOptions { Password = "p" }); },
            w => { w.Kind(MessageKind.Instantiate); w.String("Bike"); w.Vector3(Vector3.One); w.Quaternion(Quaternion.Identity); w.IntArray([3 * Wire.ViewBlock + 1]); },
            w => { w.Kind(MessageKind.RemoteCall); w.Int(v[0]); w.Byte(2); w.String("Bool"); w.Byte(1); w.Byte(3); w.Byte(1); },
            w => { w.Kind(MessageKind.TransferOwnership); w.Int(v[0]); w.Int(3); w.Int(-1); },
        })
        {
            var w = new WireWriter();
            build(w);
            valid.Add(w.ToArray());
        }
        int sent = 0;
        for (int i = 0; i < 3000; i++)
        {
            byte[] junk;
            if (i % 3 == 0)
            {
                var whole = valid[rng.Next(valid.Count)];
                // The upper bound of Next is exclusive, so the cut keeps at least the kind byte
                // and drops at least the last byte. The message is therefore never whole.
                junk = whole[..rng.Next(1, whole.Length)];
            }
            else
            {
                junk = new byte[rng.Next(1, 200)];
                rng.NextBytes(junk);
                if (i % 5 == 0) junk[0] = (byte)rng.Next(1, 12); // a real kind with a random body
                // Wins over the line above when both apply: at i = 35 the byte is first a random
                // kind, then RemoteCall. Fully random first bytes would seldom get past the check
                // of the kind.
                if (i % 7 == 0) junk[0] = (byte)MessageKind.RemoteCall;
            }
            peer.Send(junk, 0, i % 2 == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
            sent++;
            if (i % 200 == 0) { rogue.PollEvents(); Thread.Sleep(1); }
        }
        // And raw datagrams that are not even the transport's packets.
        using (var udp = new UdpClient(AddressFamily.InterNetwork))
        {
            for (int i = 0; i < 1000; i++)
            {
                var junk = new byte[rng.Next(0, 300)];
                rng.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, svc.Port));
            }
        }
        // Half the packets go unreliably and may be lost, so nine in ten is enough: 2700 of 3000.
        // The reliable queue has to be empty as well, or stopping the client would discard junk
        // that was never tried.
        Assert.True(SpinUntil(() => { rogue.PollEvents(); return peer.GetPacketsCountInReliableQueue(0, true) == 0 && svc.Service.HandledMessages >= sent * 9 / 10; }, 15000));
        Assert.True(svc.Service.RefusedMessages > 1000);
        rogue.Stop();

        // The room is as it was and still relays.
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Sala")!.Players.Length == 2, a, b));
        var room = svc.Service.GetRoom("Sala")!;
        Assert.Equal(["Bike"], room.ObjectTemplates.Where(t => t == "Bike").ToArray()[..1]);
        // The junk may have contained calls that were well formed and relayed, so they are cleared
        // before the call that is meant to arrive.
        b.Calls.Clear();
        a.Call(v[0], RpcTarget.All, "Bool", true);
        Assert.True(Wait.Until(() => b.Calls.Any(c => c.Method == "Bool" && c.Sender == a.Actor), a, b));
        // One of the templates was a valid transfer of this very view; its cut copies must not
        // have moved the ownership.
        Assert.Equal(a.Actor, b.Client.OwnerOf(v[0]));
    }

    /// <summary>
    /// Waits without polling anything, since the empty action does no work. A condition that
    /// depends on the bare client's events has to poll them itself, as the long wait above does.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, int timeoutMs = 15000) => Motoca.Platform.Hosting.WallClock.Until(condition, () => { }, timeoutMs);
}
