using System.Numerics;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Online.Connection;

/// <summary>
/// A test lobby: connects at start with scene synchronisation on, lists the rooms as buttons (a click joins), creates
/// rooms of four players, and lists the players of the joined room.
/// </summary>
public sealed class TesteSala : NetworkBehaviour
{
    /// <summary>Players in the rooms it creates.</summary>
    public const int RoomPlayers = 4;

    /// <summary>Makes one room button under a parent: its first text shows the room, the text on its second child the count.</summary>
    public Func<Transform, Button>? roomButtonTemplate;

    /// <summary>The parent of the room buttons.</summary>
    public Transform? roomListContent;

    /// <summary>Makes one player row under a parent (its first text shows the nickname).</summary>
    public Func<Transform, SceneObject>? playerButtonTemplate;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Network is null) return;
        Network.AutomaticallySyncScene = true;
        Network.ConnectUsingSettings();
    }

    /// <inheritdoc />
    public override void OnConnectedToMaster() => Network?.JoinLobby();

    /// <inheritdoc />
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        if (roomListContent is null) return;
        foreach (var child in roomListContent.Children.ToArray()) Engine.Destroy(child.SceneObject);
        foreach (var room in rooms)
        {
            var button = roomButtonTemplate?.Invoke(roomListContent);
            if (button is null) continue;
            var texts = button.SceneObject.GetComponentsInChildren<Label>();
            if (texts.Count > 0) texts[0].Text = room.Name;
            if (button.Transform.Children.Count > 1 && button.Transform.Children[1].SceneObject.GetComponent<Label>() is { } count)
                count.Text = $"{room.PlayerCount}/{room.MaxPlayers}";
            string name = room.Name;
            button.OnClick.AddListener(() => OnRoomButtonClicked(name));
        }
    }

    /// <summary>Creates a room of four players.</summary>
    public void CreateRoom(string roomName) => Network?.CreateRoom(roomName, new RoomOptions { MaxPlayers = RoomPlayers });

    /// <summary>Joins a room by name.</summary>
    public void JoinRoom(string roomName) => Network?.JoinRoom(roomName);

    /// <summary>A room button's click.</summary>
    public void OnRoomButtonClicked(string roomName) => JoinRoom(roomName);

    /// <inheritdoc />
    public override void OnJoinedRoom() => UpdatePlayerList();

    /// <inheritdoc />
    public override void OnPlayerEnteredRoom(NetPlayer player) => UpdatePlayerList();

    /// <inheritdoc />
    public override void OnPlayerLeftRoom(NetPlayer player) => UpdatePlayerList();

    /// <summary>Rebuilds the player rows under its child named "PlayerListContent" (at any depth).</summary>
    public void UpdatePlayerList()
    {
        var list = Transform.FindDeep("PlayerListContent");
        if (list is null || Network?.CurrentRoom is not { } room) return;
        foreach (var child in list.Children.ToArray()) Engine.Destroy(child.SceneObject);
        foreach (var player in room.Players.Values.OrderBy(p => p.ActorNumber))
        {
            var row = playerButtonTemplate?.Invoke(list);
            if (row?.GetComponentInChildren<Label>() is { } text) text.Text = OneLine.Of(player.NickName);
        }
    }
}
