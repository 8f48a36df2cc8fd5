using Motoca.Game.Fuel;
using Motoca.Game.Scenes;
using System.Globalization;
using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Game.Riding;
using Motoca.Platform.Animation;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Sandbox;

/// <summary>
/// The riding test ground: flat ground, a long straight, a ramp, a few turns marked with cones, parked bikes in every
/// paint and a ridden one with a provisional chase camera, the fuel gauge and the five hold buttons. Keys: W throttle,
/// S brake and reverse, A/D steer, Q/E lean, Left Shift wheelie, P pause, C camera angle.
/// </summary>
public static class TestGroundScene
{
    /// <summary>The scene's name on the command line.</summary>
    public const string Name = "test-ground";

    /// <summary>Name of the ridden bike.</summary>
    public const string RiddenBike = "Ridden bike";

    /// <summary>The kicker's lane, beside the straight.</summary>
    public const float RampX = 16f;

    private static readonly Color Grass = new(104, 150, 90);
    private static readonly Color Asphalt = new(62, 64, 70);
    private static readonly Color Paint = new(235, 235, 225);
    private static readonly Color Cone = new(240, 120, 30);

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        if (!engine.HasTemplate(MotorcycleTemplate.Name)) MotorcycleTemplate.Register(engine);
        SceneKit.AddSun(engine, 55f, 35f);

        var ground = engine.CreateObject("Ground");
        ground.Tag = MotoController.MapTag;
        ground.Transform.Position = new Vector3(0, -0.5f, 150);
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 700);
        ground.AddShape(PrimitiveShape.Box, Grass, size: new Vector3(600, 1, 700));
        var roads = engine.CreateObject("Roads");
        var look = roads.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Custom;
        look.Mesh = RoadMesh();
        look.CastShadows = false;

        // A kicker beside the straight: up 1.2 m over 8 m, a flat top, then down again.
        Ramp(engine, "Ramp up", new Vector3(RampX, 0, 120), 8.5f, -8f);
        var top = engine.CreateObject("Ramp top");
        top.Tag = MotoController.MapTag;
        top.Transform.Position = new Vector3(RampX, 0.6f, 128);
        top.AddComponent<BoxCollider>().Size = new Vector3(6, 1.2f, 4);
        top.AddShape(PrimitiveShape.Box, new Color(150, 130, 110), size: new Vector3(6, 1.2f, 4));
        Ramp(engine, "Ramp down", new Vector3(RampX, 0, 136), 8.5f, 8f);

        // Barriers along the straight's far end.
        for (int i = 0; i < 6; i++)
        {
            var wall = engine.CreateObject($"Barrier {i}");
            wall.Tag = MotoController.MapTag;
            wall.Transform.Position = new Vector3(i % 2 == 0 ? -9f : 9f, 0.5f, 60f + i * 30f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1f, 12f);
            wall.AddShape(PrimitiveShape.Box, new Color(200, 200, 205), size: new Vector3(0.5f, 1f, 12f));
        }

        // Parked bikes, one in each paint.
        for (int i = 1; i < MotorcycleTemplate.Paints.Count; i++)
            engine.Instantiate(MotorcycleTemplate.Paints[i].name, new Vector3(-6f - (i - 1) * 1.6f, MotorcycleTemplate.WheelRadius + 0.02f, 8f), Rotation.Euler(0, 200, 0));

        var hud = RidingHud.Build(engine);
        var bike = engine.Instantiate(MotorcycleTemplate.Name, new Vector3(0, MotorcycleTemplate.WheelRadius + 0.02f, 0), Quaternion.Identity);
        bike.Name = RiddenBike;
        var rider = bike.AddComponent<TestRider>();
        rider.Gauge = hud.Gauge;
        bike.AddComponent<KeyboardSteer>();

        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.AddComponent<ChaseCamera>().Target = bike.Transform;
        hud.Bike = bike.GetComponent<MotoController>();
    }

    private static void Ramp(Engine engine, string name, Vector3 foot, float length, float pitch)
    {
        var r = engine.CreateObject(name);
        r.Tag = MotoController.MapTag;
        var rot = Rotation.Euler(pitch, 0, 0);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // The slab's top face runs from the foot up (or down) along its length.
        var start = pitch < 0 ? foot : foot - along * length;
        r.Transform.SetPositionAndRotation(start + along * (length * 0.5f) - up * 0.25f, rot);
        r.AddComponent<BoxCollider>().Size = new Vector3(6, 0.5f, length);
        r.AddShape(PrimitiveShape.Box, new Color(150, 130, 110), size: new Vector3(6, 0.5f, length));
    }

    private static Mesh RoadMesh()
    {
        var b = new MeshBuilder();
        void Strip(Vector3 a, Vector3 c, float width, float y, Color color)
        {
            var dir = Vector3.Normalize(c - a);
            var side = Vector3.Cross(Vector3.UnitY, dir) * (width * 0.5f);
            var lift = new Vector3(0, y, 0);
            b.Quad(a - side + lift, c - side + lift, c + side + lift, a + side + lift, Vector3.UnitY, color);
        }
        // The long straight with its centre dashes.
        Strip(new Vector3(0, 0, -30), new Vector3(0, 0, 330), 10f, 0.01f, Asphalt);
        for (float z = -28; z < 328; z += 8) Strip(new Vector3(0, 0, z), new Vector3(0, 0, z + 4), 0.2f, 0.02f, Paint);
        // A loop at the far end and a slalom of cones back along the left.
        const float cx = -30f, cz = 330f, radius = 30f;
        for (int i = 0; i < 36; i++)
        {
            float a0 = i * MathF.PI / 36f, a1 = (i + 1) * MathF.PI / 36f;
            var p0 = new Vector3(cx + MathF.Cos(a0) * radius, 0, cz + MathF.Sin(a0) * radius);
            var p1 = new Vector3(cx + MathF.Cos(a1) * radius, 0, cz + MathF.Sin(a1) * radius);
            Strip(p0, p1 + (p1 - p0) * 0.05f, 10f, 0.01f, Asphalt);
        }
        Strip(new Vector3(-60, 0, 330), new Vector3(-60, 0, -30), 10f, 0.01f, Asphalt);
        for (int i = 0; i < 12; i++)
        {
            float x = -60f + (i % 2 == 0 ? -2.5f : 2.5f);
            var at = new Vector3(x, 0.25f, 300f - i * 22f);
            b.Append(Primitives.Get(PrimitiveShape.Cylinder), Matrix4x4.CreateScale(0.35f, 0.5f, 0.35f) * Matrix4x4.CreateTranslation(at), Cone);
        }
        // The kicker's lane.
        Strip(new Vector3(TestGroundScene.RampX, 0, 60), new Vector3(TestGroundScene.RampX, 0, 170), 6f, 0.01f, Asphalt);
        // The start box.
        Strip(new Vector3(-5, 0, -2), new Vector3(5, 0, -2), 0.4f, 0.02f, Paint);
        return b.ToMesh("test ground roads");
    }
}

