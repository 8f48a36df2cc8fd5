/*
 * Gives the physics tests a running engine and short builders for common bodies. The constructor
 * adds the physics system, registers the test's build callback as a scene and starts it, so the
 * scene exists when the constructor returns. Tests then advance time with Steps and must dispose
 * the fixture to release the host.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Tests.Physics;

/// <summary>A headless engine with the physics layer, one physics step per frame, and a scene built by the test.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PhysicsSystem Physics { get; }

    public PhysicsFixture(Action<Engine> build)
    {
        // A frame lasts 0.02 s, so 50 steps make one second; the step counts and limits in the
        // tests rest on this.
        Host = new HeadlessHost(e =>
        {
            e.AddSystem(new PhysicsSystem());
            e.Scenes.Register(-1, "physics-test", build);
        }, frameSeconds: 0.02);
        Host.Start("physics-test");
        Physics = Engine.GetSystem<PhysicsSystem>()!;
    }

    /// <summary>Runs n frames of one physics step each.</summary>
    public void Steps(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// The box is 1 m thick and centred at y -0.5, which puts its top face at y 0.
    /// </summary>
    public static SceneObject Ground(Engine e, float size = 60f, PhysicMaterial? material = null)
    {
        var g = e.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        c.Material = material;
        return g;
    }

    /// <summary>
    /// Position is the box's centre, so a default 1 m cube rests on the ground at y 0.5.
    /// </summary>
    public static Rigidbody Box(Engine e, string name, Vector3 position, Vector3? size = null, float mass = 1f, PhysicMaterial? material = null, Quaternion? rotation = null)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        c.Material = material;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Adds a collider and no Rigidbody, which is what makes the object static.
    /// </summary>
    public static Collider StaticBox(Engine e, string name, Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, bool trigger = false)
    {
        var o = e.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }
}
