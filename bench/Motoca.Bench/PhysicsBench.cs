using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Motoca.Platform.Hosting;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Bench;

/// <summary>
/// A room's worth of physics: 20 motorcycles (a body and two jointed wheels each) driving on a city floor mesh and
/// 20 walking character controllers, for 10 simulated seconds; then the same bodies and constraints stepped in
/// Jitter2 directly. Prints the mean and 99th-percentile cost of the physics step (the layer's step and contact
/// phases; the world's step alone for Jitter2) and their ratio; the walkers' sweeps are game work on both sides.
/// Arguments: "phases" (where each world's step goes), "rounds=N" (measured rounds, 5 by default), "jitterdefaults"
/// (the raw bodies keep Jitter2's own friction and damping).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int Bikes = 20;
    private const int Walkers = 20;
    private const int Warmup = 50;
    private const int Steps = 500;
    private const float Dt = 0.02f;

    private static readonly List<double> FrameMs = new();

    /// <summary>
    /// Where one world's step goes over the measured steps ("phases" prints it for both worlds): Jitter2's own stage
    /// timings, and what shows whether the two simulate the same thing (contacts, solved points, wheel spin).
    /// </summary>
    private sealed class Phases
    {
        private readonly double[] _stages = new double[(int)Jitter2.World.Timings.Last];
        private long _steps, _contacts, _points;
        private double _spin;

        public void Add(World w)
        {
            var t = w.DebugTimings;
            for (int i = 0; i < _stages.Length; i++) _stages[i] += t[i];
            _steps++;
            _contacts += w.RawData.Contacts.Length;
            foreach (ref var c in w.RawData.Contacts) _points += BitOperations.PopCount(c.UsageMask & ContactData.MaskContactAll);
            foreach (ref var b in w.RawData.ActiveRigidBodies) _spin += b.AngularVelocity.Length();
        }

        public void Print(string name)
        {
            double n = Math.Max(1, _steps);
            var stages = string.Join(' ', _stages.Select((v, i) => $"{(Jitter2.World.Timings)i}={BenchTools.F(v / n)}").Where(x => !x.EndsWith("=0")));
            Console.WriteLine($"{name}: world_step_ms={BenchTools.F(_stages.Sum() / n)} {stages} contacts={BenchTools.F(_contacts / n)} points={BenchTools.F(_points / n)} spin={BenchTools.F(_spin / n)}");
        }
    }

    private static Phases? s_layerPhases, s_rawPhases;

    /// <inheritdoc />
    public string Name => "physics";

    /// <inheritdoc />
    public int Run(string[] args)
    {
        // One untimed round of each first, so that neither side is measured while the JIT is still at work; then
        // interleaved rounds, so that neither gets a warmer machine.
        s_jitterDefaults = args.Contains("jitterdefaults");
        RunLayer();
        RunRaw();
        FrameMs.Clear();
        if (args.Contains("phases")) { s_layerPhases = new Phases(); s_rawPhases = new Phases(); }
        var ours = new List<double>();
        var raw = new List<double>();
        int rounds = args.FirstOrDefault(a => a.StartsWith("rounds=")) is { } r && int.TryParse(r[7..], out int n) && n > 0 ? n : 5;
        for (int round = 0; round < rounds; round++)
        {
            ours.AddRange(RunLayer());
            raw.AddRange(RunRaw());
        }
        var (mean, p99) = BenchTools.Stats(ours);
        var (rawMean, rawP99) = BenchTools.Stats(raw);
        Console.WriteLine($"physics step through the layer: mean {BenchTools.F(mean)} ms, p99 {BenchTools.F(p99)} ms; Jitter2 directly: mean {BenchTools.F(rawMean)} ms, p99 {BenchTools.F(rawP99)} ms");
        Console.WriteLine($"whole frame with the riders' and walkers' step callbacks: mean {BenchTools.F(BenchTools.Stats(FrameMs).mean)} ms");
        s_layerPhases?.Print("layer");
        s_rawPhases?.Print("raw");
        Console.WriteLine($"bench physics step_ms={BenchTools.F(mean)} p99_ms={BenchTools.F(p99)} raw_step_ms={BenchTools.F(rawMean)} ratio={BenchTools.F(mean / rawMean)}");
        return 0;
    }

    // ---- Through the layer ---------------------------------------------------------------------------------------------

    /// <summary>Brackets the physics layer's step and after-step hooks (systems run in ascending order).</summary>
    private abstract class StepClock(int order, bool start) : EngineSystem
    {
        public static long Began, Spent;
        public override int Order => order;
        public override void Step(float dt) => Mark();
        public override void AfterStep() => Mark();
        private void Mark()
        {
            long now = Stopwatch.GetTimestamp();
            if (start) Began = now;
            else Spent += now - Began;
        }
    }

    // Two types, as the engine keeps one system of each type.
    private sealed class StepStart(int order) : StepClock(order, start: true);
    private sealed class StepEnd(int order) : StepClock(order, start: false);

    private sealed class Rider : Component
    {
        public Rigidbody Rear = null!;
        protected override void OnStep() => Rear.AddTorque(Rear.Transform.Right * 60f);
    }

    private sealed class Walker : Component
    {
        public float Phase;
        private float _vy;
        protected override void OnStep()
        {
            var cc = GetComponent<CharacterController>()!;
            Phase += Dt * 0.6f;
            var dir = new Vector3(MathF.Cos(Phase), 0, MathF.Sin(Phase));
            _vy = cc.IsGrounded ? -2f : _vy - 9.81f * Dt;
            cc.Move(dir * (1.5f * Dt) + new Vector3(0, _vy * Dt, 0));
        }
    }

    private static List<double> RunLayer()
    {
        PhysicsSystem physics = null!;
        using var host = new HeadlessHost(e =>
        {
            physics = e.AddSystem(new PhysicsSystem());
            e.AddSystem(new StepStart(physics.Order - 1));
            e.AddSystem(new StepEnd(physics.Order + 1));
            e.Scenes.Register(-1, "bench", BuildScene);
        }, frameSeconds: Dt);
        host.Start("bench");
        host.RunFrames(Warmup);
        var times = new List<double>(Steps);
        for (int i = 0; i < Steps; i++)
        {
            StepClock.Spent = 0;
            long t0 = Stopwatch.GetTimestamp();
            host.Frame();
            FrameMs.Add(BenchTools.Ms(t0));
            times.Add(StepClock.Spent * 1000.0 / Stopwatch.Frequency);
            s_layerPhases?.Add(physics.World);
        }
        return times;
    }

    private static void BuildScene(Engine e)
    {
        var city = e.CreateObject("City");
        city.AddComponent<MeshCollider>().Mesh = BenchTools.CityFloor(48f, -60f, 240f, 4f);
        for (int i = 0; i < 60; i++)
        {
            var b = e.CreateObject($"Building {i}");
            b.Transform.Position = new Vector3(i % 2 == 0 ? -44f : 44f, 5f, -50f + (i / 2) * 9f);
            b.AddComponent<BoxCollider>().Size = new Vector3(6f, 10f, 7f);
        }
        for (int i = 0; i < Bikes; i++) BuildBike(e, i);
        for (int i = 0; i < Walkers; i++)
        {
            var w = e.CreateObject($"Walker {i}");
            w.Transform.Position = new Vector3(-38f + i * 4f, 0.1f, 20f);
            var cc = w.AddComponent<CharacterController>();
            cc.Radius = 0.3f;
            cc.Height = 1.8f;
            cc.Center = new Vector3(0, 0.9f, 0);
            w.AddComponent<Walker>().Phase = i;
        }
    }

    private static void BuildBike(Engine e, int i)
    {
        var root = e.CreateObject($"Bike {i}");
        root.Transform.Position = new Vector3(-38f + i * 4f, 0.02f, -50f);
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.35f, 0.5f, 1.5f);
        box.Center = new Vector3(0, 0.75f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 150f;
        body.Constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        Rigidbody rear = null!;
        foreach (var z in new[] { 0.7f, -0.7f })
        {
            var w = e.CreateObject(z > 0 ? "Front wheel" : "Rear wheel", root.Transform);
            w.Transform.LocalPosition = new Vector3(0, 0.32f, z);
            var c = w.AddComponent<CylinderCollider>();
            c.Direction = ColliderAxis.X;
            c.Radius = 0.32f;
            c.Height = 0.12f;
            var rb = w.AddComponent<Rigidbody>();
            rb.Mass = 10f;
            rb.MaxAngularVelocity = float.PositiveInfinity;
            var j = w.AddComponent<ConfigurableJoint>();
            j.ConnectedBody = body;
            j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
            j.AngularYMotion = j.AngularZMotion = JointMotion.Locked;
            if (z < 0) rear = rb;
        }
        root.AddComponent<Rider>().Rear = rear;
    }

    // ---- Jitter2 directly ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Makes Jitter2's scratch for the calling thread: the library keeps a collision solver (about 35 KB) and a tree
    /// search stack (about 1.4 KB, for rays, sweeps and box queries) a thread and makes each at the thread's first
    /// collision test or tree search, so a bench that moves games onto threads of its own makes them there.
    /// </summary>
    internal static void MakeThreadScratch()
    {
        var sphere = SupportPrimitives.CreateSphere(1f);
        NarrowPhase.Collision(sphere, sphere, JQuaternion.Identity, JQuaternion.Identity, JVector.Zero, JVector.UnitX, out _, out _, out _, out _);
        ScratchWorld.Value.DynamicTree.RayCast(new JVector(0f, 5f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
    }

    // A world holding one static sphere, for the tree search above (a tree with nothing in it searches nothing).
    private static readonly Lazy<World> ScratchWorld = new(() =>
    {
        var world = new World();
        var body = world.CreateRigidBody();
        body.AddShape(new SphereShape(1f));
        body.MotionType = MotionType.Static;
        return world;
    });

    /// <summary>A bike's body and wheels do not collide with each other (the layer does the same for jointed bodies).</summary>
    private sealed class SameBikeFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
            => a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody.Tag is not int ia || sb.RigidBody.Tag is not int ib || ia != ib;
    }

    private static IDynamicTreeProxy? s_rawIgnore;
    private static readonly DynamicTree.SweepCastFilterPre RawIgnoreFilter = p => p != s_rawIgnore;

    /// <summary>
    /// The raw bodies get what the layer gives its own: the default material's friction (0.6 where Jitter2's default
    /// is 0.2) and the default angular drag as a per-step damping. With Jitter2's own values the wheels slip, hold
    /// half as many contact points and the solver has less to do, so the baseline would not be the same simulation
    /// ("jitterdefaults" runs it that way).
    /// </summary>
    private static bool s_jitterDefaults;

    private static readonly float LayerAngularDrag = new Rigidbody().AngularDrag;

    private static void LikeTheLayer(RigidBody body, bool dynamic)
    {
        if (s_jitterDefaults) return;
        body.Friction = PhysicMaterial.Default.DynamicFriction;
        if (dynamic) body.Damping = (0f, LayerAngularDrag * Dt);
    }

    private static List<double> RunRaw()
    {
        var world = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 1 };
        world.BroadPhaseFilter = new SameBikeFilter();
        var floor = BenchTools.CityFloor(48f, -60f, 240f, 4f);
        var verts = floor.Vertices.Select(v => new JVector(v.X, v.Y, v.Z)).ToArray();
        var mesh = new TriangleMesh(verts, floor.Indices, true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        LikeTheLayer(ground, dynamic: false);
        for (int i = 0; i < mesh.Indices.Length; i++) ground.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < 60; i++)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            LikeTheLayer(b, dynamic: false);
            b.Position = new JVector(i % 2 == 0 ? -44f : 44f, 5f, -50f + (i / 2) * 9f);
            b.AddShape(new BoxShape(6f, 10f, 7f), MassInertiaUpdateMode.Preserve);
        }
        var rears = new List<RigidBody>();
        var toX = JMatrix.CreateRotationZ(-MathF.PI / 2f);
        for (int i = 0; i < Bikes; i++)
        {
            float x = -38f + i * 4f;
            var body = world.CreateRigidBody();
            body.Tag = i;
            body.AddShape(new BoxShape(0.35f, 0.5f, 1.5f), MassInertiaUpdateMode.Preserve);
            body.Position = new JVector(x, 0.77f, -50f);
            body.SetMassInertia(150f);
            body.AllowedMotion = MotionAxes.All & ~MotionAxes.AngularY & ~MotionAxes.AngularZ;
            body.Damping = (0, 0);
            LikeTheLayer(body, dynamic: true);
            foreach (var z in new[] { 0.7f, -0.7f })
            {
                var w = world.CreateRigidBody();
                w.Tag = i;
                w.AddShape(new TransformedShape(new CylinderShape(0.12f, 0.32f), toX), MassInertiaUpdateMode.Preserve);
                w.Position = new JVector(x, 0.34f, -50f + z);
                w.SetMassInertia(10f);
                w.Damping = (0, 0.0025f);
                LikeTheLayer(w, dynamic: true);
                var ball = world.CreateConstraint<BallSocket>(body, w);
                ball.Initialize(w.Position);
                var hinge = world.CreateConstraint<HingeAngle>(body, w);
                hinge.Initialize(JVector.UnitX, AngularLimit.Full);
                if (z < 0) rears.Add(w);
            }
        }
        var walkers = new List<RigidBody>();
        for (int i = 0; i < Walkers; i++)
        {
            var w = world.CreateRigidBody();
            w.MotionType = MotionType.Kinematic;
            LikeTheLayer(w, dynamic: false);
            w.AddShape(new CapsuleShape(0.3f, 1.2f), MassInertiaUpdateMode.Preserve);
            w.Position = new JVector(-38f + i * 4f, 1.0f, 20f);
            walkers.Add(w);
        }
        var phases = Enumerable.Range(0, Walkers).Select(i => (float)i).ToArray();
        var times = new List<double>(Steps);
        for (int step = 0; step < Warmup + Steps; step++)
        {
            foreach (var r in rears)
            {
                var right = JVector.Transform(JVector.UnitX, r.Orientation);
                r.AngularVelocity += JVector.Transform(right * (60f * Dt), r.Data.InverseInertiaWorld);
                if (!r.IsActive) r.SetActivationState(true);
            }
            for (int i = 0; i < walkers.Count; i++)
            {
                // The same kind of work a walking capsule does: sweep along the move, sweep down to the ground.
                var w = walkers[i];
                s_rawIgnore = w.Shapes[0];
                phases[i] += Dt * 0.6f;
                var dir = new JVector(MathF.Cos(phases[i]), 0, MathF.Sin(phases[i]));
                var pos = w.Position;
                var q = JQuaternion.Identity;
                float move = 1.5f * Dt;
                if (world.DynamicTree.SweepCastCapsule(0.3f, 0.6f, q, pos, dir, move + 0.08f, RawIgnoreFilter, null, out _, out _, out _, out _, out float l))
                    move = MathF.Max(0, l - 0.08f);
                pos += dir * move;
                var down = -JVector.UnitY;
                if (world.DynamicTree.SweepCastCapsule(0.3f, 0.6f, q, pos, down, 0.12f, RawIgnoreFilter, null, out _, out _, out _, out _, out float l2))
                    pos += down * MathF.Max(0, l2 - 0.08f);
                w.Position = pos;
            }
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Dt, false);
            if (step >= Warmup) { times.Add(BenchTools.Ms(t0)); s_rawPhases?.Add(world); }
        }
        world.Dispose();
        return times;
    }
}
