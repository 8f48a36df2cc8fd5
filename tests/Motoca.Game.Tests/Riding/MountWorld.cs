using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Riding;
using Motoca.Game.Scenes;
using Motoca.Platform.Animation;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Tests.Riding;

/// <summary>
/// The game world offline, through the real loop: the city, its two parked bikes, the HUD router and the offline
/// player spawned by the bootstrap. The tutorial is marked seen so that nothing covers the HUD.
/// </summary>
internal sealed class MountWorld : HeadlessCity
{
    public MountWorld(Action<Engine>? beforeStart = null, double frameSeconds = 1.0 / 60.0) : base(beforeStart, frameSeconds)
    {
        Bikes = Engine.FindObjectsOfType<BikeInteractionsComponentes>();
    }

    public List<BikeInteractionsComponentes> Bikes { get; }
    public EnterBike Mount => Player.GetComponent<EnterBike>()!;
    public Animator Animator => Player.GetComponent<Animator>()!;
    public CharacterController Collider => Player.GetComponent<CharacterController>()!;
    public RidingState State => Player.GetComponent<RidingState>()!;
    public bool Riding => State.Mounted;

    /// <summary>Makes a bike one without a network side (the city's bikes carry one).</summary>
    public static void TakeNetworkOff(BikeInteractionsComponentes bike)
    {
        bike.Engine.Destroy(bike.GetComponent<Motoca.Game.Online.OnBikeController>());
        bike.OnBikeController = null;
    }

    /// <summary>Gives the player a network view of its own, as the networked player has (not in a room, so it is this device's).</summary>
    public NetworkView GoOnline() => Mount.NetView = Player.AddComponent<NetworkView>();

    /// <summary>Puts the character beside a bike, on its left, inside its zone, and waits for the zone to take it.</summary>
    public void StepBeside(BikeInteractionsComponentes bike)
    {
        var t = bike.Transform;
        Player.Transform.Position = t.Position - t.Right * 1.1f + new Vector3(0, 0.05f, 0);
        // The zone answers in the physics step after the move.
        Frames(2);
        Assert.True(Until(() => Router.BikeInteractionsComponentes == bike, 30), $"the zone of {bike} never took the character");
    }

    /// <summary>Moves the character well away from every bike.</summary>
    public void StepAway()
    {
        Player.Transform.Position = new Vector3(0, 0.2f, -16f);
        Frames(3);
    }

    /// <summary>Presses and releases the bike button's key.</summary>
    public void PressBikeKey()
    {
        Host.Input.Press(Key.F);
        Frames(2);
        Host.Input.Release(Key.F);
        Frames(2);
    }

    /// <summary>Runs until the mount animation is over and the rider sits.</summary>
    public void UntilSeated() => Assert.True(Until(() => Riding && !Mount.i && Mount.MotoProceduralIKHandler!.Enabled, 400), "the rider never sat down");

    /// <summary>Runs until the dismount animation is over and the character stands.</summary>
    public void UntilStanding() => Assert.True(Until(() => !Riding && !Mount.ii && Collider.Enabled, 400), "the character never stood up");

}

/// <summary>
/// A bike's network side reduced to what mounting uses: the occupied flag, the spawned-here flag, a view whose calls
/// run here (no room), the ownership hand-over, and receivers for the bike's calls that record what arrived.
/// </summary>
internal sealed class FakeBikeNetwork : Component, IBikeNetwork
{
    public bool Enter { get; set; }
    public bool i { get; set; }
    public NetworkView? View { get; private set; }
    public readonly List<string> Calls = new();
    public int Transfers;

    public static FakeBikeNetwork AddTo(BikeInteractionsComponentes bike, bool spawnedHere)
    {
        MountWorld.TakeNetworkOff(bike);
        var net = bike.SceneObject.AddComponent<FakeBikeNetwork>();
        net.View = bike.GetComponent<NetworkView>() ?? bike.SceneObject.AddComponent<NetworkView>();
        net.i = spawnedHere;
        bike.OnBikeController = net;
        return net;
    }

    public void TransferOwnership(NetworkView player) => Transfers++;

    [RemoteCall]
    public void Bool(bool value)
    {
        Calls.Add($"Bool {value}");
        Enter = value;
    }

    [RemoteCall]
    public void Gasolina(float level)
    {
        Calls.Add($"Gasolina {level.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        GetComponent<MotoController>()!.GasolinaAtual = level;
    }

    [RemoteCall]
    public void OnSetIKTransform(int viewId)
    {
        Calls.Add("OnSetIKTransform");
        Engine.FindObjectOfType<EnterBike>()!.SetIKTransform(GetComponent<BikeInteractionsComponentes>()!.Iks);
    }
}
