using System.Globalization;
using System.Numerics;
using Motoca.Game.Economy;
using Motoca.Game.FrontEnd;
using Motoca.Game.Player;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>Where the game-world bootstrap stands.</summary>
public enum BootstrapState
{
    /// <summary>The scene has loaded; the first frame has not run.</summary>
    Starting,
    /// <summary>Online: waiting for the client to be free for matchmaking (a room of the front end is still being left).</summary>
    WaitingForService,
    /// <summary>Online: the room is being created.</summary>
    Creating,
    /// <summary>Online: the room is being joined.</summary>
    Joining,
    /// <summary>Online: in the room, looking for where the players who came in before stand, to spawn clear of them.</summary>
    Placing,
    /// <summary>The room could not be entered: the player is on the way back to the front end.</summary>
    Refused,
    /// <summary>The local player exists.</summary>
    Spawned,
}

/// <summary>
/// The game world's start: sets the frame rate from the settings; online it creates or joins the room the front end
/// chose (the service checks a locked room's password) and spawns the networked player, offline it spawns the offline
/// player; then it hands the player to the camera rig and the HUD router. A refused create or join, and the end of
/// the connection, send the player back to the front end with the reason for the lobby to show. It also spawns the
/// chosen motorcycle once per visit.
/// </summary>
public sealed class StartGameNewScene : NetworkBehaviour
{
    /// <summary>How long the world waits for the client to be free before it gives up, in real seconds.</summary>
    public const float ServiceWaitSeconds = 10f;

    /// <summary>How long a player who enters a room waits, at most, to see where the players who came in before stand (real seconds).</summary>
    public const float PlaceWaitSeconds = 1f;

    /// <summary>Metres between two spots beside the spawn point.</summary>
    public const float SpotSpacing = 1.5f;

    /// <summary>A spot with someone standing nearer than this, across the ground (metres), is taken.</summary>
    public const float SpotClearance = 1f;

    /// <summary>Spots beside the spawn point: one for each player of the largest room.</summary>
    public const int Spots = 20;

    /// <summary>Logged when the joined room has no password.</summary>
    public const string JoinedWithoutPassword = "Entrou na sala com sucesso (sem senha).";

    /// <summary>The gameplay camera; enabled after the spawn.</summary>
    public Camera? Camera;

    /// <summary>The HUD root; activated after the spawn.</summary>
    public SceneObject? UV;

    /// <summary>The HUD router: it receives the spawned player.</summary>
    public IPlayerSpawnListener? Intermediary;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public string[] OnBikes = [];

    /// <summary>One vehicle template per garage index, in the garage's order.</summary>
    public string[] OffBikes = [];

    /// <summary>The camera rig: gets the local player's first-person parent and follow point, then is enabled.</summary>
    public IPlayerCameraRig? CameraController;

    /// <summary>Not read.</summary>
    [Unread("scene data sets it")]
    public SceneObject? Map;

    /// <summary>The spawned local player.</summary>
    public SceneObject? Player;

    /// <summary>The networked player template (instantiated by name on every device).</summary>
    public string On = "";

    /// <summary>The offline player template.</summary>
    public string OFF = "";

    /// <summary>Where the local player spawns.</summary>
    public Transform? LocalPlayer;

    /// <summary>The garage spots where a spawned vehicle is placed.</summary>
    public Transform[] LocalBike = [];

    /// <summary>The index into <see cref="LocalBike"/> of the current garage spot.</summary>
    public int Length;

    /// <summary>The typed password sent with a join.</summary>
    public string? roomPasswordInput;

    /// <summary>The room to create or join.</summary>
    public string? roomNameInputField;

    /// <summary>The nickname from the stored settings.</summary>
    public string? NickName;

    /// <summary>The password of a room to create.</summary>
    public string? roomPassword;

    /// <summary>The room to create carries a password.</summary>
    public bool Senha;

    /// <summary>The player store (found at creation, found again when lost).</summary>
    public SavePlayerPref? SavePlayerPrefs;

    /// <summary>The frame rate read from the settings.</summary>
    public int targetFrameRate;

    /// <summary>The post-processing profile whose vignette the world switches off (the renderer's own when not set).</summary>
    public PostProcessProfile? volumeProfile;

    /// <summary>A vehicle has been spawned during this visit of the world.</summary>
    public bool Bike;

    /// <summary>Where the bootstrap stands.</summary>
    public BootstrapState State { get; private set; }

