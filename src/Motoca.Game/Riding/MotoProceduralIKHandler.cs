using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Riding;

/// <summary>The rider poses the animator shows ("Enum").</summary>
public enum Anim
{
    /// <summary>No manoeuvre.</summary>
    Default = 0,
    /// <summary>Pose A.</summary>
    A = 1,
    /// <summary>Pose B.</summary>
    B = 2,
    /// <summary>Pose C.</summary>
    C = 3,
    /// <summary>Pose D (never selected).</summary>
    D = 4,
    /// <summary>Pose E (never selected).</summary>
    E = 5,
}

/// <summary>
/// Shapes the rider's body on the bike: picks the riding state ("Manobra") and the pose ("Enum") the animator plays,
/// sets the leg flags of each pose, eases the spine solver's weight, and each frame moves the chest target (the bike's
/// ninth handle) and the hip target with the bike's lean, pitch, braking and wheelie. Other devices only replay the
/// pose through <see cref="OnObterEstadoComBaseNaManobra"/>.
/// </summary>
public sealed class MotoProceduralIKHandler : Component, IRiderPose
{
    private const float ManoeuvreHeight = 1.35f;
    private readonly Dictionary<Transform, (Vector3 local, Quaternion rotation)> _rests = new();
    private AnimatorParameterView? _motionView;
    private float _noiseTarget, _noiseTimer;
    private readonly Random _noiseRandom = new(21);

    /// <summary>The character's mount component (its <c>i</c> flag and exit anchor are read).</summary>
    public EnterBike? EnterBike;

    /// <summary>Radio set of manoeuvre flags: element 0 means none, element k means manoeuvre k is chosen.</summary>
    public bool[] Default = NewManoeuvreFlags();

    /// <summary>The chosen manoeuvre index (0 none).</summary>
    public int valorManobra;

    /// <summary>The pose being shown.</summary>
    public Anim Manobras;

    /// <summary>The character's limb blender (its leg flags are set here).</summary>
    public IKPerson? IKPerson;

    /// <summary>The rider's spine solver.</summary>
    public FabrikIK? FABRIK;

    /// <summary>The rider's animator.</summary>
    public Animator? Motion;

    /// <summary>The bike being ridden; set before each mount.</summary>
    public MotoController? motoController;

    /// <summary>The hip target moved here (the body effector's target).</summary>
    public SceneObject? hipIKTarget;

    /// <summary>The bike's chest handle, target of the spine solver; set by the IK binding.</summary>
    public SceneObject? chestIKTarget;

    /// <summary>Rest local position of the hip target (taken at each mount).</summary>
    public Vector3 hipOffset;

    /// <summary>Rest local position of the chest target (taken at each mount).</summary>
    public Vector3 chestOffset;

    /// <summary>Rest pitch of the chest target, degrees.</summary>
    public float initialChestRotationX;

    /// <summary>Rest pitch of the hip target, degrees.</summary>
    public float initialHipRotationX;

    /// <summary>Smoothed braking impact (world).</summary>
    public Vector3 impact;

    /// <summary><see cref="impact"/> in the rider's frame.</summary>
    public Vector3 impactDirection;

    /// <summary>Smoothing state of <see cref="impact"/>.</summary>
    public Vector3 velocity;

    /// <summary>The bike's pitch, degrees in (-180, 180].</summary>
    public float turnAngleX;

    /// <summary>How far the rider has risen for a wheelie, 0..1.</summary>
    public float wheelieFactor;

    /// <summary>How far the targets hold their rotation while the bike is airborne, 0..1.</summary>
    public float stuntModeBody;

    /// <summary>The idle sway of the rider's chest.</summary>
    public NoiseProperties noiseProperties = new();

    /// <summary>The idle sway now, metres (sideways on the chest target).</summary>
    public float noise;

    /// <summary>Where the rider's head is thrown while airborne in freestyle, in the rider's frame (eased at rate 2).</summary>
    public Vector3 headOffset;

    /// <summary>A fresh manoeuvre set: no manoeuvre, one slot per manoeuvre index the HUD passes.</summary>
    public static bool[] NewManoeuvreFlags()
    {
        int highest = 0;
        foreach (int m in P.ManobraIndices) highest = Math.Max(highest, m);
        var flags = new bool[highest + 1];
        flags[0] = true;
        return flags;
    }

    IAnimatorParameters? IRiderPose.Motion
    {
        get
        {
            var motion = Alive.Or(Motion);
            if (motion is null) return null;
            if (_motionView is null || !ReferenceEquals(_motionView.Animator, motion)) _motionView = new AnimatorParameterView(motion);
            return _motionView;
        }
    }

    /// <summary>The pose of a riding state: the value itself for 1 to 3, otherwise the default pose.</summary>
    public static Anim ObterEstadoComBaseNaManobra(int v) => v is >= 1 and <= 3 ? (Anim)v : Anim.Default;

