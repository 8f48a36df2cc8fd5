using System.Diagnostics;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Server.Tests;

/// <summary>What a modified game tries against the room: look-alike names, idle holds, guessing, leftover objects, log floods.</summary>
public sealed class RoomGuardTests
{
    [Fact]
    public void Look_alike_and_broken_nicknames_are_refused_at_the_join_the_creation_and_a_rename()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bill");
        Wait.InOneRoom("Sala", a, b);

        var cases = new (string nick, NetworkError? error)[]
        {
            ("\u0410na", NetworkError.InvalidNickname), // Cyrillic A
            ("\u0391na", NetworkError.InvalidNickname), // Greek Alpha
            ("Ana\u200B", NetworkError.InvalidNickname), // zero-width space
            ("Bia\nAna", NetworkError.InvalidNickname),
            ("Bia\u2028Ana", NetworkError.InvalidNickname), // line separator
            ("\u202EanA", NetworkError.InvalidNickname), // right-to-left override
            ("A\u0301\u0301\u0301na", NetworkError.InvalidNickname), // stacked accents
            ("ÁNA", NetworkError.NicknameTaken),
            ("Ana  ", NetworkError.NicknameTaken),
            ("BiII", NetworkError.NicknameTaken), // capital i for l
            ("B1ll", NetworkError.NicknameTaken),
            ("Júlia d'Ávila", null),
            ("Jo\u0061\u0303o", null), // ã typed as a plus a combining tilde
        };
        var probes = cases.Select(c => svc.Connect(c.nick)).ToArray();
        Wait.Connected(probes);
        foreach (var p in probes) p.Client.JoinRoom("Sala");
        Assert.True(Wait.Until(() => probes.All(p => p.Saw("join failed") || p.Client.InRoom), probes));
        for (int i = 0; i < cases.Length; i++)
            Assert.True(cases[i].error is { } e ? probes[i].LastError == e && !probes[i].Client.InRoom : probes[i].Client.InRoom, cases[i].nick);

