using System.Numerics;
using Motoca.Game.Content;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>The game world: the city built from its layout, the sun and the places other systems use.</summary>
public static class WorldScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "world";

    /// <summary>The city layout (read once).</summary>
    public static CityLayout Layout => LazyLayout.Value;

    private static readonly Lazy<CityLayout> LazyLayout = new(() => ContentFiles.Read<CityLayout>("city.json"));
    private static readonly Lazy<CityGeometry> LazyGeometry = new(() => CityBuilder.Build(Layout));

    /// <summary>The city's geometry, built once per process and shared by every load.</summary>
    public static CityGeometry Geometry => LazyGeometry.Value;

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        var world = engine.GetOrAddRenderWorld();
        world.FogDistance = 520f;
        SceneKit.AddSun(engine, 48f, 35f);
        var city = engine.CreateObject("City");
        city.Tag = "Map";
        var renderer = city.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Custom;
        renderer.Mesh = Geometry.Mesh;
        renderer.Material = new Material("city", Color.White);

        var spawn = engine.CreateObject("SpawnPoint");
        spawn.Transform.SetPositionAndRotation(Layout.Spawn.Point, Rotation.Euler(0, Layout.Spawn.Heading, 0));

        var cam = engine.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 700f;
        var fly = cam.AddComponent<FreeCamera>();
        fly.Focus = Layout.SafeZone.Point;
    }
}

/// <summary>
/// A development camera: drifts around a focus point until a key is pressed, then flies with the arrow keys,
/// Page Up/Down and the right mouse button to look.
/// </summary>
public sealed class FreeCamera : Component
{
    /// <summary>The point circled while idle.</summary>
    public Vector3 Focus;

    /// <summary>Radius of the idle orbit.</summary>
    public float OrbitRadius = 22f;

    /// <summary>Height of the idle orbit.</summary>
    public float OrbitHeight = 12f;

    /// <summary>Flying speed in metres per second.</summary>
    public float Speed = 20f;

    private float _yaw = 200f, _pitch = 22f;
    private bool _manual;
    private float _angle = 210f;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        float dt = Time.UnscaledDeltaTime;
        var move = Vector3.Zero;
        if (input.GameKey(Platform.Input.Key.Up)) move.Z += 1;
        if (input.GameKey(Platform.Input.Key.Down)) move.Z -= 1;
        if (input.GameKey(Platform.Input.Key.Right)) move.X += 1;
        if (input.GameKey(Platform.Input.Key.Left)) move.X -= 1;
        if (input.GameKey(Platform.Input.Key.PageUp)) move.Y += 1;
        if (input.GameKey(Platform.Input.Key.PageDown)) move.Y -= 1;
        bool look = input.GetMouseButton(Platform.Input.MouseButton.Right);
        if (move != Vector3.Zero || look) _manual = true;
        if (!_manual)
        {
            _angle += 6f * dt;
            float a = _angle * MathX.Deg2Rad;
            Transform.Position = Focus + new Vector3(MathF.Sin(a) * OrbitRadius, OrbitHeight, MathF.Cos(a) * OrbitRadius);
            Transform.LookAt(Focus + new Vector3(0, 2, 0));
            var e = Transform.EulerAngles;
            _yaw = e.Y;
            _pitch = e.X;
            return;
        }
        if (look)
        {
            _yaw += input.MouseDelta.X * 0.2f;
            _pitch = MathX.Clamp(MathX.WrapAngle180(_pitch) - input.MouseDelta.Y * 0.2f, -85f, 85f);
        }
        Transform.Rotation = Rotation.Euler(_pitch, _yaw, 0);
        Transform.Position += Transform.TransformDirection(move) * Speed * dt;
    }
}
