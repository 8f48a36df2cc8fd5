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

    /// <summary>The riding step's rates, thresholds and gains.</summary>
    public StepTuning Step { get; init; } = new();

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
        /// <summary>The most friction the bike's tyres take against a wall until it crashes.</summary>
        public float WallFriction { get; init; }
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

    /// <summary>The riding step's numbers, by the step's own order. Pitches are degrees, negative nose up.</summary>
    public sealed record StepTuning
    {
        /// <summary>Rate the smoothed steer follows the stick, per second.</summary>
        public float SteerEaseRate { get; init; }
        /// <summary>Past this pitch (nose up) a held wheelie inverts the steering.</summary>
        public float WheelieInvertPitch { get; init; }
        /// <summary>Fuel burns only above this speed, m/s.</summary>
        public float FuelBurnMinSpeed { get; init; }
        /// <summary>Rate the hand brake eases the body's motion to rest, per second.</summary>
        public float HandBrakeRate { get; init; }
        /// <summary>The parking hold at a standstill.</summary>
        public ParkingTuning Parking { get; init; } = new();
        /// <summary>The pitch-dependent roll correction.</summary>
        public RollTuning Roll { get; init; } = new();
        /// <summary>Front friction added to the base: nose fully up, and level.</summary>
        public float[] FrontFriction { get; init; } = [];
        /// <summary>The front wheel steers only above this speed, m/s.</summary>
        public float SteerMinSpeed { get; init; }
        /// <summary>Forward shift of the centre of mass under throttle with the steering centred, m (less as the gear's band fills).</summary>
        public float ThrottleComShift { get; init; }
        /// <summary>The neutral pause at each gear change, s.</summary>
        public float NeutralPause { get; init; }
        /// <summary>Throttle above which the drive force applies (the torque applies from any throttle).</summary>
        public float ThrottleForceThreshold { get; init; }
        /// <summary>Gain of the reverse force below the reversing speed.</summary>
        public float ReverseGain { get; init; }
        /// <summary>Gain of the brake force.</summary>
        public float BrakeGain { get; init; }
        /// <summary>The handlebar turns by the steer curve's value at this speed, m/s.</summary>
        public float HandlebarCurveSpeed { get; init; }
        /// <summary>The steering lean is full from this speed, m/s.</summary>
        public float FullLeanSpeed { get; init; }
        /// <summary>The body's angular drag, eased with speed.</summary>
        public AngularDragTuning AngularDrag { get; init; } = new();
        /// <summary>The anti-loop push at a steep wheelie.</summary>
        public AntiLoopTuning AntiLoop { get; init; } = new();
        /// <summary>The wheelie torque.</summary>
        public WheelieTuning Wheelie { get; init; } = new();
        /// <summary>The front wheel's side grip applies while the ground is nearer than this below it, m.</summary>
        public float FrontGripProbe { get; init; }
    }

    /// <summary>The parking hold: below a speed, with the throttle slot set and nothing pressed.</summary>
    public sealed record ParkingTuning
    {
        /// <summary>The hold applies below this speed, m/s.</summary>
        public float Speed { get; init; }
        /// <summary>Rate it eases the body's motion to rest, per second.</summary>
        public float Rate { get; init; }
        /// <summary>Below this speed the bike is frozen in place, m/s.</summary>
        public float FreezeSpeed { get; init; }
    }

    /// <summary>Roll correction rate = min + range × t, t from the nose-up pitch (0) to level (1).</summary>
    public sealed record RollTuning
    {
        /// <summary>The pitch at which t is 0 (t is 1 level).</summary>
        public float NoseUpPitch { get; init; }
        /// <summary>The rate at t 0.</summary>
        public float Min { get; init; }
        /// <summary>What the rate gains up to t 1.</summary>
        public float Range { get; init; }
        /// <summary>Share of the rate each step's roll follows.</summary>
        public float Share { get; init; }
    }

    /// <summary>The angular drag: eased toward <see cref="Slow"/> below <see cref="SlowSpeed"/>, toward <see cref="Fast"/> below <see cref="FastSpeed"/>, kept above.</summary>
    public sealed record AngularDragTuning
    {
        /// <summary>Speed below which the slow drag applies, m/s.</summary>
        public float SlowSpeed { get; init; }
        /// <summary>The slow drag.</summary>
        public float Slow { get; init; }
        /// <summary>Speed below which the fast drag applies, m/s.</summary>
        public float FastSpeed { get; init; }
        /// <summary>The fast drag.</summary>
        public float Fast { get; init; }
        /// <summary>Rate the drag eases, per second.</summary>
        public float Rate { get; init; }
    }

    /// <summary>The anti-loop push: past a pitch the front is pushed down every step.</summary>
    public sealed record AntiLoopTuning
    {
        /// <summary>The pitch past which it pushes.</summary>
        public float Pitch { get; init; }
        /// <summary>The downward impulse at the front, N·s.</summary>
        public float Impulse { get; init; }
    }

    /// <summary>The wheelie torque: strength eased from nose up to level and boosted with speed.</summary>
    public sealed record WheelieTuning
    {
        /// <summary>No torque past this pitch (nose up).</summary>
        public float MaxPitch { get; init; }
        /// <summary>Strength at the roll correction's nose-up pitch, and level.</summary>
        public float[] Strength { get; init; } = [];
        /// <summary>Extra share of the strength gained up to <see cref="BoostSpeed"/>.</summary>
        public float Boost { get; init; }
        /// <summary>Speed of the full boost, m/s.</summary>
        public float BoostSpeed { get; init; }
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
    private static readonly Lazy<BikeTuning> Shipped = new(() => Load(ContentFiles.ReadText("bike.json")));

    /// <summary>The tuning the game ships (read and checked once).</summary>
    public static BikeTuning Default => Shipped.Value;

    /// <summary>Reads and checks a tuning; throws <see cref="InvalidDataException"/> listing the problems.</summary>
    public static BikeTuning Load(string json)
    {
        var tuning = ContentFiles.Parse<BikeTuning>(json, "The bike tuning");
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
        AtLeastZero("wheels.wallFriction", t.Wheels.WallFriction);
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

        var st = t.Step;
        void NoseUp(string name, float v) { if (!float.IsFinite(v) || v >= 0f || v <= -180f) problems.Add($"{name} is {v}; it must be a nose-up pitch, -180 to 0"); }
        Positive("step.steerEaseRate", st.SteerEaseRate);
        NoseUp("step.wheelieInvertPitch", st.WheelieInvertPitch);
        AtLeastZero("step.fuelBurnMinSpeed", st.FuelBurnMinSpeed);
        Positive("step.handBrakeRate", st.HandBrakeRate);
        Positive("step.parking.speed", st.Parking.Speed);
        Positive("step.parking.rate", st.Parking.Rate);
        Positive("step.parking.freezeSpeed", st.Parking.FreezeSpeed);
        if (st.Parking.FreezeSpeed > st.Parking.Speed) problems.Add($"step.parking.freezeSpeed {st.Parking.FreezeSpeed} is above step.parking.speed {st.Parking.Speed}");
        NoseUp("step.roll.noseUpPitch", st.Roll.NoseUpPitch);
        Positive("step.roll.min", st.Roll.Min);
        AtLeastZero("step.roll.range", st.Roll.Range);
        Positive("step.roll.share", st.Roll.Share);
        Vector("step.frontFriction", st.FrontFriction, 2, positive: false);
        AtLeastZero("step.steerMinSpeed", st.SteerMinSpeed);
        Finite("step.throttleComShift", st.ThrottleComShift);
        AtLeastZero("step.neutralPause", st.NeutralPause);
        AtLeastZero("step.throttleForceThreshold", st.ThrottleForceThreshold);
        AtLeastZero("step.reverseGain", st.ReverseGain);
        AtLeastZero("step.brakeGain", st.BrakeGain);
        Positive("step.handlebarCurveSpeed", st.HandlebarCurveSpeed);
        Positive("step.fullLeanSpeed", st.FullLeanSpeed);
        Positive("step.angularDrag.slowSpeed", st.AngularDrag.SlowSpeed);
        AtLeastZero("step.angularDrag.slow", st.AngularDrag.Slow);
        Positive("step.angularDrag.fastSpeed", st.AngularDrag.FastSpeed);
        if (st.AngularDrag.FastSpeed < st.AngularDrag.SlowSpeed) problems.Add($"step.angularDrag.fastSpeed {st.AngularDrag.FastSpeed} is below step.angularDrag.slowSpeed {st.AngularDrag.SlowSpeed}");
        AtLeastZero("step.angularDrag.fast", st.AngularDrag.Fast);
        Positive("step.angularDrag.rate", st.AngularDrag.Rate);
        NoseUp("step.antiLoop.pitch", st.AntiLoop.Pitch);
        AtLeastZero("step.antiLoop.impulse", st.AntiLoop.Impulse);
        NoseUp("step.wheelie.maxPitch", st.Wheelie.MaxPitch);
        Vector("step.wheelie.strength", st.Wheelie.Strength, 2, positive: false);
        AtLeastZero("step.wheelie.boost", st.Wheelie.Boost);
        Positive("step.wheelie.boostSpeed", st.Wheelie.BoostSpeed);
        Positive("step.frontGripProbe", st.FrontGripProbe);
        return problems;
    }
}
