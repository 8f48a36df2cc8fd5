/*
 * Builds ready-to-ride motorcycles out of code, with no model files. Register hands the engine one
 * factory per paint; when a factory runs, Build makes the object tree from the shared default
 * tuning and BikeNetwork adds to the result. Within Build, the body comes before the wheels, whose
 * joints connect to it, and the controllers come after the seat, wheels and handlebar they refer
 * to. The looks are merged from primitives on first use and kept in static caches under one lock,
 * so later bikes share them. Prepare fills those caches beforehand.
 */
using System.Numerics;
using Motoca.Game.Content;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The motorcycle: a light street bike. The root is the body (rigid body, box collider, <see cref="MotoController"/>
/// and <see cref="MobileController"/>); the two physics wheels are bodies on configurable joints under it; the visible
/// front wheel and the handlebar are plain objects the physics step poses. One model in several paints; its static
/// parts are merged into one mesh per paint.
/// </summary>
public static class MotorcycleTemplate
{
    /// <summary>Template name of the default (red) bike.</summary>
    public const string Name = "Motorcycle";

    /// <summary>The paints, by template name.</summary>
    public static readonly IReadOnlyList<(string name, Color paint)> Paints =
    [
        (Name, new Color(200, 30, 36)),
        ("Motorcycle Blue", new Color(30, 80, 200)),
        ("Motorcycle Black", new Color(34, 34, 38)),
        ("Motorcycle Yellow", new Color(240, 190, 20)),
        ("Motorcycle Green", new Color(30, 150, 70)),
        ("Motorcycle White", new Color(235, 235, 240)),
    ];

    /// <summary>Wheel radius in metres.</summary>
    public const float WheelRadius = 0.31f;

    /// <summary>Distance from the centre to each axle along the bike.</summary>
    public const float HalfWheelbase = 0.7f;

    private static readonly Color Tyre = new(28, 28, 30);
    private static readonly Color Metal = new(170, 172, 178);
    private static readonly Color DarkMetal = new(70, 72, 78);
    private static readonly Color SeatBlack = new(20, 20, 22);
    /// <summary>
    /// Finished body meshes by exact paint colour. The dictionary is also the lock for the single
    /// meshes below, so touch any of these caches only while holding it.
    /// </summary>
    private static readonly Dictionary<Color, Mesh> BodyMeshes = new();
    private static Mesh? _wheelMesh, _barMesh, _forkMesh;

    /// <summary>Registers every paint as a template, each with its network side.</summary>
    public static void Register(Engine engine)
    {
        // The loop gives each lambda its own paint, so a factory run much later still builds in
        // the colour it was registered with.
        foreach (var (name, paint) in Paints) engine.RegisterTemplate(name, e => BikeNetwork.AddTo(Build(e, paint)));
    }

    /// <summary>Makes the tuning, sounds and every paint's meshes ahead of the first bike (any thread); returns the meshes.</summary>
    public static List<Mesh> Prepare()
    {
        // The value is discarded; the read is there only to have the tuning made now instead of
        // during the first Build.
        _ = BikeTuningCheck.Default;
        var meshes = new List<Mesh>();
        foreach (var (_, paint) in Paints) meshes.Add(BodyMesh(paint));
        // Each call takes the lock by itself, so a Build running at the same time either finds a
        // mesh ready or waits for it, and no mesh is made twice.
        meshes.AddRange([WheelMesh(), BarMesh(), ForkMesh(), .. BikeRideParts.Prepare()]);
        return meshes;
    }

    /// <summary>Builds one bike heading along +z; its origin is on the axle line, a wheel radius above the ground (so the body leans about its wheels' centres).</summary>
    public static SceneObject Build(Engine engine, Color paint)
    {
        var tuning = BikeTuningCheck.Default;
        // Build names the root the same for every paint; only the body mesh tells the colours
        // apart here.
        var root = engine.CreateObject(Name);
        root.Tag = Tags.Moto;

        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 0.5f, 1.6f);
        // Heights in Build are written from the ground and lowered by the wheel radius. Here 0.76
        // - 0.31 = 0.45 above the axles, so the 0.5 high box spans 0.51 to 1.01 m above the road
        // and stays clear of it when upright.
        box.Center = new Vector3(0, 0.76f - WheelRadius, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Body.Mass;
        body.Drag = tuning.Body.Drag;
        body.InertiaTensor = tuning.Inertia;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var look = root.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Custom;
        look.Mesh = BodyMesh(paint);

        var seat = engine.CreateObject("BodyPlayer", root.Transform);
        // 0.95 m above the ground, one centimetre over the top of the seat box in BodyMesh (0.9 +
        // 0.04). Move the two together.
        seat.Transform.LocalPosition = new Vector3(0, 0.95f - WheelRadius, -0.25f);

        var w = tuning.Wheels;
        // Both friction arrays need at least two entries, or the indexing throws. The same pair
        // goes into the tyre's material and, further down, into the controller's friction
        // settings, so the two start out equal.
        var frontFriction = new Vector2(w.FrontFriction[0], w.FrontFriction[1]);
        var rearFriction = new Vector2(w.RearFriction[0], w.RearFriction[1]);
        var frontMaterial = new PhysicMaterial("front tyre", frontFriction.X, frontFriction.Y);
        var rearMaterial = new PhysicMaterial("rear tyre", rearFriction.X, rearFriction.Y);
        var front = PhysicsWheel(engine, root, "fPhysicsWheel", HalfWheelbase, frontMaterial, body, w);
        var rear = PhysicsWheel(engine, root, "rPhysicsWheel", -HalfWheelbase, rearMaterial, body, w);
        // The rear wheel is drawn on its physics body and so turns with it. The front physics
        // wheel gets no renderer, because a separate object shows it.
        var rearLook = rear.AddComponent<MeshRenderer>();
        rearLook.Shape = PrimitiveShape.Custom;
        rearLook.Mesh = WheelMesh();

        // The visible front wheel: the step places it on the physics wheel and turns it; its first child spins.
        var visual = engine.CreateObject("fVisualWheel", root.Transform);
        // Starts exactly on the front physics wheel, so the two agree before the first physics
        // step.
        visual.Transform.LocalPosition = new Vector3(0, 0, HalfWheelbase);
        var spinning = engine.CreateObject("Wheel mesh", visual.Transform);
        var frontLook = spinning.AddComponent<MeshRenderer>();
        frontLook.Shape = PrimitiveShape.Custom;
        frontLook.Mesh = WheelMesh();

        var handles = engine.CreateObject("Handles", root.Transform);
        // 1.08 - 0.31 = 0.77 above the axle line. ForkMesh uses the same 1.08 for its tube length,
        // so change both or the tubes no longer end at axle height.
        handles.Transform.LocalPosition = new Vector3(0, 1.08f - WheelRadius, 0.58f);
        var bar = handles.AddComponent<MeshRenderer>();
        bar.Shape = PrimitiveShape.Custom;
        bar.Mesh = BarMesh();
        // A child of the handlebar with no offset, so it steers along and its mesh is laid out
        // from the handlebar's origin.
        var fork = engine.CreateObject("Fork", handles.Transform);
        var forkLook = fork.AddComponent<MeshRenderer>();
        forkLook.Shape = PrimitiveShape.Custom;
        forkLook.Mesh = ForkMesh();

        var moto = root.AddComponent<MotoController>();
        var buttons = root.AddComponent<MobileController>();
        buttons.BodyPlayer = seat.Transform;
        moto.BodyPlayer = seat;
        moto.motoGeometry = new MotoGeometry { handles = handles, fVisualWheel = visual, fPhysicsWheel = front, rPhysicsWheel = rear };
        // These are the same two materials the wheel colliders were given above, not fresh ones.
        moto.wheelFrictionSettings = new WheelFrictionSettings
        {
            fPhysicMaterial = frontMaterial, rPhysicMaterial = rearMaterial, fFriction = frontFriction, rFriction = rearFriction,
            wallFriction = w.WallFriction,
        };
        var e = tuning.Engine;
        // Mind the names: fPhysicMaterial here takes the tuning's FrontFrictionBase, while the
        // field of that name in the friction settings takes the tyre material.
        moto.engineSettings = new Riding.EngineSettings
        {
            CurvaChestIK = e.ChestLeanGain,
            fPhysicMaterial = w.FrontFrictionBase,
            Curva = e.SteerLeanGain,
            resultado = e.WheelieGain,
            Speed = e.DriveGain,
            numOfGears = e.Gears,
            Grau = e.WheelieMode,
            torque = e.Torque,
            accelerationCurve = tuning.AccelerationCurve(),
            topSpeed = e.TopSpeed,
            reversingSpeed = e.ReversingSpeed,
        };
        var s = tuning.Steering;
        moto.steerAngle = tuning.SteerAngleCurve();
        // A straight line through zero: input 0 gives no lean, 0.5 gives half of LeanLimit and -1
        // gives the full limit to the other side.
        moto.leanCurve = Curve.Linear(-1f, -s.LeanLimit, 1f, s.LeanLimit);
        moto.steerControls = new Vector2(s.Controls[0], s.Controls[1]);
        moto.axisAngle = s.AxisAngle;
        moto.centerOfMassOffset = tuning.CenterOfMass;
        moto.Tuning = tuning.Step;
        // A different setting from engineSettings.resultado, which took WheelieGain; this one
        // takes LiftFactor.
        moto.resultado = e.LiftFactor;
        moto.Fr = e.Fr;
        // These two run last, so they receive a root that already has its wheels, handlebar and
        // controllers.
        BikeFittings.AddTo(root);
        BikeRideParts.AddTo(root);
        return root;
    }

    /// <summary>
    /// Makes one wheel as a child of the root, z metres ahead of the centre (negative is behind),
    /// with its own rigid body jointed to the bike's.
    /// </summary>
    private static SceneObject PhysicsWheel(Engine engine, SceneObject root, string name, float z, PhysicMaterial material, Rigidbody body, BikeTuning.WheelTuning tuning)
    {
        var w = engine.CreateObject(name, root.Transform);
        w.Transform.LocalPosition = new Vector3(0, 0, z);
        // A ball, not a disc: a leaning tyre touches the road on its round profile, so the bike does not drop onto a rim edge.
        var c = w.AddComponent<SphereCollider>();
        // Equal to the drawn wheel's radius, so the visible tyre meets the road where the ball
        // does.
        c.Radius = WheelRadius;
        c.Material = material;
        var rb = w.AddComponent<Rigidbody>();
        rb.Mass = tuning.Mass;
        rb.AngularDrag = tuning.AngularDrag;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        var j = w.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = body;
        j.Axis = Vector3.UnitX;
        // With X as the axle, the wheel can only spin. The locked Y is a starting state:
        // MotoSuspensionManager sets it to Limited on a joint it is given while enabled.
        j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
        j.AngularXMotion = JointMotion.Free;
        j.AngularYMotion = j.AngularZMotion = JointMotion.Locked;
        return w;
    }

    // ---- Looks ------------------------------------------------------------------------------------------------------

    private static void Add(MeshBuilder b, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null)
        => b.Append(Primitives.Get(shape), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), color);

    // The body's parts are laid out from the ground up; the body's origin sits on the axle line, a wheel radius higher.
    private static void Lay(MeshBuilder b, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null)
        => Add(b, shape, at - new Vector3(0, WheelRadius, 0), size, color, rotation);

    /// <summary>
    /// Primitive cylinders stand along Y; this lays one across the bike. Add scales before it
    /// rotates, so the Y of a size stays the cylinder's length whichever way it is turned.
    /// </summary>
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    /// <summary>
    /// Returns the one shared mesh for this paint, so changing it would change every bike in that
    /// colour. A second caller waits at the lock and then finds the first one's result.
    /// </summary>
    internal static Mesh BodyMesh(Color paint)
    {
        lock (BodyMeshes)
        {
            if (BodyMeshes.TryGetValue(paint, out var cached)) return cached;
            var b = new MeshBuilder();
            // Derived from the paint, so a new entry in Paints needs only one colour.
            var trim = paint.Scale(0.75f);
            // Frame and engine.
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.8f, 0.2f), new Vector3(0.12f, 0.1f, 0.8f), DarkMetal, Rotation.Euler(20, 0, 0));
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.46f, 0.02f), new Vector3(0.3f, 0.32f, 0.44f), DarkMetal);
            Lay(b, PrimitiveShape.Cylinder, new Vector3(0, 0.36f, 0.02f), new Vector3(0.2f, 0.36f, 0.2f), Metal, AlongX);
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.62f, 0.1f), new Vector3(0.22f, 0.1f, 0.3f), DarkMetal);
            // Tank, seat, tail and side panels.
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.93f, 0.22f), new Vector3(0.32f, 0.2f, 0.52f), paint);
            // Rounds off the tank: the ball's top is at 1.10 m, 7 cm above the box it is sunk
            // into.
            Lay(b, PrimitiveShape.Sphere, new Vector3(0, 1.02f, 0.2f), new Vector3(0.3f, 0.16f, 0.5f), paint);
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.9f, -0.28f), new Vector3(0.27f, 0.08f, 0.55f), SeatBlack);
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.92f, -0.66f), new Vector3(0.22f, 0.14f, 0.36f), paint, Rotation.Euler(-8, 0, 0));
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.93f, -0.86f), new Vector3(0.14f, 0.05f, 0.03f), new Color(230, 20, 20));
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.74f, -0.32f), new Vector3(0.31f, 0.16f, 0.34f), trim);
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.84f, 0.52f), new Vector3(0.26f, 0.3f, 0.12f), trim, Rotation.Euler(-20, 0, 0));
            // Rear fender, foot pegs and exhaust (the swing arm and its spring move: BikeRideParts).
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.72f, -0.78f), new Vector3(0.16f, 0.03f, 0.3f), paint, Rotation.Euler(25, 0, 0));
            // One bar right through the engine block makes both pegs: 0.5 against 0.3 wide leaves
            // 10 cm showing on each side.
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.42f, -0.14f), new Vector3(0.5f, 0.03f, 0.04f), Metal);
            Lay(b, PrimitiveShape.Cylinder, new Vector3(0.15f, 0.34f, -0.2f), new Vector3(0.07f, 0.5f, 0.07f), Metal, AlongZ);
            Lay(b, PrimitiveShape.Cylinder, new Vector3(0.16f, 0.42f, -0.62f), new Vector3(0.11f, 0.34f, 0.11f), Metal, Rotation.Euler(80, 0, 0));
            var mesh = b.ToMesh("motorcycle body");
            // Stored only once the mesh is complete, so a failure while building leaves no entry
            // and the next call tries again.
            BodyMeshes[paint] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// Laid out around its own centre with Add, not Lay, because the objects that carry it already
    /// sit on the axle.
    /// </summary>
    internal static Mesh WheelMesh()
    {
        lock (BodyMeshes)
        {
            if (_wheelMesh is not null) return _wheelMesh;
            var b = new MeshBuilder();
            float d = WheelRadius * 2f;
            Add(b, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(d, 0.12f, d), Tyre, AlongX);
            // Each smaller disc is slightly thicker than the one around it (0.12, 0.125, 0.13), so
            // its faces stand out instead of lying flush and flickering.
            Add(b, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(d * 0.72f, 0.125f, d * 0.72f), Metal, AlongX);
            Add(b, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(d * 0.62f, 0.13f, d * 0.62f), DarkMetal, AlongX);
            // Spokes, so the turning shows.
            for (int i = 0; i < 3; i++)
                Add(b, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.135f, d * 0.62f, 0.035f), Metal, Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.PI / 3f));
            // At 0.16 the hub is the widest part, so it shows past the 0.135 spokes.
            Add(b, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.1f, 0.16f, 0.1f), Metal, AlongX);
            return _wheelMesh = b.ToMesh("motorcycle wheel");
        }
    }

    internal static Mesh BarMesh()
    {
        lock (BodyMeshes)
        {
            if (_barMesh is not null) return _barMesh;
            var b = new MeshBuilder();
            Add(b, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.035f, 0.66f, 0.035f), Metal, AlongX);
            // The grip covers 0.24 to 0.36 along the bar, whose end is at 0.33, and so hides it.
            Add(b, PrimitiveShape.Cylinder, new Vector3(0.3f, 0, 0), new Vector3(0.05f, 0.12f, 0.05f), SeatBlack, AlongX);
            Add(b, PrimitiveShape.Cylinder, new Vector3(-0.3f, 0, 0), new Vector3(0.05f, 0.12f, 0.05f), SeatBlack, AlongX);
            Add(b, PrimitiveShape.Box, new Vector3(0, 0.05f, -0.02f), new Vector3(0.16f, 0.06f, 0.1f), SeatBlack);
            Add(b, PrimitiveShape.Sphere, new Vector3(0, -0.16f, 0.13f), new Vector3(0.17f, 0.17f, 0.1f), new Color(250, 245, 210));
            return _barMesh = b.ToMesh("motorcycle handlebar");
        }
    }

    internal static Mesh ForkMesh()
    {
        // Drawn under the handlebar: the fork tubes turn with it.
        lock (BodyMeshes)
        {
            if (_forkMesh is null)
            {
                var b = new MeshBuilder();
                // 0.77 m, the handlebar's height above the axles. Centred at half that below the
                // origin, the tubes run from the handlebar down to axle level.
                float length = 1.08f - WheelRadius;
                // The inner side is at 0.085 - 0.0225 = 0.0625, just outside the tyre's half width
                // of 0.06; a wider tyre would cut into the tubes.
                Add(b, PrimitiveShape.Cylinder, new Vector3(0.085f, -length * 0.5f, -0.02f), new Vector3(0.045f, length, 0.045f), Metal);
                Add(b, PrimitiveShape.Cylinder, new Vector3(-0.085f, -length * 0.5f, -0.02f), new Vector3(0.045f, length, 0.045f), Metal);
                Add(b, PrimitiveShape.Box, new Vector3(0, -0.12f, -0.02f), new Vector3(0.22f, 0.05f, 0.08f), DarkMetal);
                _forkMesh = b.ToMesh("motorcycle fork");
            }
            return _forkMesh;
        }
    }
}
