using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Audio;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>The bike's sound slots that a rider's device plays or stops on every copy.</summary>
public interface IBikeSoundSlots
{
    /// <summary>Number of slots.</summary>
    int SlotCount { get; }

    /// <summary>Plays (true) or stops a slot's sound.</summary>
    void SetSlot(int slot, bool play);
}

/// <summary>
/// A bike's network side. Exactly one device simulates the bike, the owner of its network views; every other device
/// holds a kinematic copy that follows the owner's streams. A mount asks the service for the views; of two players
/// mounting the same free bike at once, the service grants the first and the other gets off again at once. The
/// bike's occupied flag, rider and fuel level are what its current owner last said ("Bool", "OnSetIKTransform",
/// "Gasolina"), so a player who lost the race never shows on the bike on any device, late joiners included.
/// </summary>
public sealed class OnBikeController : NetworkBehaviour, IBikeNetwork
{
    private readonly Dictionary<int, Word> _words = new();
    private Mode _mode;
    private bool _claimPending;
    private bool _wheelAsked;
    private int _authority = int.MinValue;
    private EnterBike? _localRider;

    private enum Mode { Unknown, Owner, Remote }

    // Levels this close to the tank's are the same level (a float sent and read back).
    private const float FuelTolerance = 1e-4f;

    // A level has been taken from the bike's owner: from then on it changes only by a ride's burn or a purchase.
    private bool _levelTaken;

    // What one actor last said about the bike.
    private sealed class Word
    {
        public bool HasEnter;
        public bool Enter;
        public int RiderViewId;
        public bool HasFuel;
        public float Fuel;
        // Mounted the bike since its level was last lowered: this actor's next lower level is the burn of that ride.
        public bool Rode;
    }

    /// <summary>The bike's interaction component (its zone, anchors and handles); found on the bike when not set.</summary>
    public BikeInteractionsComponentes? BikeInteractionsComponentes;

    /// <summary>The suspension visuals.</summary>
    public Component? MotoSuspensionManager;

    /// <summary>The HUD buttons' mapper to the bike's inputs.</summary>
    public MobileController? MobileController;

    /// <summary>The bike's physics component.</summary>
    public MotoController? MotoController;

    /// <summary>The mount component of the rider bound last (not cleared at dismount).</summary>
    public EnterBike? EnterBike;

    /// <summary>The engine sound component (its audio source is started at each mode change).</summary>
    public Component? MotoSound;

    /// <summary>The network view of the bike's separately networked wheel.</summary>
    public NetworkView? Wheel;

    /// <summary>Every rigid body of the bike (body and wheels).</summary>
    public Rigidbody[] rb = [];

    /// <summary>The rev-limiter, brake-sound and throttle-hand component; its sound slots answer "InteractioAudioSource".</summary>
    public Component? Corte;

    /// <summary>The network view of the rider bound last (not cleared at dismount).</summary>
    public NetworkView? Player;

    /// <summary>The bike is occupied.</summary>
    public bool Enter { get; set; }

    /// <summary>
    /// This device spawned the bike: set on the device that owned it when it first met it in a room (its spawner; for
    /// the bikes placed in the city, the room's first player, who holds them until a rider takes them), or offline.
    /// Only that device loads and keeps the bike's level in its stored settings and publishes it to the room.
    /// </summary>
    public bool i { get; private set; }

    /// <summary>True once <see cref="i"/> has been decided (offline at once; online when the room is entered).</summary>
    public bool SpawnerKnown { get; private set; }

    /// <summary>True while this device simulates the bike.</summary>
    public bool IsSimulatedHere => _mode == Mode.Owner;

    /// <summary>Raised on this device when its own rider lost the bike to another player and is being taken off.</summary>
    public event Action<OnBikeController>? RideLost;

    private bool InRoom => Network is { InRoom: true };

    private int LocalActor => InRoom ? Network!.Client.LocalActor : 0;

