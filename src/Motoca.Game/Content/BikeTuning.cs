using System.Numerics;
using System.Text.Json;
using Motoca.Platform.Mathematics;

namespace Motoca.Game.Content;

/// <summary>The motorcycle's tuning as read from <c>Content/bike.json</c> (masses, torques, curves, frictions).</summary>
public sealed record BikeTuning
{
    /// <summary>The body.</summary>
    public BodyTuning Body { get; init; } = new();

    /// <summary>The two physics wheels.</summary>
    public WheelTuning Wheels { get; init; } = new();

    /// <summary>Engine, gears and wheelie.</summary>
    public EngineTuning Engine { get; init; } = new();

    /// <summary>Steering and lean.</summary>
    public SteeringTuning Steering { get; init; } = new();

    /// <summary>The body's rigid body.</summary>
    public sealed record BodyTuning
    {
        /// <summary>Mass, kg.</summary>
        public float Mass { get; init; }
        /// <summary>Linear drag.</summary>
        public float Drag { get; init; }
        /// <summary>Inertia about x, y, z.</summary>
        public float[] Inertia { get; init; } = [];
        /// <summary>Centre of mass offset from the body's origin, m.</summary>
        public float[] CenterOfMass { get; init; } = [];
    }

    /// <summary>The wheels.</summary>
    public sealed record WheelTuning
    {
        /// <summary>Mass of each wheel, kg.</summary>
        public float Mass { get; init; }
        /// <summary>Angular drag of each wheel.</summary>
        public float AngularDrag { get; init; }
        /// <summary>Front tyre (static, dynamic) friction.</summary>
        public float[] FrontFriction { get; init; } = [];
        /// <summary>Rear tyre (static, dynamic) friction.</summary>
        public float[] RearFriction { get; init; } = [];
        /// <summary>The step's base front friction (it adds 0.8 to 1 by pitch).</summary>
        public float FrontFrictionBase { get; init; }
    }

    /// <summary>Engine, gears and wheelie.</summary>
    public sealed record EngineTuning
    {
        /// <summary>Number of gears.</summary>
        public int Gears { get; init; }
        /// <summary>Rear-wheel torque at full throttle, N·m.</summary>
        public float Torque { get; init; }
        /// <summary>Top speed, m/s.</summary>
        public float TopSpeed { get; init; }
        /// <summary>Below this speed the reverse force applies, m/s.</summary>
        public float ReversingSpeed { get; init; }
        /// <summary>Gain of the drive force.</summary>
        public float DriveGain { get; init; }
        /// <summary>Wheelie mode at start: 1 on, 0 off.</summary>
        public int WheelieMode { get; init; }
        /// <summary>Wheelie lift gain.</summary>
        public float WheelieGain { get; init; }
        /// <summary>The controller's own wheelie lift factor.</summary>
        public float LiftFactor { get; init; }
        /// <summary>Gain of the rider's lean animation.</summary>
        public float ChestLeanGain { get; init; }
        /// <summary>Gain of the steering lean in the roll target.</summary>
        public float SteerLeanGain { get; init; }
        /// <summary>The controller's friction factor.</summary>
        public float Fr { get; init; }
        /// <summary>Drive force by gear ratio and brake force by the negative axis: [time, value] keys, time ascending.</summary>
        public float[][] Acceleration { get; init; } = [];
    }

    /// <summary>Steering and lean.</summary>
    public sealed record SteeringTuning
    {
        /// <summary>Steer angle by speed: [m/s, degrees] keys, speed ascending.</summary>
        public float[][] Angle { get; init; } = [];
        /// <summary>The largest lean, degrees (the lean curve runs from minus it to it).</summary>
        public float LeanLimit { get; init; }
        /// <summary>Steer sensitivity and gravity of the lean axis.</summary>
        public float[] Controls { get; init; } = [];
        /// <summary>Steering axis rake, degrees.</summary>
        public float AxisAngle { get; init; }
    }

    /// <summary>Inertia as a vector.</summary>
    public Vector3 Inertia => new(Body.Inertia[0], Body.Inertia[1], Body.Inertia[2]);

    /// <summary>Centre of mass offset as a vector.</summary>
    public Vector3 CenterOfMass => new(Body.CenterOfMass[0], Body.CenterOfMass[1], Body.CenterOfMass[2]);

    /// <summary>The acceleration curve.</summary>
    public Curve AccelerationCurve() => Smooth(Engine.Acceleration);

    /// <summary>The steer-angle curve.</summary>
    public Curve SteerAngleCurve() => Smooth(Steering.Angle);

