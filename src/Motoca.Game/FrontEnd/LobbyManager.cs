using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Economy;
using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.FrontEnd;

/// <summary>
/// The front end's lobby: creates the player store and the advert manager on the first visit, shows the balance,
/// connects with the typed nickname, joins the service's lobby, keeps one button per listed room and takes the
/// create-room form's inputs. Its choices reach the game world only through the player store.
/// </summary>
public sealed class LobbyManager : NetworkBehaviour
{
    /// <summary>Longest room name the form keeps.</summary>
    public const int MaxRoomName = 15;

    /// <summary>The garage, asked to load at the first frame (may be missing until the garage exists).</summary>
    public IGarageLoader? SelectVehicles;

    /// <summary>The advert manager, found at the first frame.</summary>
    public FrontEnd.ADS? Ads;

    /// <summary>The money label.</summary>
    public Label? MT;

    /// <summary>The player-store template.</summary>
    public string SavePlayerPrefs = PlayerStoreTemplate.Name;

    /// <summary>The advert-manager template.</summary>
    public string ADS = FrontEnd.ADS.TemplateName;

    /// <summary>The room button template.</summary>
    public string roomButtonTemplate = FrontEndScene.RoomButtonTemplate;

    /// <summary>The rooms panel.</summary>
    public SceneObject? Salas;

    /// <summary>The line on how to start, under where the rooms panel opens: hidden while the panel shows.</summary>
    public SceneObject? Dica;

    /// <summary>The parent of the room buttons.</summary>
    public RectTransform? roomListContent;

    /// <summary>The rooms of the last room-list update, by name.</summary>
    public Dictionary<string, RoomInfo> cachedRoomList = new(StringComparer.Ordinal);

    /// <summary>The nickname input.</summary>
    public InputField? NickName;

    /// <summary>The create form's room-name input.</summary>
    public InputField? roomNameInputField;

    /// <summary>The "connecting" panel.</summary>
    public SceneObject? Carregando;

    /// <summary>The loading overlay that loads the game world.</summary>
    public SceneObject? loading;

    /// <summary>A copy of the chosen room size.</summary>
    public int Maximo = 5;

    /// <summary>Not used.</summary>
    public int Nun;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public SalaLobby? SalaLobby;

    /// <summary>Not used.</summary>
    public bool Senha;

    /// <summary>The create form's password input.</summary>
    public InputField? roomPassword;

    /// <summary>The object whose descendants are removed on disconnecting.</summary>
    public SceneObject? SalasLobby;

    /// <summary>The player store, found at the first frame.</summary>
    public SavePlayerPref? SavePlayer;

    /// <summary>Where refusals and other notices are shown.</summary>
    public Label? Aviso;