    /// <summary>Chooses a manoeuvre, or clears it when the chosen one is pressed again.</summary>
    public void SetManobra(int i)
    {
        var flags = Default;
        if (flags is null || i < 0 || i >= flags.Length)
        {
            Log.Error("Índice inválido.");
            return;
        }
        if (flags[i])
        {
            i = 0;
            Manobras = Anim.Default;
        }
        else Manobras = ObterEstadoComBaseNaManobra(i);
        valorManobra = i;
        AtivarBool(i);
    }

    /// <summary>Makes element i the only true element of <see cref="Default"/>.</summary>
    public void AtivarBool(int i)
    {
        var flags = Default;
        if (flags is null || (uint)i >= (uint)flags.Length || flags[i]) return;
        Array.Clear(flags);
        flags[i] = true;
    }

    /// <summary>
    /// Records the rest placement of the hip and chest targets (called by the mount once the IK is bound). The rest
    /// is each target's designed placement, the one it had when first seen, not wherever the last ride left it, so
    /// ride after ride the rider sits the same.
    /// </summary>
    public void ApplyStart()
    {
        if (Alive.Or(hipIKTarget) is { } hip)
        {
            var (local, rotation) = DesignedRest(hip.Transform);
            hip.Transform.SetLocalPositionAndRotation(local, rotation);
            hipOffset = local;
            initialHipRotationX = hip.Transform.EulerAngles.X;
        }
        if (Alive.Or(chestIKTarget) is { } chest)
        {
            var (local, rotation) = DesignedRest(chest.Transform);
            chest.Transform.SetLocalPositionAndRotation(local, rotation);
            chestOffset = local;
            initialChestRotationX = chest.Transform.EulerAngles.X;
        }
    }

    // The first placement seen of each target is its design; later mounts start from it.
    private (Vector3, Quaternion) DesignedRest(Transform target)
    {
        if (!_rests.TryGetValue(target, out var rest))
        {
            rest = (target.LocalPosition, target.LocalRotation);
            _rests[target] = rest;
        }
        return rest;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        // The ride is over: the targets go back to rest, for the next rider and for the copies that stream them.
        foreach (var (target, (local, rotation)) in _rests)
            if (target.SceneObject.IsAlive) target.SetLocalPositionAndRotation(local, rotation);
    }

    /// <summary>Applies a pose on another device's copy of a rider.</summary>
    public void OnObterEstadoComBaseNaManobra(int v)
    {
        if (v is >= 0 and <= 3) Manobras = (Anim)v;
        ApplyPoseRow(Manobras, Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Alive.Or(EnterBike) is { ExitPlayer: not null }) LoadUpdate();
    }

    /// <summary>One frame of the rider's own pose: riding state, pose, and the chest and hip targets.</summary>
    public void LoadUpdate()
    {
        var bike = Alive.Or(motoController);
        var motion = Alive.Or(Motion);
        if (bike is null) return;
        float dt = Time.DeltaTime;
        motion?.SetBool(P.IsReversing, bike.isReversing);

        if (motion is not null && Alive.Or(EnterBike) is { i: false }) RidingState(bike, motion);

        if (Manobras is >= Anim.Default and <= Anim.C)
        {
            ApplyPoseRow(Manobras, dt);
            if (motion is not null)
            {
                motion.SetFloat(P.FABRIK, 0.3f);
                motion.SetInteger(P.Enum, (int)Manobras);
            }
        }

        var bikeEuler = bike.Transform.EulerAngles;
        turnAngleX = bikeEuler.X > 180f ? bikeEuler.X - 360f : bikeEuler.X;
        stuntModeBody = MathX.Ease(stuntModeBody, bike.isAirborne ? 1f : 0f, 10f, dt);

        impact = MathX.SmoothDamp(impact, bike.deceleration * -0.1f, ref velocity, 0.25f, dt);
        impactDirection = Transform.InverseTransformDirection(impact);

        wheelieFactor = MathX.Clamp01(wheelieFactor + (bike.wheelieInput && bike.wheeliePower > 100f ? 2f * dt : -dt));

        Noise(dt);
        var airVelocity = bike.isAirborne && bike.airTimeSettings.freestyle && bike.rb is { } body ? Transform.InverseTransformDirection(body.Velocity) : Vector3.Zero;
        headOffset = MathX.Ease(headOffset, airVelocity, 2f, dt);

        float lean = bike.customLeanAxis;
        if (Alive.Or(chestIKTarget) is { } chest)
        {
            // The sway and the thrown head are small touches on top of the lean, the lift and the braking.
            var touch = new Vector3(noise, 0f, 0f) - 0.01f * ClampLength(headOffset, 10f);
            chest.Transform.LocalPosition = chestOffset + new Vector3(-0.2f * lean, wheelieFactor, 0f) + 0.05f * impactDirection + touch;
            var pose = Rotation.Euler(initialChestRotationX + turnAngleX, bikeEuler.Y - 0.5f * lean, 0.5f * lean);
            chest.Transform.Rotation = Rotation.Nlerp(pose, chest.Transform.Rotation, stuntModeBody);
        }
        if (!bike.isReversing && Alive.Or(hipIKTarget) is { } hip)
        {
            hip.Transform.LocalPosition = hipOffset + new Vector3(-0.006f * bike.targetLeanAmount, 0f, 0f) + 0.05f * impactDirection;
            var pose = Rotation.Euler(initialHipRotationX + turnAngleX, bikeEuler.Y, lean);
            hip.Transform.Rotation = Rotation.Nlerp(pose, hip.Transform.Rotation, stuntModeBody);
        }
    }

