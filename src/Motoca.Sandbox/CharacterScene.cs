using Motoca.Game;
using Motoca.Game.Scenes;
using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>
/// Development scene "character": one character performing every move in turn (walking, running, jumping,
/// crouching, guns, the roll, reloading, the phone, the motorcycle, dying and getting up), a second one reaching for
/// moving targets with its hands, head and spine while one foot stands on a step, and a row of figures each looping
/// one clip. Keys 1-9 and 0 jump to an act, PageUp/PageDown step through them, Space holds the current one;
/// the environment variables MOTOCA_SHOWCASE_ACT, MOTOCA_SHOWCASE_DISTANCE and MOTOCA_SHOWCASE_ANGLE pick the act
/// to start with, the camera's distance and a fixed view relative to the performer's facing
/// (MOTOCA_SHOWCASE_SUBJECT=reacher watches the reaching figure instead), and MOTOCA_SHOWCASE_SHEET=clip shows
/// one clip frozen at eight moments.
/// </summary>
public static class CharacterScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "character";

    /// <summary>Where the step under the reaching figure's left foot stands.</summary>
    internal static readonly Vector3 StepCentre = new(-3.45f, 0.09f, 0.45f);

    /// <summary>Size of that step.</summary>
    internal static readonly Vector3 StepSize = new(0.3f, 0.18f, 0.5f);

    /// <summary>Builds the scene.</summary>
    public static void Build(Engine engine)
    {
        SceneKit.AddSun(engine, 48f, 35f);
        var sheet = Environment.GetEnvironmentVariable("MOTOCA_SHOWCASE_SHEET");
        if (!string.IsNullOrEmpty(sheet))
        {
            BuildSheet(engine, sheet);
            return;
        }
        var world = engine.GetOrAddRenderWorld();
        world.Fog = null;
        var ground = engine.CreateObject("Ground");
        ground.AddShape(PrimitiveShape.Box, new Color(150, 158, 150), new Vector3(0, -0.05f, 2f), new Vector3(24, 0.1f, 18));
        for (int i = -5; i <= 5; i++)
        {
            SceneKit.AddBox(engine, "Line", new Vector3(i * 2f, 0.002f, 2f), new Vector3(0.02f, 0.004f, 18f), new Color(132, 140, 132));
            SceneKit.AddBox(engine, "Line", new Vector3(0, 0.002f, 2f + i * 1.6f), new Vector3(24f, 0.004f, 0.02f), new Color(132, 140, 132));
        }

        var bike = ShowcaseBike.Build(engine, new Vector3(3.4f, 0, 0.6f));
        var star = engine.CreateObject("Performer");
        var rig = CharacterRig.Add(star, new BodyColors { Shirt = new Color(200, 60, 50), Trousers = new Color(40, 46, 70) });
        var showcase = star.AddComponent<CharacterShowcase>();
        showcase.Bind(rig, bike);

        var reacher = BuildReacher(engine);
        BuildGallery(engine);

        var cam = engine.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        var follow = cam.AddComponent<ShowcaseCamera>();
        follow.Subject = Environment.GetEnvironmentVariable("MOTOCA_SHOWCASE_SUBJECT") == "reacher" ? reacher.Transform : star.Transform;
        if (float.TryParse(Environment.GetEnvironmentVariable("MOTOCA_SHOWCASE_DISTANCE"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float d) && d > 0.5f)
            follow.Distance = d;
        if (float.TryParse(Environment.GetEnvironmentVariable("MOTOCA_SHOWCASE_ANGLE"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float angle))
        {
            follow.Angle = angle;
            follow.FollowHeading = true;
        }
    }

    // A contact sheet: one clip frozen at eight moments, side by side, seen from the character's right.
    private static void BuildSheet(Engine engine, string clipName)
    {
        var clip = CharacterAnimation.Clips.All.FirstOrDefault(c => c.Name == clipName);
        var ground = engine.CreateObject("Ground");
        ground.AddShape(PrimitiveShape.Box, new Color(150, 158, 150), new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 8));
        if (clip is null)
        {
            engine.Log.Error($"No clip named {clipName}; clips: {string.Join(", ", CharacterAnimation.Clips.All.Select(c => c.Name))}.");
            return;
        }
        const int count = 8;
        float heading = float.TryParse(Environment.GetEnvironmentVariable("MOTOCA_SHOWCASE_SHEET_HEADING"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float h) ? h : -90f;
        bool seated = clip.Name.StartsWith("Ride", StringComparison.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var root = engine.CreateObject($"Sheet {i}");
            float x = -4.55f + i * 1.3f;
            root.Transform.Position = new Vector3(x, seated ? 0.84f : 0f, 0);
            root.Transform.Rotation = Rotation.Euler(0, heading, 0);
            if (seated)
            {
                var seat = SceneKit.AddBox(engine, "Seat", new Vector3(x, 0.42f, 0), new Vector3(0.26f, 0.84f, 0.26f), new Color(60, 60, 64));
                seat.Transform.Rotation = root.Transform.Rotation;
            }
            var skeleton = root.AddHumanoid();
            var animator = root.AddComponent<Animator>();
            animator.Skeleton = skeleton;
            animator.Controller = LoopController(clip);
            animator.FireEvents = false;
            animator.Speed = 0f;
            animator.Play(clip.Name, 0, i / (float)(clip.IsLooping ? count : count - 1));
        }
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 33f;
        cam.Transform.Position = new Vector3(0, 1.5f, -10f);
        cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
    }

    private static SceneObject BuildReacher(Engine engine)
    {
        var root = engine.CreateObject("Reacher");
        root.Transform.Position = new Vector3(-3.6f, 0, 0.5f);
        root.Transform.Rotation = Rotation.Euler(0, 180f, 0);
        var rig = CharacterRig.Add(root, new BodyColors { Shirt = new Color(60, 150, 90), Trousers = new Color(70, 60, 50), Hair = new Color(200, 160, 80) });
        SceneKit.AddBox(engine, "Step", StepCentre, StepSize, new Color(180, 130, 80));
        var demo = root.AddComponent<IKReachDemo>();
        demo.Bind(rig);
        return root;
    }

    private static void BuildGallery(Engine engine)
    {
        var clips = CharacterAnimation.Clips;
        var row = new (KeyframeClip clip, Color shirt, float lift)[]
        {
            (clips.Walk, new Color(230, 180, 40), 0f),
            (clips.Run, new Color(60, 120, 220), 0f),
            (clips.Sprint, new Color(220, 90, 160), 0f),
            (clips.CrouchWalk, new Color(90, 90, 90), 0f),
            (clips.AimTwoHanded, new Color(40, 160, 160), 0f),
            (clips.Fists, new Color(200, 70, 40), 0f),
            (clips.Reload, new Color(110, 140, 60), 0f),
            (clips.PhoneHold, new Color(240, 240, 240), 0f),
            (clips.Ride, new Color(30, 30, 30), 0.84f),
            (clips.Roll, new Color(150, 100, 200), 0f),
            (clips.GetUpFromBelly, new Color(250, 140, 60), 0f),
            (clips.Jump, new Color(80, 200, 240), 0f),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var (clip, shirt, lift) = row[i];
            var root = engine.CreateObject("Gallery " + clip.Name);
            float x = -7.15f + i * 1.3f;
            root.Transform.Position = new Vector3(x, lift, 7.2f);
            root.Transform.Rotation = Rotation.Euler(0, 180f, 0);
            var skeleton = root.AddHumanoid(colors: new BodyColors { Shirt = shirt });
            var animator = root.AddComponent<Animator>();
            animator.Skeleton = skeleton;
            animator.Controller = LoopController(clip);
            animator.FireEvents = false;
            if (lift > 0f) SceneKit.AddBox(engine, "Seat", new Vector3(x, lift * 0.5f, 7.25f), new Vector3(0.28f, lift, 0.5f), new Color(60, 60, 64));
        }
    }

    private static readonly Dictionary<AnimationClip, AnimatorController> LoopControllers = new();

    /// <summary>A controller that plays one clip over and over.</summary>
    internal static AnimatorController LoopController(AnimationClip clip)
    {
        lock (LoopControllers)
        {
            if (LoopControllers.TryGetValue(clip, out var c)) return c;
            c = new AnimatorController("Loop " + clip.Name);
            var state = c.AddLayer("Base").StateMachine.AddState(clip.Name, clip);
            if (!clip.IsLooping) state.AddTransition(state).AtExitTime(1.3f).Fade(0.3f);
            LoopControllers[clip] = c;
            return c;
        }
    }
}

/// <summary>Keeps the showcase in view: looks at the performer from a slowly swinging position.</summary>
public sealed class ShowcaseCamera : Component
{
    private Vector3 _focus = new(0, 1f, 0.5f);

    /// <summary>The character followed.</summary>
    public Transform? Subject { get; set; }

    /// <summary>Distance from the point looked at.</summary>
    public float Distance { get; set; } = 5.2f;

    /// <summary>A fixed heading to look from (degrees; null swings slowly).</summary>
    public float? Angle { get; set; }

    /// <summary>Whether the view turns with the subject (keeping the same side of it in view).</summary>
    public bool FollowHeading { get; set; }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var subject = Subject is not null && Subject.SceneObject.IsAlive ? Subject.Position : Vector3.Zero;
        var wanted = Vector3.Lerp(new Vector3(0, 0.9f, 1.2f), subject + new Vector3(0, 0.9f, 0), Angle.HasValue ? 1f : 0.8f);
        _focus = Time.FrameCount == 0 ? wanted : MathX.Ease(_focus, wanted, 2f, Time.DeltaTime);
        float a = (Angle ?? -18f + 14f * MathF.Sin(Time.Now * 0.12f)) * MathX.Deg2Rad;
        var offset = new Vector3(MathF.Sin(a) * Distance, Distance * 0.3f, -MathF.Cos(a) * Distance);
        // Angle 0 looks from behind the subject, 180 from in front of it.
        if (FollowHeading && Subject is not null) offset = Vector3.Transform(offset, Rotation.Euler(0, Rotation.ToEuler(Subject.Rotation).Y, 0));
        Transform.Position = _focus + offset;
        Transform.LookAt(_focus);
    }
}

