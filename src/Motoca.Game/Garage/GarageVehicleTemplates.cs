using System.Globalization;
using System.Numerics;
using Motoca.Game.Content;
using Motoca.Game.Riding;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Garage;

/// <summary>
/// The garage's vehicles, built from <see cref="GarageCatalogue"/>: the motorcycle with its handling from the file,
/// a body style of its own and a paint shell (the "Tinta" material, one instance per vehicle) that
/// <see cref="VehicleColors"/> paints. One template per garage index for the game world (networked), and a still
/// model of each for the front end's garage.
/// </summary>
public static class GarageVehicleTemplates
{
    /// <summary>Template name of garage vehicle k (the game world spawns these by the stored selection).</summary>
    public static string TemplateName(int k) => "Garagem Moto " + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The template names in garage order.</summary>
    public static IReadOnlyList<string> Names(GarageCatalogue catalogue) => catalogue.Vehicles.Select((_, k) => TemplateName(k)).ToArray();

    // The frame under the paint shell: a dark trim, so what the shell leaves uncovered reads as bare metal.
    private static readonly Color Trim = new(48, 50, 56);
    private static readonly Dictionary<string, Mesh> Shells = new(StringComparer.Ordinal);

    /// <summary>Registers one world template per garage vehicle.</summary>
    public static void Register(Engine engine, GarageCatalogue catalogue)
    {
        for (int k = 0; k < catalogue.Vehicles.Length; k++)
        {
            var spec = catalogue.Vehicles[k];
            engine.RegisterTemplate(TemplateName(k), e => BuildWorld(e, spec));
        }
    }

    /// <summary>A rideable, networked garage vehicle whose first frame paints it with the stored selection's paint.</summary>
    public static SceneObject BuildWorld(Engine engine, GarageVehicle spec)
    {
        var bike = MotorcycleTemplate.Build(engine, Trim);
        if (bike.GetComponent<Rigidbody>() is { } body) body.Mass = spec.Mass;
        if (bike.GetComponent<MotoController>() is { } moto)
        {
            moto.engineSettings.torque = spec.Torque;
            moto.engineSettings.topSpeed = spec.TopSpeed;
            moto.engineSettings.Speed = spec.Drive;
        }
        var shell = AddShell(engine, bike.Transform, spec.Style);
        BikeNetwork.AddTo(bike);
        var paint = bike.AddComponent<VehicleColors>();
        paint.Tinta = [shell];
        paint.NetView = bike.GetComponent<NetworkView>();
        // Offline the shell's gloss also takes the selected vehicle's stored paint.
        bike.AddComponent<ApplyColors>().Tinta = [shell];
        AddGarageBody(engine, bike, paint);
        return bike;
    }

