using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>
/// The physics layer's development scene: crates and balls dropping onto the ground and coming to rest, a ramp where
/// a grippy crate stays put while an icy one slides, a bouncing ball that comes back when it rolls away, a wheel
/// turning on its joint with a flag that G takes off it, and a cart whose front wheel Space lifts, seen from a fixed
/// camera. F3 shows the colliders.
/// </summary>
public static class PhysicsScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "physics";

    private static readonly PhysicMaterial Grippy = new("grippy", 0.9f, 0.8f);
    private static readonly PhysicMaterial Ice = new("ice", 0.03f, 0.02f) { FrictionCombine = PhysicMaterialCombine.Minimum };
    private static readonly PhysicMaterial Rubber = new("rubber", 0.8f, 0.7f, 0.85f) { BounceCombine = PhysicMaterialCombine.Maximum };

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        engine.GetOrAddPhysics();
        SceneKit.AddSun(engine);

        var ground = engine.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        ground.AddShape(PrimitiveShape.Box, new Color(96, 140, 86), size: new Vector3(60, 1, 60));

        // The ramp, with a grippy crate that stays and an icy one that slides off.
        var rampRotation = Rotation.Euler(0, 0, 22f);
        var ramp = engine.CreateObject("Ramp");
        ramp.Transform.SetPositionAndRotation(new Vector3(6, 2f, 2), rampRotation);
        var rampCollider = ramp.AddComponent<BoxCollider>();
        rampCollider.Size = new Vector3(9, 0.4f, 4);
        rampCollider.Material = Grippy;
        ramp.AddShape(PrimitiveShape.Box, new Color(170, 150, 120), size: new Vector3(9, 0.4f, 4));
        var up = Vector3.Transform(Vector3.UnitY, rampRotation);
        var along = Vector3.Transform(Vector3.UnitX, rampRotation);
        Crate(engine, "Grippy crate", new Vector3(6, 2f, 1) + up * 0.72f + along * 2f, rampRotation, 0.9f, new Color(200, 90, 40), Grippy);
        Crate(engine, "Icy crate", new Vector3(6, 2f, 3) + up * 0.72f + along * 2.5f, rampRotation, 0.9f, new Color(150, 210, 240), Ice);

        // A wheel turning on a post.
        var post = engine.CreateObject("Post");
        post.Transform.Position = new Vector3(-6, 1.1f, 2);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 2.2f, 0.3f);
        post.AddShape(PrimitiveShape.Box, new Color(90, 90, 100), size: new Vector3(0.3f, 2.2f, 0.3f));
        var wheel = engine.CreateObject("Wheel");
        // Its axle (local x) points at the camera, so the wheel shows its face.
        wheel.Transform.SetPositionAndRotation(new Vector3(-6f, 1.9f, 1.6f), Rotation.Euler(0, 90, 0));
        var tyre = wheel.AddComponent<CylinderCollider>();
        tyre.Direction = ColliderAxis.X;
        tyre.Radius = 0.8f;
        tyre.Height = 0.25f;
        var wheelBody = wheel.AddComponent<Rigidbody>();
        wheelBody.Mass = 8f;
        wheelBody.MaxAngularVelocity = float.PositiveInfinity;
        wheelBody.Interpolation = RigidbodyInterpolation.Interpolate;
        var joint = wheel.AddComponent<ConfigurableJoint>();
        joint.Anchor = Vector3.Zero;
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.AngularYMotion = joint.AngularZMotion = JointMotion.Locked;
        wheel.AddComponent<WheelMotor>();
        var sideways = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        wheel.AddShape(PrimitiveShape.Cylinder, new Color(40, 40, 44), size: new Vector3(1.6f, 0.25f, 1.6f), localRotation: sideways);
        wheel.AddShape(PrimitiveShape.Box, new Color(230, 200, 60), localPosition: new Vector3(0.14f, 0, 0), size: new Vector3(0.04f, 1.4f, 0.14f));
        wheel.AddShape(PrimitiveShape.Box, new Color(230, 200, 60), localPosition: new Vector3(0.14f, 0, 0), size: new Vector3(0.04f, 0.14f, 1.4f));
        // A flag turning with the wheel until G takes it out into the scene, where it stays still.
        var flag = engine.CreateObject("Bandeira", wheel.Transform);
        flag.Transform.LocalPosition = new Vector3(0.2f, 0.7f, 0f);
        flag.AddShape(PrimitiveShape.Box, new Color(230, 60, 60), size: new Vector3(0.05f, 0.3f, 0.4f));
        flag.AddComponent<Motoca.Game.FrontEnd.SceneObjectModifier>().sceneName = Name;

        // A rubber ball that keeps bouncing for a while.
        var ball = engine.CreateObject("Rubber ball");
        ball.Transform.Position = new Vector3(0, 5, 6);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.Material = Rubber;
        ball.AddComponent<Rigidbody>().Mass = 0.5f;
        ball.AddShape(PrimitiveShape.Sphere, new Color(220, 40, 90), size: new Vector3(0.8f));
        ball.AddComponent<Motoca.Game.FrontEnd.ResetPosition>().distanceToReset = 8f; // rolled far off, it comes back

        // A cart whose front wheel Space lifts.
        var cart = engine.CreateObject("Carrinho");
        cart.Transform.Position = new Vector3(4f, 0.45f, -6f);
        cart.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.3f, 1.6f);
        cart.AddComponent<Rigidbody>().Mass = 20f;
        cart.AddShape(PrimitiveShape.Box, new Color(60, 110, 220), size: new Vector3(0.8f, 0.3f, 1.6f));
        SphereCollider CartWheel(string name, float z)
        {
            var w = engine.CreateObject(name, cart.Transform);
            w.Transform.LocalPosition = new Vector3(0f, -0.15f, z);
            var c = w.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            w.AddShape(PrimitiveShape.Sphere, new Color(40, 40, 44), size: new Vector3(0.4f));
            return c;
        }
        CartWheel("Roda traseira", -0.7f);
        var lift = cart.AddComponent<Motoca.Game.Riding.MotorcycleController>();
        lift.frontWheel = CartWheel("Roda dianteira", 0.7f);
        lift.force = 2500f;

        // A pile that comes to rest, and a dropper that keeps things falling.
        for (int i = 0; i < 6; i++)
            Crate(engine, $"Crate {i}", new Vector3(-1.2f + (i % 3) * 1.1f, 0.6f + (i / 3) * 1.2f, -2f), Rotation.Euler(0, i * 17f, 0), 1f,
                Palette[i % Palette.Length], null);
        engine.CreateObject("Dropper").AddComponent<Dropper>();

        var cam = engine.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 7, -15);
        cam.Transform.LookAt(new Vector3(0, 1.5f, 1.5f));
        cam.AddComponent<Camera>().FieldOfView = 55f;
    }

    private static readonly Color[] Palette =
    {
        new(220, 60, 50), new(60, 110, 220), new(240, 200, 50), new(60, 170, 80), new(230, 130, 40), new(150, 80, 190),
    };

    private static Rigidbody Crate(Engine engine, string name, Vector3 position, Quaternion rotation, float size, Color color, PhysicMaterial? material)
    {
        var o = engine.CreateObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size);
        c.Material = material;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        o.AddShape(PrimitiveShape.Box, color, size: new Vector3(size));
        return rb;
    }

    /// <summary>Turns the scene's wheel with a steady torque about its axle.</summary>
    private sealed class WheelMotor : Component
    {
        protected override void OnStep()
        {
            var rb = GetComponent<Rigidbody>();
            if (rb is null) return;
            // Ease off near 6 rad/s so that the wheel turns at a visible pace.
            float spin = Vector3.Dot(rb.AngularVelocity, Transform.Right);
            rb.AddTorque(Transform.Right * (spin < 6f ? 6f : 0f));
        }
    }

    /// <summary>Drops a crate or a ball every 1.5 s and clears each after 12 s.</summary>
    private sealed class Dropper : Component
    {
        private int _count;

        protected override void OnFirstFrame() => InvokeRepeating(nameof(Drop), 0.5f, 1.5f);

        private void Drop()
        {
            int n = _count++;
            var pos = new Vector3(-3f + (n * 37 % 7), 7f, 0.5f + (n * 23 % 5) * 0.6f);
            var color = Palette[n % Palette.Length];
            SceneObject o;
            if (n % 3 == 2)
            {
                o = Engine.CreateObject($"Ball {n}");
                o.Transform.Position = pos;
                o.AddComponent<SphereCollider>().Radius = 0.35f;
                o.AddShape(PrimitiveShape.Sphere, color, size: new Vector3(0.7f));
                var rb = o.AddComponent<Rigidbody>();
                rb.Interpolation = RigidbodyInterpolation.Interpolate;
            }
            else
            {
                o = Crate(Engine, $"Dropped {n}", pos, Rotation.Euler(n * 29f, n * 41f, n * 13f), 0.7f, color, null).SceneObject;
            }
            Engine.Destroy(o, 12f);
        }
    }
}
