/*
 * Checks how entering the city scene ends: with a spawned player, or back in the lobby with the
 * reason in its notice label. The online tests each build an OnlineWorld, which holds a room
 * service and the games connected to it, while the offline ones use one headless host. Progress
 * comes from RunUntil, which steps until its condition holds and returns whether it did, so a wait
 * counts as a check only inside an assert. The usual order is connect, enter or spawn into a room,
 * wait for the scene to settle, then read the label, the connection and the players. No state
 * passes from one test to another.
 */
using Motoca.Game.Controls;
using Motoca.Platform.Rendering;
using System.Numerics;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Game.Player;
using Motoca.Game.Scenes;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Tests.Online;

public sealed class WorldBootstrapTests
{
    /// <summary>
    /// The label is looked up again on each call, so a wait that spans scene loads reads the lobby
    /// now on screen and not a label kept from an earlier load.
    /// </summary>
    private static Label LobbyNoticeLabel(HeadlessHost h) => LobbyWorld.Find<Label>(h, "Aviso");

    [Fact]
    public void A_locked_room_made_by_the_world_lets_in_only_the_right_password_and_sends_the_wrong_one_back_to_the_lobby()
    {
        // Ana must have made the room before Bia tries it, and Bia stays connected in the lobby
        // meanwhile, so her room list shows what an outsider learns about a locked room.
        using var world = new OnlineWorld();
        var ana = world.Connected("Ana");
        var bia = world.Connected("Bia");

        // The creator's world makes the room locked and passes its own check.
        world.Spawn(ana, "Cofre", create: true, password: "abc");
        Assert.True(world.RunUntil(() => OnlineWorld.Net(bia).Client.RoomList.Any(r => r.Name == "Cofre")));
        var listed = OnlineWorld.Net(bia).Client.RoomList.Single(r => r.Name == "Cofre");
        Assert.True(listed.IsLocked);
        // The list reaches clients that have not joined, so the lock may be announced there but no
        // property may equal the password.
        Assert.DoesNotContain(listed.CustomProperties.Values, v => Equals(v, "abc"));

        // A password differing only in case: back in the lobby, still connected, with the reason on screen.
        bia.Log.ClearCaptured();
        world.EnterWorld(bia, "Cofre", create: false, password: "ABC");
        // Scene 0 is also where Bia started, so its index alone proves nothing. More than two
        // loads means lobby, city and lobby again.
        Assert.True(world.RunUntil(() => bia.Engine.Scenes.ActiveIndex == 0 && bia.Engine.Scenes.LoadCount > 2 && LobbyNoticeLabel(bia).SceneObject.ActiveInHierarchy));
        Assert.Equal(LobbyMessages.WrongPassword, LobbyNoticeLabel(bia).Text);
        // The log was cleared just before this attempt, so a match can only come from the refusal
        // under test.
        Assert.True(bia.Log.Contains(LobbyMessages.WrongPassword));
        Assert.Empty(bia.Engine.FindObjectsOfType<Play>());
        Assert.True(world.RunUntil(() => OnlineWorld.Net(bia).InLobby));
        // Seen from Ana's side, the refused player never became a second one in the room.
        Assert.Single(OnlineWorld.Players(ana));

        // The same text: in, and both players are there.
        var play = world.Spawn(bia, "Cofre", create: false, password: "abc");
        Assert.True(play.IsLocal);
        // Both games are asked, because each holds its own copies of the players: two on Ana's
        // side and two on Bia's.
        Assert.True(world.RunUntil(() => OnlineWorld.Players(ana).Count == 2 && OnlineWorld.Players(bia).Count == 2));
    }

