/*
 * Drives the front end, from nickname to world scene, against a real room service in the same
 * process. LobbyWorld owns the service, the headless games and the bare clients that play the
 * other people; its RunUntil polls those clients and steps the games until a condition holds, so
 * nothing moves between waits. The tests in LobbyTests act through named scene objects, key
 * presses and pad chords, then read the labels, the SavePlayerPref store and the network state.
 * Scene index 0 is the front end and 1 is the world. The last tests need no service and run a
 * single host offline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Diagnostics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Server;

namespace Motoca.Game.Tests.Online;

/// <summary>The front end against the room service in-process, with other players as bare protocol clients.</summary>
public sealed class LobbyWorld : IDisposable, INetworkEvents
{
    /// <summary>
    /// Listens on a port the system picks, so games and clients must read Service.Port rather than
    /// assume a number.
    /// </summary>
    public readonly RoomService Service;
    /// <summary>
    /// Hosts stepped by RunUntil and disposed with the world. Game adds to it; a host made
    /// elsewhere would stand still during waits.
    /// </summary>
    public readonly List<HeadlessHost> Games = new();
    public readonly List<NetworkClient> Others = new();

    /// <summary>
    /// Port, address and AppId are overwritten whatever the caller passes, so options serve for the
    /// other settings, such as MaxRoomsPerAddress. The AppId is the same "motoca" that the bare
    /// clients give to Connect. The service starts here because Service.Port is read as soon as a
    /// game or client is made.
    /// </summary>
    public LobbyWorld(ServiceOptions? options = null)
    {
        Service = new((options ?? new ServiceOptions()) with { Port = 0, BindAddress = IPAddress.Loopback, AppId = "motoca" }, new Log { ToConsole = false });
        Service.Start();
    }

    /// <summary>
    /// Builds a game aimed at this world's service and runs one frame of the front end, so its
    /// objects can be looked up on return. It is not connected yet: a test does that through
    /// Connect, a key or a button.
    /// </summary>
    public HeadlessHost Game()
    {
        var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            Motoca.Sandbox.SandboxScenes.Register(e);
            var net = e.GetSystem<NetworkSystem>()!;
            net.Settings = net.Settings with { Port = Service.Port };
        });
        host.Start(FrontEndScene.Name);
        host.Frame();
        Games.Add(host);
        return host;
    }

    /// <summary>Another player, connected and in a room of its own making.</summary>
    public NetworkClient Player(string nick, string room, RoomOptions options)
    {
        var c = new NetworkClient(new Log { ToConsole = false }) { NickName = nick };
        c.Connect("127.0.0.1", Service.Port, "motoca");
        // The client joins the list before the wait, because RunUntil polls just the clients
        // listed there; left out, it would never see its own connection complete.
        Others.Add(c);
        Assert.True(RunUntil(() => c.IsConnected));
        c.CreateRoom(room, options);
        Assert.True(RunUntil(() => c.InRoom));
        return c;
    }

    /// <summary>
    /// Like Player, but enters a room that must already exist. It gives no password, so it suits
    /// open rooms with a free place; otherwise the last wait runs out and the assertion fails.
    /// </summary>
    public NetworkClient Joiner(string nick, string room)
    {
        var c = new NetworkClient(new Log { ToConsole = false }) { NickName = nick };
        c.Connect("127.0.0.1", Service.Port, "motoca");
        Others.Add(c);
        Assert.True(RunUntil(() => c.IsConnected));
        c.JoinRoom(room);
        Assert.True(RunUntil(() => c.InRoom));
        return c;
    }

    /// <summary>
    /// One step polls the other clients and then runs a frame of each game, repeated until the
    /// condition holds or the time is up. A condition of () =&gt; false turns it into a plain wait,
    /// which tests use to let messages and screens settle; its result is then ignored.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int timeoutMs = 15000) => WallClock.Until(condition, () =>
    {
        foreach (var c in Others) c.Poll(this);
        foreach (var g in Games) g.Frame();
    }, timeoutMs);

    /// <summary>
    /// Both the name and the component must match, so an object that shares the name but lacks a T
    /// is passed over. With no match First throws, which fails the test at the lookup.
    /// </summary>
    public static T Find<T>(HeadlessHost h, string name) where T : class =>
        h.Engine.Objects.First(o => o.Name == name && o.GetComponent<T>() is not null).GetComponent<T>()!;

    /// <summary>Clicks a button by its object name, as the event system does on a tap.</summary>
    public static void Click(HeadlessHost h, string name) => Find<Button>(h, name).OnClick.Invoke();

    /// <summary>
    /// Replaces the whole text in one go, without focus or key events. Use Keys where it matters
    /// that keystrokes reach the field and not the lobby's shortcuts.
    /// </summary>
    public static void Type(HeadlessHost h, string name, string text) => Find<InputField>(h, name).Text = text;

    /// <summary>
    /// Games and clients go first and the service last, so they close while the service they talk
    /// to still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in Games) g.Dispose();
        foreach (var c in Others) c.Dispose();
        Service.Dispose();
    }

    /// <summary>
    /// Poll needs a receiver for its events, and this class is it. The handlers stay empty because
    /// the tests read the clients' state, such as IsConnected and InRoom, instead of reacting to
    /// callbacks.
    /// </summary>
    void INetworkEvents.OnConnected() { }
    void INetworkEvents.OnDisconnected(DisconnectCause cause) { }
    void INetworkEvents.OnJoinedLobby() { }
    void INetworkEvents.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void INetworkEvents.OnCreatedRoom() { }
    void INetworkEvents.OnCreateRoomFailed(NetworkError code, string message) { }
    void INetworkEvents.OnJoinedRoom() { }
    void INetworkEvents.OnJoinRoomFailed(NetworkError code, string message) { }
    void INetworkEvents.OnLeftRoom() { }
    void INetworkEvents.OnPlayerEntered(NetPlayer player) { }
    void INetworkEvents.OnPlayerLeft(NetPlayer player) { }
    void INetworkEvents.OnMasterChanged(NetPlayer player) { }
    void INetworkEvents.OnInstantiate(int creator, string template, Vector3 position, Quaternion rotation, int[] viewIds) { }
    void INetworkEvents.OnDestroyInstance(int instanceId) { }
    void INetworkEvents.OnRemoteCall(int sender, int viewId, string method, ReadOnlySpan<byte> arguments) { }
    void INetworkEvents.OnStream(int sender, int viewId, byte[] data, int offset, int length) { }
    void INetworkEvents.OnOwnershipChanged(int viewId, int owner, int previousOwner) { }
    void INetworkEvents.OnOwnershipRefused(int viewId, int owner) { }
}

public sealed class LobbyTests
{
    /// <summary>
    /// A room's row in the list is an object named after the room, so the room name is enough to
    /// find its RoomManager.
    /// </summary>
    private static RoomManager Button(HeadlessHost h, string room) => LobbyWorld.Find<RoomManager>(h, room);

    /// <summary>
    /// Inactive objects are searched too, so the store is found whatever its active state, in the
    /// front end and in the world alike.
    /// </summary>
    private static SavePlayerPref Store(HeadlessHost h) => h.Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true)!;

    /// <summary>
    /// Goes through the nickname field and the button as a player would. It waits for both the
    /// "Salas" object and the lobby state, since a test that follows needs the room panel on screen
    /// and the room list on its way.
    /// </summary>
    private static void Connect(LobbyWorld world, HeadlessHost game, string nick)
    {
        LobbyWorld.Type(game, "NickName", nick);
        LobbyWorld.Click(game, "Conectar");
        Assert.True(world.RunUntil(() => game.Engine.Find("Salas") is not null && game.Engine.GetSystem<NetworkSystem>()!.InLobby));
    }

    /// <summary>
    /// Follows one locked room from its row, through a refused password, to the world. Ana's client
    /// holds the room open throughout, and the game under test plays Bia.
    /// </summary>
    [Fact]
    public void A_locked_room_is_listed_with_its_lock_and_entered_only_with_the_right_password()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Cofre", new RoomOptions { MaxPlayers = 4, Password = "abc" });
        var game = world.Game();
        Connect(world, game, "Bia");
        Assert.Equal("Bia", game.Engine.Store.GetString("NickName"));
        Assert.True(world.RunUntil(() => game.Engine.Find("Cofre") is not null));
        // The row existing does not mean its fields are filled in, so some more frames run before
        // the count and the lock are read.
        world.RunUntil(() => false, 50);
        var cofre = Button(game, "Cofre");
        // Ana alone in a room for four reads "1/4"; Bia is in the lobby and does not count.
        Assert.Equal("1/4", cofre.playerCountText!.Text);
        Assert.True(cofre.Senha);
        Assert.Same(cofre.T2D[0], cofre.Cadeado!.Sprite);
        Assert.Equal("Conectado como Bia", LobbyWorld.Find<Label>(game, "Estado").Text);
        // The two locks differ in shape, not only in colour: the open one's shackle stands free of the body.
        var shut = (Texture2D)cofre.T2D[0]!.Texture;
        var open = (Texture2D)cofre.T2D[1]!.Texture;
        // Alpha alone is compared, so two locks of the same shape in different colours would fail
        // here.
        Assert.NotEqual(shut.GetPixel(10, 9).A, open.GetPixel(10, 9).A);

        // The lock opens the dialog named for the room and starts nothing else.
        cofre.Button!.OnClick.Invoke();
        var dialog = game.Engine.Find("TelaInicial")!.GetComponent<SalaLobby>()!;
        Assert.True(dialog.ColocarSenha!.ActiveSelf);
        Assert.Equal("Cofre", dialog.NomeSala);
        // The store carries the choice to the world scene: which room, whether to create it
        // (false, so join) and whether to play online (true).
        Assert.Equal(("Cofre", false, true), (Store(game).ClickNameSalaEnter, Store(game).Creat, Store(game).On));
        // The loading overlay is the first child of "LoadingMenu". While it is inactive no move to
        // the world has begun.
        Assert.False(game.Engine.Find("LoadingMenu")!.Transform.GetChild(0).SceneObject.ActiveSelf);

        // "ABC" differs from "abc" in case alone, so its refusal also shows that passwords are
        // compared with case.
        LobbyWorld.Type(game, "Senha", "ABC");
        LobbyWorld.Click(game, "Entrar");
        Assert.True(world.RunUntil(() => game.Log.Contains("Senha incorreta. Acesso negado.")));
        Assert.True(dialog.ColocarSenha.ActiveSelf);
        Assert.Equal("Senha incorreta. Acesso negado.", dialog.Aviso!.Text);
        Assert.True(dialog.Aviso.SceneObject.ActiveSelf);
        Assert.Equal("", LobbyWorld.Find<InputField>(game, "Senha").Text); // a refused password is cleared
        // A refused password must leave the player in the front end, with the dialog still open
        // for another try.
        Assert.Equal(0, game.Engine.Scenes.ActiveIndex);

        LobbyWorld.Type(game, "Senha", "abc");
        LobbyWorld.Click(game, "Entrar");
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        var net = game.Engine.GetSystem<NetworkSystem>()!;
        // The probe left the room again and the world entered it with the password the dialog kept.
        Assert.True(world.RunUntil(() => net.InRoom && game.Engine.FindObjectOfType<Motoca.Game.Online.Play>() is not null));
        Assert.Equal("Cofre", net.CurrentRoom!.Name);
        Assert.Equal("abc", Store(game).Password);
        // The store is carried from the front end into the world, so a second copy here would mean
        // that the two scenes could read different choices.
        Assert.Single(game.Engine.FindObjectsOfType<SavePlayerPref>(includeInactive: true));
    }

    /// <summary>
    /// Watches one row through the states of its room: 1/2 with a place free, 2/2 full, 1/2 again,
    /// and gone. Bia never enters, so the changes reach her game through the lobby's room list.
    /// </summary>
    [Fact]
    public void Room_buttons_follow_the_rooms_fill_and_go_when_the_room_goes()
    {
        using var world = new LobbyWorld();
        // The client is kept because its leaving is what empties the room at the end.
        var owner = world.Player("Ana", "Praia", new RoomOptions { MaxPlayers = 2 });
        var game = world.Game();
        Connect(world, game, "Bia");
        Assert.True(world.RunUntil(() => game.Engine.Find("Praia") is not null));
        var praia = Button(game, "Praia");
        // Sala and SalaCheia are the two faces of a row: the first is active while there is a
        // place free, the second when the room is full.
        Assert.True(world.RunUntil(() => praia.Sala!.ActiveSelf));
        Assert.Equal("1/2", praia.playerCountText!.Text);
        Assert.True(praia.Button!.Interactable);

        var second = world.Joiner("Caio", "Praia");
        // Caio takes the second of two places. Count and face are awaited together, so the test
        // does not read the row halfway through an update.
        Assert.True(world.RunUntil(() => praia.playerCountText.Text == "2/2" && praia.SalaCheia!.ActiveSelf));
        Assert.False(praia.Sala!.ActiveSelf);
        // Pressed while full, the room says so and nothing loads.
        praia.Button.OnClick.Invoke();
        Assert.Equal(LobbyMessages.RoomFull, LobbyWorld.Find<Label>(game, "Aviso").Text);
        Assert.False(game.Engine.Find("LoadingMenu")!.Transform.GetChild(0).SceneObject.ActiveSelf);

        second.LeaveRoom();
        Assert.True(world.RunUntil(() => praia.playerCountText.Text == "1/2" && praia.Sala.ActiveSelf && praia.Button.Interactable));

        owner.LeaveRoom();
        // With Caio gone, Ana's leaving empties the room and it drops from the list. The reference
        // held here outlives the row, so IsAlive tells whether the scene object was destroyed.
        Assert.True(world.RunUntil(() => !praia.IsAlive));
    }

    /// <summary>
    /// Goes into the world and back out. An open room needs no dialog, so pressing its row fills
    /// the store and brings up the loading in the same call.
    /// </summary>
    [Fact]
    public void An_open_room_is_entered_through_the_loading_overlay()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Praia", new RoomOptions { MaxPlayers = 5 });
        var game = world.Game();
        Connect(world, game, "Bia");
        Assert.True(world.RunUntil(() => game.Engine.Find("Praia") is not null));
        world.RunUntil(() => false, 30);
        Button(game, "Praia").Button!.OnClick.Invoke();
        Assert.Equal(("Praia", false, true), (Store(game).ClickNameSalaEnter, Store(game).Creat, Store(game).On));
        Assert.True(game.Engine.Find("Loading") is not null);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        Assert.True(game.Engine.GetSystem<NetworkSystem>()!.IsConnected);

        // The world's menu leaves to the front end, disconnecting first; the store and the advert manager stay single.
        LobbyWorld.Click(game, "Voltar");
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 0));
        Assert.False(game.Engine.GetSystem<NetworkSystem>()!.IsConnected);
        // Loading the front end a second time could bring a second store or advert manager with
        // it, so a few frames pass before they are counted.
        game.RunFrames(3);
        Assert.Single(game.Engine.FindObjectsOfType<SavePlayerPref>(includeInactive: true));
        Assert.Single(game.Engine.FindObjectsOfType<ADS>(includeInactive: true));
    }

    // The advert shown on joining lay over the tutorial, and once it closed the keys it had rested all woke, the
    // world menu's with them: Escape then closed the tutorial and left the room at once.
    [Fact]
    public void The_tutorial_waits_for_the_joining_advert_and_then_rests_the_menu_key()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Praia", new RoomOptions { MaxPlayers = 5 });
        var game = world.Game();
        Connect(world, game, "Bia");
        Assert.True(world.RunUntil(() => game.Engine.Find("Praia") is not null));
        Button(game, "Praia").Button!.OnClick.Invoke();
        // The advert is on screen as soon as the row is pressed, before the world has loaded, so
        // it is already there when the tutorial's turn comes.
        var ads = game.Engine.FindObjectOfType<ADS>()!;
        Assert.True(ads.AnyOnScreen);
        // The scene index alone is too early: the test also waits until the world's Intermediary
        // has its Play set, and then looks up the tutorial.
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1 && game.Engine.FindObjectOfType<Motoca.Game.Controls.Intermediary>() is { Play: not null }));
        var tutorial = game.Engine.WorldHud().Tutorial;
        game.RunFrames(5);
        // The advert must still be up at this point, or the next check would pass without showing
        // that the tutorial waits for it.
        Assert.True(ads.AnyOnScreen, "the advert closed by itself");
        Assert.False(tutorial.ActiveInHierarchy, "the tutorial opened under the advert");

        game.RunSeconds(3.5);
        // The advert is closed by its own key, and a few frames later the tutorial should have
        // taken its place.
        game.Input.Tap(Motoca.Game.Controls.GameBindings.FecharAnuncio.Key);
        game.RunFrames(3);
        Assert.False(ads.AnyOnScreen);
        Assert.True(tutorial.ActiveInHierarchy, "the tutorial did not open after the advert");
        game.Input.Tap(Motoca.Platform.Input.Key.Escape);
        game.RunFrames(5);
        Assert.False(tutorial.ActiveInHierarchy);
        // Still index 1: the one Escape closed the tutorial and did not also reach the world menu,
        // which would have left the room.
        Assert.Equal(1, game.Engine.Scenes.ActiveIndex);
    }

    /// <summary>
    /// The three names hold a line separator, a zero-width space and a Cyrillic capital that looks
    /// like a Latin A. The nick is passed as the assertion message so that a failure tells which
    /// one got through.
    /// </summary>
    [Fact]
    public void A_nickname_with_characters_a_name_may_not_use_is_refused_on_screen_before_connecting()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        foreach (var nick in new[] { "Bia\u2028Ana", "Ana\u200B", "\u0410na" })
        {
            LobbyWorld.Type(game, "NickName", nick);
            LobbyWorld.Click(game, "Conectar");
            world.RunUntil(() => false, 5);
            Assert.False(game.Engine.GetSystem<NetworkSystem>()!.IsConnected, nick);
            Assert.Equal(LobbyMessages.InvalidNickname, Motoca.Game.Controls.RefusalLine.Of(game.Engine)?.Showing);
        }
        // The accented letter is accepted, so the rule is not simply plain ASCII. It also shows
        // that the same screen still connects after three refusals.
        Connect(world, game, "Júlia");
    }

    /// <summary>
    /// The service is running and reachable here, so the missing connection comes from the offline
    /// choice and not from a failed attempt.
    /// </summary>
    [Fact]
    public void Playing_offline_enters_the_world_without_a_connection()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        LobbyWorld.Click(game, "JogarOffline");
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        Assert.False(Store(game).On);
        Assert.False(game.Engine.GetSystem<NetworkSystem>()!.IsConnected);
    }

    /// <summary>
    /// Takes the create form in the order a player might: name before connecting, name clash after,
    /// then password, size and the create button. Each choice is checked in the store, which is
    /// what the world reads when it makes the room.
    /// </summary>
    [Fact]
    public void The_create_form_cuts_and_unique_names_and_remembers_the_size()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Sala", new RoomOptions { MaxPlayers = 5 });
        var game = world.Game();
        var lobby = game.Engine.FindObjectOfType<LobbyManager>()!;
        // These are the values before anything is typed: five places and a room name made of
        // digits alone.
        Assert.Equal(5, Store(game).Players);
        Assert.Matches("^[0-9]+$", Store(game).ClickNameSalaEnter!);

        // No room listed yet: the typed name goes as it is, even cut to 15 characters.
        LobbyWorld.Type(game, "NomeSala", "Uma sala com nome longo");
        lobby.SalveNameSala();
        // "Uma sala com no" is 15 characters with its spaces. The cut text goes back into the
        // field, so what the player sees and what is stored agree.
        Assert.Equal("Uma sala com no", LobbyWorld.Find<InputField>(game, "NomeSala").Text);
        Assert.Equal("Uma sala com no", Store(game).ClickNameSalaEnter);

        Connect(world, game, "Bia");
        Assert.True(world.RunUntil(() => game.Engine.Find("Sala") is not null));
        // Entries captured from the earlier save are dropped, so the check for "CriouNomeSala!"
        // below concerns the clashing name alone.
        game.Log.ClearCaptured();
        LobbyWorld.Type(game, "NomeSala", "Sala");
        lobby.SalveNameSala();
        // Ana's room already has the name "Sala", so the stored name gets a dash and digits, as in
        // "Sala-42".
        Assert.Matches("^Sala-[0-9]+$", Store(game).ClickNameSalaEnter!);
        Assert.False(game.Log.Contains("CriouNomeSala!"));

        LobbyWorld.Type(game, "SenhaSala", "xyz");
        // Typing is enough: the password and the flag that the room is locked reach the store
        // without a button press.
        Assert.True(Store(game).Senha);
        Assert.Equal("xyz", Store(game).Password);
        LobbyWorld.Click(game, "10");
        Assert.Equal(10, Store(game).Players);
        // The size is also saved as text under this key, which is read back when the front end
        // starts; a later test puts a bad value there.
        Assert.Equal("10", game.Engine.Store.GetString("SelectedButtonsSalas"));
        LobbyWorld.Click(game, "CriarSala");
        Assert.True(Store(game).Creat);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
    }

    // A key or a pad binding pressed for one frame and let go, with the room service and the other players running.
    private static void Press(LobbyWorld world, HeadlessHost game, Motoca.Platform.Input.Key key, Motoca.Platform.Input.GamepadButton? held = null,
        Motoca.Platform.Input.GamepadButton? pad = null)
    {
        // The pad is connected even for a plain key press, so a test can mix keys and chords on
        // one host.
        game.Input.GamepadConnected = true;
        // The held button goes down a frame earlier, so it already counts as held when the second
        // button arrives. It is let go last for the same reason: released first, it would leave
        // the second button down on its own.
        if (held is { } h) { game.Input.PressButton(h); game.Frame(); }
        // A pad button takes the place of the key, which is why callers that use a chord pass
        // default for the key.
        if (pad is { } b) game.Input.PressButton(b); else game.Input.Press(key);
        game.Frame();
        if (pad is { } b2) game.Input.ReleaseButton(b2); else game.Input.Release(key);
        game.Frame();
        if (held is { } h2) game.Input.ReleaseButton(h2);
        // Real time passes here, so the service and the other players can answer before the caller
        // looks at the result.
        world.RunUntil(() => false, 30);
    }

    /// <summary>
    /// Gives the key caption shown on a row, such as "[1]". It is null both when the row has no key
    /// and when its caption is not visible, for example because the search hides the row.
    /// </summary>
    private static string? RowKey(HeadlessHost h, string room) =>
        Button(h, room).GetComponent<Motoca.Platform.UI.KeyPress>() is { Caption: { } c } && c.SceneObject.ActiveInHierarchy ? c.Text : null;

    // Letters as a keyboard sends them: each letter's key and its character.
    private static void Keys(HeadlessHost game, string text)
    {
        foreach (char c in text)
        {
            // The key is found by its distance from A: for 'o' that is 14, so Key.A + 14. This
            // holds for the letters A to Z alone; a digit, space or accent would land on some
            // other key.
            var key = Motoca.Platform.Input.Key.A + (char.ToUpperInvariant(c) - 'A');
            game.Input.Press(key);
            game.Input.Type(c.ToString());
            game.Frame();
            game.Input.Release(key);
            game.Frame();
        }
    }

    [Fact]
    public void With_no_nickname_the_connect_key_says_so_and_takes_the_keyboard_to_the_nickname_field()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        // Enter is the lobby's connect key. With the nickname empty it must explain itself and
        // move the focus instead of connecting.
        Press(world, game, Motoca.Platform.Input.Key.Enter);
        Assert.Equal(LobbyManager.NoNicknameText, Motoca.Game.Controls.RefusalLine.Of(game.Engine)?.Showing);
        var field = LobbyWorld.Find<InputField>(game, "NickName");
        Assert.True(field.IsFocused);
        Keys(game, "Jo"); // J is the garage's key
        Assert.Equal("Jo", field.Text);
        Assert.True(LobbyWorld.Find<Button>(game, "Conectar").SceneObject.ActiveInHierarchy); // the garage did not open
        // The same key now connects, although the field has the focus: Enter ends the typing and
        // goes on to connect.
        Press(world, game, Motoca.Platform.Input.Key.Enter);
        Assert.True(world.RunUntil(() => game.Engine.GetSystem<NetworkSystem>()!.InLobby));
        Assert.Equal("Jo", game.Engine.Store.GetString("NickName"));
    }

    // Bia connected in a lobby listing Ana's room "Cofre", locked with "cor"; the password dialog's component.
    private static SalaLobby LockedCofre(LobbyWorld world, out HeadlessHost game)
    {
        world.Player("Ana", "Cofre", new RoomOptions { MaxPlayers = 4, Password = "cor" });
        game = world.Game();
        Connect(world, game, "Bia");
        // A lambda cannot capture an out parameter, so the wait uses a local copy of the
        // reference.
        var g = game;
        Assert.True(world.RunUntil(() => g.Engine.Find("Cofre") is not null));
        world.RunUntil(() => false, 30);
        return game.Engine.Find("TelaInicial")!.GetComponent<SalaLobby>()!;
    }

    /// <summary>
    /// Shows that an open dialog owns the keyboard. Letters that are shortcuts in the lobby must
    /// become text, Backspace must edit before it closes, and Enter must send the password.
    /// </summary>
    [Fact]
    public void A_locked_rooms_dialog_takes_the_typed_password_and_not_the_lobbys_keys_and_Enter_sends_it()
    {
        using var world = new LobbyWorld();
        var dialog = LockedCofre(world, out var game);
        // Taken before the dialog opens, so that an R which slipped through to the size shortcut
        // would show as a changed number.
        int players = Store(game).Players;
        // C, O and R are the lobby's create, settings and room size keys.
        Press(world, game, Motoca.Platform.Input.Key.Digit1);
        Assert.True(dialog.ColocarSenha!.ActiveSelf);
        Keys(game, "cor");
        Assert.Equal("cor", LobbyWorld.Find<InputField>(game, "Senha").Text);
        Assert.Equal(players, Store(game).Players);
        Assert.True(LobbyWorld.Find<Button>(game, "Conectar").SceneObject.ActiveInHierarchy); // no settings screen over the lobby
        // Backspace erases; on the empty field it closes the dialog, as "Cancelar" does.
        Press(world, game, Motoca.Platform.Input.Key.Backspace);
        Assert.Equal("co", LobbyWorld.Find<InputField>(game, "Senha").Text);
        Press(world, game, Motoca.Platform.Input.Key.Backspace);
        // The presses run "cor", "co", "c" and then empty, and the dialog is still open after the
        // third. The fourth finds nothing to erase and closes it.
        Press(world, game, Motoca.Platform.Input.Key.Backspace);
        Assert.True(dialog.ColocarSenha.ActiveSelf);
        Press(world, game, Motoca.Platform.Input.Key.Backspace);
        Assert.False(dialog.ColocarSenha.ActiveSelf);

        // The dialog opens again from the same row key and the password is typed afresh, this time
        // sent with Enter.
        Press(world, game, Motoca.Platform.Input.Key.Digit1);
        Keys(game, "cor");
        Press(world, game, Motoca.Platform.Input.Key.Enter);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        Assert.True(world.RunUntil(() => game.Engine.GetSystem<NetworkSystem>()!.CurrentRoom?.Name == "Cofre"));
        // Creat is false, so the world joined Ana's room and did not make one of its own under
        // that name.
        Assert.False(Store(game).Creat);
    }

    /// <summary>
    /// Once the connection is gone, three things must hold: the dialog and its focus go away,
    /// creating a room is refused, and Enter belongs to the connect button again.
    /// </summary>
    [Fact]
    public void A_locked_rooms_dialog_closes_when_the_connection_ends_under_it_and_Enter_then_connects_again()
    {
        using var world = new LobbyWorld();
        var dialog = LockedCofre(world, out var game);
        Press(world, game, Motoca.Platform.Input.Key.Digit1);
        Assert.True(dialog.ColocarSenha!.ActiveSelf);
        Keys(game, "co");

        // The service goes away with the dialog open: the room is out of reach, so the dialog goes and the lobby says why.
        world.Service.Stop();
        // The client has to notice the loss by itself, as the stop happens on the service's side;
        // the two frames after it let the lobby react.
        Assert.True(world.RunUntil(() => !game.Engine.GetSystem<NetworkSystem>()!.IsConnected));
        game.RunFrames(2);
        Assert.False(dialog.ColocarSenha.ActiveSelf);
        // Hiding the dialog is not enough: a field that kept the focus would go on taking the keys
        // meant for the lobby.
        Assert.False(LobbyWorld.Find<InputField>(game, "Senha").IsFocused);
        Assert.StartsWith(LobbyMessages.ConnectionLost, LobbyWorld.Find<Label>(game, "Aviso").Text);
        // Typing goes to the lobby again: Enter is the connect key, not a password sent to nowhere.
        // "Criar e entrar" is still on screen: its key says to connect first rather than load a city with no room.
        int loads = game.Engine.Scenes.LoadCount;
        Press(world, game, Motoca.Game.Controls.GameBindings.CriarSala.Key);
        game.RunFrames(30);
        // Thirty frames leave time for a wrongly started load to show. The count is compared
        // instead of the scene index, so a load that began and came back would be seen too.
        Assert.Equal(loads, game.Engine.Scenes.LoadCount);
        Assert.Equal(LobbyManager.CreateNotConnectedText, Motoca.Game.Controls.RefusalLine.Of(game.Engine)?.Showing);
        // The log already holds the first connection's entry, so the test looks for one more than
        // now. It waits for the attempt and not for success, because the service is stopped.
        int tries = game.Log.Captured.Count(e => e.Message.StartsWith("Connecting to"));
        Press(world, game, Motoca.Platform.Input.Key.Enter);
        Assert.True(world.RunUntil(() => game.Log.Captured.Count(e => e.Message.StartsWith("Connecting to")) > tries));
        // This message would mean that Enter had sent the password to a room that can no longer be
        // joined.
        Assert.DoesNotContain(game.Log.Captured, e => e.Message.Contains("JoinRoom ignored"));
    }

    /// <summary>
    /// Checks the same key in two states. While a connection is under way it cancels it; with no
    /// connection at all it tells the player that there is nothing to leave.
    /// </summary>
    [Fact]
    public void Leaving_the_network_while_a_connection_is_still_being_made_ends_it_and_says_nothing_of_no_connection()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        // Nobody answers: the connection stays on its way.
        world.Service.Stop();
        LobbyWorld.Type(game, "NickName", "Bia");
        LobbyWorld.Click(game, "Conectar");
        game.RunFrames(5);
        var client = game.Engine.GetSystem<NetworkSystem>()!.Client;
        // Confirms the case under test: had the attempt already failed, the key would meet the
        // disconnected state and the next checks would prove nothing.
        Assert.Equal(ClientState.Connecting, client.State);

        Press(world, game, Motoca.Game.Controls.GameBindings.Desconectar.Key);
        Assert.Equal(ClientState.Disconnected, client.State);
        Assert.NotEqual(LobbyManager.NotConnectedText, Motoca.Game.Controls.RefusalLine.Of(game.Engine)?.Showing);
        // The loading sign may be hidden or not exist at all; a missing object counts as not
        // shown.
        Assert.False(game.Engine.Find("Carregando")?.ActiveInHierarchy ?? false);
        // Pressed again, there is nothing left to leave.
        Press(world, game, Motoca.Game.Controls.GameBindings.Desconectar.Key);
        Assert.Equal(LobbyManager.NotConnectedText, Motoca.Game.Controls.RefusalLine.Of(game.Engine)?.Showing);
    }

    /// <summary>
    /// Covers the room panel's shortcuts in one session: row keys that follow the visible order,
    /// size keys and chords, and the dialog's chord. Chords share buttons with single-button
    /// actions, so the test also checks that those stay quiet.
    /// </summary>
    [Fact]
    public void The_room_panel_answers_its_keys_and_pad_chords_and_the_rows_take_the_keys_of_their_places()
    {
        using var world = new LobbyWorld();
        world.Player("Ana", "Cofre", new RoomOptions { MaxPlayers = 4, Password = "abc" });
        world.Player("Caio", "Praia", new RoomOptions { MaxPlayers = 5 });
        var game = world.Game();
        Connect(world, game, "Bia");
        Assert.True(world.RunUntil(() => game.Engine.Find("Cofre") is not null && game.Engine.Find("Praia") is not null));
        world.RunUntil(() => false, 30);
        // Gives a row's place among its siblings by comparing references. The row must have a
        // parent, and a later place means a lower position in the list.
        static int Place(Transform t) => Enumerable.Range(0, t.Parent!.ChildCount).First(i => t.Parent.GetChild(i) == t);
        // The order in which the two rooms are listed is not fixed, so the rows are sorted by
        // place instead of assuming that Cofre comes first.
        var rows = new[] { "Cofre", "Praia" }.OrderBy(r => Place(Button(game, r).Transform)).ToArray();
        Assert.Equal(["[1]", "[2]"], rows.Select(r => RowKey(game, r)));
        Assert.False(game.Engine.FindObjectOfType<LobbyManager>()!.Dica!.ActiveSelf); // the start line would show between the panels

        // The search hides and reorders rows: the keys follow the places shown.
        LobbyWorld.Type(game, "BuscarSala", rows[1]);
        world.RunUntil(() => false, 30);
        // Searching for the second row hides the first, so the one left moves up to key 1 and the
        // hidden row has no visible caption.
        Assert.Equal(("[1]", (string?)null), (RowKey(game, rows[1]), RowKey(game, rows[0])));
        LobbyWorld.Type(game, "BuscarSala", "");
        world.RunUntil(() => false, 30);

        // The sizes by their keys and by RB with the D-pad; the frame rate (the D-pad alone) stays as it was.
        string rate = game.Engine.Store.GetString("SelectedButtonFPS");
        Press(world, game, Motoca.Platform.Input.Key.E);
        Assert.Equal(10, Store(game).Players);
        // RB with the D-pad picks a size: down gives 20 and left gives 2. The D-pad alone belongs
        // to the frame rate, whose saved value is compared afterwards.
        Press(world, game, default, Motoca.Platform.Input.GamepadButton.RightShoulder, Motoca.Platform.Input.GamepadButton.DpadDown);
        Assert.Equal(20, Store(game).Players);
        Press(world, game, default, Motoca.Platform.Input.GamepadButton.RightShoulder, Motoca.Platform.Input.GamepadButton.DpadLeft);
        Assert.Equal(2, Store(game).Players);
        Assert.Equal(rate, game.Engine.Store.GetString("SelectedButtonFPS"));
        Assert.True(LobbyWorld.Find<Button>(game, "Conectar").SceneObject.ActiveInHierarchy); // RB let go without opening the settings

        // The locked room's key opens its dialog; Backspace closes it; RB with A enters with the typed password.
        var dialog = game.Engine.Find("TelaInicial")!.GetComponent<SalaLobby>()!;
        // Cofre may stand in either place, so its key is read from its caption.
        var cofreKey = RowKey(game, "Cofre") == "[1]" ? Motoca.Platform.Input.Key.Digit1 : Motoca.Platform.Input.Key.Digit2;
        Press(world, game, cofreKey);
        Assert.True(dialog.ColocarSenha!.ActiveSelf);
        Press(world, game, Motoca.Platform.Input.Key.Backspace);
        Assert.False(dialog.ColocarSenha.ActiveSelf);
        Press(world, game, cofreKey);
        Assert.True(dialog.ColocarSenha.ActiveSelf);
        LobbyWorld.Type(game, "Senha", "abc");
        int connects = 0;
        // Counts presses of the connect button from here on. A alone would press it, so a count of
        // zero shows that the chord was taken as a chord.
        LobbyWorld.Find<Button>(game, "Conectar").OnClick.AddListener(() => connects++);
        Press(world, game, default, Motoca.Platform.Input.GamepadButton.RightShoulder, Motoca.Platform.Input.GamepadButton.South);
        Assert.Equal(0, connects); // the chord's A is not the lobby's A
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        // The scene may be up before the room is entered. CurrentRoom is then null, and the name
        // the store holds for joining is checked instead.
        Assert.Equal("Cofre", game.Engine.GetSystem<NetworkSystem>()!.CurrentRoom?.Name ?? Store(game).ClickNameSalaEnter);
    }

    // Only the first row had a pad binding and only nine rows keys: the list's highlight reaches every row by pad and
    // by the arrows, scrolls it into sight, and enters the room highlighted.
    [Fact]
    public void Every_room_row_past_the_ninth_too_is_reached_by_the_pad_and_the_arrows_and_entered()
    {
        // The eleven rooms come from clients on one loopback address, so the limit per address is
        // set above eleven.
        using var world = new LobbyWorld(new ServiceOptions { MaxRoomsPerAddress = 20 });
        var game = world.Game();
        Connect(world, game, "Bia");
        // No room yet: the keys say so.
        Press(world, game, Motoca.Game.Controls.GameBindings.EntrarNaSala.Key);
        Assert.Equal(FrontEndScene.NoRoomsText, Motoca.Game.Controls.RefusalLine.Of(game.Engine)?.Showing);
        // Names run from "Sala 0" to "Sala 10", two rows more than the nine digit keys can serve.
        for (int i = 0; i < 11; i++) world.Player("P" + i, "Sala " + i, new RoomOptions { MaxPlayers = 4 });
        var lobby = game.Engine.FindObjectOfType<LobbyManager>()!;
        var list = lobby.roomListContent!.Transform;
        Assert.True(world.RunUntil(() => list.ChildCount == 11));
        world.RunUntil(() => false, 30);
        var cursor = list.SceneObject.GetComponent<PadCursor>()!;
        var B = Motoca.Game.Controls.GameBindings.SalaAbaixo;
        // One press per row: after eleven the highlight must be on index 10, the last row. The
        // binding's own buttons are read, so the test follows a change of chord.
        for (int i = 0; i < 11; i++) Press(world, game, default, B.PadHeld, B.Gamepad);
        var last = list.GetChild(10);
        Assert.Same(last.SceneObject, cursor.Current?.SceneObject);
        Assert.Null(RowKey(game, last.SceneObject.Name)); // no key of its own
        var view = ScreenBox.Of(game.Engine.Find("Viewport")!);
        var row = ScreenBox.Of(last.SceneObject);
        // The row must lie within the viewport vertically, with one unit of slack at both ends for
        // rounding. Without scrolling, the highlight could sit on a row nobody sees.
        Assert.True(row.min.Y >= view.min.Y - 1 && row.max.Y <= view.max.Y + 1, $"the row {row} is out of the list's view {view}");

        // Up and then down by keyboard moves from index 10 to 9 and back, so both inputs drive the
        // same highlight and the last row is the one entered.
        Press(world, game, Motoca.Game.Controls.GameBindings.SalaAcima.Key);
        Assert.Same(list.GetChild(9).SceneObject, cursor.Current?.SceneObject);
        Press(world, game, Motoca.Game.Controls.GameBindings.SalaAbaixo.Key);
        var enter = Motoca.Game.Controls.GameBindings.EntrarNaSala;
        Press(world, game, default, enter.PadHeld, enter.Gamepad);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        Assert.Equal(last.SceneObject.Name, game.Engine.GetSystem<NetworkSystem>()!.CurrentRoom?.Name ?? Store(game).ClickNameSalaEnter);
    }

    // A text field could not be reached from a pad: the next-field chord puts the typing in the nickname field and the
    // on-screen keys type it, erase, and end it as Enter does (which connects); the lobby's pad buttons rest meanwhile.
    [Fact]
    public void From_the_pad_alone_a_nickname_is_typed_on_the_on_screen_keys_and_connects()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        world.RunUntil(() => false, 30);
        // Actions are looked up by name, so names must be unique: ToDictionary throws on a
        // duplicate.
        var B = Motoca.Game.Controls.GameBindings.All.ToDictionary(a => a.Name);
        string rate = game.Engine.Store.GetString("SelectedButtonFPS");
        // Presses an action's own chord, including its held button, the given number of times.
        // Each press runs through Press and so takes several frames.
        void Pad(string action, int times = 1)
        {
            for (int i = 0; i < times; i++) { var a = B[action]; Press(world, game, default, a.PadHeld, a.Gamepad); }
        }
        var keys = Motoca.Platform.UI.TextPad.Get(game.Engine);
        var nick = LobbyWorld.Find<InputField>(game, "NickName");
        Pad("CampoTexto");
        Assert.True(nick.IsFocused && keys.Showing, "the chord put no typing in the nickname field");
        // Its key does the same, and its character is not typed (the keys stay up until a key is typed).
        nick.DeactivateInputField();
        game.Input.Press(B["CampoTexto"].Key);
        // The key's character is sent along, as a keyboard would, to show that it opens the field
        // without leaving a backslash in it.
        game.Input.Type("\\");
        game.Frame();
        game.Input.Release(B["CampoTexto"].Key);
        world.RunUntil(() => false, 30);
        Assert.True(nick.IsFocused && keys.Showing && nick.Text.Length == 0, $"the key left \"{nick.Text}\" in the field");

        // The moves follow a standard letter layout. Two rows down is a and one more is Z; four
        // right passes X, C and V to reach B, and two left comes back to C. One press of
        // TecladoMaiusculas serves both capitals, and the space is typed just to be erased, which
        // leaves "aBC".
        Pad("TecladoBaixo", 2);      // a
        Pad("TecladoDigitar");
        Pad("TecladoMaiusculas");
        Pad("TecladoBaixo");         // Z
        Pad("TecladoDireita", 4);    // B
        Pad("TecladoDigitar");
        Pad("TecladoEsquerda", 2);   // C, then an erased space
        Pad("TecladoDigitar");
        Pad("TecladoEspaco");
        Pad("TecladoApagar");
        Assert.Equal("aBC", nick.Text);
        Assert.Equal(rate, game.Engine.Store.GetString("SelectedButtonFPS")); // the d-pad's frame rates rested
        Assert.False(game.Engine.GetSystem<NetworkSystem>()!.IsConnected, "A connected while it typed");

        // Finishing does two things: the on-screen keys close, and the lobby connects with the
        // text as nickname, as Enter on a keyboard would do.
        Pad("TecladoConcluir");
        Assert.False(keys.Showing);
        Assert.True(world.RunUntil(() => game.Engine.GetSystem<NetworkSystem>()!.InLobby), "done did not connect as Enter does");
        Assert.Equal("aBC", game.Engine.GetSystem<NetworkSystem>()!.NickName);
    }

    /// <summary>
    /// The name is set without focusing its field, so C arrives as the create shortcut and not as a
    /// letter. The room must then carry exactly "Minha".
    /// </summary>
    [Fact]
    public void The_create_button_answers_its_key()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        Connect(world, game, "Bia");
        LobbyWorld.Type(game, "NomeSala", "Minha");
        Press(world, game, Motoca.Platform.Input.Key.C);
        Assert.True(Store(game).Creat);
        Assert.True(world.RunUntil(() => game.Engine.Scenes.ActiveIndex == 1));
        Assert.True(world.RunUntil(() => game.Engine.GetSystem<NetworkSystem>()!.CurrentRoom?.Name == "Minha"));
    }

    /// <summary>
    /// Here the limit acts while typing, unlike the cut on saving tested above. Characters are sent
    /// one per frame: of the 20 in "Sala dos Motoqueiros" the first 15 stay, and the rest are
    /// ignored.
    /// </summary>
    [Fact]
    public void A_room_name_typed_past_its_length_stops_in_the_field_at_what_the_room_will_be_called()
    {
        using var world = new LobbyWorld();
        var game = world.Game();
        Connect(world, game, "Bia");
        var field = LobbyWorld.Find<InputField>(game, "NomeSala");
        field.ActivateInputField(); // as a click on it does
        game.Frame();
        foreach (char c in "Sala dos Motoqueiros")
        {
            game.Input.Type(c.ToString());
            game.Frame();
        }
        Assert.Equal("Sala dos Motoqu", field.Text);
        Assert.Equal(LobbyManager.MaxRoomName, field.Text.Length);
    }

    [Fact]
    public void The_balance_reads_in_the_device_culture_and_a_bad_room_size_is_only_a_warning()
    {
        // The culture is ambient state that other tests could inherit, so it is kept here and put
        // back in the finally block even if an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("pt-BR");
            using var host = new HeadlessHost(e => GameSetup.Configure(e));
            // Both values are stored before Start, because the front end reads them as it comes
            // up.
            host.Engine.Store.SetFloat("Money-Yav", 123.4f);
            host.Engine.Store.SetString("SelectedButtonsSalas", "muitos");
            host.Start(FrontEndScene.Name);
            host.RunFrames(2);
            Assert.Equal(123.4f.ToString("C2", CultureInfo.GetCultureInfo("pt-BR")), LobbyWorld.Find<Label>(host, "Dinheiro").Text);
            // The literal checks the comma and the two decimals without relying on the same
            // formatting call as the line above.
            Assert.Contains("123,40", LobbyWorld.Find<Label>(host, "Dinheiro").Text);
            // "muitos" is no number, so the size falls back to five, and the warning quotes the
            // bad value.
            Assert.Equal(5, Store(host).Players);
            Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Message.Contains("muitos"));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Follows the overlay in three stages: a fade-in with the music sinking, a bar that fills, and
    /// the scene load at the end. The checks use ranges between the end values, so they show a
    /// change under way without fixing its exact pace.
    /// </summary>
    [Fact]
    public void The_overlay_fades_the_music_and_loads_the_world_at_its_exit_state()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.Frame();
        var overlay = host.Engine.Find("LoadingMenu")!.Transform.GetChild(0).SceneObject;
        var music = overlay.AddComponent<AudioSource>();
        music.Volume = 0.8f;
        // The music source is handed over while the overlay is still inactive, so it is in place
        // when activation starts the fade.
        overlay.GetComponent<Loadding>()!.Audio = music;
        var silent = host.Engine.CreateObject("Silent").AddComponent<AudioSource>();
        silent.Volume = 0f;
        var group = overlay.GetComponent<CanvasGroup>()!;
        var fill = LobbyWorld.Find<Image>(host, "Progresso");
        overlay.SetActive(true);
        host.RunFrames(10);
        // Below the starting 0.8 and above zero: the volume is being faded, not cut.
        Assert.InRange(music.Volume, 0.01f, 0.79f);
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);

        // The screen fades in first, then the bar fills while the animation runs.
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.Equal(0f, fill.FillAmount);
        // By now the fade-in is complete and the bar is part of the way, while the front end is
        // still the active scene.
        host.RunFrames(60);
        Assert.Equal(1f, group.Alpha);
        Assert.InRange(fill.FillAmount, 0.01f, 0.99f);
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
        Assert.True(host.RunUntilLoaded(() => host.Engine.Scenes.ActiveIndex == 1));
        Assert.True(host.Engine.Find("Cenas") is not null);

        // Offline, the world's menu only loads the front end.
        LobbyWorld.Click(host, "Voltar");
        host.Frame();
        Assert.Equal(0, host.Engine.Scenes.ActiveIndex);
    }

    // The loading card with its tip, which comes up as the loading starts, used to cover the progress bar.
    [Fact]
    public void The_loading_card_leaves_the_progress_bar_in_sight()
    {
        using var host = new HeadlessHost(e => GameSetup.Configure(e));
        host.Start(FrontEndScene.Name);
        host.Frame();
        host.Engine.Find("LoadingMenu")!.Transform.GetChild(0).SceneObject.SetActive(true);
        Assert.True(host.RunUntil(() => host.Engine.Find(FrontEndScene.LoadingCardTemplate + "(Clone)") is not null, 300), "the loading card never came");
        // Takes two opposite corners as the least and greatest points, which holds for a rectangle
        // that is not rotated or flipped.
        static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) Box(RectTransform rt)
        {
            Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
            rt.GetWorldCorners(c);
            return (new(c[0].X, c[0].Y), new(c[2].X, c[2].Y));
        }
        var card = Box(host.Engine.Find(FrontEndScene.LoadingCardTemplate + "(Clone)")!.GetComponent<RectTransform>()!);
        var bar = Box(LobbyWorld.Find<Image>(host, "Barra").RectTransform);
        // Two boxes overlap when their ranges cross on both axes. With a card from y 300 to 500
        // and a bar from 100 to 120, 300 < 120 is false, so the bar is clear; boxes that merely
        // touch do not count either.
        Assert.False(card.min.X < bar.max.X && bar.min.X < card.max.X && card.min.Y < bar.max.Y && bar.min.Y < card.max.Y, $"the card {card} covers the bar {bar}");
    }

    [Fact]
    public void The_overlay_helpers_follow_their_animations()
    {
        using var host = new HeadlessHost(e =>
        {
            GameSetup.Configure(e);
            // Registers a template under the name given to swap.LoadingMenu below, so the
            // component has something to make a copy of.
            e.RegisterTemplate("MenuDeCarga", eng => eng.CreateObject("MenuDeCarga"));
        });
        host.Start(FrontEndScene.Name);
        var fading = host.Engine.CreateObject("Fading");
        fading.AddComponent<Animator>().Controller = HudAnimation.FadingImage();
        fading.AddComponent<AnimatorStateTags>();
        fading.AddComponent<Opacity>();
        var background = host.Engine.CreateObject("Fundo antigo");
        var swap = host.Engine.CreateObject("Troca").AddComponent<FundoLoading>();
        swap.Pai = background;
        swap.LoadingMenu = "MenuDeCarga";
        host.RunFrames(3);
        // Alive after three frames and gone within the limit: the object is removed by the course
        // of its animation and not straight away.
        Assert.True(fading.IsAlive);
        Assert.True(host.RunUntil(() => !fading.IsAlive, 120));

        // Destroying the component is the trigger: its Pai goes with it, and a copy of the named
        // template appears. The frame after it lets the destruction take effect before the checks.
        swap.Destroy();
        host.Frame();
        Assert.False(background.IsAlive);
        var copy = host.Engine.Find("MenuDeCarga(Clone)");
        Assert.NotNull(copy);
        // The copy must hang under the "LoadingMenu" object of the scene, not at the root.
        Assert.Equal("LoadingMenu", copy!.Transform.Parent!.SceneObject.Name);
    }
}