        // A rename to a look-alike is refused and the old name kept; a room is not created under a broken name.
        b.Client.NickName = "\u0410na";
        Assert.True(Wait.Until(() => b.Client.NickName == "Bill", a, b));
        using var c = svc.Connect("Caio\r\nAna: oi");
        Wait.Connected(c);
        c.Client.CreateRoom("Outra");
        Assert.True(Wait.Until(() => c.Saw("create failed"), c));
        Assert.Equal(NetworkError.InvalidNickname, c.LastError);
        Assert.Null(svc.Service.GetRoom("Outra"));
        Assert.DoesNotContain(svc.Log.Captured, l => l.Message.Contains('\n'));
    }

    [Fact]
    public void A_hold_lapses_once_its_holder_stops_streaming_the_view()
    {
        using var svc = new TestService(new ServiceOptions { HoldLapseMs = 1000 });
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var c = svc.Connect("Caio");
        var all = new[] { a, b, c };
        Wait.InOneRoom("Sala", a, b, c);
        int[] bike = [a.Actor * Wire.ViewBlock + 1];
        a.Instantiate("Bike", bike, shared: true);
        Assert.True(Wait.Until(() => c.Instances.Count == 1, all));

        // Ridden: the rider streams the bike, and nobody takes it however long the ride lasts.
        b.Client.RequestOwnership(bike[0], b.Actor, a.Actor, hold: true);
        Assert.True(Wait.Until(() => c.Client.OwnerOf(bike[0]) == b.Actor, all));
        var ride = Stopwatch.StartNew();
        while (ride.ElapsedMilliseconds < 2000)
        {
            b.Client.SendStream(bike[0], [1, 2, 3]);
            Wait.Until(() => false, 50, all);
        }
        c.Client.RequestOwnership(bike[0], c.Actor);
        Assert.True(Wait.Until(() => c.Refusals.Count == 1, all));

        // Held but not ridden: no stream for longer than the lapse, and holding it again without riding does not
        // renew it: the next player takes the bike.
        Wait.Until(() => false, 1300, all);
        b.Client.HoldView(bike[0], true);
        b.Call(bike[0], RpcTarget.All, "Bool", true); // after the hold on Bia's channel
        Assert.True(Wait.Until(() => c.Calls.Count == 1, all));
        c.Client.RequestOwnership(bike[0], c.Actor);
        Assert.True(Wait.Until(() => all.All(p => p.Client.OwnerOf(bike[0]) == c.Actor), all));
        Assert.Single(c.Refusals);
    }

    [Fact]
    public void A_player_holds_one_bike_at_a_time_however_many_it_takes_and_streams()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var k = svc.Connect("Kai");
        var all = new[] { a, b, k };
        Wait.InOneRoom("Sala", a, b, k);
        // Three parked bikes, each a body and a wheel.
        var bikes = Enumerable.Range(0, 3).Select(i => new[] { a.Actor * Wire.ViewBlock + 1 + 2 * i, a.Actor * Wire.ViewBlock + 2 + 2 * i }).ToArray();
        foreach (var bike in bikes) a.Instantiate("Bike", bike, shared: true);
        Assert.True(Wait.Until(() => b.Instances.Count == 3 && k.Instances.Count == 3, all));

        // Kai's modified game takes every one with its hold and keeps streaming them all, as a rider would his one bike.
        var views = bikes.SelectMany(v => v).ToArray();
        foreach (int v in views) k.Client.RequestOwnership(v, k.Actor, a.Actor, hold: true);
        Assert.True(Wait.Until(() => views.All(v => b.Client.OwnerOf(v) == k.Actor), all));
        void Stream() { foreach (int v in views) k.Client.SendStream(v, [1, 2, 3]); }
        Stream();
        Wait.Until(() => false, 100, all);

        // He holds only the last bike he took; Bia may ride the others.
        foreach (int v in new[] { bikes[0][0], bikes[1][1], bikes[2][0] })
        {
            Stream();
            b.Client.RequestOwnership(v, b.Actor, k.Actor, hold: true);
        }
        Assert.True(Wait.Until(() => b.Refusals.Count == 1 && b.Client.OwnerOf(bikes[0][0]) == b.Actor && b.Client.OwnerOf(bikes[1][1]) == b.Actor, all));
        Assert.Equal(bikes[2][0], b.Refusals[0].View);
        Assert.Equal(k.Actor, b.Client.OwnerOf(bikes[2][1]));
        Assert.Contains(svc.Log.Captured, l => l.Message.Contains($"actor {k.Actor} (Kai) in Sala holds more than 2 views at once"));
    }

    [Fact]
    public void Guesses_from_fresh_connections_wait_their_rooms_turn_and_a_right_one_waits_alike()
    {
        using var svc = new TestService(new ServiceOptions { PasswordDelayMs = 100, MaxPasswordDelayMs = 400 });
        using var owner = svc.Connect("Dona");
        using var mine = svc.Connect("Minha");
        Wait.Connected(owner, mine);
        owner.Client.CreateRoom("Cofre", new RoomOptions { Password = "certa" });
        mine.Client.CreateRoom("Minha", new RoomOptions { Password = "minha" });
        Wait.Joined(owner, mine);

        // The guesser: a fresh connection per guess, and every third guess a right join to a room of its own.
        var probes = new List<Probe>();
        var guesses = new List<Probe>();
        var clock = Stopwatch.StartNew();
        var answered = new Dictionary<Probe, long>();
        void Poll()
        {
            foreach (var p in probes)
            {
                p.Poll();
                if (!answered.ContainsKey(p) && (p.Saw("join failed") || p.Client.InRoom)) answered[p] = clock.ElapsedMilliseconds;
            }
        }
        for (int i = 0; i < 14; i++)
        {
            var g = svc.Connect("G" + i);
            probes.Add(g);
            guesses.Add(g);
            Wait.Connected(g);
            // Each guess reaches the service before the next is made: the order under test is the service's, not
            // the order in which the clients' own threads happen to send.
            long handled = svc.Service.HandledMessages;
            g.Client.JoinRoom("Cofre", "errada" + i);
            Assert.True(Wait.Until(() => svc.Service.HandledMessages > handled, [.. probes]));
            if (i % 3 != 2) continue;
            var own = svc.Connect("Own" + i);
            probes.Add(own);
            Wait.Connected(own);
            own.Client.JoinRoom("Minha", "minha");
            Assert.True(Wait.Until(() => own.Client.InRoom, [.. probes]));
        }
        var right = svc.Connect("Certo");
        probes.Add(right);
        Wait.Connected(right);
        long sent = clock.ElapsedMilliseconds;
        right.Client.JoinRoom("Cofre", "certa");
        Assert.True(Wait.Until(() => { Poll(); return probes.All(answered.ContainsKey); }, 20000));

        Assert.All(guesses, g => Assert.Equal(NetworkError.WrongPassword, g.LastError));
        Assert.True(right.Client.InRoom);
        // The right password is looked at in its turn after every guess before it, not ahead of them.
        Assert.True(answered[right] >= guesses.Max(g => answered[g]), $"right at {answered[right]} ms, last wrong at {guesses.Max(g => answered[g])} ms");
        Assert.True(answered[right] - sent >= 300, $"the right password was let in after {answered[right] - sent} ms");
    }

    [Fact]
    public void A_rooms_waiting_attempts_are_bounded_and_the_rest_refused_unchecked()
    {
        using var svc = new TestService(new ServiceOptions { PasswordDelayMs = 200, MaxPasswordDelayMs = 400, MaxPasswordWaitMs = 1000, FreePasswordTriesPerAddress = 2 });
        using var owner = svc.Connect("Dona");
        Wait.Connected(owner);
        owner.Client.CreateRoom("Cofre", new RoomOptions { Password = "certa" });
        Wait.Joined(owner);
        var probes = Enumerable.Range(0, 12).Select(i => svc.Connect("G" + i)).ToArray();
        Wait.Connected(probes);
        foreach (var p in probes) p.Client.JoinRoom("Cofre", "errada");
        Assert.True(Wait.Until(() => probes.All(p => p.Saw("join failed")), probes));
        int unchecked_ = probes.Count(p => p.LastError == NetworkError.TooManyAttempts);
        Assert.InRange(unchecked_, 1, 10);
        Assert.Equal(12 - unchecked_, probes.Count(p => p.LastError == NetworkError.WrongPassword));
    }

    [Fact]
    public void A_leaver_leaves_behind_only_objects_taken_by_a_member_within_that_members_allowance()
    {
        using var svc = new TestService(new ServiceOptions { MaxObjectsPerMember = 3, MaxObjectsPerRoom = 6 });
        using var a = svc.Connect("Ana");
        using var k = svc.Connect("Kau");
        using var h = svc.Connect("Hugo");
        var all = new[] { a, k, h };
        Wait.InOneRoom("Sala", h, k, a);

        void Cycle(Probe taker, bool take)
        {
            int[] views = Enumerable.Range(1, 3).Select(i => a.Actor * Wire.ViewBlock + i).ToArray();
            foreach (int v in views) a.Instantiate("Bike", [v], shared: true);
            Assert.True(Wait.Until(() => views.All(v => h.Instances.Any(o => o.Views.Contains(v))) && views.All(v => k.Instances.Any(o => o.Views.Contains(v))), all));
            foreach (int v in views)
            {
                if (take) taker.Client.RequestOwnership(v, taker.Actor);
                else a.Client.RequestOwnership(v, taker.Actor); // handed out
            }
            Assert.True(Wait.Until(() => views.All(v => h.Client.OwnerOf(v) == taker.Actor), all));
            a.Client.LeaveRoom();
            Assert.True(Wait.Until(() => a.Saw("left") && h.Saw("gone Ana"), all));
            a.Events.Clear();
            h.Events.Clear();
            a.Client.JoinRoom("Sala");
            Wait.Joined(a);
        }
        Cycle(h, take: false); // given away: nothing stays
        Assert.Empty(svc.Service.GetRoom("Sala")!.ObjectTemplates);
        Cycle(k, take: true); // taken: Kau keeps them, counted against Kau
        Cycle(k, take: true); // Kau is at his allowance: these go
        Assert.Equal(3, svc.Service.GetRoom("Sala")!.ObjectTemplates.Length);

        // Kau makes nothing more; the room holds at most six objects, whoever makes them.
        foreach (var p in all) p.Destroyed.Clear();
        k.Instantiate("Box", [k.Actor * Wire.ViewBlock + 1]);
        Assert.True(Wait.Until(() => k.Destroyed.Count == 1, all));
        for (int i = 1; i <= 3; i++) h.Instantiate("Box", [h.Actor * Wire.ViewBlock + i]);
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Sala")!.ObjectTemplates.Length == 6, all));
        a.Instantiate("Box", [a.Actor * Wire.ViewBlock + 1]);
        Assert.True(Wait.Until(() => a.Destroyed.Count == 1, all));
        Assert.Equal(6, svc.Service.GetRoom("Sala")!.ObjectTemplates.Length);
        Assert.Equal(1, svc.Service.RefusedByReason["too many networked objects"]);
        Assert.Equal(1, svc.Service.RefusedByReason["too many networked objects in the room"]);
    }

    [Fact]
    public void Streams_naming_no_view_or_over_the_size_are_refused_each_with_a_line_and_the_room_still_relays()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.InOneRoom("Sala", a, b);
        int[] v = [a.Actor * Wire.ViewBlock + 1];
        a.Instantiate("Bike", v);
        Assert.True(Wait.Until(() => b.Instances.Count == 1, a, b));
        byte own = (byte)((1 << 1) | 1); // view 1 of the sender's own block
        byte stream = (byte)MessageKind.Stream;

        var cases = new (byte[] message, bool reliable, string reason)[]
        {
            ([stream], false, "bad Stream"),
            ([stream, 0x80, 0x80], false, "bad Stream"), // the view code cut short
            ([stream, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], false, "bad Stream"), // more than five bytes
            ([stream, 0x00, 1, 2], false, "bad Stream"), // view 0
            ([stream, own, .. new byte[Wire.MaxStreamPayload + 1]], true, "oversized Stream"),
            ([stream, 0xCA, 0xBF, 0xB8, 0x09], false, "Stream on an unknown view"), // 99 * ViewBlock + 5, as itself
        };
        foreach (var (message, reliable, _) in cases) a.Client.SendRaw(message, reliable);
        Assert.True(Wait.Until(() => svc.Service.RefusedMessages == cases.Length, a, b));
        foreach (var group in cases.GroupBy(c => c.reason))
        {
            Assert.Equal(group.Count(), svc.Service.RefusedByReason[group.Key]);
            Assert.Contains(svc.Log.Captured, l => l.Message.StartsWith($"Refused a message from actor {a.Actor} (Ana) in Sala: {group.Key}"));
        }
        a.Client.SendRaw([stream, own, 4, 5, 6], reliable: false);
        Assert.True(Wait.Until(() => b.Streams.Count == 1, a, b));
        Assert.Equal((a.Actor, v[0]), (b.Streams[0].Sender, b.Streams[0].View));
        Assert.Equal([4, 5, 6], b.Streams[0].Data);
    }

    [Fact]
    public void Refusal_lines_are_limited_per_second_not_for_the_services_whole_life()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        Wait.Connected(a);
        a.Client.CreateRoom("Sala");
        Wait.Joined(a);
        int Lines() => svc.Log.Captured.Count(l => l.Message.StartsWith("Refused a message"));

        for (int i = 0; i < 25; i++) a.Client.SendStream(99 * Wire.ViewBlock + i, [1]);
        Assert.True(Wait.Until(() => svc.Service.RefusedMessages == 25, a));
        Assert.Equal(20, Lines());
        Thread.Sleep(1100);
        a.Client.SendStream(99 * Wire.ViewBlock, [1]);
        Assert.True(Wait.Until(() => Lines() == 21, a));
        Assert.Contains(svc.Log.Captured, l => l.Message == "5 more refused messages not logged.");
    }
    [Fact]
    public void A_flood_from_one_player_is_cut_to_its_rate_with_a_line_and_the_room_still_relays_the_others()
    {
        using var svc = new TestService(new ServiceOptions { MaxMessagesPerSecond = 50 });
        using var a = svc.Connect("Ana");
        using var k = svc.Connect("Kai");
        Wait.InOneRoom("Sala", a, k);
        int[] kv = [k.Actor * Wire.ViewBlock + 1], av = [a.Actor * Wire.ViewBlock + 1];
        k.Instantiate("Player", kv);
        a.Instantiate("Player", av);
        Assert.True(Wait.Until(() => a.Instances.Count == 1 && k.Instances.Count == 1, a, k));
        int Lines() => svc.Log.Captured.Count(l => l.Message.Contains($"actor {k.Actor} (Kai) in Sala sends more than 50 messages or 64 KB a second"));

        // Kai's modified game sends as fast as it can: many small calls, then calls of 60 KB. Ana gets what his
        // budget lets through (two seconds of it at once, then its rate), and after a pause his next call again.
        var floods = new (int count, int bytes, int min, int max)[]
        {
            (600, 4, 90, 250),
            (30, 60 * 1024, 8, 14),
        };
        foreach (var (count, bytes, min, max) in floods)
        {
            a.Calls.Clear();
            for (int i = 0; i < count; i++) k.Call(kv[0], RpcTarget.Others, "M", new byte[bytes]);
            a.Call(av[0], RpcTarget.Others, "Oi", 1); // Ana's own calls still go through meanwhile
            Assert.True(Wait.Until(() => k.Calls.Any(c => c.Method == "Oi"), a, k));
            k.Calls.Clear();
            Wait.Until(() => false, 2500, a, k);
            k.Call(kv[0], RpcTarget.Others, "Fim", 1);
            Assert.True(Wait.Until(() => a.Calls.Any(c => c.Method == "Fim"), a, k));
            Assert.InRange(a.Calls.Count(c => c.Method == "M"), min, max);
        }
        Assert.Equal(1, Lines()); // one line for the whole flood, not one a message
        Assert.True(svc.Service.RefusedByReason["over its rate"] > 350);
    }
    [Fact]
    public void Joining_over_and_over_waits_for_the_last_replay_to_go_out_instead_of_piling_them_up_on_the_service()
    {
        // Ana's calls were buffered over time (the test lets her send them at once).
        using var svc = new TestService(new ServiceOptions { MaxBytesPerSecond = 64 * 1024 * 1024 });
        using var a = svc.Connect("Ana");
        using var k = svc.Connect("Kai");
        Wait.Connected(a, k);
        a.Client.CreateRoom("Sala");
        Wait.Joined(a);
        int[] v = [a.Actor * Wire.ViewBlock + 1];
        a.Instantiate("Player", v);
        for (int i = 0; i < 30; i++) a.Call(v[0], RpcTarget.AllBuffered, "M" + i, new byte[100_000]);
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Sala")!.BufferedBytes >= 3_000_000, a, k));

        // Kai's modified game joins and leaves as fast as it can: each join would have the service queue the whole
        // replay for him again.
        var join = new WireWriter();
        join.Kind(MessageKind.JoinRoom);
        join.String("Sala");
        join.String("");
        for (int i = 0; i < 40; i++)
        {
            k.Client.SendRaw(join.Span, reliable: true);
            k.Client.SendRaw([(byte)MessageKind.LeaveRoom], reliable: true);
        }
        int peak = 0;
        Wait.Until(() => { peak = Math.Max(peak, svc.Service.MostQueued); return false; }, 2000, a, k);
        // One replay is some 2 200 packets; forty of them queued at once were 88 000.
        Assert.InRange(peak, 1000, 8000);
        Assert.True(svc.Service.RefusedByReason["too many join attempts waiting"] > 0);
    }
    [Fact]
    public void Rooms_made_and_left_over_and_over_reach_the_lobby_as_a_few_lists_ending_with_the_last()
    {
        using var svc = new TestService();
        using var a = svc.Connect("Ana");
        using var k = svc.Connect("Kai");
        Wait.Connected(a, k);
        a.Client.JoinLobby();
        Assert.True(Wait.Until(() => a.Saw("lobby") && a.Saw("list"), a, k));
        int lists = a.Events.Count(e => e == "list");

        // Kai's modified game makes a room and leaves it, 300 times as fast as it can: each was a list to Ana.
        var create = new WireWriter();
        create.Kind(MessageKind.CreateRoom);
        create.String("Spam");
        RoomCodec.WriteOptions(create, new RoomOptions());
        long handled = svc.Service.HandledMessages;
        for (int i = 0; i < 300; i++)
        {
            k.Client.SendRaw(create.Span, reliable: true);
            k.Client.SendRaw([(byte)MessageKind.LeaveRoom], reliable: true);
        }
        Assert.True(Wait.Until(() => svc.Service.HandledMessages >= handled + 600, a, k));
        Wait.Until(() => false, 3 * RoomService.RoomListIntervalMs, a, k);
        Assert.InRange(a.Events.Count(e => e == "list") - lists, 1, 12);
        Assert.DoesNotContain(a.Rooms, r => !r.RemovedFromList); // the last list came: no room is left
    }
    [Fact]
    public void Joining_the_lobby_over_and_over_waits_for_the_last_room_list_to_go_out()
    {
        // Thirty owners, all from this machine's one address.
        using var svc = new TestService(new ServiceOptions { MaxRoomsPerAddress = 30 });
        var owners = Enumerable.Range(0, 30).Select(i => svc.Connect("Dono" + i)).ToArray();
        Wait.Connected(owners);
        for (int i = 0; i < owners.Length; i++) owners[i].Client.CreateRoom($"Sala de encontro numero {i}");
        Wait.Joined(owners);
        using var k = svc.Connect("Kai");
        Wait.Connected(k);

        // Kai's modified game asks for the lobby 2 000 times at once: each was the whole room list queued for him.
        long handled = svc.Service.HandledMessages;
        for (int i = 0; i < 2000; i++) k.Client.SendRaw([(byte)MessageKind.JoinLobby], reliable: true);
        int peak = 0;
        Assert.True(Wait.Until(() => { peak = Math.Max(peak, svc.Service.MostQueued); return svc.Service.HandledMessages >= handled + 2000; }, k));
        Wait.Until(() => { peak = Math.Max(peak, svc.Service.MostQueued); return false; }, 500, k);
        Assert.InRange(peak, 1, 1000);
        Assert.True(svc.Service.RefusedByReason["too many lobby joins waiting"] > 0);
        Assert.True(Wait.Until(() => k.Rooms.Count(r => !r.RemovedFromList) == 30, k)); // he still gets the list
    }

    [Fact]
    public void One_address_opens_only_so_many_connections_and_rooms_and_the_next_is_refused_with_a_line()
    {
        using var svc = new TestService(new ServiceOptions { MaxConnectionsPerAddress = 3, MaxRoomsPerAddress = 2 });
        var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        using var c = svc.Connect("Caio");
        Wait.Connected(a, b, c);

        // A fourth connection from the same address is refused at the door, with the code the game says on screen.
        using var d = svc.Connect("Duda");
        Assert.True(Wait.Until(() => d.Disconnect is not null, d));
        Assert.Equal(DisconnectCause.TooManyConnections, d.Disconnect);
        Assert.Contains(svc.Log.Captured, l => l.Message.Contains("3 connections from 127.0.0.1 already (at most 3)"));

        // Rooms: two made from the address stay open; the third is refused until one of them closes.
        a.Client.CreateRoom("Um");
        b.Client.CreateRoom("Dois");
        Wait.Joined(a, b);
        c.Client.CreateRoom("Tres");
        Assert.True(Wait.Until(() => c.Saw("create failed"), c));
        Assert.Equal(NetworkError.TooManyRoomsFromAddress, c.LastError);
        Assert.Null(svc.Service.GetRoom("Tres"));
        Assert.Contains(svc.Log.Captured, l => l.Message.Contains("Room Tres not created") && l.Message.Contains("2 rooms made from 127.0.0.1"));
        c.Client.JoinRoom("Um"); // joining is not making
        Wait.Joined(c);
        b.Client.LeaveRoom();
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Dois") is null, b));
        c.Client.LeaveRoom();
        Assert.True(Wait.Until(() => !c.Client.InRoom, c));
        c.Client.CreateRoom("Tres");
        Wait.Joined(c);

        // A connection that goes gives its place back.
        a.Dispose();
        Assert.True(Wait.Until(() => svc.Service.ClientCount == 2, b, c));
        using var e = svc.Connect("Eva");
        Wait.Connected(e);
    }

    [Theory]
    [InlineData("2001:db8:1:2:aaaa:1:2:3", "2001:db8:1:2:bbbb::9")] // one host's /64: a fresh address each connection
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff")]
    [InlineData("fe80::1%2", "fe80::2%3")] // a link-local /64 whatever the interface
    [InlineData("::ffff:203.0.113.5", "203.0.113.5")] // an IPv4 client seen through an IPv6 socket
    [InlineData("127.0.0.1", "127.0.0.2")] // this machine
    [InlineData("::1", "::ffff:127.0.0.1")]
    [InlineData("127.0.0.1", "::1")]
    [InlineData("203.0.113.5", "203.0.113.6", false)] // two IPv4 addresses are two homes
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)] // the next /64 is another network
    [InlineData("::ffff:203.0.113.5", "::ffff:203.0.113.6", false)]
    public void The_per_address_limits_count_an_IPv6_host_by_its_64_and_an_IPv4_one_by_its_address(string one, string other, bool same = true)
    {
        var a = AddressKey.Of(System.Net.IPAddress.Parse(one));
        var b = AddressKey.Of(System.Net.IPAddress.Parse(other));
        Assert.Equal(same, a.Equals(b));
    }

    [Fact]
    public void Connections_from_any_of_this_machines_loopback_addresses_share_its_allowance()
    {
        using var svc = new TestService(new ServiceOptions { MaxConnectionsPerAddress = 2 });
        using var a = svc.Connect("Ana");
        using var b = svc.Connect("Bia");
        Wait.Connected(a, b);

        // A bare transport whose socket is bound to another loopback address: a new address, the same machine.
        var listener = new LiteNetLib.EventBasedNetListener();
        (LiteNetLib.DisconnectReason Reason, int Code)? refused = null;
        listener.PeerDisconnectedEvent += (_, info) => refused = (info.Reason, info.AdditionalData is { AvailableBytes: >= 1 } d ? d.GetByte() : -1);
        var other = new LiteNetLib.NetManager(listener) { IPv6Enabled = false };
        Assert.True(other.Start(System.Net.IPAddress.Parse("127.0.0.2"), System.Net.IPAddress.IPv6Any, 0));
        try
        {
            var hello = new WireWriter();
            RoomCodec.WriteConnect(hello, TestService.AppId, "Duda");
            other.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, svc.Port), hello.Span);
            Assert.True(Wait.Until(() => { other.PollEvents(); return refused is not null; }, a, b));
            Assert.Equal((LiteNetLib.DisconnectReason.ConnectionRejected, (int)NetworkError.TooManyConnections), refused);
            Assert.Contains(svc.Log.Captured, l => l.Message.Contains("Refused connection from 127.0.0.2:") && l.Message.Contains("2 connections from 127.0.0.1 already"));
            Assert.Equal(2, svc.Service.ClientCount);
        }
        finally { other.Stop(); }
    }

    [Theory]
    [InlineData(3000, 32_768, "what was sent to it was not acknowledged for")] // it stops acknowledging
    [InlineData(60_000, 300, "more than 300 packets are waiting for it")] // however slowly it lets its queue move
    public void A_peer_that_never_acknowledges_is_dropped_and_a_slow_one_is_not(int stalledMs, int mostQueued, string why)
    {
        using var svc = new TestService(new ServiceOptions { StalledPeerMs = stalledMs, MaxQueuedPackets = mostQueued, MaxBytesPerSecond = 64 * 1024 * 1024 });
        using var slow = new UdpLink(svc.Port, delayMs: 150); // a 300 ms round trip
        using var deaf = new UdpLink(svc.Port);
        using var a = svc.Connect("Ana");
        using var l = svc.Connect("Lia", link: slow);
        using var k = svc.Connect("Kai", link: deaf);
        Wait.InOneRoom("Sala", a, l, k);
        int[] v = [a.Actor * Wire.ViewBlock + 1];
        a.Instantiate("Player", v);
        Assert.True(Wait.Until(() => l.Instances.Count == 1 && k.Instances.Count == 1, a, l, k));

        // Kai's transport stops acknowledging (it still answers the service's pings, so it stays connected). Ana
        // sends the room 600 KB, in two halves: the first some 220 packets for each of them, more than the
        // transport keeps in flight; the second once Lia has taken the first.
        deaf.Deaf = true;
        for (int half = 0; half < 2; half++)
        {
            for (int i = 0; i < 6; i++) a.Call(v[0], RpcTarget.Others, "M", new byte[50_000]);
            Assert.True(Wait.Until(() => l.Calls.Count(c => c.Method == "M") == 6 * (half + 1), 20_000, a, l, k));
        }
        string dropped = $"Dropped actor {k.Actor} (Kai) in Sala from 127.0.0.1: {why}";
        Assert.True(Wait.Until(() => svc.Log.Captured.Any(x => x.Message.StartsWith(dropped, StringComparison.Ordinal)), 10_000, a, l, k));
        Assert.True(Wait.Until(() => svc.Service.GetRoom("Sala")!.Players.Length == 2, a, l));

        // Lia's link is slow, but what she is sent goes out, and she stays.
        Assert.True(l.Client.InRoom);
        Assert.Single(svc.Log.Captured, x => x.Message.StartsWith("Dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slow_link_whose_queue_never_empties_but_keeps_going_down_is_not_dropped()
    {
        using var svc = new TestService(new ServiceOptions { StalledPeerMs = 2000, MaxBytesPerSecond = 64 * 1024 * 1024 });
        using var slow = new UdpLink(svc.Port, delayMs: 150); // a 300 ms round trip
        using var a = svc.Connect("Ana");
        using var l = svc.Connect("Lia", link: slow);
        Wait.InOneRoom("Sala", a, l);
        int[] v = [a.Actor * Wire.ViewBlock + 1];
        a.Instantiate("Player", v);
        Assert.True(Wait.Until(() => l.Instances.Count == 1, a, l));

        // Ana sends Lia a call of a dozen packets whenever fewer than 12 are queued for her: Lia's queue goes up and
        // down below half the transport's window and hardly ever empties, for more than twice the stall time.
        int sent = 0, high = 0, samples = 0, empty = 0;
        long handled = svc.Service.HandledMessages;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 6000)
        {
            int queued = svc.Service.MostQueued;
            int underway = sent - (int)(svc.Service.HandledMessages - handled);
            if (clock.ElapsedMilliseconds > 1500)
            {
                high = Math.Max(high, queued);
                samples++;
                if (queued == 0) empty++;
            }
            if (queued < 12 && underway == 0)
            {
                a.Call(v[0], RpcTarget.Others, "M", new byte[16_000]);
                sent++;
                a.Client.Flush();
            }
            a.Poll();
            l.Poll();
            Thread.Sleep(5);
        }
        Assert.DoesNotContain(svc.Log.Captured, x => x.Message.StartsWith("Dropped", StringComparison.Ordinal));
        Assert.True(l.Client.InRoom);
        Assert.InRange(high, 1, 31);
        Assert.True(empty * 5 < samples, $"the queue was empty {empty} times in {samples} looks");
        Assert.True(Wait.Until(() => l.Calls.Count(c => c.Method == "M") == sent, a, l));
    }
}