/// <summary>
/// Stands in for mounting on the test ground: at the first frame it seats a rider figure on the bike and hands the
/// bike the HUD fuel gauge, filled from the bike's own tank.
/// </summary>
public sealed class TestRider : Component
{
    /// <summary>The HUD fuel gauge.</summary>
    public Image? Gauge;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var moto = GetComponent<MotoController>();
        if (moto?.BodyPlayer is not { } seat) return;
        var rider = Engine.CreateObject("Rider", seat.Transform);
        var suit = new Color(40, 44, 60);
        rider.AddShape(PrimitiveShape.Box, suit, new Vector3(0, 0.3f, 0.1f), new Vector3(0.34f, 0.55f, 0.22f), Rotation.Euler(28, 0, 0));
        rider.AddShape(PrimitiveShape.Sphere, new Color(230, 230, 235), new Vector3(0, 0.68f, 0.3f), new Vector3(0.26f));
        rider.AddShape(PrimitiveShape.Box, suit, new Vector3(0.2f, 0.3f, 0.38f), new Vector3(0.08f, 0.08f, 0.5f), Rotation.Euler(30, 0, 0));
        rider.AddShape(PrimitiveShape.Box, suit, new Vector3(-0.2f, 0.3f, 0.38f), new Vector3(0.08f, 0.08f, 0.5f), Rotation.Euler(30, 0, 0));
        rider.AddShape(PrimitiveShape.Box, suit, new Vector3(0.17f, -0.12f, 0.1f), new Vector3(0.11f, 0.11f, 0.45f), Rotation.Euler(55, 0, 0));
        rider.AddShape(PrimitiveShape.Box, suit, new Vector3(-0.17f, -0.12f, 0.1f), new Vector3(0.11f, 0.11f, 0.45f), Rotation.Euler(55, 0, 0));
        if (Gauge is not null)
        {
            if (moto.Tank.Level == 0f) moto.Tank.Fill(EnterBike.EmptyTankFill);
            FuelGauge.Of(Gauge).Show(moto.Tank);
            moto.Gasolina = Gauge;
        }
    }
}

/// <summary>Steers the bike with A and D (or the gamepad's left stick) through the axis the on-screen stick drives.</summary>
public sealed class KeyboardSteer : Component
{
    /// <summary>How fast the steer axis follows the keys, per second.</summary>
    public float Rate = 6f;

    private MotoController? _moto;