    private bool OwnedHere => View is not { } view || view.IsMine;

    // The actor whose word counts here: this device while its own claim is on its way to the service, else the owner.
    private int Authority => !InRoom || View is null ? 0 : _claimPending ? LocalActor : View.OwnerActorNumber;

    private BikeInteractionsComponentes? Seat
    {
        get
        {
            if (BikeInteractionsComponentes is not { IsAlive: true }) BikeInteractionsComponentes = GetComponent<BikeInteractionsComponentes>();
            return BikeInteractionsComponentes;
        }
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        // The zone hands this to the rider; a bike fitted after it was built is linked here.
        if (Seat is { } seat && seat.OnBikeController is null) seat.OnBikeController = this;
        DecideSpawner();
    }

    // The world loads before the room is entered: a connected device waits for the room to know whose bike this is,
    // so that every device does not take the city's bikes for its own and load its own stored level into them.
    private void DecideSpawner()
    {
        if (SpawnerKnown) return;
        if (InRoom) i = OwnedHere;
        else if (Network is { IsConnected: true }) return;
        else i = true;
        SpawnerKnown = true;
        if (!i) return;
        if (MotoController is not null) StoredFuel.Load(Engine.Store, MotoController, Log);
        // The bike's level is its owner's word: the other devices' copies take it instead of a full tank.
        if (InRoom && View is { } view && MotoController is not null) RemoteCallCatalogue.Send(view, RemoteCallCatalogue.Gasolina, MotoController.GasolinaAtual);
    }

    /// <summary>
    /// Hands the bike's views to the owner of <paramref name="player"/> (the mounting rider's view). For this device's
    /// own rider it asks only while the owner is still the one seen here, so that of two riders the first to reach the
    /// service gets the bike; the wheel then follows the bike's owner.
    /// </summary>
    public void TransferOwnership(NetworkView player)
    {
        if (!InRoom || View is not { } view) return;
        int actor = player.OwnerActorNumber;
        if (actor == LocalActor)
        {
            // Ridden, the bike is held: the service lets nobody else take it until its rider gets off.
            if (view.IsMine)
            {
                view.Hold(true);
                Wheel?.Hold(true);
                return;
            }
            _claimPending = true;
            view.RequestOwnership(hold: true);
            Resolve();
            return;
        }
        view.TransferOwnership(actor);
        Wheel?.TransferOwnership(actor);
    }

    // ---- Remote calls ---------------------------------------------------------------------------------------------

    /// <summary>The occupied flag.</summary>
    [RemoteCall]
    public void Bool(bool value, RemoteCallInfo info)
    {
        var word = WordOf(info.SenderActor);
        word.HasEnter = true;
        word.Enter = value;
        if (value) word.Rode = true;
        if (info.SenderActor == LocalActor && !value)
        {
            // Got off: the bike stays this device's, free for the next rider to take.
            _localRider = null;
            View?.Hold(false);
            Wheel?.Hold(false);
        }
        if (info.SenderActor != Authority) return;
        Enter = value;
        if (value && word.RiderViewId != 0 && Player?.ViewId != word.RiderViewId) Bind(word.RiderViewId, info.SenderActor == LocalActor);
    }

    /// <summary>Binds the rider of that player view to the bike's handles.</summary>
    [RemoteCall]
    public void OnSetIKTransform(int viewId, RemoteCallInfo info)
    {
        // A rider binds their own character: another player's, named by a bike's owner, would have that player's
        // hands and feet pulled to this bike on every device.
        if (InRoom && Network!.FindView(viewId) is { } rider && rider.OwnerActorNumber != info.SenderActor)
        {
            OnlinePlay.Refused(Engine, $"{this}: rider view {viewId} from actor {info.SenderActor}, who does not own it; dropped.");
            return;
        }
        WordOf(info.SenderActor).RiderViewId = viewId;
        if (info.SenderActor == Authority) Bind(viewId, info.SenderActor == LocalActor);
    }

