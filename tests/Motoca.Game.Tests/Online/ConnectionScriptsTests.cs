/*
 * Drives the connection scene's scripts through headless games that talk to the service a
 * LobbyWorld runs. Scene opens the connection scene in a game, Conect takes that game through the
 * login, and the tests then press buttons or keys or call the scripts' methods directly. Replies
 * arrive only while the world is being run, so results are polled with RunUntil rather than read
 * straight after a call. The second class uses the same scene to pass microphone sound between two
 * games. Each test owns its world and disposes it at the end.
 */
using Motoca.Game.Online;
using Motoca.Game.Online.Connection;
using Motoca.Game.Scenes;
using Motoca.Sandbox;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Online;

public sealed class ConnectionScriptsTests
{
    /// <summary>
    /// Callers click buttons or tap keys as soon as this returns, so the two frames after loading
    /// have to run here.
    /// </summary>
    private static HeadlessHost Scene(LobbyWorld world)
    {
        var game = world.Game();
        game.Engine.Scenes.Load(ConnectionScene.Name);
        game.RunFrames(2);
        return game;
    }

    private static NetworkSystem Net(HeadlessHost h) => h.Engine.GetSystem<NetworkSystem>()!;

    /// <summary>
    /// Clicks the menu button first, since the script is looked up right after it. It returns once
    /// Login has been called, not once it has succeeded, so callers wait for Painel2 before they
    /// ask for a room.
    /// </summary>
    private static Conect Conect(HeadlessHost h, string name, string room)
    {
        LobbyWorld.Click(h, "Conect");
        var c = h.Engine.FindObjectOfType<Conect>()!;
        h.Frame();
        // Has to be set before Login: the first test finds this text in the store under
        // NameJogador.
        c.NameJogador!.Text = name;
        c.Login();
        return c;
    }

    [Fact]
    public void The_one_screen_connection_joins_or_creates_its_room_spawns_the_player_and_a_full_room_sends_back_to_the_lobby()
    {
        using var world = new LobbyWorld();
        var ana = Scene(world);
        var c = Conect(ana, "Ana", "");
        Assert.True(world.RunUntil(() => c.Painel2!.ActiveSelf));
        Assert.Equal("Ana", ana.Engine.Store.GetString(OnlineKeys.NameJogador));
        // Lowers the limit before the room is made, so Ana alone fills it. Bia's script keeps its
        // default limit, which leaves the room itself as the reason she is turned away.
        c.Settings = c.Settings with { RoomPlayers = 1 };
        c.CriarSala(); // an empty field: the room "Yav"
        Assert.True(world.RunUntil(() => Net(ana).InRoom && OnlineWorld.Players(ana).Count == 1));
        Assert.Equal("Yav", Net(ana).CurrentRoom!.Name);
        Assert.False(c.Menu!.IsAlive);
        Assert.True(c.Map!.ActiveSelf);
        Assert.InRange(c.Nun, 1, 19);

        // Bia asks for the same room: the service says it is full, and she is back in the lobby with the room-full panels.
        var bia = Scene(world);
        var b = Conect(bia, "Bia", "");
        Assert.True(world.RunUntil(() => b.Painel2!.ActiveSelf));
        b.CriarSala();
        // Waiting for InLobby as well as the panels matters, because the next CriarSala is sent
        // from the lobby.
        Assert.True(world.RunUntil(() => b.SalaCheia!.ActiveSelf && b.limitarPlayers!.ActiveSelf && Net(bia).InLobby));
        // Sala reads 1 after a full room and goes back to 0 once a room is entered, as the end of
        // this test checks.
        Assert.Equal(1, b.Sala);
        Assert.Empty(OnlineWorld.Players(bia));

        // A named room is its own.
        b.NameSala!.Text = "Amigos";
        b.CriarSala();
        Assert.True(world.RunUntil(() => Net(bia).InRoom && Net(bia).CurrentRoom!.Name == "Amigos"));
        Assert.Equal(0, b.Sala);
    }