    /// <summary>
    /// The three refusals are a name already taken, a room nobody made and a name of nothing but
    /// spaces. The same steps serve all of them, and only the create flag, the name and the
    /// expected text differ.
    /// </summary>
    [Theory]
    [InlineData(true, "Praia", "Já existe uma sala com esse nome.")]
    [InlineData(false, "Nenhuma", "A sala não existe mais.")]
    [InlineData(true, "   ", "Não foi possível entrar na sala.")]
    public void A_refused_create_or_join_returns_to_the_lobby_with_the_reason(bool create, string room, string reason)
    {
        using var world = new OnlineWorld();
        // Caio's room makes "Praia" a taken name in the first case. It has places left, so
        // fullness cannot be what refuses the entry.
        world.Lobby.Player("Caio", "Praia", new Platform.Network.Protocol.RoomOptions { MaxPlayers = 5 });
        var game = world.Connected("Bia");
        world.EnterWorld(game, room, create);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 0 && game.Engine.Scenes.LoadCount > 2 && LobbyNoticeLabel(game).SceneObject.ActiveInHierarchy));
        Assert.Equal(reason, LobbyNoticeLabel(game).Text);
        // A refused room costs only the room: the connection stays up, so the player can choose
        // again at once.
        Assert.True(OnlineWorld.Net(game).IsConnected);
        Assert.Empty(game.Engine.FindObjectsOfType<Play>());
    }

    [Fact]
    public void A_full_room_returns_to_the_lobby_instead_of_an_empty_world()
    {
        using var world = new OnlineWorld();
        // With one place, and Caio in it, the room is full before Bia asks to join.
        world.Lobby.Player("Caio", "Praia", new Platform.Network.Protocol.RoomOptions { MaxPlayers = 1 });
        var game = world.Connected("Bia");
        world.EnterWorld(game, "Praia", create: false);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.LoadCount > 2 && LobbyNoticeLabel(game).SceneObject.ActiveInHierarchy));
        Assert.Equal(LobbyMessages.RoomFull, LobbyNoticeLabel(game).Text);
    }

    [Fact]
    public void Past_the_connections_and_rooms_one_address_may_have_the_lobby_says_so()
    {
        // Two connections and one room are allowed per address. Caio takes a connection and the
        // room, Duda takes the other connection, so the game under test is the third to connect
        // and is refused.
        using var world = new OnlineWorld(new Motoca.Server.ServiceOptions { MaxConnectionsPerAddress = 2, MaxRoomsPerAddress = 1 });
        world.Lobby.Player("Caio", "Praia", new Platform.Network.Protocol.RoomOptions { MaxPlayers = 5 });
        var other = new NetworkClient(new Platform.Diagnostics.Log { ToConsole = false }) { NickName = "Duda" };
        world.Lobby.Others.Add(other);
        other.Connect("127.0.0.1", world.Lobby.Service.Port, "motoca");
        // Duda has to be connected before the game tries, or the game could take the second place
        // itself.
        Assert.True(world.RunUntil(() => other.IsConnected));

        // This machine's address has its two connections: the game's is refused, and the lobby says so.
        var game = world.Lobby.Game();
        LobbyWorld.Type(game, "NickName", "Bia");
        LobbyWorld.Click(game, "Conectar");
        Assert.True(world.RunUntil(() => LobbyNoticeLabel(game).SceneObject.ActiveInHierarchy && LobbyNoticeLabel(game).Text.Length > 0));
        Assert.Equal("Não foi possível conectar: sua rede já tem conexões demais neste servidor.", LobbyNoticeLabel(game).Text);
        Assert.False(OnlineWorld.Net(game).IsConnected);

        // One goes: the game connects, but the address has its one room, so making another is refused on screen.
        world.Lobby.Others.Remove(other);
        // The client has already left the shared list, so that list never holds a disposed one.
        other.Dispose();
        // The service has to register the departure first. Until its count falls to Caio alone, a
        // new attempt would still be one too many.
        Assert.True(world.RunUntil(() => world.Lobby.Service.ClientCount == 1));
        LobbyWorld.Click(game, "Conectar");
        Assert.True(world.RunUntil(() => OnlineWorld.Net(game).InLobby));
        world.EnterWorld(game, "Nova", create: true);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 0 && game.Engine.Scenes.LoadCount > 2 && LobbyNoticeLabel(game).SceneObject.ActiveInHierarchy));
        Assert.Equal("Sua rede já tem salas demais abertas neste servidor.", LobbyNoticeLabel(game).Text);
        // Asking the service itself shows that the room was not made, beyond what the label says.
        Assert.Null(world.Lobby.Service.GetRoom("Nova"));
    }

    [Fact]
    public void A_lost_connection_brings_the_player_to_the_lobby_saying_so_and_why()
    {
        using var world = new OnlineWorld();
        var game = world.Connected("Bia");
        world.Spawn(game, "Praia", create: true);
        world.Lobby.Service.Stop(); // the room service goes away under the player
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 0 && LobbyNoticeLabel(game).SceneObject.ActiveInHierarchy));
        // The text has two parts: the general notice, then the reason, which here is that the
        // server closed the connection.
        Assert.Equal(LobbyMessages.ConnectionLost + ": o servidor encerrou a conexão.", LobbyNoticeLabel(game).Text);
        Assert.Equal("Desconectado", LobbyWorld.Find<Label>(game, "Estado").Text);
    }

    [Fact]
    public void A_connection_lost_while_the_city_loads_for_a_room_brings_the_player_back_to_the_lobby_not_offline()
    {
        using var world = new OnlineWorld();
        world.Lobby.Player("Caio", "Praia", new Platform.Network.Protocol.RoomOptions { MaxPlayers = 5 });
        var game = world.Connected("Bia");
        game.Engine.Store.SetInt(ControlsKeys.Tutorial, ControlsKeys.TutorialWritten);

        // A room of her own first, left with Esc; then "Jogar offline" opens the city offline, the room choice forgotten.
        world.Spawn(game, "Casa", create: true);
        game.Input.Tap(GameBindings.Menu.Key);
        // Leaving with the menu key has to end the connection as well as the scene, so both are
        // awaited before going offline.
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 0 && !OnlineWorld.Net(game).IsConnected));
        game.RunFrames(3);
        game.Input.Tap(GameBindings.JogarOffline.Key);
        // Scene 1 becoming active is not enough: the bootstrap must also have finished spawning,
        // or the next key would arrive while the city is still being set up.
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1 && OnlineWorld.Bootstrap(game) is { State: BootstrapState.Spawned }, 30000));
        game.Input.Tap(GameBindings.Menu.Key);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 0));
        game.RunFrames(3);

        // Connected again, she picks Caio's room by its key; the service goes away while the city loads behind the overlay.
        LobbyWorld.Click(game, "Conectar");
        Assert.True(world.RunUntil(() => OnlineWorld.Net(game).InLobby && game.Engine.FindObjectsOfType<RoomManager>().Any(r => r.SceneObject.Name == "Praia")));
        // Earlier visits have already raised the counter, so a fixed number would be met too soon.
        // The count from here is the base for the wait below.
        int loads = game.Engine.Scenes.LoadCount;
        game.Input.Tap(Key.Digit1);
        game.RunFrames(2);
        Assert.True(OnlineWorld.Store(game).On);
        // The stop comes two frames after the room was picked, so the connection goes while the
        // change of scene is still under way.
        world.Lobby.Service.Stop();
        // Two further loads are required, the city and then the lobby: from a base of 5, the wait
        // ends at 7. Stopping at one more load would accept a player left alone in the city.
        Assert.True(world.RunUntil(() => game.Engine.Scenes.LoadCount > loads + 1 && game.Engine.Scenes.ActiveIndex == 0 && LobbyNoticeLabel(game).SceneObject.ActiveInHierarchy, 30000),
            $"scene {game.Engine.Scenes.ActiveIndex} after {game.Engine.Scenes.LoadCount - loads} loads, players {game.Engine.FindObjectsOfType<Play>().Count()}");
        Assert.StartsWith(LobbyMessages.ConnectionLost, LobbyNoticeLabel(game).Text);
        Assert.Empty(game.Engine.FindObjectsOfType<Play>());
    }

    [Fact]
    public void Offline_the_world_spawns_the_offline_template_and_hands_it_to_the_camera_and_the_hud()
    {
        using var host = new HeadlessCity(tutorialSeen: false, warmUpFrames: 2).Host;
        var start = OnlineWorld.Bootstrap(host)!;
        Assert.Equal(BootstrapState.Spawned, start.State);
        Assert.Equal(PlayerTemplate.OfflineName + "(Clone)", start.Player!.Name);
        Assert.Single(host.Engine.FindObjectsOfType<Play>());
        var play = start.Player.GetComponent<Play>()!;
        // Offline there is no network view, and the set-up flag stays false. The controller must
        // be enabled all the same, which the template sees to.
        Assert.Null(play.NetView);
        Assert.False(play.IsSetUp);
        Assert.True(play.ThirdPersonController!.Enabled); // the offline template's own set-up

        Assert.True(start.Camera!.Enabled);
        Assert.True(start.UV!.ActiveSelf);
        var rig = (CameraController)start.CameraController!;
        Assert.True(rig.Enabled);
        // The rig must follow points inside this very player, found by tag under its transform; a
        // point with the same tag elsewhere would fail the check.
        Assert.Same(PlayerLookups.FindTagged(start.Player.Transform, Tags.Target), rig.FollowTarget);
        Assert.Same(PlayerLookups.FindTagged(start.Player.Transform, Tags.Parent), rig.ParentCamera);
        Assert.Same(rig.Target, rig.GetComponent<ThirdPersonFollow>()!.FollowTarget);
        // The on-screen controls must write to the same input object the player reads, or touches
        // would move nobody.
        Assert.Same(play.CharacterInputs, host.Engine.WorldHud().UICanvasControllerInput.characterInputs);
        Assert.False(OnlineWorld.Net(host).IsConnected);
    }

    /// <summary>
    /// Nothing stored gives 30, "60" gives 60, and text that is not a number gives -1.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData("60", 60)]
    [InlineData("sessenta", -1)]
    public void The_frame_rate_comes_from_the_stored_button(string? stored, int expected)
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        // The choice has to be in the store before Start, because a single frame later the rate is
        // already expected to be set.
        if (stored is not null) host.Engine.Store.SetString("SelectedButtonFPS", stored);
        host.Start(WorldScene.Name);
        host.Frame();
        Assert.Equal(expected, host.Engine.Time.TargetFrameRate);
        // The bootstrap's own field is filled only from a readable stored value: 60 for "60", but
        // 0 both for nothing stored and for "sessenta".
        Assert.Equal(expected > 0 && stored is not null ? expected : 0, OnlineWorld.Bootstrap(host)!.targetFrameRate);
    }

    [Fact]
    public void The_garage_spawns_one_vehicle_per_visit_and_online_every_player_sees_it()
    {
        using var world = new OnlineWorld();
        // Both games register the template, since each one has to build its own copy when the
        // vehicle appears online.
        foreach (var g in new[] { world.Connected("Ana"), world.Connected("Bia") })
            g.Engine.RegisterTemplate("Carrinho", e =>
            {
                var o = e.CreateObject("Carrinho");
                o.AddComponent<NetworkView>();
                return o;
            });
        var ana = world.Lobby.Games[0];
        var bia = world.Lobby.Games[1];
        world.Spawn(ana, "Praia", create: true);
        world.Spawn(bia, "Praia", create: false);
        var start = OnlineWorld.Bootstrap(ana)!;
        // The stored selection is an index into this list, so 1 picks "Carrinho" and not "Outro".
        start.OffBikes = ["Outro", "Carrinho"];
        ana.Engine.Store.SetInt("SelectVehicles", 1);
        ana.Engine.Store.SetInt(Motoca.Game.Content.GarageCatalogue.Default.Vehicles[1].OwnershipKey, 1); // bought
        start.SoltarBike();
        // The second call in the same visit must add nothing; the single-object checks below
        // depend on it.
        start.SoltarBike();
        Assert.True(start.Bike);
        Assert.True(world.RunUntil(() => bia.Engine.Find("Carrinho(Clone)") is not null));
        // This condition never holds, so the call just uses up its budget. That gives a wrongly
        // sent second vehicle time to reach Bia before the count.
        world.RunUntil(() => false, 100);
        Assert.Single(ana.Engine.Objects, o => o.Name == "Carrinho(Clone)");
        Assert.Single(bia.Engine.Objects, o => o.Name == "Carrinho(Clone)");
        Assert.Equal(start.LocalBike[0].Position, ana.Engine.Find("Carrinho(Clone)")!.Position);
    }
}
