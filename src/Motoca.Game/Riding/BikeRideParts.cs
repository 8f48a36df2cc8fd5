using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Audio;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// What a motorcycle carries beyond its physics and its rider's fittings: its status (crash and side stand), the
/// sprung fork and swing arm with their moving parts, the bike camera's target switch, and its sounds (engine,
/// rev limiter, brake, scrape) with the engine's pitch and volume streamed to other players.
/// </summary>
public static class BikeRideParts
{
    /// <summary>Relative speed of an impact that throws the rider, m/s.</summary>
    public const float CrashSpeed = 9f;

    private static readonly Color Metal = new(170, 172, 178);
    private static readonly Color DarkMetal = new(70, 72, 78);
    private static readonly Color SpringColor = new(235, 180, 30);
    private static readonly object Gate = new();
    private static Mesh? _arm, _lower, _spring;
    private static AudioClip? _engine, _start, _loop, _end, _brake, _scrape;

    /// <summary>Adds the parts to a bike built by <see cref="MotorcycleTemplate"/> (after its fittings).</summary>
    public static void AddTo(SceneObject bike)
    {
        var engine = bike.Engine;
        var root = bike.Transform;
        var moto = bike.GetComponent<MotoController>()!;
        var g = moto.motoGeometry;
        float r = MotorcycleTemplate.WheelRadius;

        var status = bike.AddComponent<MotoStatus>();
        status.impactThreshold = CrashSpeed;
        foreach (var wheel in new[] { g.fPhysicsWheel, g.rPhysicsWheel })
        {
            if (wheel is null) continue;
            wheel.AddComponent<BikeImpactSensor>().Status = status;
            // A tyre glances off a wall it meets too softly to throw the rider; a harder hit takes its full grip.
            if (wheel.GetComponent<Collider>()?.Material is { } tyre) tyre.WallGlanceSpeed = CrashSpeed * status.WheelImpactFactor;
        }

        // The swing arm pivots at the frame and reaches the rear axle; the shock between them squeezes.
        var arm = engine.CreateObject("SwingArm", root);
        arm.Transform.LocalPosition = new Vector3(0, 0.41f - r, -0.08f);
        Draw(arm, ArmMesh());
        var spring = engine.CreateObject("Spring", root);
        spring.Transform.LocalPosition = new Vector3(0, 0.55f - r, -0.3f);
        spring.Transform.LocalRotation = Rotation.Euler(-25f, 0f, 0f);
        Draw(spring, SpringMesh());
        // The fork's lower legs ride on the front wheel and turn with the bar.
        var lower = engine.CreateObject("ForkLower", root);
        if (g.fPhysicsWheel is { } front && g.handles is { } bar)
        {
            lower.Transform.Rotation = bar.Transform.Rotation;
            lower.Transform.Position = front.Transform.Position + new Vector3(0, 0.13f, -0.02f);
        }
        Draw(lower, LowerMesh());
        var suspension = bike.AddComponent<MotoSuspensionManager>();
        suspension.motoController = moto;
        suspension.fSuspension = g.fPhysicsWheel;
        suspension.rSuspension = g.rPhysicsWheel;
        suspension.frontSuspensionMesh = lower;
        suspension.swingArm = arm;
        suspension.spring = spring;

        var camSwitch = bike.AddComponent<MotoTPSCamSwitch>();
        camSwitch.motoStatus = status;
        camSwitch.target = root;

        AddSounds(bike, moto);
    }

    /// <summary>Name of the anchor kept under the rider's hips.</summary>
    public const string HipsAnchorName = "HipsAnchor";

    /// <summary>Adds to a rider what throws it off a crashing bike, and the anchor kept under its hips.</summary>
    public static void AddRiderParts(PlayerBody body, EnterBike mount)
    {
        var anchor = body.Player.Engine.CreateObject(HipsAnchorName, body.Player.Transform);
        anchor.AddComponent<IKBank>().Hips = body.Rig.Skeleton.Hips;
        var fall = body.Player.AddComponent<RiderFall>();
        fall.EnterBike = mount;
        fall.Riding = body.Player.GetComponent<RidingState>();
        fall.Animator = body.Animator;
        fall.ThirdPersonController = body.ThirdPersonController;
        fall.CharacterCollider = body.CharacterCollider;
    }

