using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Controls;
using Motoca.Game.Maps;
using Motoca.Game.Riding;
using Motoca.Game.Player;
using Motoca.Game.Social;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>
/// Hands the city's prepared meshes to the graphics card while the front end shows, a few a frame, so the city's
/// first frame uploads none of them.
/// </summary>
public sealed class CityUploadAhead : Component
{
    private bool _queued;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_queued || WorldScene.PreparedMeshes is not { } meshes) return;
        _queued = true;
        // Where nothing draws (headless) the queue is never drained: a later visit to the lobby adds nothing more.
        var queue = Engine.GetOrAddRenderWorld().UploadAhead;
        if (queue.Count > 0) return;
        foreach (var mesh in meshes) queue.Enqueue(mesh);
    }
}

/// <summary>The game world: the city built from its layout, the sun and the places other systems use.</summary>
public static class WorldScene
{
    /// <summary>How far (m) a far block's corners move at most: the coarse blocks start at half the far distance.</summary>
    public const float LodLoss = 0.25f;

    /// <summary>The scene's name.</summary>
    public const string Name = "world";

    /// <summary>The city layout (read once).</summary>
    public static CityLayout Layout => LazyLayout.Value;

    private static readonly Lazy<CityLayout> LazyLayout = new(() => CityLayoutCheck.Load(ContentFiles.ReadText("city.json")));
    private static readonly Lazy<CityGeometry> LazyGeometry = new(() => CityBuilder.Build(Layout));

    /// <summary>The city's geometry, built once per process and shared by every load.</summary>
    public static CityGeometry Geometry => LazyGeometry.Value;

    private static readonly Lazy<Task<List<Mesh>>> LazyPrepared = new(() => Task.Run(PrepareNow));

    /// <summary>
    /// Makes, on a worker thread and once per process, what the build and the first frames of the city would
    /// otherwise make in one frame: the layout, the geometry, the walking mesh, the map's meshes, the bikes' meshes,
    /// the character's animation, the combat sounds and the outfits' textures. The scene loads when it is done.
    /// </summary>
    public static Task Prepare() => LazyPrepared.Value;

    /// <summary>The meshes the preparation made, once it is done (null before).</summary>
    public static IReadOnlyList<Mesh>? PreparedMeshes
        => LazyPrepared.IsValueCreated && LazyPrepared.Value.IsCompletedSuccessfully ? LazyPrepared.Value.Result : null;

    private static List<Mesh> PrepareNow()
    {
        var meshes = new List<Mesh>();
        foreach (var chunk in Geometry.Chunks)
        {
            meshes.Add(chunk.Mesh);
            if (chunk.Far is { } far) meshes.Add(far);
        }
        _ = RampMeshes.Value;
        _ = CityNavigation.World;
        meshes.AddRange(WorldMap.Prepare());
        meshes.AddRange(MotorcycleTemplate.Prepare());
        _ = CharacterAnimation.Controller;
        Combat.CombatSounds.Prepare();
        Clothing.ClothingOutfits.Prepare();
        return meshes;
    }