/// <summary>A stand-in motorcycle for the showcase: a body and wheels, a seat anchor, an exit anchor and the rider's nine IK handles.</summary>
public sealed class ShowcaseBike
{
    /// <summary>The bike's root.</summary>
    public required SceneObject Root { get; init; }
    /// <summary>Where the rider sits (the character's root is parented here).</summary>
    public required Transform Seat { get; init; }
    /// <summary>Where the rider steps off to.</summary>
    public required Transform Exit { get; init; }
    /// <summary>The handles in the order the mount binds them: left grip, left elbow, right grip, right elbow, left peg, left knee, right peg, right knee, chest.</summary>
    public required Transform[] Handles { get; init; }

    /// <summary>Builds the bike at a position, facing +z.</summary>
    public static ShowcaseBike Build(Engine engine, Vector3 position)
    {
        var root = engine.CreateObject("ShowcaseBike");
        root.Transform.Position = position;
        var frame = new Color(30, 90, 190);
        var dark = new Color(28, 28, 30);
        var metal = new Color(170, 170, 176);
        root.AddShape(PrimitiveShape.Box, frame, new Vector3(0, 0.62f, 0.05f), new Vector3(0.26f, 0.32f, 0.95f));
        root.AddShape(PrimitiveShape.Box, frame, new Vector3(0, 0.86f, 0.36f), new Vector3(0.32f, 0.2f, 0.42f));
        root.AddShape(PrimitiveShape.Box, dark, new Vector3(0, 0.8f, -0.28f), new Vector3(0.24f, 0.08f, 0.5f));
        root.AddShape(PrimitiveShape.Box, frame, new Vector3(0, 0.8f, -0.62f), new Vector3(0.2f, 0.16f, 0.3f));
        root.AddShape(PrimitiveShape.Box, metal, new Vector3(0, 0.78f, 0.7f), new Vector3(0.06f, 0.7f, 0.06f), Rotation.Euler(-24f, 0, 0));
        root.AddShape(PrimitiveShape.Box, metal, new Vector3(0, 0.98f, 0.42f), new Vector3(0.7f, 0.035f, 0.035f));
        foreach (float z in new[] { 0.78f, -0.7f })
            root.AddShape(PrimitiveShape.Cylinder, dark, new Vector3(0, 0.32f, z), new Vector3(0.64f, 0.12f, 0.64f), Rotation.Euler(0, 0, 90f));
        foreach (float x in new[] { -0.17f, 0.17f })
            root.AddShape(PrimitiveShape.Box, metal, new Vector3(x, 0.36f, -0.12f), new Vector3(0.1f, 0.025f, 0.04f));

        Transform Node(string name, Vector3 local, Vector3? euler = null)
        {
            var o = engine.CreateObject(name, root.Transform);
            o.Transform.LocalPosition = local;
            if (euler.HasValue) o.Transform.LocalEulerAngles = euler.Value;
            return o.Transform;
        }

        var handles = new[]
        {
            Node("IK LeftGrip", new Vector3(-0.32f, 0.98f, 0.4f), new Vector3(0, 0, 90)),
            Node("IK LeftElbow", new Vector3(-0.7f, 1.1f, -0.05f)),
            Node("IK RightGrip", new Vector3(0.32f, 0.98f, 0.4f), new Vector3(0, 0, -90)),
            Node("IK RightElbow", new Vector3(0.7f, 1.1f, -0.05f)),
            Node("IK LeftPeg", new Vector3(-0.2f, 0.44f, -0.1f)),
            Node("IK LeftKnee", new Vector3(-0.4f, 0.9f, 0.6f)),
            Node("IK RightPeg", new Vector3(0.2f, 0.44f, -0.1f)),
            Node("IK RightKnee", new Vector3(0.4f, 0.9f, 0.6f)),
            Node("IK Chest", new Vector3(0f, 1.27f, 0.06f)),
        };
        return new ShowcaseBike
        {
            Root = root,
            Seat = Node("BodyPlayer", new Vector3(0, 0.84f, -0.2f)),
            Exit = Node("ExitPlayer", new Vector3(-0.75f, 0f, -0.1f)),
            Handles = handles,
        };
    }
}

