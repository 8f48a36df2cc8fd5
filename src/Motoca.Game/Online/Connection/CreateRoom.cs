using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;

namespace Motoca.Game.Online.Connection;

/// <summary>Creates the test room (locked with the configured password, which the service checks) as soon as the connection is ready.</summary>
public sealed class CreateRoom : NetworkBehaviour
{
    /// <summary>The configuration.</summary>
    public ConnectionSettings Settings = ConnectionSettings.Default;

    /// <inheritdoc />
    public override void OnConnectedToMaster()
    {
        Log.Info("Conexão com o servidor estabelecida.");
        Network?.CreateRoom(Settings.TestRoom, new RoomOptions
        {
            MaxPlayers = (byte)Settings.TestRoomPlayers,
            IsVisible = true,
            IsOpen = true,
            Password = string.IsNullOrEmpty(Settings.TestRoomPassword) ? null : Settings.TestRoomPassword,
        });
    }

    /// <inheritdoc />
    public override void OnCreatedRoom() => Log.Info("Sala criada com sucesso.");

    /// <inheritdoc />
    public override void OnCreateRoomFailed(NetworkError code, string message)
    {
        Log.Error("Falha ao criar a sala: " + message);
        Controls.RefusalLine.Say(Engine, FrontEnd.LobbyMessages.For(code));
    }
}
