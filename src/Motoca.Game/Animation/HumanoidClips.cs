using System.Numerics;

using Motoca.Platform.Animation;

namespace Motoca.Game;

/// <summary>
/// The procedural clips of the humanoid: locomotion, jumping and falling, the combat roll, crouching, aiming and
/// holding guns, fists, reloading, the phone, getting on and off a motorcycle, riding with its leans and manoeuvre
/// poses, dying and getting up. Each <see cref="Create"/> makes a fresh set, so a game can hang its own events on
/// them. Riding poses put the hips just above the character's root, which sits on the seat.
/// </summary>
public sealed class HumanoidClips
{
    private HumanoidClips() { }

    /// <summary>Standing, breathing.</summary>
    public KeyframeClip Idle { get; private set; } = null!;
    /// <summary>Walking at 2 m/s.</summary>
    public KeyframeClip Walk { get; private set; } = null!;
    /// <summary>Running at 3.6 m/s.</summary>
    public KeyframeClip Run { get; private set; } = null!;
    /// <summary>Sprinting at 5.3 m/s.</summary>
    public KeyframeClip Sprint { get; private set; } = null!;
    /// <summary>The take-off of a jump.</summary>
    public KeyframeClip Jump { get; private set; } = null!;
    /// <summary>In the air, looping.</summary>
    public KeyframeClip Fall { get; private set; } = null!;
    /// <summary>Landing.</summary>
    public KeyframeClip Land { get; private set; } = null!;
    /// <summary>A forward combat roll carried by root motion.</summary>
    public KeyframeClip Roll { get; private set; } = null!;
    /// <summary>Crouched, still.</summary>
    public KeyframeClip CrouchIdle { get; private set; } = null!;
    /// <summary>Crouched walking at 2 m/s.</summary>
    public KeyframeClip CrouchWalk { get; private set; } = null!;
    /// <summary>Aiming stance of the legs, still.</summary>
    public KeyframeClip AimStand { get; private set; } = null!;
    /// <summary>Walking forward while aiming (root motion).</summary>
    public KeyframeClip AimWalkForward { get; private set; } = null!;
    /// <summary>Walking backward while aiming.</summary>
    public KeyframeClip AimWalkBack { get; private set; } = null!;
    /// <summary>Stepping left while aiming.</summary>
    public KeyframeClip AimWalkLeft { get; private set; } = null!;
    /// <summary>Stepping right while aiming.</summary>
    public KeyframeClip AimWalkRight { get; private set; } = null!;
    /// <summary>Aiming a gun held in one hand (upper body).</summary>
    public KeyframeClip AimOneHanded { get; private set; } = null!;
    /// <summary>Aiming a shouldered gun with both hands (upper body).</summary>
    public KeyframeClip AimTwoHanded { get; private set; } = null!;
    /// <summary>A one-handed gun held low, ready (upper body).</summary>
    public KeyframeClip ArmedOneHanded { get; private set; } = null!;
    /// <summary>A two-handed gun held across the body (upper body).</summary>
    public KeyframeClip ArmedTwoHanded { get; private set; } = null!;
    /// <summary>Fists up in guard (upper body).</summary>
    public KeyframeClip Fists { get; private set; } = null!;
    /// <summary>Reloading a two-handed gun (upper body): magazine out at 0.4 s, in at 1.1 s, handle pulled at 1.45 s.</summary>
    public KeyframeClip Reload { get; private set; } = null!;
    /// <summary>Drawing a gun (upper body).</summary>
    public KeyframeClip Draw { get; private set; } = null!;
    /// <summary>Putting a gun away (upper body).</summary>
    public KeyframeClip Holster { get; private set; } = null!;
    /// <summary>Gun raised to point up beside the head (upper body).</summary>
    public KeyframeClip ReactionGunUp { get; private set; } = null!;
    /// <summary>Gun hanging in the right hand, left hand on the hip (upper body).</summary>
    public KeyframeClip ReactionOneHand { get; private set; } = null!;
    /// <summary>Taking the phone out: in the hand at 0.3 s (upper body).</summary>
    public KeyframeClip PhoneOut { get; private set; } = null!;
    /// <summary>Looking at the phone, looping (upper body).</summary>
    public KeyframeClip PhoneHold { get; private set; } = null!;
    /// <summary>Putting the phone away: out of the hand at 0.25 s (upper body).</summary>
    public KeyframeClip PhoneIn { get; private set; } = null!;
    /// <summary>Waving (upper body).</summary>
    public KeyframeClip Wave { get; private set; } = null!;
    /// <summary>Both arms up in triumph (upper body).</summary>
    public KeyframeClip Cheer { get; private set; } = null!;
    /// <summary>Stepping over the seat and sitting down.</summary>
    public KeyframeClip EnterBike { get; private set; } = null!;
    /// <summary>Standing up and stepping off the motorcycle.</summary>
    public KeyframeClip ExitBike { get; private set; } = null!;
    /// <summary>Riding, upright.</summary>
    public KeyframeClip Ride { get; private set; } = null!;
    /// <summary>Riding, leaning into a left turn.</summary>
    public KeyframeClip RideLeanLeft { get; private set; } = null!;
    /// <summary>Riding, leaning into a right turn.</summary>
    public KeyframeClip RideLeanRight { get; private set; } = null!;
    /// <summary>Almost stopped: the left foot down.</summary>
    public KeyframeClip RideStopped { get; private set; } = null!;
    /// <summary>Reversing: the feet push the bike back.</summary>
    public KeyframeClip RideReverse { get; private set; } = null!;
    /// <summary>Manoeuvre: standing on the pegs.</summary>
    public KeyframeClip RideStanding { get; private set; } = null!;
    /// <summary>Manoeuvre: legs stretched out behind.</summary>
    public KeyframeClip RideSuperman { get; private set; } = null!;
    /// <summary>Manoeuvre: the left leg stretched out to the side.</summary>
    public KeyframeClip RideLegOut { get; private set; } = null!;
    /// <summary>Collapsing onto the back; ends lying still.</summary>
    public KeyframeClip Death { get; private set; } = null!;
    /// <summary>Lying face down, still.</summary>
    public KeyframeClip LyingOnBelly { get; private set; } = null!;
    /// <summary>Lying on the back, still.</summary>
    public KeyframeClip LyingOnBack { get; private set; } = null!;
    /// <summary>Getting up from lying face down (head toward +z).</summary>
    public KeyframeClip GetUpFromBelly { get; private set; } = null!;
    /// <summary>Getting up from lying on the back (head toward −z).</summary>
    public KeyframeClip GetUpFromBack { get; private set; } = null!;