/// <summary>The reaching figure: hands follow orbiting balls, the head watches a third, the spine leans toward a fourth, and foot placement puts the left foot on a step.</summary>
public sealed class IKReachDemo : Component
{
    private CharacterRig _rig = null!;
    private Transform _left = null!, _right = null!, _look = null!, _lean = null!;

    /// <summary>Wires the demo to a character.</summary>
    public void Bind(CharacterRig rig)
    {
        _rig = rig;
        Transform Ball(string name, Color color, float size)
        {
            var o = Engine.CreateObject(name);
            o.AddShape(PrimitiveShape.Sphere, color, size: new Vector3(size));
            return o.Transform;
        }
        _left = Ball("Reach Left", new Color(250, 210, 40), 0.09f);
        _right = Ball("Reach Right", new Color(40, 200, 250), 0.09f);
        _look = Ball("Look Target", new Color(250, 60, 60), 0.12f);
        _lean = Ball("Lean Target", new Color(180, 80, 250), 0.06f);
        var b = rig.Biped;
        b.LeftHand.Target = _left;
        b.RightHand.Target = _right;
        b.LeftHand.PositionWeight = b.RightHand.PositionWeight = 1f;
        var elbowL = Engine.CreateObject("Elbow Goal L", Transform);
        elbowL.Transform.LocalPosition = new Vector3(-0.9f, 1.0f, -0.3f);
        var elbowR = Engine.CreateObject("Elbow Goal R", Transform);
        elbowR.Transform.LocalPosition = new Vector3(0.9f, 1.0f, -0.3f);
        b.LeftArm.BendGoal = elbowL.Transform;
        b.RightArm.BendGoal = elbowR.Transform;
        b.LeftArm.BendGoalWeight = b.RightArm.BendGoalWeight = 0.6f;
        rig.LookAt.Target = _look;
        rig.LookAt.BodyWeight = 0.4f;
        rig.LookAt.ClampWeight = 0.4f;
        rig.Spine.Enabled = true;
        rig.Spine.Target = _lean;
        rig.Spine.PositionWeight = 0.6f;
        rig.FootPlacement.Probe = StepProbe;
    }

