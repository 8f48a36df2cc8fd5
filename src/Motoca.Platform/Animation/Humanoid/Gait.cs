using System.Numerics;

namespace Motoca.Platform.Animation;

/// <summary>How a gait moves: cycle length, speed and the swing of each joint. Angles in degrees.</summary>
public sealed record GaitStyle
{
    /// <summary>Seconds for two steps (left and right).</summary>
    public float Cycle { get; init; } = 0.85f;
    /// <summary>Ground speed, metres per second (the clip's root motion).</summary>
    public float Speed { get; init; } = 2f;
    /// <summary>Direction of travel in the character's frame (x right, y forward).</summary>
    public Vector2 Direction { get; init; } = Vector2.UnitY;
    /// <summary>Part of each leg's cycle spent on the ground.</summary>
    public float Stance { get; init; } = 0.6f;
    /// <summary>How far ahead of the heel strike the thigh peaks (part of a cycle): a runner's leg is already reaching back as it lands.</summary>
    public float ThighLead { get; init; }
    /// <summary>Thigh swing either side of its mean.</summary>
    public float ThighSwing { get; init; } = 30f;
    /// <summary>Mean thigh angle forward.</summary>
    public float ThighBase { get; init; }
    /// <summary>Knee bend at rest in the cycle.</summary>
    public float KneeBase { get; init; } = 4f;
    /// <summary>Extra knee bend as the foot takes the weight.</summary>
    public float KneeStance { get; init; } = 14f;
    /// <summary>Extra knee bend while the leg swings through.</summary>
    public float KneeSwing { get; init; } = 58f;
    /// <summary>Toes lifted at heel strike.</summary>
    public float HeelStrike { get; init; } = 12f;
    /// <summary>Toes pressed down at push-off.</summary>
    public float PushOff { get; init; } = 18f;
    /// <summary>Arm swing either side of its mean.</summary>
    public float ArmSwing { get; init; } = 22f;
    /// <summary>Mean arm angle forward.</summary>
    public float ArmBase { get; init; } = 2f;
    /// <summary>Arms held away from the body.</summary>
    public float ArmOut { get; init; } = 7f;
    /// <summary>Elbow bend at the back of the swing.</summary>
    public float ElbowBase { get; init; } = 12f;
    /// <summary>Extra elbow bend at the front of the swing.</summary>
    public float ElbowSwing { get; init; } = 14f;
    /// <summary>Upper body lean forward.</summary>
    public float Lean { get; init; } = 3f;
    /// <summary>Pelvis tilted forward.</summary>
    public float HipsForward { get; init; }
    /// <summary>Pelvis turn toward the leading leg.</summary>
    public float PelvisTwist { get; init; } = 6f;
    /// <summary>Pelvis drop on the swinging side.</summary>
    public float PelvisRoll { get; init; } = 3f;
    /// <summary>Chest turn against the pelvis.</summary>
    public float ChestCounter { get; init; } = 5f;
    /// <summary>Sideways shift of the hips over the standing foot, metres.</summary>
    public float Sway { get; init; } = 0.025f;
    /// <summary>Lift of the body during the flight of a run, metres.</summary>
    public float Flight { get; init; }
    /// <summary>Head nod while moving.</summary>
    public float HeadDown { get; init; }
}

/// <summary>Builds walking, running and strafing cycles from a <see cref="GaitStyle"/>.</summary>
public static class Gait
{
    /// <summary>A looping clip of the gait, 16 keys per cycle.</summary>
    public static KeyframeClip Clip(string name, GaitStyle style)
        => KeyframeClip.FromFunction(name, style.Cycle, loop: true, 16, t => Pose(style, t / style.Cycle));

    /// <summary>The pose at a phase of the cycle (0: the left heel strikes).</summary>
    public static PoseSketch Pose(GaitStyle g, float phase)
    {
        var p = new PoseSketch();
        float twoPi = MathF.PI * 2f;
        float c = MathF.Cos(twoPi * phase);
        float s = MathF.Sin(twoPi * phase);
        var dir = g.Direction.LengthSquared() > 1e-6f ? Vector2.Normalize(g.Direction) : Vector2.UnitY;
        float backward = dir.Y < -0.1f ? -1f : 1f;

        float pelvisYaw = g.PelvisTwist * c * (dir.Y >= 0f ? 1f : -1f) * MathF.Abs(dir.Y);
        float roll = g.PelvisRoll * s;
        p.Hips(g.HipsForward, pelvisYaw, roll);
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float legPhase = side == Side.Left ? phase : Frac(phase + 0.5f);
            float w = Warp(legPhase, g.Stance);
            float swing = MathF.Cos(twoPi * (w + g.ThighLead));
            float amount = g.ThighSwing * swing;
            float outSign = side == Side.Right ? 1f : -1f;
            p.Thigh(side, g.ThighBase + amount * dir.Y, 3f + amount * 0.6f * dir.X * outSign, 4f);
            float knee = g.KneeBase + g.KneeStance * Bump(w, 0.12f, 0.09f) + g.KneeSwing * Bump(w, 0.7f, 0.13f);
            p.Knee(side, knee);
            float ankle = backward * (-g.HeelStrike * Bump(w, 0f, 0.07f) + g.PushOff * Bump(w, 0.48f, 0.08f)) - 6f * Bump(w, 0.8f, 0.1f);
            p.LevelFoot(side, ankle);
        }

        float torsoTwist = -(pelvisYaw + g.ChestCounter * c * MathF.Abs(dir.Y));
        p.Torso(g.Lean, torsoTwist, -0.6f * roll);
        p.Head(g.HeadDown - (g.Lean + g.HipsForward) * 0.7f, -(pelvisYaw + torsoTwist), 0.3f * roll);

        foreach (var side in new[] { Side.Left, Side.Right })
        {
            float phaseSign = side == Side.Right ? 1f : -1f;
            float armWave = c * phaseSign * MathF.Abs(dir.Y) + s * phaseSign * 0.3f * dir.X;
            float forward = g.ArmBase + g.ArmSwing * armWave;
            p.Arm(side, forward, g.ArmOut, 0f);
            p.Elbow(side, g.ElbowBase + g.ElbowSwing * (0.5f + 0.5f * armWave));
            p.Wrist(side, 6f);
            p.Shoulder(side, 0f, 0.15f * g.ArmSwing * armWave * 0.3f);
        }

        p.HipsOffset = new Vector3(-g.Sway * s, 0f, 0f);
        p.RootVelocity = new Vector3(dir.X, 0f, dir.Y) * g.Speed;
        p.GroundFeet();
        if (g.Flight > 0f)
        {
            // Both feet leave the ground between one push-off and the next strike.
            float flightCentre = (g.Stance + 0.5f) * 0.5f;
            p.HipsOffset.Y += g.Flight * (Bump(phase, flightCentre, 0.07f) + Bump(phase, flightCentre + 0.5f, 0.07f));
        }
        return p;
    }

    /// <summary>Maps a leg's phase so its stance fills the first half of a cosine cycle and its swing the second.</summary>
    private static float Warp(float p, float stance)
        => p < stance ? 0.5f * p / stance : 0.5f + 0.5f * (p - stance) / (1f - stance);

    /// <summary>A smooth periodic bump of the given width centred on c (phases in 0..1).</summary>
    public static float Bump(float p, float c, float width)
    {
        float d = Frac(p - c + 0.5f) - 0.5f;
        float x = d / width;
        return MathF.Exp(-x * x);
    }

    /// <summary>Fractional part.</summary>
    public static float Frac(float x) => x - MathF.Floor(x);
}