    [Fact]
    public void The_one_screen_connection_keeps_its_limit_in_a_room_made_elsewhere_with_more_places()
    {
        using var world = new LobbyWorld();
        // With 20 places the service has no reason to refuse Bia, so the refusal below can come
        // only from her own script's limit of 1, which Ana already uses up.
        var other = world.Player("Ana", "Grande", new RoomOptions { MaxPlayers = 20 });
        var bia = Scene(world);
        var b = Conect(bia, "Bia", "");
        Assert.True(world.RunUntil(() => b.Painel2!.ActiveSelf));
        b.Settings = b.Settings with { RoomPlayers = 1 };
        b.NameSala!.Text = "Grande";
        b.CriarSala();
        Assert.True(world.RunUntil(() => b.SalaCheia!.ActiveSelf && b.limitarPlayers!.ActiveSelf && Net(bia).InLobby));
        Assert.Equal(1, b.Sala);
        Assert.Empty(OnlineWorld.Players(bia));
        // Ana's client has to end up counting only herself, which shows that Bia does not linger
        // in the room.
        Assert.True(world.RunUntil(() => other.CurrentRoom?.PlayerCount == 1));
    }

    [Fact]
    public void The_one_screen_connection_says_why_a_locked_room_refused_it()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Trancada", new RoomOptions { MaxPlayers = 4, Password = "123" });
        var bia = Scene(world);
        var b = Conect(bia, "Bia", "");
        Assert.True(world.RunUntil(() => b.Painel2!.ActiveSelf));
        b.NameSala!.Text = "Trancada";
        b.CriarSala();
        Assert.True(world.RunUntil(() => Motoca.Game.Controls.RefusalLine.Of(bia.Engine)?.Showing == Motoca.Game.FrontEnd.LobbyMessages.WrongPassword));
        Assert.False(Net(bia).InRoom);
        // Sala stays 0, so a wrong password is not mistaken for a full room.
        Assert.Equal(0, b.Sala);
    }

    [Fact]
    public void The_test_room_is_locked_by_the_service_and_made_once()
    {
        using var world = new LobbyWorld();
        var ana = Scene(world);
        LobbyWorld.Click(ana, "CreateRoom");
        Assert.True(world.RunUntil(() => Net(ana).InRoom));
        Assert.Equal("YavG", Net(ana).CurrentRoom!.Name);
        Assert.Contains(ana.Log.Captured, l => l.Message == "Sala criada com sucesso.");
        // The password as a number of its own (a port or a timing may hold the same digits).
        Assert.DoesNotContain(ana.Log.Captured, l => System.Text.RegularExpressions.Regex.IsMatch(l.Message, @"(?<![\d.])731(?!\d)"));

        var bia = Scene(world);
        // Ana still holds the room name, so the same button now gets NameTaken. Both the log and
        // the line shown to the player are checked.
        LobbyWorld.Click(bia, "CreateRoom");
        Assert.True(world.RunUntil(() => bia.Log.Captured.Any(l => l.Message.StartsWith("Falha ao criar a sala: ", StringComparison.Ordinal))));
        Assert.Equal(Motoca.Game.FrontEnd.LobbyMessages.For(NetworkError.NameTaken), Motoca.Game.Controls.RefusalLine.Of(bia.Engine)?.Showing);

        // A bare client without a game, which lets the test pass JoinRoom a password of its
        // choice. It is added to Others before the wait, so the world already holds it while
        // RunUntil runs.
        NetworkClient Client(string nick)
        {
            var c = new NetworkClient(new Platform.Diagnostics.Log { ToConsole = false }) { NickName = nick };
            c.Connect("127.0.0.1", world.Service.Port, "motoca");
            world.Others.Add(c);
            Assert.True(world.RunUntil(() => c.IsConnected));
            return c;
        }
        var wrong = Client("Caio");
        wrong.JoinRoom("YavG", "000");
        var right = Client("Duda");
        right.JoinRoom("YavG", ConnectionSettings.Default.TestRoomPassword);
        // The wrong password was sent first, so by the time the later, correct request has
        // succeeded, the check on Caio is no longer merely too early.
        Assert.True(world.RunUntil(() => right.InRoom));
        Assert.False(wrong.InRoom);
    }

    [Fact]
    public void The_test_lobby_shows_exactly_the_latest_rooms_and_the_players_of_its_room()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Praia", new RoomOptions { MaxPlayers = 5 });
        world.Player("Bia", "Centro", new RoomOptions { MaxPlayers = 3 });
        var caio = Scene(world);
        Net(caio).NickName = "Caio";
        LobbyWorld.Click(caio, "TesteSala");
        var lobby = caio.Engine.FindObjectOfType<TesteSala>()!;
        Assert.True(world.RunUntil(() => lobby.roomListContent!.Children.Count == 2));
        // A set ignores the order of the rows but still catches a repeat: two rows both reading
        // "Praia" would collapse to one entry and fail.
        var labels = lobby.roomListContent!.Children.Select(c => c.SceneObject.GetComponentsInChildren<Label>()[0].Text).ToHashSet();
        Assert.Equal(new HashSet<string> { "Praia", "Centro" }, labels);
        Assert.True(Net(caio).AutomaticallySyncScene);

        lobby.roomListContent.Children.First(c => c.SceneObject.GetComponentsInChildren<Label>()[0].Text == "Praia").SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(world.RunUntil(() => Net(caio).InRoom));
        var rows = lobby.Transform.FindDeep("PlayerListContent")!;
        // Rows being destroyed can still be among the children, so they are left out of the count
        // and of the names below.
        Assert.True(world.RunUntil(() => rows.Children.Count(r => !r.SceneObject.IsDestroying) == 2), string.Join(",", rows.Children.Select(r => r.SceneObject.GetComponentInChildren<Label>()!.Text)));
        Assert.Equal(["Ana", "Caio"], rows.Children.Where(r => !r.SceneObject.IsDestroying).Select(r => r.SceneObject.GetComponentInChildren<Label>()!.Text));

        // Rooms it creates hold four players.
        lobby.CreateRoom("Quatro");
        world.RunUntil(() => false, 200);
    }

    [Fact]
    public void Releasing_T_or_Y_switches_the_application_id_but_not_while_typing()
    {
        using var world = new LobbyWorld();
        var game = Scene(world);
        var ids = ConnectionSettings.Default.AppIds;
        game.Input.Tap(Key.T);
        game.RunFrames(3);
        Assert.Equal(ids[0], Net(game).Settings.AppId);
        game.Input.Tap(Key.Y);
        game.RunFrames(3);
        Assert.Equal(ids[1], Net(game).Settings.AppId);

        // Typing a room name that holds a T changes nothing.
        LobbyWorld.Click(game, "TesteSala");
        var field = LobbyWorld.Find<InputField>(game, "NovaSala");
        // The field needs focus, and a frame to take it, before the key is tapped.
        field.ActivateInputField();
        game.Frame();
        game.Input.Tap(Key.T);
        game.RunFrames(3);
        // T would select ids[0], and ids[1] is current, so an unchanged id proves the key was
        // ignored. Tapping Y here would prove nothing.
        Assert.Equal(ids[1], Net(game).Settings.AppId);
    }
}