    /// <summary>Shows whether the game is connected to the room service.</summary>
    public Label? Estado;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // The run's first visit makes the player store and the advert manager; both live through every scene load.
        bool first = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true) is null;
        SavePlayer = PlayerStoreTemplate.FindOrMake(Engine, SavePlayerPrefs);
        if (first && Engine.HasTemplate(ADS)) Engine.Instantiate(ADS, Vector3.Zero, Quaternion.Identity);
        Ads = Engine.FindObjectOfType<FrontEnd.ADS>(includeInactive: true);
        if (SavePlayer is not null) SavePlayer.ClickNameSalaEnter = RandomRoomName();
        if (NickName is not null && Engine.Store.HasKey(OnlineKeys.NickName)) NickName.Text = Engine.Store.GetString(OnlineKeys.NickName);

        string? size = Engine.Store.HasKey(FrontEndKeys.SelectedButtonsSalas) ? Engine.Store.GetString(FrontEndKeys.SelectedButtonsSalas) : null;
        if (size is null) Players(FrontEndKeys.SelectedButtonsSalasFallback);
        else if (int.TryParse(size, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) Players(n);
        // A bad stored size keeps the store's value; it must not also stop the garage from loading.
        else Log.Warning($"The stored room size \"{size}\" is not a whole number; keeping {SavePlayer?.Players ?? Maximo}.");

        SelectVehicles?.StartVehicles();
        if (Engine.GetService<LobbyNotice>()?.Take() is { } notice) ShowMessage(notice);
        if (Network is { IsConnectedAndReady: true })
        {
            // Back from the game world still connected: the lobby opens at once.
            Carregando?.SetActive(false);
            Salas?.SetActive(true);
            Network.JoinLobby();
        }
    }

    /// <summary>
    /// The amount in the device's currency format with two decimals; a device without a culture (the invariant one,
    /// whose currency sign is a placeholder) gets the game's own, Brazilian, format.
    /// </summary>
    public static string FormatarValorMonetario(float valor) =>
        CultureInfo.CurrentCulture.Equals(CultureInfo.InvariantCulture) ? MoneyText.Currency(valor) : MoneyText.DeviceCurrency(valor);

    /// <summary>Forwards an advert request (0 interstitial, 1 rewarded, 2 rewarded interstitial).</summary>
    public void SetADS(int i) => Ads?.SetADS(i);

    /// <summary>What the connect button says with no nickname typed.</summary>
    public const string NoNicknameText = "Digite um apelido para conectar.";

    /// <summary>The connect button: sets the nickname and connects unless already connected (never with a blank one).</summary>
    public void Nome()
    {
        if (Network is null) return;
        string typed = NickName?.Text ?? "";
        if (string.IsNullOrWhiteSpace(typed) || !Nickname.IsAllowed(typed))
        {
            RefusalLine.Say(Engine, string.IsNullOrWhiteSpace(typed) ? NoNicknameText : LobbyMessages.InvalidNickname);
            // Asked by its key, the keyboard goes to the nickname field (a mouse clicks it), once this frame's input is
            // read, so the Enter that asked does not also end the typing there.
            if (ConnectKeyHeld() && !_enterFromField) _typeNickname = true;
            return;
        }
        Network.NickName = typed;
        if (Network.IsConnected) return;
        Carregando?.SetActive(true);
        ShowMessage("");
        if (!Network.ConnectUsingSettings())
        {
            Carregando?.SetActive(false);
            ShowMessage("Não foi possível conectar ao servidor.");
        }
    }

    private bool _typeNickname, _enterFromField;

    // The connect button clicks as its key comes up.
    private bool ConnectKeyHeld() => Engine.Input.GetKey(GameBindings.Conectar.Key) || Engine.Input.GetKeyUp(GameBindings.Conectar.Key);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_typeNickname)
        {
            _typeNickname = false;
            if (NickName is { IsActiveAndEnabled: true } nick) nick.ActivateInputField();
        }
        // The Enter that ends the typing in the field is not an Enter from outside it: that one leaves the field be.
        _enterFromField = NickName is { IsFocused: true } || (_enterFromField && ConnectKeyHeld());
    }

    /// <summary>Stores the typed nickname.</summary>
    public void ApliqueName()
    {
        string typed = NickName?.Text ?? "";
        if (!string.IsNullOrWhiteSpace(typed)) Engine.Store.SetString(OnlineKeys.NickName, typed);
    }

    /// <summary>The leave button: clears the store's room choice (a listed room or one to create) and disconnects.</summary>
    public void Disconnect()
    {
        if (SavePlayer is not null)
        {
            SavePlayer.On = false;
            SavePlayer.Creat = false;
        }
        if (!Linked) return;
        Network!.Disconnect();
        Carregando?.SetActive(false);
        Salas?.SetActive(false);
        if (SalasLobby is not null)
            foreach (var o in Descendants(SalasLobby.Transform))
                if (o.ActiveInHierarchy) Engine.Destroy(o);
    }

    /// <summary>What the leave button says with no connection to leave.</summary>
    public const string NotConnectedText = "Você não está conectado.";

    /// <summary>The leave button's press: <see cref="Disconnect"/>, saying so when there is no connection to leave.</summary>
    public void LeaveNetwork()
    {
        if (!Linked) RefusalLine.Say(Engine, NotConnectedText);
        Disconnect();
    }

    // Connected, or on the way there: what the leave button ends (a connection still being made too).
    private bool Linked => Network is { } network && network.Client.State != ClientState.Disconnected;

    /// <summary>Plays without the networking service: leaves any connection and loads the world behind the overlay.</summary>
    public void PlayOffline()
    {
        Disconnect();
        AddLoading();
    }

    /// <summary>Quits the game.</summary>
    public void Quit() => Engine.Quit();

    /// <summary>The create form's room name: cut to 15 characters, made unique against the listed rooms.</summary>
    public void SalveNameSala()
    {
        if (roomNameInputField is null || SavePlayer is null) return;
        string text = roomNameInputField.Text;
        if (text.Length > MaxRoomName)
        {
            text = text[..MaxRoomName];
            roomNameInputField.SetTextWithoutNotify(text);
        }
        var list = roomListContent?.Transform;
        if (list is null || list.ChildCount == 0)
        {
            SavePlayer.ClickNameSalaEnter = text;
            Log.Info("CriouNomeSala!");
            return;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            SavePlayer.ClickNameSalaEnter = RandomRoomName();
            Log.Info("CriouNomeSala!");
            return;
        }
        for (int i = 0; i < list.ChildCount; i++)
        {
            if (list.GetChild(i).SceneObject.Name != text) continue;
            SavePlayer.ClickNameSalaEnter = text + "-" + RandomRoomName();
            return;
        }
        SavePlayer.ClickNameSalaEnter = text;
        Log.Info("CriouNomeSala!");
    }

    /// <summary>The create form's password into the store.</summary>
    public void SaveRoomPassword()
    {
        if (SavePlayer is not null) SavePlayer.Password = roomPassword?.Text ?? "";
    }

    /// <summary>The create form's password flag; a blank room name gets a random one.</summary>
    public void SenhaSala()
    {
        if (SavePlayer is null) return;
        SavePlayer.Senha = !string.IsNullOrEmpty(roomPassword?.Text);
        if (string.IsNullOrWhiteSpace(roomNameInputField?.Text)) SavePlayer.ClickNameSalaEnter = RandomRoomName();
    }

    /// <summary>The chosen room size.</summary>
    public void Players(int o)
    {
        Maximo = o;
        if (SavePlayer is not null) SavePlayer.Players = o;
    }

    /// <summary>The create button: the game world will create the room.</summary>
    public void CreateRoom()
    {
        if (SavePlayer is not null) SavePlayer.Creat = true;
    }

    /// <summary>What "Criar e entrar" says once the connection has ended (the form stays on screen).</summary>
    public const string CreateNotConnectedText = "Conecte-se para criar uma sala.";

    /// <summary>"Criar e entrar": the form's name, password and size go to the store and the game world makes the room.</summary>
    public void CreateAndEnter()
    {
        if (Network is not { IsConnected: true })
        {
            RefusalLine.Say(Engine, CreateNotConnectedText);
            return;
        }
        SalveNameSala();
        SaveRoomPassword();
        SenhaSala();
        CreateRoom();
        AddLoading();
    }

    /// <summary>Shows the loading overlay, which loads the game world.</summary>
    public void AddLoading() => loading?.SetActive(true);

    /// <summary>Shows a notice (empty hides it).</summary>
    public void ShowMessage(string text)
    {
        if (Aviso is null) return;
        Aviso.Text = text;
        Aviso.SceneObject.SetActive(text.Length > 0);
    }

    /// <inheritdoc />
    public override void OnConnectedToMaster()
    {
        if (Network is { IsConnected: true })
        {
            Log.Info("Conectado ao servidor.");
            Log.Info(Network.NickName);
            Carregando?.SetActive(false);
            Salas?.SetActive(true);
        }
        Network?.JoinLobby();
    }

    /// <inheritdoc />
    public override void OnDisconnected(DisconnectCause cause)
    {
        Carregando?.SetActive(false);
        if (LobbyMessages.Disconnected(cause) is { } text) ShowMessage(text);
    }

    /// <inheritdoc />
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        cachedRoomList = new Dictionary<string, RoomInfo>(StringComparer.Ordinal);
        foreach (var r in rooms) cachedRoomList[r.Name] = r;
        if (roomListContent is null) return;
        foreach (var room in cachedRoomList.Values)
        {
            var existing = FindChild(roomListContent.Transform, room.Name);
            if (existing is null)
            {
                if (room.RemovedFromList) continue; // never listed here: nothing to take away
                var obj = Engine.Instantiate(roomButtonTemplate, Vector3.Zero, Quaternion.Identity, roomListContent.Transform);
                obj.Name = room.Name;
                var rm = obj.GetComponent<RoomManager>();
                if (rm is null) continue;
                rm.Show(room);
                if (room.IsLocked) rm.Senha = true;
                else if (rm.Button is not null)
                {
                    // Only while the room has a place: a full room's press only says so.
                    rm.Button.OnClick.AddListener(() => { if (!rm.IsFull) SetADS(0); });
                    rm.Button.OnClick.AddListener(() => { if (!rm.IsFull) AddLoading(); });
                }
            }
            else if (existing.SceneObject.GetComponent<RoomManager>() is { } rm)
            {
                rm.Show(room);
                if (room.IsLocked) rm.Senha = true;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (Time.TimeScale != 1f) Time.TimeScale = 1f;
        if (Dica is not null && Salas is not null && Dica.ActiveSelf == Salas.ActiveSelf) Dica.SetActive(!Salas.ActiveSelf);
        if (Estado is not null)
        {
            string text = ConnectionState();
            if (Estado.Text != text) Estado.Text = text;
        }
    }

    /// <summary>Where the connection stands, as the lobby shows it.</summary>
    public string ConnectionState() => Network?.Client.State switch
    {
        null or ClientState.Disconnected => "Desconectado",
        ClientState.Connecting => "Conectando...",
        ClientState.InRoom => Connected() + $", na sala {Network.CurrentRoom?.Name}",
        _ => Connected(),
    };

    private string Connected() => string.IsNullOrWhiteSpace(Network?.NickName) ? "Conectado" : $"Conectado como {OneLine.Of(Network.NickName)}";

    /// <summary>A default room name: a whole number below 999,999,999 as text.</summary>
    public static string RandomRoomName() => Random.Shared.Next(0, 999_999_999).ToString(CultureInfo.InvariantCulture);

    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.SceneObject.Name == name && !c.SceneObject.IsDestroying) return c;
        }
        return null;
    }

    internal static List<SceneObject> Descendants(Transform root)
    {
        var list = new List<SceneObject>();
        Walk(root);
        return list;

        void Walk(Transform t)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                list.Add(t.GetChild(i).SceneObject);
                Walk(t.GetChild(i));
            }
        }
    }
}
