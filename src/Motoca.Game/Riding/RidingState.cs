using Motoca.Game.Controls;
using Motoca.Platform.Animation;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Riding;

/// <summary>
/// The one owner of a player character's riding state: the bike in range (written by the bike's zone), the bike
/// ridden (written by the mount toggle), the HUD fuel gauge (written by the wiring at spawn) and whether the player
/// is mounted. The HUD router, the stick and its keys, the mount and the HUD read it here. On the copy this device
/// controls, <see cref="Mounted"/> is set only through <see cref="SetMounted"/>, which also writes the animator bool
/// "Enter" so that the riding animations play and the parameter stream carries it to the other devices; on the other
/// devices' copies it reads what that stream delivered.
/// </summary>
public sealed class RidingState : Component, IRidingView
{
    private bool _mounted;
    private BikeInteractionsComponentes? _inRange;
    private BikeInteractionsComponentes? _ridden;

    /// <summary>The character's animator: "Enter" is the mounted state's published form.</summary>
    public Animator? Animator;

    /// <summary>The character's network view; a view owned elsewhere makes this a remote copy.</summary>
    public NetworkView? NetView;

    /// <summary>The character's mount.</summary>
    public EnterBike? EnterBike;

    /// <summary>The character's rider pose.</summary>
    public MotoProceduralIKHandler? MotoProceduralIKHandler;

    /// <summary>The HUD fuel gauge; given by the wiring at spawn. It shows the ridden bike's tank (<see cref="Riding.FuelGauge"/>).</summary>
    public Image? FuelGauge;

    /// <summary>The bike whose zone the character entered last (kept after it walks out; a destroyed bike reads as none).</summary>
    public BikeInteractionsComponentes? BikeInRange => Alive.Or(_inRange);

    /// <summary>The bike of the last mount toggle: the bike ridden while <see cref="Mounted"/>, the one just left after.</summary>
    public BikeInteractionsComponentes? Ridden => Alive.Or(_ridden);

    /// <summary>The bike being ridden, or null on foot.</summary>
    public BikeInteractionsComponentes? RiddenBike => Mounted ? Ridden : null;

    /// <summary>True while the character is on a bike (from the mount toggle until the dismount toggle).</summary>
    public bool Mounted => IsRemoteCopy ? Alive.Or(Animator)?.GetBool(P.Enter) ?? false : _mounted;

    /// <summary>True on another device's copy of a networked character.</summary>
    public bool IsRemoteCopy => Alive.Or(NetView) is { IsMine: false };

    /// <summary>The physics of the bike in range.</summary>
    public MotoController? MotoController => Alive.Or(BikeInRange?.MotoController);

    /// <summary>The rev-limiter, brake-sound and throttle-hand component of the bike in range.</summary>
    public IRevLimiter? Corte => Alive.Or(BikeInRange?.Corte);

    /// <summary>The network side of the bike in range (null for a bike without one).</summary>
    public IBikeNetwork? BikeNetwork => Alive.Or(BikeInRange?.OnBikeController);

    IStickBike? IRidingView.Bike => MotoController;

    IRiderPose? IRidingView.RiderPose => Alive.Or(MotoProceduralIKHandler);

    /// <summary>
    /// Whether the character that carries <paramref name="part"/> is mounted (false for one without riding parts);
    /// the riding state found is kept in <paramref name="cache"/> for the next ask.
    /// </summary>
    public static bool IsMounted(Component part, ref RidingState? cache)
    {
        if (cache is not { IsAlive: true }) cache = part.GetComponent<RidingState>();
        return cache?.Mounted == true;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Animator ??= GetComponent<Animator>();
        NetView ??= GetComponent<NetworkView>();
        EnterBike ??= GetComponent<EnterBike>();
        MotoProceduralIKHandler ??= GetComponent<MotoProceduralIKHandler>();
    }

    /// <summary>The character walked into a bike's zone: that bike is now the one in range, and the mount's anchors are its own.</summary>
    public void EnterRange(BikeInteractionsComponentes bike)
    {
        _inRange = bike;
        if (Alive.Or(EnterBike) is { } mount)
        {
            mount.BodyPlayer = bike.BodyPlayer;
            mount.ExitPlayer = bike.ExitPlayer;
        }
    }

    /// <summary>Mounts (true) or dismounts (false) a bike: the bike ridden becomes it and "Enter" follows. Ignored on a remote copy.</summary>
    public void SetMounted(bool mounted, BikeInteractionsComponentes? bike)
    {
        if (IsRemoteCopy)
        {
            Log.Warning($"{this}: another device's character is mounted by its owner only.");
            return;
        }
        _mounted = mounted;
        _ridden = bike;
        Alive.Or(Animator)?.SetBool(P.Enter, mounted);
    }
}