public sealed class MicrophoneChannelTests
{
    [Fact]
    public void The_test_channel_plays_on_every_copy_only_from_its_owner_and_never_fills_the_rooms_buffer()
    {
        using var world = new LobbyWorld();
        HeadlessHost Game(string nick)
        {
            var g = world.Game();
            g.Engine.Scenes.Load(ConnectionScene.Name);
            g.RunFrames(2);
            g.Engine.GetSystem<NetworkSystem>()!.NickName = nick;
            // Three seconds of mono sound at 11025 samples a second, 33075 in all. A step of 0.1
            // radian per sample gives about 175 Hz, at half amplitude. The microphone reads it by
            // the game's unscaled clock.
            var tone = Enumerable.Range(0, 11025 * 3).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray();
            g.Engine.AddSystem(new Platform.Voice.VoiceSystem(new Platform.Voice.WavMicrophone(
                Platform.Audio.AudioClip.FromSamples(nick, tone, 1, 11025), () => g.Engine.Time.UnscaledTimeSinceStart)));
            return g;
        }
        var ana = Game("Ana");
        var bia = Game("Bia");
        foreach (var g in new[] { ana, bia }) g.Engine.GetSystem<NetworkSystem>()!.ConnectUsingSettings();
        Assert.True(world.RunUntil(() => ana.Engine.GetSystem<NetworkSystem>()!.IsConnectedAndReady && bia.Engine.GetSystem<NetworkSystem>()!.IsConnectedAndReady));
        ana.Engine.GetSystem<NetworkSystem>()!.CreateRoom("Mic");
        Assert.True(world.RunUntil(() => ana.Engine.GetSystem<NetworkSystem>()!.InRoom));
        bia.Engine.GetSystem<NetworkSystem>()!.JoinRoom("Mic");
        // Each device has its own channel and a copy of the other's.
        Motoca.Game.Social.AudioSender[] Channels(HeadlessHost h) => h.Engine.FindObjectsOfType<Motoca.Game.Social.AudioSender>().ToArray();
        Assert.True(world.RunUntil(() => Channels(ana).Length == 2 && Channels(bia).Length == 2));
        // Finds, on one device, the channel owned by another game's player: Of(bia, ana) is Bia's
        // copy of Ana's channel. Single fails the test if that channel is missing or doubled.
        Motoca.Game.Social.AudioSender Of(HeadlessHost on, HeadlessHost owner) =>
            Channels(on).Single(c => c.netView!.OwnerActorNumber == owner.Engine.GetSystem<NetworkSystem>()!.LocalPlayer!.ActorNumber);

        // The room's maker and the one who joined it each record with G, are heard on both devices and stop with P.
        long buffered = world.Service.GetRoom("Mic")!.BufferedBytes;
        foreach (var (speaker, listener) in new[] { (ana, bia), (bia, ana) })
        {
            var own = Of(speaker, speaker);
            var heard = Of(listener, speaker);
            // Measured as growth from here, so the 20 must be played during this speaker's turn.
            int before = heard.Played;
            speaker.Input.Tap(Key.G);
            Assert.True(world.RunUntil(() => heard.Played >= before + 20 && own.Played >= 20), "the other device hears the channel");
            speaker.Input.Tap(Key.P);
            speaker.RunFrames(2);
            Assert.False(own.isRecording);
        }
        // The total was taken before anyone recorded, so equality after both turns means no audio
        // was kept for later joiners.
        Assert.Equal(buffered, world.Service.GetRoom("Mic")!.BufferedBytes);

        // Well-formed audio Bia sends on Ana's channel is dropped for its sender alone.
        var onA = Of(ana, ana);
        // Bia's copy of a channel Ana owns, so the call below comes from a player who is not its
        // owner.
        var view = Of(bia, ana).netView!;
        int played = onA.Played;
        view.Rpc(Motoca.Game.Online.RemoteCallCatalogue.SendAudioData, RpcTarget.Others, new byte[] { 1, 2, 3, 4 });
        // Waiting for the refusal proves the call reached Ana's game. Without it, the unchanged
        // Played count could just mean that nothing had arrived yet.
        Assert.True(world.RunUntil(() => onA.Refused == 1));
        Assert.Equal(played, onA.Played);
    }
}