    /// <inheritdoc />
    protected override void OnFirstFrame() => _moto = GetComponent<MotoController>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_moto is null) return;
        var input = Engine.Input;
        float target = InputAxes.Horizontal(input);
        // Snap to exactly zero when released, so that centred steering is seen as centred.
        float next = MathX.MoveTowards(_moto.customSteerAxis, target, Rate * Time.UnscaledDeltaTime);
        _moto.customSteerAxis = MathF.Abs(next) < 1e-4f ? 0f : next;
    }
}

/// <summary>A provisional chase camera: behind and above the bike, following its heading with a little lag; C moves it round the bike.</summary>
public sealed class ChaseCamera : Component
{
    /// <summary>What it follows.</summary>
    public Transform? Target;

    /// <summary>Distance behind.</summary>
    public float Distance = 5.5f;

    /// <summary>Height above.</summary>
    public float Height = 2.2f;

    /// <summary>Angles round the bike that C steps through: behind, three-quarter, side and front three-quarter.</summary>
    public static readonly float[] Views = { 0f, 40f, 90f, 145f };

    /// <summary>The view it is in (an index into <see cref="Views"/>).</summary>
    public int View => _view;

    private Vector3 _velocity;
    private bool _placed;
    private int _view;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (Target is null || !Target.SceneObject.IsAlive) return;
        if (GameBindings.Camera.Pressed(Engine)) { _view = (_view + 1) % Views.Length; _placed = false; }
        var f = Target.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        flat = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Views[_view] * MathX.Deg2Rad));
        var aim = Target.Position + Vector3.UnitY * 1.0f;
        var wanted = aim - flat * Distance + Vector3.UnitY * (Height - 1.0f);
        if (!_placed) { Transform.Position = wanted; _placed = true; }
        else Transform.Position = MathX.SmoothDamp(Transform.Position, wanted, ref _velocity, 0.08f, MathF.Max(Time.UnscaledDeltaTime, 1e-4f));
        Transform.LookAt(aim);
    }
}

/// <summary>
/// The provisional riding HUD: the five hold buttons (in the slot order the bikes read), the fuel gauge and a speed
/// and gear readout. It hands its button array to a seated bike as the HUD router will.
/// </summary>
public sealed class RidingHud : Component, IMobileButtonSource
{
    private readonly MobileButtonHandler?[] _buttons = new MobileButtonHandler?[5];
    private Label? _readout;
    private int _shownSpeed = -1, _shownGear = -1;

    /// <inheritdoc />
    public MobileButtonHandler?[] MobileButtonHandler => _buttons;

    /// <summary>The fuel gauge (it shows the ridden bike's tank).</summary>
    public Image Gauge { get; private set; } = null!;

    /// <summary>The bike whose speed and gear are shown.</summary>
    public MotoController? Bike;

    /// <summary>Builds the HUD canvas.</summary>
    public static RidingHud Build(Engine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, "Riding HUD");
        var hud = canvas.SceneObject.AddComponent<RidingHud>();
        var root = canvas.Transform;
        var bottomRight = new Vector2(1, 0);
        var bottomLeft = new Vector2(0, 0);
        var slots = GameBindings.HoldButtons;
        hud._buttons[MobileController.Throttle] = HoldButton(engine, root, "Acelerar", slots[MobileController.Throttle], new Vector2(-170, 190), new Vector2(220, 220), bottomRight, 1, new Color(46, 160, 90, 210));
        hud._buttons[MobileController.BrakeReverse] = HoldButton(engine, root, "Freio / Ré", slots[MobileController.BrakeReverse], new Vector2(-420, 140), new Vector2(200, 160), bottomRight, -1, new Color(200, 60, 50, 210));
        hud._buttons[MobileController.LeanA] = HoldButton(engine, root, "Inclinar", slots[MobileController.LeanA], new Vector2(140, 140), new Vector2(180, 160), bottomLeft, -1, new Color(60, 110, 210, 210));
        hud._buttons[MobileController.LeanB] = HoldButton(engine, root, "Inclinar", slots[MobileController.LeanB], new Vector2(350, 140), new Vector2(180, 160), bottomLeft, 1, new Color(60, 110, 210, 210));
        hud._buttons[MobileController.Wheelie] = HoldButton(engine, root, "Empinar", slots[MobileController.Wheelie], new Vector2(-170, 440), new Vector2(200, 150), bottomRight, 1, new Color(230, 150, 30, 210));