    /// <summary>Every clip, for galleries and checks.</summary>
    public IReadOnlyList<KeyframeClip> All { get; private set; } = Array.Empty<KeyframeClip>();

    /// <summary>Builds a fresh set of clips.</summary>
    public static HumanoidClips Create()
    {
        var c = new HumanoidClips();
        c.BuildLocomotion();
        c.BuildAir();
        c.BuildCrouchAndAim();
        c.BuildUpperBody();
        c.BuildRiding();
        c.BuildFloor();
        c.All = typeof(HumanoidClips).GetProperties()
            .Where(p => p.PropertyType == typeof(KeyframeClip))
            .Select(p => (KeyframeClip)p.GetValue(c)!)
            .ToArray();
        return c;
    }

    // ---- Poses shared by several clips --------------------------------------------------------------------

    /// <summary>Standing at ease.</summary>
    public static PoseSketch StandPose(float breath = 0f, float shift = 0f)
    {
        var p = new PoseSketch();
        p.Hips(0, 2f * shift, 1.5f * shift, new Vector3(-0.012f * shift, 0, 0));
        p.Torso(-1.2f * breath + 1f, -1.5f * shift, -1.2f * shift);
        p.Head(2f, 3f * shift, 0.8f * shift);
        p.Both((s, side) =>
        {
            s.Shoulder(side, 1.5f * breath, 0);
            s.Arm(side, 4f, 8f, 4f);
            s.Elbow(side, 10f + 1.5f * breath);
            s.Wrist(side, 8f, 0, 3f);
            s.Thigh(side, 0f, 3.5f, 6f);
        });
        // Weight a little more on the left leg when shifting: that knee straighter, the other softer.
        p.Knee(Side.Left, 3f - 2f * shift);
        p.Knee(Side.Right, 3f + 4f * shift);
        p.Thigh(Side.Right, 1.5f * shift, 3.5f, 6f);
        p.LevelFoot(Side.Left);
        p.LevelFoot(Side.Right);
        return p.GroundFeet();
    }

    /// <summary>Crouched on both feet, torso fairly upright.</summary>
    public static PoseSketch CrouchPose(float breath = 0f)
    {
        var p = new PoseSketch();
        p.Hips(18f);
        p.Torso(12f - breath, 0, 0);
        p.Head(-22f, 0, 0);
        p.Both((s, side) =>
        {
            s.Shoulder(side, breath, 4f);
            s.Arm(side, 28f, 12f, 10f);
            s.Elbow(side, 48f);
            s.Wrist(side, 10f);
            s.Thigh(side, 72f, 12f, 10f);
            s.Knee(side, 112f);
            s.LevelFoot(side);
        });
        p.Thigh(Side.Left, 82f, 12f, 10f).Knee(Side.Left, 118f).LevelFoot(Side.Left);
        p.Thigh(Side.Right, 58f, 14f, 10f).Knee(Side.Right, 112f).LevelFoot(Side.Right, 22f);
        return p.GroundFeet();
    }

    /// <summary>Where a rider's hands hold the grips, relative to the seat point under the hips (x for the right hand).</summary>
    public static readonly Vector3 GripOffset = new(0.32f, 0.14f, 0.6f);

    /// <summary>Where a rider's ankles sit over the pegs, relative to the seat point (x for the right foot).</summary>
    public static readonly Vector3 PegOffset = new(0.2f, -0.34f, 0.04f);

    /// <summary>Seated on a sport motorcycle, hands on the grips, feet on the pegs; lean is −1 (left) to 1 (right).</summary>
    public static PoseSketch RidePose(float lean = 0f, float breath = 0f)
    {
        var p = Rider(26f, 26f, new Vector3(0, -0.86f, -0.06f), lean, -40f, breath);
        Pegs(p, Side.Left, lean);
        Pegs(p, Side.Right, lean);
        return p;
    }

