using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>
/// A development scene for the network layer: connects, joins (or creates) the room "Teste" and puts one box per
/// player in it; each device drives its own box round a circle and sees the others' boxes follow their streams.
/// </summary>
public static class NetworkTestScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "network";

    /// <summary>The template of a player's box.</summary>
    public const string BoxTemplate = "NetTestBox";

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        if (!engine.HasTemplate(BoxTemplate))
            engine.RegisterTemplate(BoxTemplate, e =>
            {
                var box = e.CreateObject("NetTestBox");
                box.AddComponent<NetworkView>();
                box.AddComponent<TransformStream>();
                box.AddComponent<CircleDriver>();
                return box;
            });
        SceneKit.AddSun(engine);
        var ground = engine.CreateObject("Ground");
        ground.AddShape(PrimitiveShape.Box, new Color(96, 140, 86), new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40));
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(new Vector3(0, 14, -16), Rotation.Euler(40, 0, 0));
        engine.CreateObject("Network test").AddComponent<NetworkTestRunner>();
    }
}

/// <summary>Connects, joins the test room and spawns this device's box; logs the room's state when it changes.</summary>
public sealed class NetworkTestRunner : NetworkBehaviour
{
    private int _lastBoxes = -1;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Network is null) return;
        if (string.IsNullOrEmpty(Network.NickName)) Network.NickName = "Jogador" + Random.Shared.Next(1000, 10000);
        if (!Network.IsConnected) Network.ConnectUsingSettings();
        else if (Network.IsConnectedAndReady) OnConnectedToMaster();
    }

    /// <inheritdoc />
    public override void OnConnectedToMaster() => Network!.JoinOrCreateRoom("Teste", new Motoca.Platform.Network.Protocol.RoomOptions { MaxPlayers = 8 });

    /// <inheritdoc />
    public override void OnJoinedRoom()
    {
        int n = Network!.LocalPlayer!.ActorNumber;
        Network.Instantiate(NetworkTestScene.BoxTemplate, new Vector3(n * 2f, 0.5f, 0), Quaternion.Identity);
    }

    /// <inheritdoc />
    public override void OnPlayerEnteredRoom(NetPlayer player) => Log.Info($"{player.NickName} entered the room.");

    /// <inheritdoc />
    protected override void OnFrame()
    {
        int boxes = Engine.FindObjectsOfType<CircleDriver>().Count;
        if (boxes == _lastBoxes) return;
        _lastBoxes = boxes;
        Log.Info($"Network test: {Network?.CurrentRoom?.PlayerCount ?? 0} players, {boxes} boxes.");
    }
}

/// <summary>Drives the owner's box round a circle; remote copies are moved by their stream.</summary>
public sealed class CircleDriver : Component
{
    private static readonly Color[] Colors = [Color.Red, Color.Blue, Color.Yellow, Color.Green, new Color(230, 120, 40)];
    private NetworkView? _view;
    private float _angle;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _view = GetComponent<NetworkView>();
        SceneObject.AddShape(PrimitiveShape.Box, Colors[(_view?.OwnerActorNumber ?? 0) % Colors.Length], size: Vector3.One);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_view is not { IsMine: true }) return;
        _angle += 40f * Time.DeltaTime;
        float r = 3f + _view.OwnerActorNumber;
        float a = _angle * MathX.Deg2Rad;
        Transform.Position = new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r);
    }
}