    /// <summary>The object the garage's bays recognise a vehicle by: "Body", a trigger the size of the bike, with its own animator.</summary>
    private static void AddGarageBody(Engine engine, SceneObject bike, VehicleColors paint)
    {
        var body = engine.CreateObject(TriggerEnterVehiclesGarage.BodyName, bike.Transform);
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.8f, 1.9f);
        box.Center = new Vector3(0f, 0.4f, 0f);
        box.IsTrigger = true;
        var animator = body.AddComponent<Platform.Animation.Animator>();
        animator.Controller = Player.HudAnimation.VehicleBody();
        var holder = body.AddComponent<BodyGarageInteraction>();
        holder.BoxEnterVehiclesGarage = animator;
        holder.VehicleColors = paint;
        holder.NetView = bike.GetComponent<NetworkView>();
    }

    /// <summary>A still model of a garage vehicle for the front end (no physics); its paint waits for the garage.</summary>
    public static VehicleColors BuildShowcase(Engine engine, GarageVehicle spec, Transform parent)
    {
        var root = engine.CreateObject(spec.Name, parent);
        Part(engine, root.Transform, "Corpo", MotorcycleTemplate.BodyMesh(Trim), Vector3.Zero);
        Part(engine, root.Transform, "Roda traseira", MotorcycleTemplate.WheelMesh(), new Vector3(0, 0, -MotorcycleTemplate.HalfWheelbase));
        Part(engine, root.Transform, "Roda dianteira", MotorcycleTemplate.WheelMesh(), new Vector3(0, 0, MotorcycleTemplate.HalfWheelbase));
        var bar = Part(engine, root.Transform, "Guidão", MotorcycleTemplate.BarMesh(), new Vector3(0, 1.08f - MotorcycleTemplate.WheelRadius, 0.58f));
        Part(engine, bar.Transform, "Garfo", MotorcycleTemplate.ForkMesh(), Vector3.Zero);
        var shell = AddShell(engine, root.Transform, spec.Style);
        var paint = root.AddComponent<VehicleColors>();
        paint.Tinta = [shell];
        paint.i = false;
        return paint;
    }

    private static SceneObject Part(Engine engine, Transform parent, string name, Mesh mesh, Vector3 at)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = mesh;
        return obj;
    }

    // The paint shell: a renderer of its own with its own "Tinta" material, so painting one vehicle paints no other.
    private static MeshRenderer AddShell(Engine engine, Transform parent, string style)
    {
        var obj = engine.CreateObject("Carenagem", parent);
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Custom;
        r.Mesh = Shell(style);
        r.Material = new Material("Tinta " + style, PaintMaterials.ToColor(PaintMaterials.Grey));
        return r;
    }

    private static Mesh Shell(string style)
    {
        lock (Shells)
        {
            if (Shells.TryGetValue(style, out var cached)) return cached;
            var b = new MeshBuilder();
            // The tank, tail and rear fender, a little larger than the frame's own panels so they cover them.
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.93f, 0.22f), new Vector3(0.34f, 0.22f, 0.54f));
            Lay(b, PrimitiveShape.Sphere, new Vector3(0, 1.02f, 0.2f), new Vector3(0.32f, 0.18f, 0.52f));
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.92f, -0.66f), new Vector3(0.24f, 0.16f, 0.38f), Rotation.Euler(-8, 0, 0));
            Lay(b, PrimitiveShape.Box, new Vector3(0, 0.72f, -0.78f), new Vector3(0.18f, 0.04f, 0.32f), Rotation.Euler(25, 0, 0));
            switch (style)
            {
                case GarageStyles.Sport:
                    // A full fairing round the front and a belly pan under the engine.
                    Lay(b, PrimitiveShape.Box, new Vector3(0, 0.95f, 0.62f), new Vector3(0.42f, 0.42f, 0.2f), Rotation.Euler(-30, 0, 0));
                    Lay(b, PrimitiveShape.Box, new Vector3(0.2f, 0.66f, 0.22f), new Vector3(0.04f, 0.36f, 0.6f));
                    Lay(b, PrimitiveShape.Box, new Vector3(-0.2f, 0.66f, 0.22f), new Vector3(0.04f, 0.36f, 0.6f));
                    Lay(b, PrimitiveShape.Box, new Vector3(0, 0.3f, 0.05f), new Vector3(0.34f, 0.06f, 0.5f));
                    break;
                case GarageStyles.Trail:
                    // A tall front fender over the wheel, a raised tail and a number plate.
                    Lay(b, PrimitiveShape.Box, new Vector3(0, 0.78f, 0.78f), new Vector3(0.16f, 0.04f, 0.46f), Rotation.Euler(-10, 0, 0));
                    Lay(b, PrimitiveShape.Box, new Vector3(0, 1.04f, -0.7f), new Vector3(0.2f, 0.06f, 0.5f), Rotation.Euler(-14, 0, 0));
                    Lay(b, PrimitiveShape.Box, new Vector3(0, 1.16f, 0.6f), new Vector3(0.3f, 0.26f, 0.04f), Rotation.Euler(-15, 0, 0));
                    break;
            }
            var mesh = b.ToMesh("paint shell " + style);
            Shells[style] = mesh;
            return mesh;
        }
    }

    private static void Lay(MeshBuilder b, PrimitiveShape shape, Vector3 at, Vector3 size, Quaternion? rotation = null)
        => b.Append(Primitives.Get(shape), Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(at - new Vector3(0, MotorcycleTemplate.WheelRadius, 0)), Color.White);
}