    // The showcase's ground: the floor, and one step.
    private static bool StepProbe(Vector3 origin, float maxDistance, out float height)
    {
        var c = CharacterScene.StepCentre;
        var half = CharacterScene.StepSize * 0.5f;
        bool onStep = MathF.Abs(origin.X - c.X) <= half.X + 0.04f && MathF.Abs(origin.Z - c.Z) <= half.Z;
        height = onStep ? c.Y + half.Y : 0f;
        return origin.Y - height <= maxDistance;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float t = Time.Now;
        var root = Transform;
        Vector3 Local(float x, float y, float z) => root.TransformPoint(new Vector3(x, y, z));
        _left.Position = Local(-0.32f + 0.18f * MathF.Cos(t * 1.3f), 1.25f + 0.3f * MathF.Sin(t * 1.3f), 0.42f + 0.1f * MathF.Sin(t * 0.7f));
        _right.Position = Local(0.3f + 0.22f * MathF.Sin(t * 0.9f), 1.1f + 0.45f * MathF.Sin(t * 1.7f + 1f), 0.35f + 0.15f * MathF.Cos(t * 0.9f));
        _look.Position = Local(2.2f * MathF.Sin(t * 0.5f), 1.6f + 0.4f * MathF.Sin(t * 0.8f), 1.5f + 1.2f * MathF.Cos(t * 0.5f));
        _lean.Position = Local(0.15f * MathF.Sin(t * 0.6f), 1.43f, 0.1f + 0.1f * MathF.Sin(t * 0.45f));
    }
}
