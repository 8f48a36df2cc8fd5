using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Network;

/// <summary>
/// A component that receives the network callbacks while it is enabled and its object active, on the main thread in
/// the loop's network phase. Override the ones it needs.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkView? _view;

    /// <summary>The network system, or null when the engine has none.</summary>
    public NetworkSystem? Network { get; private set; }

    /// <summary>The network view on this object (found once), or null.</summary>
    public NetworkView? View => _view is { IsAlive: true } ? _view : _view = GetComponent<NetworkView>();

    /// <inheritdoc />
    protected sealed override void OnAttached()
    {
        Network = Engine.GetSystem<NetworkSystem>();
        Network?.AddCallbackTarget(this);
    }

    /// <inheritdoc />
    protected sealed override void OnDetached() => Network?.RemoveCallbackTarget(this);

    /// <summary>The connection is ready for matchmaking.</summary>
    public virtual void OnConnectedToMaster() { }

    /// <summary>The connection ended (the cause tells this client's own request apart).</summary>
    public virtual void OnDisconnected(DisconnectCause cause) { }

    /// <summary>The lobby was joined.</summary>
    public virtual void OnJoinedLobby() { }

    /// <summary>The lobby's room list changed.</summary>
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>The room this client asked for was created.</summary>
    public virtual void OnCreatedRoom() { }

    /// <summary>Creating a room failed.</summary>
    public virtual void OnCreateRoomFailed(NetworkError code, string message) { }

    /// <summary>A room was joined.</summary>
    public virtual void OnJoinedRoom() { }

    /// <summary>Joining a room failed (a wrong password is <see cref="NetworkError.WrongPassword"/>).</summary>
    public virtual void OnJoinRoomFailed(NetworkError code, string message) { }

    /// <summary>The room was left.</summary>
    public virtual void OnLeftRoom() { }

    /// <summary>Another player entered the room.</summary>
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }

    /// <summary>Another player left the room.</summary>
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }

    /// <summary>The master client changed.</summary>
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }

    /// <summary>Another device's networked object was created here (its views assigned and its creation callbacks run).</summary>
    public virtual void OnRemoteInstantiated(SceneObject instance) { }

    /// <summary>A view changed owner.</summary>
    public virtual void OnOwnershipTransferred(NetworkView view, int previousOwner) { }

    /// <summary>A transfer this client asked for was refused: another player got there first.</summary>
    public virtual void OnOwnershipTransferFailed(NetworkView view, int owner) { }

    /// <summary>
    /// A call this client addressed to one player (<see cref="NetworkView.RpcTo"/>) was not delivered, because that
    /// player or the view had left the room; <paramref name="callId"/> is the id that send returned.
    /// </summary>
    public virtual void OnCallUndelivered(int callId, int viewId, int actor) { }
}