    /// <summary>The vehicle spawned by <see cref="SoltarBike"/>, or null.</summary>
    public SceneObject? SpawnedBike { get; private set; }

    /// <summary>Raised once the local player exists and has been handed to the rig and the router.</summary>
    public event Action<Play?>? LocalPlayerSpawned;

    /// <inheritdoc />
    public override void OnRemoteInstantiated(SceneObject instance)
    {
        if (instance.GetComponent<Play>() is { } play) Intermediary?.OnRemotePlayerSpawned(play);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        SavePlayerPrefs = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        int rate = FrontEndKeys.SelectedButtonFPSFallback;
        if (Engine.Store.HasKey(FrontEndKeys.SelectedButtonFPS))
        {
            string text = Engine.Store.GetString(FrontEndKeys.SelectedButtonFPS);
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out rate) || rate is < 1 or > 1000)
            {
                Log.Warning($"The stored frame rate \"{text}\" is not a usable whole number; the frame rate stays as it was.");
                return;
            }
            targetFrameRate = rate;
        }
        Time.TargetFrameRate = rate;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // The front end's settings switch the menu's vignette on; the world is played without it.
        (volumeProfile ?? Engine.GetOrAddRenderWorld().Settings.PostProcessing).SetActive(PostProcessProfile.Vignette, false);
        if (Network is { IsConnected: true }) StartRoutine(OnlineStart());
        else if (RoomChosen())
        {
            // The connection ended while the city loaded for a room: no room, and no city alone as if it were one.
            Log.Info("The connection ended before the room could be entered; back to the lobby.");
            ReturnToLobby(LobbyMessages.ConnectionLost + ".");
        }
        else OfflineStart();
    }

    // The front end left a room in the store (a listed room's button or the create form); playing offline clears it.
    private bool RoomChosen()
    {
        SavePlayerPrefs ??= Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        return SavePlayerPrefs is { On: true } or { Creat: true };
    }

    private IEnumerator<object?> OnlineStart()
    {
        // The front end's password check may still be leaving its room: create and join need a free client.
        State = BootstrapState.WaitingForService;
        float deadline = Time.RealNow + ServiceWaitSeconds;
        while (Network is { IsConnected: true, IsConnectedAndReady: false } && Time.RealNow < deadline) yield return null;
        if (Network is not { IsConnected: true }) yield break; // the connection ended: the disconnect callback goes back
        if (!Network.IsConnectedAndReady)
        {
            Log.Warning("The room service did not become ready for a room in time.");
            Network.Disconnect();
            ReturnToLobby(LobbyMessages.For(NetworkError.None));
            yield break;
        }
        SavePlayerPrefs ??= Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
        if (SavePlayerPrefs is null)
        {
            Log.Error("The game world started online without the player store; it does not know which room to enter.");
            ReturnToLobby(LobbyMessages.For(NetworkError.None));
            yield break;
        }
        roomPasswordInput = SavePlayerPrefs.Password;
        roomNameInputField = SavePlayerPrefs.ClickNameSalaEnter;
        roomPassword = SavePlayerPrefs.Password;
        Senha = SavePlayerPrefs.Senha;
        NickName = Engine.Store.GetString(OnlineKeys.NickName);
        if (SavePlayerPrefs.Creat) CreateRoom();
        else OnRoomButtonClicked(SavePlayerPrefs.ClickNameSalaEnter ?? "");
    }

    private void OfflineStart()
    {
        if (!Engine.HasTemplate(OFF))
        {
            Log.Error($"The offline player template {OFF} is not registered; nobody spawns.");
            return;
        }
        Player = Engine.Instantiate(OFF, LocalPlayer?.Position ?? Vector3.Zero, LocalPlayer?.Rotation ?? Quaternion.Identity);
        Spawned();
    }

    /// <summary>Creates the room described by the fields; a blank name creates nothing and goes back to the lobby.</summary>
    public void CreateRoom()
    {
        if (Network is null) return;
        Network.NickName = NickName ?? "";
        Engine.Store.SetString(OnlineKeys.NickName, NickName ?? "");
        if (string.IsNullOrWhiteSpace(roomNameInputField))
        {
            // The lobby always names a room; a blank one would leave the player in a world with nobody in it.
            ReturnToLobby(LobbyMessages.For(NetworkError.InvalidOptions));
            return;
        }
        roomPasswordInput = roomPassword;
        int players = SavePlayerPrefs?.Players ?? 0;
        var options = RoomConventions.Options(players, Senha ? roomPassword : null);
        if (options.Password is not null)
        {
            // The password stays with the service; the room only carries the fact that it has one.
            options = options with
            {
                CustomProperties = new Dictionary<string, object> { [RoomConventions.Password] = true },
                LobbyProperties = [RoomConventions.Password],
            };
        }
        State = BootstrapState.Creating;
        Network.CreateRoom(roomNameInputField, options);
    }

    /// <summary>Asks the service to join the room of that name with the typed password.</summary>
    public void OnRoomButtonClicked(string roomName)
    {
        if (Network is null) return;
        State = BootstrapState.Joining;
        Network.JoinRoom(roomName, roomPasswordInput);
    }

    /// <inheritdoc />
    public override void OnJoinedRoom()
    {
        if (State is not (BootstrapState.Creating or BootstrapState.Joining)) return;
        var room = Network!.CurrentRoom;
        if (room is null || !room.CustomProperties.ContainsKey(RoomConventions.Password)) Log.Info(JoinedWithoutPassword);
        if (!Engine.HasTemplate(On))
        {
            Log.Error($"The networked player template {On} is not registered; leaving the room.");
            Network.LeaveRoom();
            ReturnToLobby(LobbyMessages.For(NetworkError.None));
            return;
        }
        State = BootstrapState.Placing;
        _placeBy = Time.RealNow + PlaceWaitSeconds;
        Place();
    }

    private float _placeBy;
    private readonly List<Vector3> _taken = new();

    /// <summary>
    /// Spawns the local player on a free spot once every player who came into the room before stands where its owner
    /// is (its first pose came), or once <see cref="PlaceWaitSeconds"/> have gone. Those who came in later wait for
    /// this one in turn; a spot is kept free for each player before this one who has not shown up by then.
    /// </summary>
    private void Place()
    {
        if (Network is not { InRoom: true } net) return; // the room was lost: its callback goes back
        int me = net.Client.LocalActor, before = 0, shown = 0;
        foreach (var actor in net.CurrentRoom!.Players.Keys)
            if (actor < me) before++;
        _taken.Clear();
        var players = Engine.ComponentsOf<Play>();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsAlive || p.NetView is not { IsAlive: true } view || view.IsMine) continue;
            _taken.Add(p.Transform.Position);
            if (view.OwnerActorNumber < me && p.GetComponent<TransformStream>() is not { HasPose: false }) shown++;
        }
        if (shown < before && Time.RealNow < _placeBy) return;
        var rotation = LocalPlayer?.Rotation ?? Quaternion.Identity;
        var position = FreeSpot(LocalPlayer?.Position ?? Vector3.Zero, rotation, _taken, Math.Max(0, before - shown));
        Player = net.Instantiate(On, position, rotation);
        Spawned();
    }

    /// <summary>
    /// The first free spot in a row across the spawn point (the point, then a step to its right, to its left, two
    /// steps...), side by side so that nobody stands between another player and that player's camera. A spot is
    /// taken with someone on it (<paramref name="taken"/>) or a wall, post or parked bike in it; <paramref name="keep"/>
    /// free spots are passed over for players on their way in (when fewer are free, the last free one is taken).
    /// </summary>
    private Vector3 FreeSpot(Vector3 spawn, Quaternion rotation, IReadOnlyList<Vector3> taken, int keep)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var physics = Engine.GetSystem<PhysicsSystem>();
        Vector3? lastFree = null;
        for (int i = 0; i < Spots; i++)
        {
            int steps = (i + 1) / 2;
            var spot = spawn + right * (i % 2 == 1 ? steps : -steps) * SpotSpacing;
            bool free = physics is null || !physics.CheckSphere(spot + new Vector3(0f, 1f, 0f), PlayerTemplate.ColliderRadius + 0.1f, PlayerLayers.GroundMask);
            for (int k = 0; k < taken.Count && free; k++)
                free = Vector2.Distance(new Vector2(taken[k].X, taken[k].Z), new Vector2(spot.X, spot.Z)) >= SpotClearance;
            if (!free) continue;
            if (keep-- == 0) return spot;
            lastFree = spot;
        }
        // More players on their way than free spots: this one takes the last free spot rather than one with
        // somebody on it (those on their way find their own when they come).
        if (lastFree is { } kept) return kept;
        Log.Warning($"No free spot beside the spawn point for {taken.Count} players there; the spawn point is used.");
        return spawn;
    }

    /// <inheritdoc />
    public override void OnCreateRoomFailed(NetworkError code, string message)
    {
        if (State == BootstrapState.Creating) Refused(code);
    }

    /// <inheritdoc />
    public override void OnJoinRoomFailed(NetworkError code, string message)
    {
        if (State == BootstrapState.Joining) Refused(code);
    }

    /// <inheritdoc />
    public override void OnDisconnected(DisconnectCause cause)
    {
        // Back to the front end in every case; unasked, the lobby says the connection was lost and why.
        if (LobbyMessages.Disconnected(cause) is { } text)
        {
            Log.Info(text);
            LeaveNotice(text);
        }
        Engine.Scenes.Load(SceneIndices.FrontEnd);
    }

    private void Refused(NetworkError code)
    {
        string text = LobbyMessages.For(code);
        Log.Info(text);
        ReturnToLobby(text);
    }

    /// <summary>Back to the front end, still connected, with a notice for the lobby to show.</summary>
    private void ReturnToLobby(string notice)
    {
        State = BootstrapState.Refused;
        LeaveNotice(notice);
        Engine.Scenes.Load(SceneIndices.FrontEnd);
    }

    /// <summary>A notice for the lobby to show once the front end has loaded.</summary>
    private void LeaveNotice(string text)
    {
        var service = Engine.GetService<LobbyNotice>();
        if (service is null) Engine.SetService(service = new LobbyNotice());
        service.Message = text;
    }

    private void Spawned()
    {
        State = BootstrapState.Spawned;
        // The city visit that follows an advert's unlock has begun: the unlock lasts until this visit ends.
        Engine.GetService<Garage.GarageRunUnlocks>()?.CityVisited();
        UV?.SetActive(true);
        if (Camera is not null) Camera.Enabled = true;
        SetComponentes();
    }

    /// <summary>Hands the spawned player to the camera rig and then to the HUD router.</summary>
    public void SetComponentes()
    {
        if (Player is not { IsAlive: true } player) return;
        var play = player.GetComponent<Play>();
        if (play is null) Log.Warning($"{player.Name} has no {nameof(Online.Play)} component; the HUD router gets nothing to wire.");
        if (CameraController is not null)
        {
            // Only the local player's own objects: a remote player's copy may carry the same tags.
            CameraController.ParentCamera = PlayerLookups.FindTagged(player.Transform, Tags.Parent);
            CameraController.FollowTarget = PlayerLookups.FindTagged(player.Transform, Tags.Target);
            CameraController.Enabled = true;
        }
        if (play is not null) Intermediary?.OnLocalPlayerSpawned(play);
        LocalPlayerSpawned?.Invoke(play);
    }

    /// <summary>What the garage's "Retirar moto" says once the visit's bike has been brought out.</summary>
    public const string BikeTakenText = "Você já retirou sua moto nesta visita.";

    /// <summary>Spawns the vehicle chosen in the garage once per visit (networked online) at the current garage spot.</summary>
    public void SoltarBike()
    {
        if (Bike) Controls.RefusalLine.Say(Engine, BikeTakenText);
        else
        {
            int k = Engine.Store.GetInt(FrontEndKeys.SelectVehicles);
            if (k < 0 || k >= OffBikes.Length || !Engine.HasTemplate(OffBikes[k]))
            {
                Log.Warning($"No vehicle template for the garage index {k}; nothing spawns.");
                return;
            }
            if (!Garage.GarageOwnership.Owns(Engine, k))
            {
                Log.Warning($"The stored vehicle {k} is not owned; nothing spawns.");
                return;
            }
            var spot = Length >= 0 && Length < LocalBike.Length ? LocalBike[Length] : null;
            if (spot is null) Log.Warning($"Garage spot {Length} does not exist; the vehicle spawns at the player's spawn point.");
            spot ??= LocalPlayer;
            var position = spot?.Position ?? Vector3.Zero;
            var rotation = spot?.Rotation ?? Quaternion.Identity;
            SpawnedBike = Network is { InRoom: true } net
                ? net.Instantiate(OffBikes[k], position, rotation)
                : Engine.Instantiate(OffBikes[k], position, rotation);
        }
        Bike = true;
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (State == BootstrapState.Placing) Place();
        if (SavePlayerPrefs is not { IsAlive: true }) SavePlayerPrefs = Engine.FindObjectOfType<SavePlayerPref>(includeInactive: true);
    }
}