    /// <summary>Plays (1) or stops (any other value) one of the bike's sound slots.</summary>
    [RemoteCall]
    public void InteractioAudioSource(int slot, int play, RemoteCallInfo info)
    {
        if (Corte is not IBikeSoundSlots slots) return;
        // The bike's sounds are its simulating device's to decide.
        if (InRoom && View is { } view && info.SenderActor != view.OwnerActorNumber && info.SenderActor != Authority)
        {
            Log.Warning($"{this}: sound slot {slot} from actor {info.SenderActor}, who does not ride this bike; dropped.");
            return;
        }
        if (slot < 0 || slot >= slots.SlotCount)
        {
            Log.Warning($"{this}: sound slot {slot} from actor {info.SenderActor} does not exist; dropped.");
            return;
        }
        slots.SetSlot(slot, play == 1);
    }

    /// <summary>
    /// The bike's fuel level, 0 to 1, kept between rides. The first level a copy hears is its spawner's; after that
    /// the level changes only by burning while ridden or by a purchase at a pump: a lower level is taken only from a
    /// player who has mounted the bike since (its dismount reports the ride's burn), a higher one only from the player
    /// riding it now (a purchase at a pump, or the mount's few drops in an empty tank). Anything else is dropped, so a
    /// player who takes a parked bike cannot empty (or fill) it for the next rider.
    /// </summary>
    [RemoteCall]
    public void Gasolina(float value, RemoteCallInfo info)
    {
        if (!float.IsFinite(value) || value < 0f || value > 1f)
        {
            OnlinePlay.Refused(Engine, $"{this}: fuel level {value} from actor {info.SenderActor} is outside 0 to 1; dropped.");
            return;
        }
        var word = WordOf(info.SenderActor);
        float level = MotoController?.Tank.Level ?? value;
        if (_levelTaken && FuelChangeRefused(word, value, level) is { } why)
        {
            OnlinePlay.Refused(Engine, $"{this}: fuel level {value} from actor {info.SenderActor} {why}; dropped.");
            return;
        }
        if (value < level && !word.Enter) word.Rode = false; // a dismount's report closes that ride
        word.HasFuel = true;
        word.Fuel = value;
        if (info.SenderActor == Authority && MotoController is not null)
        {
            MotoController.GasolinaAtual = value;
            _levelTaken = true;
        }
    }

    // Why a new level from this actor is not a burn or a purchase (null when it is one, or no change).
    private static string? FuelChangeRefused(Word word, float value, float level)
    {
        if (MathF.Abs(value - level) <= FuelTolerance) return null;
        if (value < level) return word.Rode ? null : $"is below the tank's {level}, from a player who has not ridden the bike since";
        return word.HasEnter && word.Enter ? null : $"is above the tank's {level}, from a player who is not riding the bike (fuel is bought at a pump while riding)";
    }

    /// <summary>Tells every copy the level a pump just filled this bike's tank to (sent by the rider, while riding).</summary>
    public void FuelBought()
    {
        if (InRoom && View is { } view && MotoController is { } moto) RemoteCallCatalogue.Send(view, RemoteCallCatalogue.Gasolina, moto.Tank.Level);
    }

    private Word WordOf(int actor)
    {
        if (!_words.TryGetValue(actor, out var word)) _words[actor] = word = new Word();
        return word;
    }

    private void Bind(int viewId, bool local)
    {
        var view = Network?.FindView(viewId);
        if (view is null)
        {
            // A rider who has left (a late joiner replays their binding): nobody to bind, and the bike is freed.
            Log.Info($"{this}: the rider's view {viewId} is not here (the player has left); no rider bound.");
            EnterBike = null;
            Player = null;
            return;
        }
        EnterBike = view.SceneObject.GetComponent<EnterBike>();
        Player = EnterBike?.NetView ?? view;
        if (EnterBike is null) return;
        if (local) _localRider = EnterBike;
        EnterBike.SetIKTransform(Seat?.Iks);
    }

