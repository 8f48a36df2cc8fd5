using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The password dialog of a locked room. The service checks the password: the dialog joins the room once with the
/// typed password and leaves again at once; a join that goes through lets the player on, a wrong password shows
/// "Senha incorreta. Acesso negado." and the dialog again. The dialog gives its field the keyboard as it opens, so
/// what is typed is the password and not the lobby's keys under it; Enter sends it, and Backspace on the empty field
/// closes the dialog, as the cancel key does.
/// </summary>
public sealed class SalaLobby : NetworkBehaviour
{
    private bool _probing;

    /// <summary>Used to request the advert.</summary>
    public LobbyManager? LobbyManager;

    /// <summary>The loading overlay.</summary>
    public SceneObject? Loadding;

    /// <summary>The password panel.</summary>
    public SceneObject? ColocarSenha;

    /// <summary>The "connecting" panel.</summary>
    public SceneObject? Carregando;

    /// <summary>The object whose descendants are removed on disconnecting.</summary>
    public SceneObject? SalasLobby;

    /// <summary>The room list's view.</summary>
    public SceneObject? Viewport;

    /// <summary>The name of the room being opened.</summary>
    public string NomeSala = "";

    /// <summary>The typed password.</summary>
    public InputField? Senha;

    /// <summary>The dialog's title (shows the room's name).</summary>
    public Label? Titulo;

    /// <summary>Where the dialog shows a refusal.</summary>
    public Label? Aviso;

    /// <summary>Shows the password panel for <see cref="NomeSala"/>.</summary>
    public void Open()
    {
        Titulo?.Text = $"Senha da sala {OneLine.Of(NomeSala)}";
        ShowMessage("");
        Senha?.SetTextWithoutNotify("");
        ColocarSenha?.SetActive(true);
        Senha?.ActivateInputField();
        _back.Opened(Senha);
    }

    /// <summary>Closes the password panel.</summary>
    public void Close()
    {
        Senha?.DeactivateInputField();
        ColocarSenha?.SetActive(false);
    }

    // Backspace in the empty field cancels, as the dialog's cancel key does out of it.
    private readonly Controls.EmptyFieldBackKey _back = new(Controls.GameBindings.CancelarSenha.Key);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (ColocarSenha is { ActiveInHierarchy: true } && _back.Pressed(Senha, Engine.Input)) Close();
    }

    /// <summary>The confirm button: asks to join the chosen room with the typed password.</summary>
    public void InfoSala()
    {
        var store = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        if (store is null || Network is null) return;
        string typed = Senha?.Text ?? "";
        _probing = true;
        Network.JoinRoom(store.ClickNameSalaEnter ?? "", typed);
        store.Password = typed;
        ColocarSenha?.SetActive(false);
        Viewport?.SetActive(false);
        Carregando?.SetActive(true);
    }

    /// <summary>Joins the room of that name.</summary>
    public void OnRoomButtonClicked(string roomName) => Network?.JoinRoom(roomName);

    /// <inheritdoc />
    public override void OnJoinedRoom()
    {
        if (!_probing) return;
        _probing = false;
        // The service let us in, so the password matched: leave again at once and go on to the game world.
        Network!.LeaveRoom();
        Carregando?.SetActive(false);
        Loadding?.SetActive(true);
        LobbyManager?.SetADS(0);
    }

    /// <inheritdoc />
    public override void OnJoinRoomFailed(NetworkError code, string message)
    {
        if (!_probing) return;
        _probing = false;
        Carregando?.SetActive(false);
        Viewport?.SetActive(true);
        // A refused password is not kept, neither in its field nor for the game world.
        Senha?.SetTextWithoutNotify("");
        if (Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true) is { } store) store.Password = "";
        if (code == NetworkError.WrongPassword)
        {
            Log.Info(LobbyMessages.WrongPassword);
            ColocarSenha?.SetActive(true);
            ShowMessage(LobbyMessages.WrongPassword);
            Senha?.ActivateInputField();
            _back.Opened(Senha);
        }
        else
        {
            // Full, closed or gone: back to the list with the reason on screen.
            LobbyManager?.ShowMessage(LobbyMessages.For(code));
        }
    }

    /// <inheritdoc />
    public override void OnDisconnected(DisconnectCause cause)
    {
        // The room is out of reach with the connection: the dialog goes (the lobby says why), so that what is typed
        // next, Enter to connect again first, reaches the lobby.
        _probing = false;
        if (ColocarSenha is { ActiveSelf: true }) Close();
        Viewport?.SetActive(true);
    }

    /// <summary>Loads the game world.</summary>
    public void Entrar() => Engine.Scenes.Load(SceneIndices.GameWorld);

    /// <summary>Disconnects and removes every active object below <see cref="SalasLobby"/> but the first.</summary>
    public void Desconectar()
    {
        Network?.Disconnect();
        if (SalasLobby is null) return;
        var all = LobbyManager.Descendants(SalasLobby.Transform);
        for (int i = 1; i < all.Count; i++)
            if (all[i].ActiveInHierarchy) Engine.Destroy(all[i]);
    }

    private void ShowMessage(string text)
    {
        if (Aviso is null) return;
        Aviso.Text = text;
        Aviso.SceneObject.SetActive(text.Length > 0);
    }
}