    private static Curve Smooth(float[][] keys) => Curve.Smooth(keys.Select(k => (k[0], k[1])).ToArray());
}

/// <summary>Reads and checks the bike's tuning: a missing, non-finite or out-of-range value is a clear error at load.</summary>
public static class BikeTuningCheck
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly Lazy<BikeTuning> Shipped = new(() => Load(ContentFiles.ReadText("bike.json")));

    /// <summary>The tuning the game ships (read and checked once).</summary>
    public static BikeTuning Default => Shipped.Value;

    /// <summary>Reads and checks a tuning; throws <see cref="InvalidDataException"/> listing the problems.</summary>
    public static BikeTuning Load(string json)
    {
        BikeTuning? tuning;
        try { tuning = JsonSerializer.Deserialize<BikeTuning>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"The bike tuning is not valid: {e.Message}", e); }
        if (tuning is null) throw new InvalidDataException("The bike tuning is empty.");
        var problems = Problems(tuning);
        if (problems.Count > 0) throw new InvalidDataException($"The bike tuning has {problems.Count} problem(s): " + string.Join("; ", problems) + ".");
        return tuning;
    }

    /// <summary>Everything wrong with a tuning (empty when it holds together).</summary>
    public static List<string> Problems(BikeTuning t)
    {
        var problems = new List<string>();
        void Positive(string name, float v) { if (!float.IsFinite(v) || v <= 0f) problems.Add($"{name} is {v}; it must be above 0"); }
        void Finite(string name, float v) { if (!float.IsFinite(v)) problems.Add($"{name} is not a number"); }
        void AtLeastZero(string name, float v) { if (!float.IsFinite(v) || v < 0f) problems.Add($"{name} is {v}; it must be 0 or more"); }
        void Vector(string name, float[] v, int n, bool positive)
        {
            if (v.Length != n) { problems.Add($"{name} has {v.Length} numbers; it needs {n}"); return; }
            for (int i = 0; i < n; i++)
                if (positive) Positive($"{name}[{i}]", v[i]); else Finite($"{name}[{i}]", v[i]);
        }
        void Keys(string name, float[][] keys)
        {
            if (keys.Length < 2) { problems.Add($"{name} has {keys.Length} keys; it needs at least 2"); return; }
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] is not { Length: 2 } k || !float.IsFinite(k[0]) || !float.IsFinite(k[1])) { problems.Add($"{name} key {i} is not a [time, value] pair of numbers"); continue; }
                if (i > 0 && keys[i - 1] is { Length: 2 } prev && k[0] <= prev[0]) problems.Add($"{name} key {i} does not come after key {i - 1}");
            }
        }

        Positive("body.mass", t.Body.Mass);
        AtLeastZero("body.drag", t.Body.Drag);
        Vector("body.inertia", t.Body.Inertia, 3, positive: true);
        Vector("body.centerOfMass", t.Body.CenterOfMass, 3, positive: false);
        Positive("wheels.mass", t.Wheels.Mass);
        AtLeastZero("wheels.angularDrag", t.Wheels.AngularDrag);
        Vector("wheels.frontFriction", t.Wheels.FrontFriction, 2, positive: true);
        Vector("wheels.rearFriction", t.Wheels.RearFriction, 2, positive: true);
        Finite("wheels.frontFrictionBase", t.Wheels.FrontFrictionBase);
        if (t.Engine.Gears is < 1 or > 12) problems.Add($"engine.gears is {t.Engine.Gears}; it must be 1 to 12");
        Positive("engine.torque", t.Engine.Torque);
        Positive("engine.topSpeed", t.Engine.TopSpeed);
        AtLeastZero("engine.reversingSpeed", t.Engine.ReversingSpeed);
        Positive("engine.driveGain", t.Engine.DriveGain);
        if (t.Engine.WheelieMode is not (0 or 1)) problems.Add($"engine.wheelieMode is {t.Engine.WheelieMode}; it must be 0 or 1");
        AtLeastZero("engine.wheelieGain", t.Engine.WheelieGain);
        AtLeastZero("engine.liftFactor", t.Engine.LiftFactor);
        Finite("engine.chestLeanGain", t.Engine.ChestLeanGain);
        Finite("engine.steerLeanGain", t.Engine.SteerLeanGain);
        Finite("engine.fr", t.Engine.Fr);
        Keys("engine.acceleration", t.Engine.Acceleration);
        Keys("steering.angle", t.Steering.Angle);
        Positive("steering.leanLimit", t.Steering.LeanLimit);
        Vector("steering.controls", t.Steering.Controls, 2, positive: true);
        Finite("steering.axisAngle", t.Steering.AxisAngle);
        return problems;
    }
}