    // ---- Ownership ----------------------------------------------------------------------------------------------

    /// <inheritdoc />
    public override void OnOwnershipTransferred(NetworkView view, int previousOwner)
    {
        if (view == Wheel) _wheelAsked = false;
        if (view != View) return;
        // Granted, or another claim reached the service first (ours will be refused): either way it is settled.
        _claimPending = false;
        _wheelAsked = false;
        Resolve();
    }

    /// <inheritdoc />
    public override void OnOwnershipTransferFailed(NetworkView view, int owner)
    {
        // A refused wheel is not asked for again until the bike changes hands (asking each frame would flood).
        if (view != View) return;
        _claimPending = false;
        Resolve();
    }

    /// <inheritdoc />
    public override void OnMasterClientSwitched(NetPlayer newMaster) => Resolve();

    /// <inheritdoc />
    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        _words.Remove(player.ActorNumber);
        Resolve();
    }

    /// <summary>When the actor whose word counts changes: takes that actor's word; a local rider who is not that actor gets off.</summary>
    private void Resolve()
    {
        int authority = Authority;
        if (authority == _authority) return;
        _authority = authority;
        if (_words.TryGetValue(authority, out var word))
        {
            Enter = word.HasEnter && word.Enter;
            if (word.HasFuel && MotoController is not null)
            {
                MotoController.GasolinaAtual = word.Fuel;
                _levelTaken = true;
            }
            if (Enter && word.RiderViewId != 0 && Player?.ViewId != word.RiderViewId) Bind(word.RiderViewId, authority == LocalActor);
        }
        else Enter = false;
        if (_localRider is { } rider && authority != LocalActor)
        {
            _localRider = null;
            LoseRide(rider);
        }
    }

    private void LoseRide(EnterBike rider)
    {
        Log.Info($"{this}: another player got the bike first; getting off.");
        RideLost?.Invoke(this);
        var router = rider.Intermediary;
        if (router is not { IsAlive: true }) return;
        if (router.BikeInteractionsComponentes != Seat)
        {
            Log.Warning($"{this}: the HUD points at another bike; the lost ride is left to the rider.");
            return;
        }
        router.ButtonInteractionBike();
    }

    // ---- After each frame ---------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (!SpawnerKnown) DecideSpawner();
        if (Enter && Player is not { IsAlive: true }) Enter = false;
        bool owned = OwnedHere;
        if (owned && _mode != Mode.Owner) SwitchMode(Mode.Owner);
        else if (!owned && _mode != Mode.Remote) SwitchMode(Mode.Remote);
        // The wheel follows the bike's owner; asked once per change, not every frame.
        if (owned && !_wheelAsked && InRoom && Wheel is { IsMine: false } wheel)
        {
            _wheelAsked = true;
            wheel.TransferOwnership(LocalActor, hold: _localRider is not null);
        }
    }

    private void SwitchMode(Mode mode)
    {
        _mode = mode;
        bool owner = mode == Mode.Owner;
        foreach (var body in rb)
            if (body is { IsAlive: true }) body.IsKinematic = !owner;
        if (Seat is { } seat) seat.Enabled = owner;
        if (MotoSuspensionManager is { IsAlive: true } suspension) suspension.Enabled = owner;
        if (MobileController is { IsAlive: true } buttons) buttons.Enabled = owner;
        if (MotoController is { IsAlive: true } moto) moto.Enabled = owner;
        if (MotoSound is { IsAlive: true } sound)
        {
            (sound is MotoSound engine ? engine.engineSound : sound.GetComponent<AudioSource>())?.Play();
            sound.Enabled = owner;
        }
        if (Corte is { IsAlive: true } corte) corte.Enabled = owner;
    }
}
