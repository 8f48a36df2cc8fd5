using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using Motoca.Platform.Web;

namespace Motoca.Game.Online.Connection;

/// <summary>
/// A one-screen connection: type a name and connect, type a room (created when missing) and be spawned at one of the
/// spawn points. A full room (the service refuses it) sends the player back to the lobby with the room-full panels.
/// </summary>
public sealed class Conect : NetworkBehaviour
{
    /// <summary>Not read.</summary>
    public bool i;

    /// <summary>The connection screen, destroyed once the player is spawned.</summary>
    public SceneObject? Menu;

    /// <summary>The "connecting" panel.</summary>
    public SceneObject? Carregando;

    /// <summary>The name panel.</summary>
    public SceneObject? Painel;

    /// <summary>The room panel.</summary>
    public SceneObject? Painel2;

    /// <summary>The networked player template's name.</summary>
    public string Jogador = OnlinePlayerTemplate.Name;

    /// <summary>The world, shown once the player is spawned.</summary>
    public SceneObject? Map;

    /// <summary>Spawn points; indices 1 to 19 are used.</summary>
    public Transform?[] LocalSpaw = new Transform?[20];

    /// <summary>The player name.</summary>
    public InputField? NameJogador;

    /// <summary>The room name.</summary>
    public InputField? NameSala;

    /// <summary>Shown with <see cref="SalaCheia"/> after a full room.</summary>
    public SceneObject? limitarPlayers;

    /// <summary>The room-full panel.</summary>
    public SceneObject? SalaCheia;

    /// <summary>The spawn point drawn last.</summary>
    public int Nun;

    /// <summary>1 after a full room, 0 after a join.</summary>
    public int Sala;

    /// <summary>The configuration (the room limit and the links).</summary>
    public ConnectionSettings Settings = ConnectionSettings.Default;

    private readonly Random _random = new();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        string stored = Engine.Store.GetString(OnlineKeys.NameJogador, "");
        if (NameJogador is not null) NameJogador.Text = stored;
        Log.Info(stored);
    }

    /// <summary>Stores the name, sets the nickname and connects.</summary>
    public void Login()
    {
        string name = NameJogador?.Text ?? "";
        if (string.IsNullOrWhiteSpace(name))
        {
            Controls.RefusalLine.Say(Engine, FrontEnd.LobbyManager.NoNicknameText);
            return;
        }
        Engine.Store.SetString(OnlineKeys.NameJogador, name);
        if (Network is null) return;
        Network.NickName = name;
        Log.Info(Engine.Store.GetString(OnlineKeys.NameJogador, ""));
        Carregando?.SetActive(true);
        Network.ConnectUsingSettings();
        Painel?.SetActive(false);
    }

    /// <summary>Joins the typed room (or "Yav"), creating it when it does not exist.</summary>
    public void CriarSala()
    {
        if (Network is null) return;
        string room = NameSala?.Text is { Length: > 0 } typed ? typed : Settings.DefaultRoom;
        Network.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = (byte)Settings.RoomPlayers });
        Carregando?.SetActive(true);
        Painel2?.SetActive(false);
        if (Nun == 10) Nun = 0;
    }

    /// <inheritdoc />
    public override void OnConnectedToMaster()
    {
        Log.Info("Conectado");
        Network?.JoinLobby();
    }

    /// <inheritdoc />
    public override void OnJoinedLobby()
    {
        Log.Info("DentroLobby");
        Carregando?.SetActive(false);
        if (Sala != 1) Painel2?.SetActive(true);
        else
        {
            limitarPlayers?.SetActive(true);
            SalaCheia?.SetActive(true);
        }
    }

    /// <inheritdoc />
    public override void OnJoinedRoom()
    {
        if (Network?.CurrentRoom is not { } room) return;
        // The limit is this screen's own: a room made elsewhere with more places is full to it all the same.
        if (room.PlayerCount > Settings.RoomPlayers)
        {
            Log.Info($"{room.Name}: {room.PlayerCount} jogadores, mais que {Settings.RoomPlayers}");
            Sala = 1;
            Network.Disconnect();
            Carregando?.SetActive(true);
            Network.ConnectUsingSettings();
            return;
        }
        Sala = 0;
        Log.Info("EntrouNaSala" + room.Name);
        Log.Info($"{Network.NickName} {room.Name} {room.PlayerCount}");
        Nun = _random.Next(1, 20);
        if (Menu is { IsAlive: true } menu) Engine.Destroy(menu);
        Map?.SetActive(true);
        var at = LocalSpaw.Length > Nun ? LocalSpaw[Nun] : null;
        Network.Instantiate(Jogador, at?.Position ?? System.Numerics.Vector3.Zero, at?.Rotation ?? System.Numerics.Quaternion.Identity);
    }

    /// <inheritdoc />
    public override void OnJoinRoomFailed(NetworkError code, string message)
    {
        // The service keeps the room's limit: a full room sends the player back to the lobby with the room-full panels.
        Carregando?.SetActive(false);
        if (code == NetworkError.RoomFull) Sala = 1;
        else Controls.RefusalLine.Say(Engine, FrontEnd.LobbyMessages.For(code));
        Network?.JoinLobby();
    }

    /// <inheritdoc />
    public override void OnDisconnected(DisconnectCause cause) => Log.Info("DesConectado");

    /// <summary>Opens the video channel page.</summary>
    public void OpenVideoChannel() => OpenLink(Settings.VideoChannelLink);

    /// <summary>Opens the photo profile page.</summary>
    public void OpenPhotoProfile() => OpenLink(Settings.PhotoProfileLink);

    private void OpenLink(string link) => FrontEnd.ServicesManager.OpenLink(Engine, link);
}