    /// <summary>
    /// Builds the scene, its HUD from a layout (the shipped one unless given); returns what it built for the parts
    /// added after it (the menu).
    /// </summary>
    public static WorldBuild Build(Engine engine, ScreenLayout? hudLayout = null)
    {
        var world = engine.GetOrAddRenderWorld();
        // Started straight into the city (no front end before it), the stored graphics choices still hold.
        FrontEnd.AjustsGraficos.ApplyStored(engine);
        world.FogDistance = 520f;
        // Southern-hemisphere sun: from the north, so the faces seen from the spawn are lit.
        SceneKit.AddSun(engine, 48f, 205f);
        world.Ambient = new Color(128, 134, 150);
        var city = engine.CreateObject("City");
        city.Tag = Tags.Map;
        // One renderer per block and boundary side, so the renderer culls and sorts whole chunks.
        var material = new Material("city", Color.White) { VertexLit = true };
        foreach (var chunk in Geometry.Chunks)
        {
            // Each chunk's object stands at its middle, so its level of detail measures the distance to it.
            var (lo, hi) = chunk.Mesh.Bounds;
            var middle = (lo + hi) / 2f;
            var part = engine.CreateObject(chunk.Name, middle, city.Transform);
            part.Tag = Tags.Map;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Shape = PrimitiveShape.Custom;
            renderer.Mesh = chunk.Mesh;
            renderer.LocalMatrix = Matrix4x4.CreateTranslation(-middle);
            renderer.FarMesh = chunk.Far;
            renderer.Occluders = chunk.Occluders;
            renderer.FarDistance = CityBuilder.FarDistance;
            renderer.Material = material;
            if (chunk.Far is not null)
            {
                var lod = part.AddComponent<FrontEnd.LODController>();
                lod.renderers = [renderer];
                lod.distanceThreshold = CityBuilder.FarDistance / 2f;
                lod.qualityDecreaseFactor = LodLoss;
            }
        }
        city.AddComponent<FrontEnd.Recalculate>().LODGroup = city;
        city.AddComponent<FrontEnd.RemoveDuplicateMaterials>();

        AddColliders(engine, city.Transform);
        city.AddComponent<OutOfWorldGuard>().Layout = Layout;

        var spawn = engine.CreateObject("SpawnPoint");
        spawn.Transform.SetPositionAndRotation(Layout.Spawn.Point, Rotation.Euler(0, Layout.Spawn.Heading, 0));

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = ThirdPersonController.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.FarClip = 700f;
        var fly = cam.AddComponent<FreeCamera>();
        fly.Focus = Layout.SafeZone.Point;
        camera.FieldOfView = CameraController.ThirdPersonFieldOfView;
        var follow = cam.AddComponent<ThirdPersonFollow>();
        follow.CollisionMask = PlayerLayers.GroundMask;
        var rig = cam.AddComponent<CameraController>();
        rig.ThirdPersonFollow = follow;
        rig.VirtualCamera = rig.ViewCamera = camera;
        rig.LookBike = CameraController.ChasePreset;
        rig.Cam[1] = rig.Bike[rig.LookBike];
        var bikeCamera = cam.AddComponent<MotoCamera>();
        bikeCamera.ViewCamera = camera;
        bikeCamera.Clearance.CollisionMask = PlayerLayers.GroundMask;
        bikeCamera.Clearance.RiseHeight = 3.2f; // it looks at the bike's frame, below the rider's head
        var cameraSwitch = cam.AddComponent<BikeCameraSwitch>();
        cameraSwitch.Rig = rig;
        cameraSwitch.MotoCamera = bikeCamera;
        var look = cam.AddComponent<LookKeys>();
        look.Targets.Add(bikeCamera);
        look.Targets.Add(rig);
        cam.AddComponent<CameraModeToggle>();

        // The HUD starts on foot; the router keeps the build, so the wiring at spawn finds the widgets there.
        var hud = WorldHud.Build(engine, hudLayout);
        var build = new WorldBuild(hud, SocialHud.Build(engine, hud));

        // The router drives the HUD. Each module then binds its HUD controls to the router and puts its parts into
        // the city, in the modules' order; the online module's bootstrap spawns the player (networked online, local
        // offline) and hands it to the camera and the router.
        var router = WorldRouter.Add(engine, hud);
        router.World = build;
        var fitting = new CityFitting(engine, build, router, camera, rig, cameraSwitch, spawn.Transform);
        foreach (var module in GameSetup.Modules) module.BindHud(fitting);
        foreach (var module in GameSetup.Modules) module.FitCity(fitting);
        fly.Enabled = false;
        return build;
    }

    /// <summary>The city's solids made of metal (shots strike sparks off them); every other solid is map geometry.</summary>
    public static readonly IReadOnlySet<string> MetalKinds = new HashSet<string>(StringComparer.Ordinal) { "container", "pump", "pillar", "pole", "board" };

    /// <summary>Adds a static collider for every solid of the city: boxes for blocks and buildings, meshes for ramps.</summary>
    public static void AddColliders(Engine engine, Transform parent)
    {
        var root = engine.CreateObject("Colliders", parent);
        foreach (var solid in Geometry.Solids)
        {
            var obj = engine.CreateObject(solid.Kind, root.Transform);
            obj.Tag = MetalKinds.Contains(solid.Kind) ? Tags.Metal : Tags.Map;
            obj.Transform.SetPositionAndRotation(solid.Centre, solid.Rotation);
            obj.AddComponent<BoxCollider>().Size = solid.Size;
        }
        for (int i = 0; i < Geometry.RampWedges.Count; i++)
        {
            var obj = engine.CreateObject($"ramp {i}", root.Transform);
            obj.Tag = Tags.Map;
            obj.AddComponent<MeshCollider>().Mesh = RampMeshes.Value[i];
        }
    }

    // Wedges in world coordinates: low edge, high edge and the top, as two slopes' worth of triangles.
    private static readonly Lazy<Mesh[]> RampMeshes = new(() => Geometry.RampWedges.Select(v =>
    {
        var mesh = new Mesh { Name = "ramp" };
        mesh.Set(v, new[] { 0, 4, 1, 1, 4, 5, 2, 3, 5, 2, 5, 4, 0, 2, 4, 1, 5, 3, 0, 1, 3, 0, 3, 2 });
        return mesh;
    }).ToArray());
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

    /// <summary>Starts flying by hand from where the camera is now.</summary>
    public void TakeOver()
    {
        var e = Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = e.X;
        _manual = true;
    }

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

/// <summary>
/// Development key F2 on the world camera: switches between following the player and the free-flying camera (which
/// starts where the follow view was and flies with the arrow keys, Page Up/Down and the right mouse button).
/// </summary>
public sealed class CameraModeToggle : Component
{
    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!GameBindings.CameraLivre.Pressed(Engine)) return;
        var rig = GetComponent<CameraController>();
        var fly = GetComponent<FreeCamera>();
        if (rig is null || fly is null) return;
        bool flying = !fly.Enabled;
        fly.Enabled = flying;
        rig.Enabled = !flying;
        if (flying) fly.TakeOver();
    }
}