        // The bike's switches, clicked like the city's.
        var handBrake = UiFactory.CreateButton(engine, GameBindings.FreioDeMao.Name, root, "Freio de mão", new Vector2(-420, 330), new Vector2(200, 90),
            () => Alive.Or(hud.Bike)?.ToggleHandBrake(), new Color(150, 40, 40, 210), bottomRight);
        GameBindings.Bind(handBrake.SceneObject, GameBindings.FreioDeMao, fontSize: 22f);
        handBrake.SceneObject.AddComponent<SwitchLook>().IsOn = () => Alive.Or(hud.Bike)?.HandBrake ?? false;
        var mode = UiFactory.CreateButton(engine, GameBindings.ModoGrau.Name, root, "Modo grau", new Vector2(-420, 450), new Vector2(200, 90),
            () => Alive.Or(hud.Bike)?.ToggleWheelieMode(), new Color(150, 96, 20, 210), bottomRight);
        GameBindings.Bind(mode.SceneObject, GameBindings.ModoGrau, fontSize: 22f);
        mode.SceneObject.AddComponent<SwitchLook>().IsOn = () => Alive.Or(hud.Bike)?.engineSettings.Grau == 1;

        var topLeft = new Vector2(0, 1);
        var frame = UiFactory.CreateImage(engine, "Fuel frame", root, new Vector2(40, -40), new Vector2(420, 70), new Color(20, 22, 28, 200), topLeft, topLeft);
        frame.RaycastTarget = false;
        UiFactory.CreateLabel(engine, "Fuel label", frame.Transform, "Gasolina", new Vector2(16, 0), new Vector2(140, 60), 28,
            TextAnchor.MiddleLeft, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var fill = UiFactory.CreateImage(engine, "Gasolina", frame.Transform, new Vector2(160, 0), new Vector2(244, 34), new Color(70, 200, 90), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        fill.SceneObject.AddComponent<Animator>().Controller = HudAnimation.FuelGauge();
        fill.SceneObject.AddComponent<FuelGaugeLook>();
        fill.SceneObject.AddComponent<FuelGauge>();
        hud.Gauge = fill;

        hud._readout = UiFactory.CreateLabel(engine, "Readout", root, "", new Vector2(-40, -40), new Vector2(420, 70), 40,
            TextAnchor.MiddleRight, Color.White, new Vector2(1, 1), new Vector2(1, 1));
        hud._readout.Bold = true;
        var topCentre = new Vector2(0.5f, 1);
        var helpBack = UiFactory.CreateImage(engine, "Help frame", root, new Vector2(0, -24), new Vector2(1040, 76), new Color(20, 22, 28, 170), topCentre, topCentre);
        helpBack.RaycastTarget = false;
        var help = UiFactory.CreateLabel(engine, "Help", helpBack.Transform, HelpText(),
            Vector2.Zero, new Vector2(1000, 70), 22, TextAnchor.MiddleCenter, new Color(255, 255, 255, 230));
        help.Wrap = true;
        return hud;
    }

    /// <summary>The help line at the bottom, with the keys of the binding table.</summary>
    public static string HelpText()
    {
        // Each action with its key and, in brackets, its gamepad button: the same as in the city.
        static string K(GameAction a) => a.Gamepad is null ? a.KeyName : a.KeyName + " (" + a.PadName + ")";
        return $"{K(GameBindings.Acelerar)} acelerar · {K(GameBindings.Freio)} freio/ré · {GameBindings.SteerCaption[1..^1].Replace(' ', '/')} direção · " +
            $"{K(GameBindings.InclinarEsquerda)}/{K(GameBindings.InclinarDireita)} inclinar · {K(GameBindings.Grau)} empinar · " +
            $"{K(GameBindings.FreioDeMao)} freio de mão · {K(GameBindings.ModoGrau)} modo grau · " +
            $"{K(GameBindings.Pausa)} pausa · {K(GameBindings.Camera)} câmera · {GameBindings.Colisores.KeyName} colisores (--dev)";
    }

    private static MobileButtonHandler HoldButton(Engine engine, Transform root, string caption, GameAction action, Vector2 position, Vector2 size,
        Vector2 anchor, int direction, Color color)
    {
        var img = UiFactory.CreateImage(engine, action.Name, root, position, size, color, anchor);
        var handler = img.SceneObject.AddComponent<MobileButtonHandler>();
        handler.direction = direction;
        GameBindings.Bind(img.SceneObject, action, fontSize: 26f);
        UiFactory.CreateFillLabel(engine, "Text", img.Transform, caption, 30, TextAnchor.MiddleCenter, Color.White, 8f);
        img.SceneObject.AddComponent<HoldButtonLook>().Target = img;
        return handler;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_readout is null || Bike is null || !Bike.IsAlive) return;
        int kmh = SpeedReadout.Kmh(Bike.currentSpeed);
        int gear = Bike.engineSettings.currentGear;
        if (kmh == _shownSpeed && gear == _shownGear) return;
        _shownSpeed = kmh;
        _shownGear = gear;
        string g = gear == 0 ? "[N]" : gear.ToString(CultureInfo.InvariantCulture);
        _readout.Text = $"{SpeedReadout.Text(kmh)} {SpeedReadout.Unit}   {g}";
    }
}