    // The idle sway: eases at rate 5 toward a target redrawn after a random wait, alternating between rest and a
    // Perlin-like value within the range.
    private void Noise(float dt)
    {
        var n = noiseProperties;
        if (!n.useNoise)
        {
            noise = MathX.Ease(noise, 0f, 5f, dt);
            return;
        }
        _noiseTimer -= dt;
        if (_noiseTimer <= 0f)
        {
            float min = n.speedScale > 0f ? 1f / n.speedScale : 1f;
            _noiseTimer = min + (float)_noiseRandom.NextDouble() * MathF.Max(0f, 1.1f - min);
            _noiseTarget = _noiseTarget != 0f ? 0f : n.noiseRange * Smooth1D(10f * Time.Now) - 0.5f * n.noiseRange;
        }
        noise = MathX.Ease(noise, _noiseTarget, 5f, dt);
    }

    // A smooth value noise in 0..1 (a stand-in for Perlin noise along one axis).
    private static float Smooth1D(float x)
    {
        float i = MathF.Floor(x), f = x - i;
        static float Hash(float k) => MathF.Abs(MathF.Sin(k * 127.1f) * 43758.547f) % 1f;
        float u = f * f * (3f - 2f * f);
        return Hash(i) + (Hash(i + 1f) - Hash(i)) * u;
    }

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max && l > 0f ? v * (max / l) : v;
    }

    private void RidingState(MotoController bike, Animator motion)
    {
        float s = bike.currentSpeed;
        bool r = bike.isReversing;
        bool e = Alive.Or(Alive.Or(EnterBike)?.Riding)?.Mounted == true;
        var flags = Default;
        bool chosen = flags is not null && (uint)valorManobra < (uint)flags.Length && flags[valorManobra] && !flags[0];
        if (chosen)
        {
            if (!e) return;
            if (!r && s > 1f)
            {
                float h = bike.HitDistance;
                if (h > ManoeuvreHeight)
                {
                    motion.SetInteger(P.Manobra, valorManobra);
                    Manobras = ObterEstadoComBaseNaManobra(valorManobra);
                }
                else if (h < ManoeuvreHeight) SetRidingState(motion, P.ManobraRiding);
            }
            else if (s > 0f && s < 0.1f) SetRidingState(motion, r ? P.ManobraReversing : P.ManobraStopped);
            else if (r) SetRidingState(motion, P.ManobraReversing);
            return;
        }
        if (e && s > 0f && s < 0.1f && !r) SetRidingState(motion, P.ManobraStopped);
        else if (e && r) SetRidingState(motion, P.ManobraReversing);
        else if (!r && s > 1f) SetRidingState(motion, P.ManobraRiding);
    }

    // The pose follows the riding state one frame late: it is taken from the value being replaced.
    private void SetRidingState(Animator motion, int value)
    {
        Manobras = ObterEstadoComBaseNaManobra(motion.GetInteger(P.Manobra));
        motion.SetInteger(P.Manobra, value);
    }

    private void ApplyPoseRow(Anim pose, float dt)
    {
        string left, right;
        float weight;
        switch (pose)
        {
            case Anim.Default: left = "0"; right = "0"; weight = 0f; break;
            case Anim.A: left = "0"; right = "1"; weight = 0f; break;
            case Anim.B: left = "1"; right = "1"; weight = 0f; break;
            case Anim.C: left = "0"; right = "1"; weight = 0.3f; break;
            default: return;
        }
        if (Alive.Or(IKPerson) is { } limbs)
        {
            limbs.BoolLeftLeg(left);
            limbs.BoolRightLeg(right);
        }
        if (Alive.Or(FABRIK) is { } spine) spine.PositionWeight = MathX.Ease(spine.PositionWeight, weight, 3f, dt);
    }
}

/// <summary>The rider's idle-sway settings.</summary>
public sealed class NoiseProperties
{
    /// <summary>The sway is on.</summary>
    public bool useNoise = true;

    /// <summary>Width of the sway, metres.</summary>
    public float noiseRange = 0.03f;

    /// <summary>How often the sway's target is redrawn (per second; the wait is 1/speedScale to 1.1 s).</summary>
    public float speedScale = 1.4f;
}
