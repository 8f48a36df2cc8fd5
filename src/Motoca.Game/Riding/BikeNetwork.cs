using Motoca.Game.Online;
using Motoca.Platform.Network;
using Motoca.Platform.Network.Protocol;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The network side of a motorcycle: the bike's view on its body (streaming the body and the poses of the handlebar
/// and the front wheel), the rear wheel's own view (streaming the wheel), and <see cref="OnBikeController"/>, which
/// lets a mounting rider take both views and keeps the copies of other devices kinematic.
/// </summary>
public static class BikeNetwork
{
    /// <summary>The first scene view id of the bikes placed in the city (two ids per bike).</summary>
    public const int FirstSceneViewId = 100;

    /// <summary>Adds the network side to a bike built by <see cref="MotorcycleTemplate"/>; returns the bike.</summary>
    public static SceneObject AddTo(SceneObject bike)
    {
        var moto = bike.GetComponent<MotoController>();
        var geometry = moto?.motoGeometry;
        // Shared: whoever gets on takes the bike's views (the service refuses while another rider holds them).
        bike.AddComponent<NetworkView>().Ownership = ViewOwnership.Shared;
        bike.AddComponent<RigidBodyStream>();
        var parts = new List<Transform>();
        if (geometry?.handles is { } handles) parts.Add(handles.Transform);
        if (geometry?.fVisualWheel is { } visual)
        {
            parts.Add(visual.Transform);
            if (visual.Transform.ChildCount > 0) parts.Add(visual.Transform.GetChild(0));
        }
        // The rider's chest target and throttle grip, so other players see the rider lean, rise and twist the throttle.
        if (bike.GetComponent<BikeInteractionsComponentes>() is { Iks: { Length: > 8 } iks })
            foreach (var handle in new[] { iks[2], iks[8] })
                if (handle is not null) parts.Add(handle.Transform);
        bike.AddComponent<LocalPoseStream>().Parts = parts.ToArray();

        var network = bike.AddComponent<OnBikeController>();
        network.MotoController = moto;
        network.MobileController = bike.GetComponent<MobileController>();
        network.MotoSuspensionManager = bike.GetComponent<MotoSuspensionManager>();
        network.MotoSound = bike.GetComponent<MotoSound>();
        network.Corte = bike.GetComponent<Corte>();
        if (network.Corte is Corte corte) corte.OnBikeController = network;
        var bodies = new List<Rigidbody>();
        if (bike.GetComponent<Rigidbody>() is { } body) bodies.Add(body);
        foreach (var wheel in new[] { geometry?.fPhysicsWheel, geometry?.secondaryFPhysicsWheel, geometry?.rPhysicsWheel })
            if (wheel?.GetComponent<Rigidbody>() is { } wheelBody) bodies.Add(wheelBody);
        network.rb = bodies.ToArray();
        if (geometry?.rPhysicsWheel is { } rear)
        {
            network.Wheel = rear.AddComponent<NetworkView>();
            network.Wheel.Ownership = ViewOwnership.Shared;
            rear.AddComponent<RigidBodyStream>();
        }
        if (bike.GetComponent<BikeInteractionsComponentes>() is { } seat)
        {
            network.BikeInteractionsComponentes = seat;
            seat.OnBikeController = network;
        }
        return bike;
    }

    /// <summary>
    /// Gives bikes placed in the scene their scene view ids (the same on every device, in placement order), so that
    /// every device in a room shares them; they belong to the room's master client until a rider takes them.
    /// </summary>
    public static void AssignSceneViews(IReadOnlyList<SceneObject> bikes)
    {
        int id = FirstSceneViewId;
        foreach (var bike in bikes)
        {
            if (bike.GetComponent<OnBikeController>() is not { } network || network.View is not { } view)
            {
                id += 2;
                continue;
            }
            view.ViewId = id;
            if (network.Wheel is { } wheel) wheel.ViewId = id + 1;
            id += 2;
        }
    }
}
