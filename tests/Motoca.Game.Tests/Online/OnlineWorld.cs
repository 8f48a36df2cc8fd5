using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Online;
using Motoca.Platform.Hosting;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Tests.Online;

/// <summary>Several headless games against the room service in-process, driven from the lobby into the game world.</summary>
public sealed class OnlineWorld : IDisposable
{
    public readonly LobbyWorld Lobby;

    public OnlineWorld(Motoca.Server.ServiceOptions? options = null) => Lobby = new(options);

    /// <summary>A game connected with that nickname and showing the lobby.</summary>
    public HeadlessHost Connected(string nick)
    {
        var game = Lobby.Game();
        LobbyWorld.Type(game, "NickName", nick);
        LobbyWorld.Click(game, "Conectar");
        Assert.True(Lobby.RunUntil(() => Net(game).InLobby));
        return game;
    }

    public static NetworkSystem Net(HeadlessHost h) => h.Engine.GetSystem<NetworkSystem>()!;

    public static SavePlayerPref Store(HeadlessHost h) => h.Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true)!;

    public static StartGameNewScene? Bootstrap(HeadlessHost h) => h.Engine.FindObjectOfType<StartGameNewScene>();

    /// <summary>Leaves the lobby for the world with the room choice the lobby would leave in the player store.</summary>
    public void EnterWorld(HeadlessHost game, string room, bool create, string? password = null, int players = 5)
    {
        var store = Store(game);
        store.Creat = create;
        store.ClickNameSalaEnter = room;
        store.Password = password ?? "";
        store.Senha = !string.IsNullOrEmpty(password);
        store.Players = players;
        game.Engine.Scenes.Load(SceneIndices.GameWorld);
    }

    /// <summary>Enters the world and waits until the local player has spawned.</summary>
    public Play Spawn(HeadlessHost game, string room, bool create, string? password = null)
    {
        EnterWorld(game, room, create, password);
        // Spawned, and through its first frame (the split into the local player).
        Assert.True(Lobby.RunUntil(() => Bootstrap(game) is { State: BootstrapState.Spawned } b && b.Player?.GetComponent<Play>() is { IsSetUp: true }),
            "the local player did not spawn");
        return Bootstrap(game)!.Player!.GetComponent<Play>()!;
    }

    /// <summary>Every player copy in a game, by owner's actor number.</summary>
    public static Dictionary<int, Play> Players(HeadlessHost h)
    {
        var all = new Dictionary<int, Play>();
        foreach (var p in h.Engine.FindObjectsOfType<Play>())
            if (p.NetView is { } v) all[v.OwnerActorNumber] = p;
        return all;
    }

    public bool RunUntil(Func<bool> condition, int timeoutMs = 15000) => Lobby.RunUntil(condition, timeoutMs);

    public void Dispose() => Lobby.Dispose();
}
