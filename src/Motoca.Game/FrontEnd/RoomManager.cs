using System.Globalization;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// One room button of the lobby: shows the room's count, its fill state and its lock; a click hands the room's name
/// to the player store, or opens the password dialog for a locked room.
/// </summary>
public sealed class RoomManager : NetworkBehaviour
{
    /// <summary>Shows the room name.</summary>
    public Label? roomNameText;

    /// <summary>Shows the player count and the maximum joined by "/".</summary>
    public Label? playerCountText;

    /// <summary>The room's player count.</summary>
    public int PlayerOn;

    /// <summary>The room's maximum players.</summary>
    public int PlayerOnMax;

    /// <summary>The open-room look.</summary>
    public SceneObject? Sala;

    /// <summary>The full-room look.</summary>
    public SceneObject? SalaCheia;

    /// <summary>The button's clickable part.</summary>
    public Button? Button;

    /// <summary>The lock image.</summary>
    public Image? Cadeado;

    /// <summary>[0] locked, [1] open.</summary>
    public Sprite?[] T2D = new Sprite?[2];

    /// <summary>The room is locked.</summary>
    public bool Senha;

    /// <summary>The password dialog, found on a click of a locked room.</summary>
    public SalaLobby? SalaLobby;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Cadeado is not null) Cadeado.Sprite = Senha ? T2D[0] : T2D[1];
    }

    /// <summary>Writes a list entry's name and counts.</summary>
    public void Show(RoomInfo room)
    {
        roomNameText?.Text = OneLine.Of(room.Name);
        playerCountText?.Text = room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        PlayerOn = room.PlayerCount;
        PlayerOnMax = room.MaxPlayers;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (PlayerOn == 0)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        // A full room keeps its button pressable: the press says "Sala cheia" instead of doing nothing.
        if (PlayerOn == PlayerOnMax && SalaCheia is { ActiveSelf: false })
        {
            Sala?.SetActive(false);
            SalaCheia.SetActive(true);
        }
        else if (Sala is { ActiveSelf: false } && PlayerOn < PlayerOnMax)
        {
            Sala.SetActive(true);
            SalaCheia?.SetActive(false);
        }
    }

    /// <summary>True when the room has no free place (a maximum of 0 is the service's limit, 255).</summary>
    public bool IsFull => PlayerOn >= (PlayerOnMax == 0 ? 255 : PlayerOnMax);

    /// <summary>The button's click: a full room says so; a locked one opens the password dialog; the room's name goes to the store.</summary>
    public void Butto()
    {
        if (IsFull)
        {
            Engine.FindObjectOfType<LobbyManager>()?.ShowMessage(LobbyMessages.RoomFull);
            return;
        }
        if (Senha)
        {
            SalaLobby = Engine.Find(ObjectNames.TelaInicial)?.GetComponent<SalaLobby>();
            if (SalaLobby is not null)
            {
                SalaLobby.NomeSala = roomNameText?.Text ?? Name;
                SalaLobby.Open();
            }
        }
        var store = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        if (store is null) return;
        store.Creat = false;
        store.On = true;
        store.ClickNameSalaEnter = Name;
    }

    /// <summary>Marks the button locked when its room has a password (the password itself never reaches the game).</summary>
    public void CheckRoomProperties(RoomInfo room)
    {
        if (room.IsLocked)
        {
            Log.Info("A sala tem senha.");
            Senha = true;
        }
        else Log.Info("A sala não tem senha.");
    }

    /// <inheritdoc />
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        for (int i = 0; i < rooms.Count; i++)
            if (rooms[i].Name == Name) { CheckRoomProperties(rooms[i]); return; }
    }

    /// <inheritdoc />
    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.DisconnectByClient) Engine.Destroy(SceneObject);
    }
}