    // The rider's body over the seat point, hands on the grips; the legs are left to the caller.
    private static PoseSketch Rider(float hips, float torso, Vector3 offset, float lean = 0f, float head = -36f, float breath = 0f)
    {
        var p = new PoseSketch();
        p.Hips(hips, 0, 8f * lean, offset + new Vector3(0.04f * lean, 0, 0));
        p.Torso(torso + breath, 0, 10f * lean);
        p.Head(head, 0, -12f * lean);
        p.Both((s, side) => s.Shoulder(side, 2f, 6f));
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float m = side == Side.Left ? -1f : 1f;
            p.Reach(side, new Vector3(m * GripOffset.X, GripOffset.Y, GripOffset.Z), new Vector3(m * 0.8f, -0.2f, -0.4f), PoseSketch.Frame(-70f, -m * 10f, m * 90f));
        }
        return p;
    }

    private static void Pegs(PoseSketch p, Side side, float lean = 0f)
    {
        float m = side == Side.Left ? -1f : 1f;
        // The knee on the inside of the turn opens out.
        float open = m * lean > 0f ? 0.35f * MathF.Abs(lean) : 0f;
        p.Reach(side, new Vector3(m * PegOffset.X, PegOffset.Y, PegOffset.Z), new Vector3(m * (0.25f + open), 0.1f, 1f), leg: true);
        p.LevelFoot(side, 6f);
    }

    // A foot put down on the road beside the bike (the root sits at seat height).
    private static void FootDown(PoseSketch p, Side side, float forward, float seatHeight = 0.84f)
    {
        float m = side == Side.Left ? -1f : 1f;
        p.Reach(side, new Vector3(m * 0.34f, -seatHeight + 0.07f, forward), new Vector3(m * 0.4f, 0f, 1f), leg: true);
        p.LevelFoot(side);
    }

    /// <summary>Legs set for aiming: feet apart, knees soft, body turned a little.</summary>
    public static PoseSketch AimStancePose(float breath = 0f)
    {
        var p = new PoseSketch();
        p.Hips(4f, 0, 0);
        p.Torso(3f - breath, 0, 0);
        p.Head(-4f);
        p.Thigh(Side.Left, 10f, 8f, 8f).Knee(Side.Left, 14f);
        p.Thigh(Side.Right, -8f, 10f, 14f).Knee(Side.Right, 10f);
        p.LevelFoot(Side.Left);
        p.LevelFoot(Side.Right);
        p.Both((s, side) => s.Arm(side, 10f, 10f).Elbow(side, 20f));
        return p.GroundFeet();
    }

    private static (float, PoseSketch) K(float t, PoseSketch p) => (t, p);

    private static KeyframeClip Clip(string name, float length, bool loop, params (float, PoseSketch)[] keys) => new(name, length, loop, keys);

    // ---- Locomotion -------------------------------------------------------------------------------------------

    private void BuildLocomotion()
    {
        Idle = KeyframeClip.FromFunction("Idle", 4f, true, 12, t =>
        {
            float a = t / 4f * MathF.PI * 2f;
            return StandPose(MathF.Sin(a * 2f), MathF.Sin(a));
        });
        Walk = Gait.Clip("Walk", new GaitStyle());
        Run = Gait.Clip("Run", new GaitStyle
        {
            Cycle = 0.7f, Speed = 3.6f, Stance = 0.4f, ThighBase = 12f, ThighSwing = 38f, ThighLead = 0.06f, KneeBase = 10f, KneeStance = 30f, KneeSwing = 100f,
            HeelStrike = 5f, PushOff = 28f, ArmSwing = 38f, ArmBase = 10f, ArmOut = 10f, ElbowBase = 78f, ElbowSwing = 16f,
            Lean = 8f, HipsForward = 3f, PelvisTwist = 8f, PelvisRoll = 3f, ChestCounter = 8f, Sway = 0.012f, Flight = 0.04f,
        });
        Sprint = Gait.Clip("Sprint", new GaitStyle
        {
            Cycle = 0.62f, Speed = 5.335f, Stance = 0.36f, ThighBase = 22f, ThighSwing = 46f, ThighLead = 0.08f, KneeBase = 12f, KneeStance = 34f, KneeSwing = 118f,
            HeelStrike = 2f, PushOff = 34f, ArmSwing = 55f, ArmBase = 12f, ArmOut = 8f, ElbowBase = 84f, ElbowSwing = 10f,
            Lean = 17f, HipsForward = 6f, PelvisTwist = 9f, PelvisRoll = 3f, ChestCounter = 10f, Sway = 0.008f, Flight = 0.06f, HeadDown = 4f,
        });
    }

    private void BuildAir()
    {
        var crouch = StandPose();
        crouch.Hips(14f).Torso(18f).Head(-10f);
        crouch.Both((s, side) => s.Thigh(side, 55f, 6f, 6f).Knee(side, 85f).Arm(side, -32f, 12f).Elbow(side, 20f));
        crouch.LevelFoot(Side.Left); crouch.LevelFoot(Side.Right);
        crouch.GroundFeet();

        var push = StandPose();
        push.Hips(2f).Torso(-2f).Head(-6f);
        push.Both((s, side) => s.Thigh(side, -4f, 5f, 5f).Knee(side, 6f).Arm(side, 70f, 14f).Elbow(side, 25f));
        push.LevelFoot(Side.Left, 32f); push.LevelFoot(Side.Right, 32f);
        push.GroundFeet();

        var rise = AirPose(0f);
        Jump = Clip("Jump", 0.45f, false, K(0f, StandPose()), K(0.14f, crouch), K(0.3f, push), K(0.45f, rise));
        Fall = KeyframeClip.FromFunction("Fall", 0.9f, true, 8, t => AirPose(MathF.Sin(t / 0.9f * MathF.PI * 2f)));

        var impact = crouch.Clone();
        impact.Both((s, side) => s.Arm(side, 28f, 22f).Elbow(side, 35f));
        impact.Torso(24f).Head(-16f);
        impact.GroundFeet();
        var settle = StandPose();
        settle.Both((s, side) => s.Thigh(side, 22f, 5f, 6f).Knee(side, 38f));
        settle.Torso(8f);
        settle.LevelFoot(Side.Left); settle.LevelFoot(Side.Right);
        settle.GroundFeet();
        Land = Clip("Land", 0.5f, false, K(0f, impact), K(0.18f, settle), K(0.5f, StandPose()));

        static PoseSketch AirPose(float wave)
        {
            var p = new PoseSketch();
            p.Hips(6f).Torso(8f).Head(6f);
            p.Thigh(Side.Left, 34f + 8f * wave, 8f, 5f).Knee(Side.Left, 55f + 10f * wave);
            p.Thigh(Side.Right, 18f - 8f * wave, 8f, 5f).Knee(Side.Right, 35f - 10f * wave);
            p.LevelFoot(Side.Left, 15f); p.LevelFoot(Side.Right, 15f);
            p.Arm(Side.Left, 25f + 10f * wave, 45f, 0).Elbow(Side.Left, 35f);
            p.Arm(Side.Right, 25f - 10f * wave, 45f, 0).Elbow(Side.Right, 35f);
            // In the air the feet hang above the root, which follows the collider.
            p.HipsOffset = new Vector3(0, 0.12f, 0);
            return p;
        }
    }

    private void BuildCrouchAndAim()
    {
        CrouchIdle = KeyframeClip.FromFunction("CrouchIdle", 3f, true, 8, t => CrouchPose(MathF.Sin(t / 3f * MathF.PI * 2f)));
        CrouchWalk = Gait.Clip("CrouchWalk", new GaitStyle
        {
            Cycle = 0.85f, Speed = 2f, Stance = 0.62f, ThighBase = 62f, ThighSwing = 28f, KneeBase = 92f, KneeStance = 8f, KneeSwing = 28f,
            HeelStrike = 6f, PushOff = 14f, ArmSwing = 10f, ArmBase = 25f, ArmOut = 12f, ElbowBase = 45f, ElbowSwing = 8f,
            Lean = 16f, HipsForward = 16f, PelvisTwist = 4f, PelvisRoll = 2f, ChestCounter = 3f, Sway = 0.02f, HeadDown = -8f,
        });
        AimStand = KeyframeClip.FromFunction("AimStand", 3f, true, 6, t => AimStancePose(MathF.Sin(t / 3f * MathF.PI * 2f)));
        var strafe = new GaitStyle
        {
            Cycle = 0.9f, Speed = 1.5f, Stance = 0.6f, ThighBase = 4f, ThighSwing = 24f, KneeBase = 12f, KneeStance = 10f, KneeSwing = 45f,
            HeelStrike = 8f, PushOff = 14f, ArmSwing = 0f, Lean = 3f, PelvisTwist = 3f, PelvisRoll = 2f, ChestCounter = 0f, Sway = 0.015f,
        };
        AimWalkForward = Gait.Clip("AimWalkForward", strafe);
        AimWalkBack = Gait.Clip("AimWalkBack", strafe with { Direction = -Vector2.UnitY, Speed = 1.2f });
        AimWalkLeft = Gait.Clip("AimWalkLeft", strafe with { Direction = -Vector2.UnitX, Speed = 1.3f, ThighSwing = 26f });
        AimWalkRight = Gait.Clip("AimWalkRight", strafe with { Direction = Vector2.UnitX, Speed = 1.3f, ThighSwing = 26f });
    }

    // ---- Upper body --------------------------------------------------------------------------------------------

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Quaternion F(float x, float y = 0f, float z = 0f) => PoseSketch.Frame(x, y, z);

    /// <summary>Upper body holding a shouldered gun low, ready.</summary>
    public static PoseSketch ArmedTwoPose(float breath = 0f)
    {
        var p = StandPose(breath);
        p.Torso(4f - breath, 14f, 0).Head(6f, -12f, 0);
        p.Reach(Side.Right, V(0.16f, 1.1f + 0.004f * breath, 0.2f), V(1f, -0.5f, -0.4f), F(-58f, -12f, 0));
        p.Reach(Side.Left, V(0.07f, 0.9f + 0.004f * breath, 0.52f), V(-0.6f, -1f, 0f));
        return p;
    }

    private static PoseSketch ArmedOnePose(float breath = 0f)
    {
        var p = StandPose(breath);
        p.Reach(Side.Right, V(0.21f, 0.97f, 0.24f), V(0.3f, 0f, -1f), F(-42f, 4f, 0));
        return p;
    }

    private void BuildUpperBody()
    {
        AimTwoHanded = KeyframeClip.FromFunction("AimTwoHanded", 3f, true, 6, t =>
        {
            float b = MathF.Sin(t / 3f * MathF.PI * 2f);
            var p = StandPose(b * 0.5f);
            p.Torso(4f, 24f, 2f).Head(6f, -22f, 9f);
            p.Reach(Side.Right, V(0.13f, 1.33f + 0.003f * b, 0.2f), V(1f, -0.45f, -0.3f), F(-90f));
            p.Reach(Side.Left, V(0.14f, 1.32f + 0.003f * b, 0.63f), V(-0.3f, -1f, 0f));
            return p;
        });
        AimOneHanded = KeyframeClip.FromFunction("AimOneHanded", 3f, true, 6, t =>
        {
            float b = MathF.Sin(t / 3f * MathF.PI * 2f);
            var p = StandPose(b * 0.5f);
            p.Torso(3f, 10f, 0).Head(4f, -10f, 0);
            p.Shoulder(Side.Right, 2f, 8f);
            p.Reach(Side.Right, V(0.12f, 1.42f + 0.003f * b, 0.7f), V(1f, -1f, 0f), F(-90f));
            p.Reach(Side.Left, V(0.08f, 1.33f + 0.003f * b, 0.44f), V(-1f, -1f, 0f));
            return p;
        });
        ArmedTwoHanded = KeyframeClip.FromFunction("ArmedTwoHanded", 3f, true, 6, t => ArmedTwoPose(MathF.Sin(t / 3f * MathF.PI * 2f)));
        ArmedOneHanded = KeyframeClip.FromFunction("ArmedOneHanded", 3f, true, 6, t => ArmedOnePose(MathF.Sin(t / 3f * MathF.PI * 2f)));
        Fists = KeyframeClip.FromFunction("Fists", 1.2f, true, 8, t =>
        {
            float b = MathF.Sin(t / 1.2f * MathF.PI * 2f);
            var p = StandPose();
            p.Torso(8f + 1.5f * b, -14f, 0).Head(-2f, 14f, 0);
            p.Both((s, side) => s.Shoulder(side, 5f + b, 8f));
            p.Reach(Side.Left, V(-0.06f, 1.47f + 0.01f * b, 0.34f), V(-0.4f, -1f, 0f), F(-80f, 0, -70f));
            p.Reach(Side.Right, V(0.1f, 1.41f - 0.01f * b, 0.22f), V(0.4f, -1f, 0f), F(-80f, 0, 70f));
            return p;
        });

        // Reload: the gun held across the chest; the left hand takes the magazine out, fetches a new one from the belt,
        // seats it, then works the handle.
        PoseSketch Holding(Vector3 left, Vector3 leftBend, float look)
        {
            var p = StandPose();
            p.Torso(6f, 12f, 0).Head(22f + look, -10f, 0);
            p.Reach(Side.Right, V(0.15f, 1.14f, 0.22f), V(1f, -0.5f, -0.5f), F(-74f, -28f, 0));
            p.Reach(Side.Left, left, leftBend);
            return p;
        }
        var armed = Holding(V(0.04f, 1.02f, 0.5f), V(-0.6f, -1f, 0f), -10f);
        var magOut = Holding(V(0.11f, 1.02f, 0.34f), V(-1f, -1f, 0f), 0f);
        var magDown = Holding(V(-0.16f, 0.96f, 0.1f), V(-1f, 0f, -0.5f), 6f);
        var magIn = Holding(V(0.11f, 1.04f, 0.35f), V(-1f, -1f, 0f), 0f);
        var handle = Holding(V(0.2f, 1.21f, 0.3f), V(-0.4f, -1f, 0f), -4f);
        var pulled = Holding(V(0.21f, 1.2f, 0.2f), V(-0.4f, -1f, 0f), -4f);
        Reload = Clip("Reload", 2f, false,
            K(0f, ArmedTwoPose()), K(0.3f, magOut), K(0.45f, magOut), K(0.7f, magDown), K(0.85f, magDown), K(1.05f, magIn),
            K(1.15f, magIn), K(1.38f, handle), K(1.5f, pulled), K(1.62f, handle), K(1.85f, armed), K(2f, ArmedTwoPose()));

        var rest = StandPose();
        var hipReach = StandPose();
        hipReach.Reach(Side.Right, V(0.22f, 0.95f, -0.02f), V(0.4f, 0f, -1f), F(10f, 0, 0));
        hipReach.Head(12f, 10f);
        var ready = ArmedOnePose();
        Draw = Clip("Draw", 0.4f, false, K(0f, rest), K(0.16f, hipReach), K(0.4f, ready));
        Holster = Clip("Holster", 0.4f, false, K(0f, ready), K(0.22f, hipReach), K(0.4f, rest));

        ReactionGunUp = KeyframeClip.FromFunction("ReactionGunUp", 2.5f, true, 6, t =>
        {
            float b = MathF.Sin(t / 2.5f * MathF.PI * 2f);
            var p = StandPose(b);
            p.Reach(Side.Right, V(0.2f, 1.47f + 0.005f * b, 0.16f), V(1f, -1f, 0f), F(-178f, 0, 0));
            p.Reach(Side.Left, V(0.12f, 1.34f + 0.005f * b, 0.2f), V(-0.5f, -1f, 0f));
            p.Head(0, 10f);
            return p;
        });
        ReactionOneHand = KeyframeClip.FromFunction("ReactionOneHand", 3f, true, 6, t =>
        {
            float b = MathF.Sin(t / 3f * MathF.PI * 2f);
            var p = StandPose(b, 0.6f);
            p.Reach(Side.Right, V(0.25f, 0.88f, 0.07f), V(0.2f, 0f, -1f), F(-22f, 6f, 0));
            p.Reach(Side.Left, V(-0.18f, 0.99f, 0.02f), V(-1f, 0f, -0.6f), F(0, 0, 60f));
            return p;
        });

        var phone = StandPose();
        phone.Reach(Side.Right, V(0.07f, 1.17f, 0.3f), V(0.5f, -1f, -0.2f), F(-75f, 60f, 0));
        phone.Head(28f, 4f);
        var reach = StandPose();
        reach.Reach(Side.Right, V(0.22f, 0.92f, 0.02f), V(0.3f, 0f, -1f));
        reach.Head(10f, 8f);
        PhoneOut = Clip("PhoneOut", 0.6f, false, K(0f, rest), K(0.22f, reach), K(0.6f, phone));
        PhoneHold = KeyframeClip.FromFunction("PhoneHold", 2.4f, true, 8, t =>
        {
            float a = t / 2.4f * MathF.PI * 2f;
            var p = StandPose(MathF.Sin(a), 0.3f * MathF.Sin(a * 0.5f));
            p.Reach(Side.Right, V(0.07f, 1.17f + 0.01f * MathF.Sin(a), 0.3f), V(0.5f, -1f, -0.2f), F(-75f + 3f * MathF.Sin(a * 2f), 60f, 0));
            p.Head(28f, 4f + 2f * MathF.Sin(a));
            return p;
        });
        PhoneIn = Clip("PhoneIn", 0.5f, false, K(0f, phone), K(0.25f, reach), K(0.5f, rest));

        Wave = KeyframeClip.FromFunction("Wave", 1.6f, false, 13, t =>
        {
            float k = Smooth(MathF.Min(1f, MathF.Min(t / 0.3f, (1.6f - t) / 0.3f)));
            float wave = MathF.Sin(t / 1.6f * MathF.PI * 6f);
            var up = StandPose();
            up.Reach(Side.Right, V(0.42f + 0.1f * wave, 1.78f, 0.12f), V(1f, -0.6f, 0f), F(0, 0, 180f + 20f * wave));
            up.Head(-4f, 16f, -4f);
            return PoseSketch.Lerp(StandPose(), up, k);
        });
        Cheer = KeyframeClip.FromFunction("Cheer", 1.6f, false, 13, t =>
        {
            float k = Smooth(MathF.Min(1f, MathF.Min(t / 0.3f, (1.6f - t) / 0.35f)));
            float pump = MathF.Sin(t / 1.6f * MathF.PI * 4f);
            var up = StandPose();
            up.Both((s, side) => s.Shoulder(side, 12f, 0));
            up.Reach(Side.Left, V(-0.32f, 1.98f + 0.06f * pump, 0.1f), V(-1f, 0f, 0f), F(0, 0, -180f));
            up.Reach(Side.Right, V(0.32f, 1.98f + 0.06f * pump, 0.1f), V(1f, 0f, 0f), F(0, 0, 180f));
            up.Head(-14f).Torso(-4f);
            return PoseSketch.Lerp(StandPose(), up, k);
        });

        static float Smooth(float x) => x < 0f ? 0f : x > 1f ? 1f : x * x * (3f - 2f * x);
    }

    // ---- Riding -------------------------------------------------------------------------------------------------

    private void BuildRiding()
    {
        Ride = KeyframeClip.FromFunction("Ride", 2f, true, 6, t => RidePose(0f, MathF.Sin(t / 2f * MathF.PI * 2f)));
        RideLeanLeft = KeyframeClip.FromFunction("RideLeanLeft", 2f, true, 6, t => RidePose(-1f, MathF.Sin(t / 2f * MathF.PI * 2f)));
        RideLeanRight = KeyframeClip.FromFunction("RideLeanRight", 2f, true, 6, t => RidePose(1f, MathF.Sin(t / 2f * MathF.PI * 2f)));

        var stopped = Rider(12f, 12f, new Vector3(0.02f, -0.85f, -0.06f), 0f, -26f);
        stopped.Hips(12f, 0, -5f);
        FootDown(stopped, Side.Left, 0.12f);
        Pegs(stopped, Side.Right);
        RideStopped = Clip("RideStopped", 1f, true, K(0f, stopped));

        RideReverse = KeyframeClip.FromFunction("RideReverse", 1.3f, true, 8, t =>
        {
            float a = MathF.Sin(t / 1.3f * MathF.PI * 2f);
            var p = Rider(8f, 8f, new Vector3(0, -0.84f, -0.04f), 0f, -16f);
            FootDown(p, Side.Left, 0.08f + 0.16f * a);
            FootDown(p, Side.Right, 0.08f - 0.16f * a);
            return p;
        });

        var standing = Rider(28f, 20f, new Vector3(0, -0.58f, -0.12f), 0f, -40f);
        Pegs(standing, Side.Left);
        Pegs(standing, Side.Right);
        RideStanding = Clip("RideStanding", 1f, true, K(0f, standing));

        var superman = Rider(72f, 6f, new Vector3(0, -0.64f, -0.08f), 0f, -62f);
        superman.Both((s, side) => s.Thigh(side, -20f, 8f).Knee(side, 6f).Ankle(side, 40f));
        RideSuperman = Clip("RideSuperman", 1f, true, K(0f, superman));

        var legOut = Rider(22f, 20f, new Vector3(0.03f, -0.86f, -0.06f), 0.3f, -36f);
        legOut.Thigh(Side.Left, 40f, 62f, 10f).Knee(Side.Left, 6f).Ankle(Side.Left, 20f);
        Pegs(legOut, Side.Right, 0.3f);
        RideLegOut = Clip("RideLegOut", 1f, true, K(0f, legOut));

        // Mounting from the left: the right leg swings over the seat, the hands reach for the grips.
        var stand = StandPose();
        var reach = StandPose();
        reach.Torso(14f, 6f, -8f).Head(-8f, 10f);
        reach.Both((s, side) => s.Arm(side, 55f, 12f).Elbow(side, 30f));
        var lift = reach.Clone();
        lift.Hips(6f, 0, -10f, new Vector3(-0.08f, 0, 0));
        lift.Thigh(Side.Right, -10f, 72f, -10f).Knee(Side.Right, 80f).LevelFoot(Side.Right, 20f);
        lift.Thigh(Side.Left, 4f, 2f, 4f).Knee(Side.Left, 8f).LevelFoot(Side.Left);
        lift.GroundFeet();
        var over = RidePose();
        over.Hips(18f, 0, -8f, new Vector3(-0.06f, -0.55f, -0.04f));
        over.Thigh(Side.Right, 50f, 40f, 0).Knee(Side.Right, 90f);
        over.Thigh(Side.Left, 20f, 10f, 0).Knee(Side.Left, 20f).LevelFoot(Side.Left);
        var seated = RidePose();
        EnterBike = Clip("EnterBike", 1.3f, false, K(0f, stand), K(0.3f, reach), K(0.6f, lift), K(0.95f, over), K(1.3f, seated));
        ExitBike = Clip("ExitBike", 1.1f, false, K(0f, seated), K(0.3f, over), K(0.6f, lift), K(0.85f, reach), K(1.1f, stand));
    }

    // ---- On the floor -------------------------------------------------------------------------------------------

    /// <summary>Lying on the back, head toward −z, limbs loose.</summary>
    public static PoseSketch OnBackPose()
    {
        var p = new PoseSketch();
        p.Hips(-90f, 0, 3f);
        p.Torso(-2f, 4f, 0).Head(-6f, 24f, 8f);
        p.Thigh(Side.Left, 12f, 10f, 12f).Knee(Side.Left, 14f).Ankle(Side.Left, 30f);
        p.Thigh(Side.Right, 4f, 14f, 20f).Knee(Side.Right, 6f).Ankle(Side.Right, 36f);
        p.Arm(Side.Left, 8f, 52f, -30f).Elbow(Side.Left, 12f).Wrist(Side.Left, 10f);
        p.Arm(Side.Right, -6f, 34f, -40f).Elbow(Side.Right, 16f);
        return p.GroundBody();
    }

    /// <summary>Lying face down, head toward +z, hands by the shoulders.</summary>
    public static PoseSketch OnBellyPose()
    {
        var p = new PoseSketch();
        p.Hips(90f, 0, -2f);
        p.Torso(2f, 0, 0).Head(-24f, -30f, 0);
        p.Both((s, side) => s.Thigh(side, -4f, 8f, -10f).Knee(side, 8f).Ankle(side, 50f));
        p.Arm(Side.Left, 80f, 48f, 30f).Elbow(Side.Left, 105f);
        p.Arm(Side.Right, 70f, 40f, 30f).Elbow(Side.Right, 96f);
        return p.GroundBody();
    }

    private void BuildFloor()
    {
        var stand = StandPose();
        LyingOnBack = Clip("LyingOnBack", 1f, true, K(0f, OnBackPose()));
        LyingOnBelly = Clip("LyingOnBelly", 1f, true, K(0f, OnBellyPose()));

        var buckle = StandPose();
        buckle.Hips(-6f).Torso(-8f).Head(-20f);
        buckle.Both((s, side) => s.Thigh(side, 26f, 6f, 6f).Knee(side, 50f).Arm(side, 20f, 30f).Elbow(side, 30f).LevelFoot(side));
        buckle.GroundFeet();
        var falling = new PoseSketch();
        falling.Hips(-50f).Torso(-12f).Head(-18f, 10f);
        falling.Both((s, side) => s.Thigh(side, 60f, 8f, 8f).Knee(side, 70f).Arm(side, 30f, 48f).Elbow(side, 25f).Ankle(side, 10f));
        falling.GroundBody();
        var landed = OnBackPose();
        landed.Head(-16f, 10f, 0);
        landed.Both((s, side) => s.Thigh(side, 30f, 10f, 10f).Knee(side, 40f));
        landed.GroundBody();
        Death = Clip("Death", 1.4f, false, K(0f, stand), K(0.3f, buckle), K(0.65f, falling), K(0.95f, landed), K(1.4f, OnBackPose()));

        // From the back: sit up, draw the legs in, come up over the feet.
        var sit = new PoseSketch();
        sit.Hips(-28f).Torso(34f).Head(6f);
        sit.Both((s, side) => s.Thigh(side, 60f, 10f, 8f).Knee(side, 40f).Ankle(side, 10f));
        sit.Arm(Side.Left, -30f, 28f).Elbow(Side.Left, 10f).Wrist(Side.Left, -60f);
        sit.Arm(Side.Right, -34f, 26f).Elbow(Side.Right, 10f).Wrist(Side.Right, -60f);
        sit.GroundBody();
        var tuck = new PoseSketch();
        tuck.Hips(-4f).Torso(42f).Head(-10f);
        tuck.Thigh(Side.Left, 118f, 16f, 8f).Knee(Side.Left, 140f).LevelFoot(Side.Left);
        tuck.Thigh(Side.Right, 96f, 22f, 8f).Knee(Side.Right, 120f).LevelFoot(Side.Right);
        tuck.Arm(Side.Right, -40f, 30f).Elbow(Side.Right, 8f).Wrist(Side.Right, -70f);
        tuck.Arm(Side.Left, 60f, 16f).Elbow(Side.Left, 40f);
        tuck.GroundBody();
        var squat = new PoseSketch();
        squat.Hips(22f).Torso(30f).Head(-26f);
        squat.Both((s, side) => s.Thigh(side, 100f, 14f, 10f).Knee(side, 128f).LevelFoot(side).Arm(side, 44f, 16f).Elbow(side, 30f));
        squat.GroundBody();
        var rising = new PoseSketch();
        rising.Hips(14f).Torso(16f).Head(-14f);
        rising.Both((s, side) => s.Thigh(side, 44f, 8f, 8f).Knee(side, 58f).LevelFoot(side).Arm(side, 20f, 14f).Elbow(side, 24f));
        rising.GroundFeet();
        GetUpFromBack = Clip("GetUpFromBack", 2.5f, false,
            K(0f, OnBackPose()), K(0.55f, sit), K(1.05f, tuck), K(1.55f, squat), K(2.05f, rising), K(2.5f, stand));

        // From the belly: push the chest up, knees under, kneel, stand.
        var push = new PoseSketch();
        push.Hips(74f).Torso(-30f).Head(-30f);
        push.Both((s, side) => s.Thigh(side, -6f, 8f, -8f).Knee(side, 10f).Ankle(side, 50f).Arm(side, 78f, 16f, 20f).Elbow(side, 20f).Wrist(side, -70f));
        push.GroundBody();
        var knees = new PoseSketch();
        knees.Hips(52f).Torso(8f).Head(-34f);
        knees.Both((s, side) => s.Thigh(side, 98f, 10f, 0).Knee(side, 118f).Ankle(side, 40f).Arm(side, 72f, 12f, 10f).Elbow(side, 8f).Wrist(side, -60f));
        knees.GroundBody();
        var kneel = new PoseSketch();
        kneel.Hips(10f).Torso(24f).Head(-18f);
        kneel.Thigh(Side.Left, 96f, 10f, 6f).Knee(Side.Left, 96f).LevelFoot(Side.Left);
        kneel.Thigh(Side.Right, 8f, 10f, 6f).Knee(Side.Right, 100f).Ankle(Side.Right, 40f);
        kneel.Arm(Side.Left, 30f, 14f).Elbow(Side.Left, 60f);
        kneel.Arm(Side.Right, 20f, 18f).Elbow(Side.Right, 20f);
        kneel.GroundBody();
        var up = rising.Clone();
        GetUpFromBelly = Clip("GetUpFromBelly", 2.5f, false,
            K(0f, OnBellyPose()), K(0.5f, push), K(1.0f, knees), K(1.55f, kneel), K(2.05f, up), K(2.5f, stand));

        // The roll: dive forward, over the shoulders, back up into a crouch, carried 3.2 m/s by root motion.
        var start = CrouchPose();
        var dive = new PoseSketch();
        dive.Hips(62f).Torso(30f).Head(40f);
        dive.Both((s, side) => s.Thigh(side, 40f, 8f).Knee(side, 50f).Ankle(side, 30f).Arm(side, 100f, 10f).Elbow(side, 30f));
        dive.GroundBody();
        var tuckRoll = new PoseSketch();
        tuckRoll.Hips(150f).Torso(40f).Head(45f);
        tuckRoll.Both((s, side) => s.Thigh(side, 115f, 10f).Knee(side, 135f).Ankle(side, 20f).Arm(side, 80f, 18f).Elbow(side, 90f));
        tuckRoll.GroundBody();
        var over = tuckRoll.Clone();
        over.Hips(255f);
        over.GroundBody();
        var come = new PoseSketch();
        come.Hips(335f).Torso(32f).Head(10f);
        come.Both((s, side) => s.Thigh(side, 105f, 12f).Knee(side, 138f).LevelFoot(side).Arm(side, 60f, 20f).Elbow(side, 50f));
        come.GroundBody();
        var end = CrouchPose();
        end.Hips(378f);
        end.GroundFeet();
        var keys = new[] { K(0f, start), K(0.14f, dive), K(0.32f, tuckRoll), K(0.5f, over), K(0.68f, come), K(0.9f, end) };
        foreach (var (t, pose) in keys) pose.RootVelocity = new Vector3(0, 0, t is > 0.05f and < 0.8f ? 3.2f : 1.2f);
        Roll = Clip("Roll", 0.9f, false, keys);
    }
}