    private static void AddSounds(SceneObject bike, MotoController moto)
    {
        var engine = bike.Engine;
        LoadClips();
        var sounds = engine.CreateObject("Sons", bike.Transform);
        AudioSource Source(string name, AudioClip clip, bool loop, float volume)
        {
            var o = engine.CreateObject(name, sounds.Transform);
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.Volume = volume;
            s.SpatialBlend = 1f;
            s.MinDistance = 4f;
            s.MaxDistance = 120f;
            return s;
        }
        var engineSource = Source("Motor", _engine!, loop: true, volume: 0f);
        var motoSound = bike.AddComponent<MotoSound>();
        motoSound.engineSound = engineSource;
        motoSound.motoController = moto;
        motoSound.EngineFlow = 3f;
        bike.AddComponent<AudioSync>().Audio = engineSource;

        var corte = bike.AddComponent<Corte>();
        corte.MotoController = moto;
        var scrape = Source("Raspando", _scrape!, loop: true, volume: 0.8f);
        corte.soundSlots = [Source("CorteInicio", _start!, false, 0.7f), Source("CorteLoop", _loop!, true, 0.7f), Source("CorteFim", _end!, false, 0.7f),
            Source("Freio", _brake!, true, 0.5f), scrape];
        // The throttle grip is the rider's right-hand handle on the bar: twisting it turns the hand.
        if (bike.GetComponent<BikeInteractionsComponentes>() is { } seat)
        {
            seat.Corte = corte;
            if (seat.Iks.Length > 2 && seat.Iks[2] is { } grip)
            {
                corte.BoxHand = grip.Transform;
                corte.rotacaoInicial = grip.Transform.LocalRotation;
                corte.rotacaoFinal = Rotation.AngleAxis(-30f, Vector3.UnitX) * grip.Transform.LocalRotation;
            }
        }
        var ray = bike.AddComponent<DebugRay>();
        ray.MotoController = moto;
        ray.Corte = corte;
        ray.ScrapeSound = scrape;
    }

    /// <summary>Makes the sounds and meshes ahead of the first bike (any thread); returns the meshes.</summary>
    public static Mesh[] Prepare()
    {
        LoadClips();
        return [ArmMesh(), SpringMesh(), LowerMesh()];
    }

    private static void LoadClips()
    {
        lock (Gate)
        {
            _engine ??= ProceduralClips.EngineLoop();
            _start ??= ProceduralClips.RevLimiterStart();
            _loop ??= ProceduralClips.RevLimiterLoop();
            _end ??= ProceduralClips.RevLimiterEnd();
            _brake ??= ProceduralClips.BrakeSqueal();
            _scrape ??= ProceduralClips.Scrape();
        }
    }

    private static void Draw(SceneObject o, Mesh mesh)
    {
        var look = o.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Custom;
        look.Mesh = mesh;
    }

    private static void Part(MeshBuilder b, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null)
        => b.Append(Primitives.Get(shape), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(at), color);

    private static Mesh ArmMesh()
    {
        lock (Gate)
        {
            if (_arm is not null) return _arm;
            var b = new MeshBuilder();
            Part(b, PrimitiveShape.Box, new Vector3(0.1f, -0.033f, -0.32f), new Vector3(0.05f, 0.07f, 0.64f), DarkMetal, Rotation.Euler(-6, 0, 0));
            Part(b, PrimitiveShape.Box, new Vector3(-0.1f, -0.033f, -0.32f), new Vector3(0.05f, 0.07f, 0.64f), DarkMetal, Rotation.Euler(-6, 0, 0));
            Part(b, PrimitiveShape.Box, new Vector3(0f, 0f, -0.02f), new Vector3(0.24f, 0.06f, 0.06f), DarkMetal);
            return _arm = b.ToMesh("motorcycle swing arm");
        }
    }

    private static Mesh SpringMesh()
    {
        lock (Gate)
        {
            if (_spring is not null) return _spring;
            var b = new MeshBuilder();
            Part(b, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.06f, 0.26f, 0.06f), Metal);
            for (int i = 0; i < 5; i++)
                Part(b, PrimitiveShape.Cylinder, new Vector3(0, -0.1f + i * 0.05f, 0), new Vector3(0.085f, 0.02f, 0.085f), SpringColor);
            return _spring = b.ToMesh("motorcycle shock");
        }
    }

    private static Mesh LowerMesh()
    {
        lock (Gate)
        {
            if (_lower is not null) return _lower;
            var b = new MeshBuilder();
            Part(b, PrimitiveShape.Cylinder, new Vector3(0.085f, 0f, 0f), new Vector3(0.06f, 0.3f, 0.06f), DarkMetal);
            Part(b, PrimitiveShape.Cylinder, new Vector3(-0.085f, 0f, 0f), new Vector3(0.06f, 0.3f, 0.06f), DarkMetal);
            return _lower = b.ToMesh("motorcycle fork sliders");
        }
    }
}
