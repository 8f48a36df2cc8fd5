using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Animation;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Riding;

/// <summary>
/// Makes one motorcycle drivable. It sits on the bike's body next to its rigid body and box collider; each physics
/// wheel is a body of its own on a configurable joint. The bike's <see cref="Tank"/> owns its fuel level; while a
/// rider is seated (<see cref="Gasolina"/> is then the rider's HUD gauge, which shows the tank) the step burns from it
/// and drives only while it holds some. The physics step is in MotoController.Step.cs.
/// </summary>
public sealed partial class MotoController : Component, IContactHandler, IStickBike
{
    /// <summary>The rider's HUD fuel gauge while a rider is seated (it shows <see cref="Tank"/>); null without a rider.</summary>
    public Image? Gasolina;

    /// <summary>The bike's fuel tank, the one owner of its level.</summary>
    public FuelTank Tank { get; } = new();

    /// <summary>The tank's level 0..1 (full by default); setting it fills the tank to that level.</summary>
    public float GasolinaAtual
    {
        get => Tank.Level;
        set => Tank.Fill(value);
    }

    /// <summary>The seat: the rider is parented under it; no child means no rider.</summary>
    public SceneObject? BodyPlayer;

    private BoxCollider? BodyBox;

    /// <summary>Wheelie torque strength, computed each step for the next one.</summary>
    public float Ups;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    [Unread("scene data sets it")]
    public bool Voltar;

    /// <summary>True while the body touches an object tagged "Map" (the scrape sound reads it).</summary>
    public bool ColisionMap;

    /// <summary>The rider's lean input from the two lean buttons (-1..1); read by the rider pose, it does not steer.</summary>
    public float customLeanAxis;

    /// <summary>Wheelie lift factor (written by the on-screen stick while riding).</summary>
    public float resultado;

    /// <summary>Kept for the scene data; nothing reads it.</summary>
    [Unread("scene data sets it")]
    public float FF;

    /// <summary>The body's angular drag, eased with speed each step.</summary>
    public float Fr;

    /// <summary>Roll-correction rate, 3 to 25, from the pitch each step.</summary>
    public float I;

    /// <summary>Bike length: the body box's size along its forward axis, taken at the first frame.</summary>
    public float comprimentoDaMoto;

    /// <summary>The body's speed in m/s, set each step.</summary>
    public float currentSpeed;

    private MobileController? MobileController;

    /// <summary>The riding step's rates, thresholds and gains (the bike's content file's "step").</summary>
    public Content.BikeTuning.StepTuning Tuning = Content.BikeTuningCheck.Default.Step;

    /// <summary>Engine, gear and wheelie settings.</summary>
    public EngineSettings engineSettings = new();

    /// <summary>The handlebar and wheels.</summary>
    public MotoGeometry motoGeometry = new();

    /// <summary>Wheel materials and friction pairs.</summary>
    public WheelFrictionSettings wheelFrictionSettings = new();

    /// <summary>Steer angle in degrees by speed in m/s.</summary>
    public Curve steerAngle = new();

    /// <summary>x: rate and y: return rate of the lean axis.</summary>
    public Vector2 steerControls;

    /// <summary>Lean angle in degrees by steer input.</summary>
    public Curve leanCurve = new();

    /// <summary>Tilt of the handlebar and visible front wheel per unit of steer, in degrees.</summary>
    public float axisAngle;

    /// <summary>Base centre of mass in the body's local frame.</summary>
    public Vector3 centerOfMassOffset;

    /// <summary>True while the bike rolls backwards with the brake/reverse button held.</summary>
    public bool isReversing;

    /// <summary>Scene value: suppresses the reverse and brake forces while true.</summary>
    public bool isAirborne;

    /// <summary>When true the centre of mass is the body box's centre.</summary>
    public bool stuntMode;

    /// <summary>The body's rigid body.</summary>
    public Rigidbody? rb;

    /// <summary>The front physics wheel's rigid body.</summary>
    public Rigidbody? fWheelRb;

    /// <summary>The second front physics wheel's rigid body (only with both second-wheel objects set).</summary>
    public Rigidbody? secondaryFWheelRb;

    /// <summary>The rear physics wheel's rigid body.</summary>
    public Rigidbody? rWheelRb;

    private float xQuat;
    private float zQuat;

    /// <summary>Lean produced by steering, in degrees.</summary>
    public float turnLeanAmount;

    private RaycastHit hit;

    /// <summary>Steer input -1..1 (the on-screen stick writes it).</summary>
    public float customSteerAxis;

    /// <summary>Smoothed throttle/brake axis -1..1.</summary>
    public float customAccelerationAxis;

    /// <summary>Unsmoothed throttle/brake value: -2, 0 or 2.</summary>
    public float rawCustomAccelerationAxis;

    /// <summary>Copy of the engine's top speed taken at the first frame.</summary>
    public float currentTopSpeed;

    /// <summary>Set to 2 every step; nothing reads it.</summary>
    public float pickUpSpeed;

    private Quaternion initialHandlesRotation = Quaternion.Identity;
    private ConfigurableJoint? fPhysicsWheelConfigJoint;
    private ConfigurableJoint? secondaryFPhysicsWheelConfigJoint;
    private ConfigurableJoint? rPhysicsWheelConfigJoint;

    /// <summary>Selects the roll reference returned by <see cref="GroundConformity"/>.</summary>
    public bool groundConformity;

    private float groundZ;

    /// <summary>Front wheel velocity at the end of the previous step.</summary>
    public Vector3 lastVelocity;

    /// <summary>Front wheel velocity change per second in the last step (read as braking impact).</summary>
    public Vector3 deceleration;

    /// <summary>Copy of <see cref="deceleration"/>.</summary>
    public Vector3 lastDeceleration;

    /// <summary>Air-time settings.</summary>
    public AirTimeSettings airTimeSettings = new();

    private int currGear;
    private int prevGear;
    private bool changeGear;

    /// <summary>The wheelie button is held.</summary>
    public bool wheelieInput;

    /// <summary>Hand brake engaged (toggled by the HUD).</summary>
    public bool HandBrake;

    /// <summary>The hand brake on or off (the HUD's hand-brake button).</summary>
    public void ToggleHandBrake() => HandBrake = !HandBrake;

    /// <summary>The wheelie mode: 1 becomes 0 and anything else 1 (the HUD's wheelie-mode button).</summary>
    public void ToggleWheelieMode() => engineSettings.Grau = engineSettings.Grau == 1 ? 0 : 1;

    /// <summary>Stops the bike's body and both wheels dead, as after it is carried to another place.</summary>
    public void StopMoving()
    {
        foreach (var body in new[] { GetComponent<Rigidbody>(), motoGeometry.fPhysicsWheel?.GetComponent<Rigidbody>(), motoGeometry.rPhysicsWheel?.GetComponent<Rigidbody>() })
            if (body is not null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>The wheelie strength used for this step's torque.</summary>
    public float wheeliePower;

    /// <summary>Roll target of this step in degrees.</summary>
    public float targetLeanAmount;

    /// <summary>The smoothed steer value (despite its name); drives the handlebar and visible front wheel.</summary>
    public float Reversing;

    /// <summary>The body's pitch in (-180, 180]: negative nose up (a wheelie), positive nose down.</summary>
    public float PitchAngle;

    /// <summary>Distance from the front physics wheel down to the ground at the last probe hit.</summary>
    public float HitDistance;

    /// <summary>The object tag that counts as the map for <see cref="ColisionMap"/>.</summary>
    public const string MapTag = Tags.Map;

    /// <summary>The button mapping component on the same object.</summary>
    public MobileController? Buttons => MobileController;

    /// <summary>The gear computed from speed in the last step.</summary>
    public int ComputedGear => currGear;

    /// <summary>False during a neutral pause.</summary>
    public bool GearEngaged => changeGear;

    // The on-screen stick reads and writes these through its view of the bike.
    float IStickBike.customSteerAxis { get => customSteerAxis; set => customSteerAxis = value; }
    float IStickBike.resultado { get => resultado; set => resultado = value; }
    float IStickBike.currentSpeed => currentSpeed;
    float IStickBike.CurvaChestIK => engineSettings.CurvaChestIK;

    // ---- Set-up -------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnCreate()
    {
        MobileController = GetComponent<MobileController>();
        // Start upright and level, keeping only the heading.
        var heading = Transform.EulerAngles.Y;
        Transform.Rotation = Rotation.Euler(0, heading, 0);
    }

    private MotoStatus? _status;

    // The rider was thrown off and the crash has the bike until they stand again.
    private bool Crashed => _status is { IsAlive: true, dislodged: true };

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _status = GetComponent<MotoStatus>();
        rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.MaxAngularVelocity = float.PositiveInfinity;
        BodyBox = GetComponent<BoxCollider>();
        comprimentoDaMoto = BodyBox?.Size.Z ?? 0f;
        fWheelRb = motoGeometry.fPhysicsWheel?.GetComponent<Rigidbody>();
        if (fWheelRb is not null) fWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        if (HasSecondWheel)
        {
            secondaryFWheelRb = motoGeometry.secondaryFPhysicsWheel!.GetComponent<Rigidbody>();
            if (secondaryFWheelRb is not null) secondaryFWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        }
        rWheelRb = motoGeometry.rPhysicsWheel?.GetComponent<Rigidbody>();
        if (rWheelRb is not null) rWheelRb.MaxAngularVelocity = float.PositiveInfinity;
        currentTopSpeed = engineSettings.topSpeed;
        if (motoGeometry.handles is { } handles) initialHandlesRotation = handles.Transform.LocalRotation;
        fPhysicsWheelConfigJoint = motoGeometry.fPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (HasSecondWheel) secondaryFPhysicsWheelConfigJoint = motoGeometry.secondaryFPhysicsWheel!.GetComponent<ConfigurableJoint>();
        rPhysicsWheelConfigJoint = motoGeometry.rPhysicsWheel?.GetComponent<ConfigurableJoint>();
        if (rb is null || fWheelRb is null || rWheelRb is null || fPhysicsWheelConfigJoint is null || BodyBox is null)
            Log.Error($"{this}: the bike needs a body with a rigid body and box collider and two physics wheels with rigid bodies and configurable joints; it will not ride.");

        // Offline the bike's fuel comes from the store; online it arrives by remote call.
        if (Engine.GetSystem<NetworkSystem>()?.IsConnected == true) return;
        StoredFuel.Load(Engine.Store, this, Log);
    }

    private bool HasSecondWheel => motoGeometry.secondaryFVisualWheel is not null && motoGeometry.secondaryFPhysicsWheel is not null;

    // ---- Each frame ------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnFrame()
    {
        PoseVisuals();
        if (rb is not null)
        {
            float x = Rotation.ToEuler(rb.Rotation).X;
            PitchAngle = x > 180f ? x - 360f : x;
        }
        // Only the bike whose seat holds the local rider shares the HUD's buttons; it alone reads the pause key (on the
        // pad, Select is also the phone's and the map's chord button: the pause waits for it to go up alone).
        if (MobileController is { } buttons && buttons.IsSet(MobileController.Throttle) && GameBindings.Pausa.Pressed(Engine))
            PauseToggle.For(Engine).Toggle();
    }

    // ---- Map contact -------------------------------------------------------------------------------------------------

    /// <inheritdoc />
    public void OnContactEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag(MapTag)) ColisionMap = true;
    }

    /// <inheritdoc />
    public void OnContactExit(Collision collision)
    {
        if (collision.SceneObject.CompareTag(MapTag)) ColisionMap = false;
    }

    // ---- Gears, roll reference, remapping ----------------------------------------------------------------------------

    /// <summary>
    /// The neutral pause: neutral at once, the computed gear engages again after the given scaled seconds. Pauses
    /// overlap: each one's end engages the gear, so a second pause started while one runs ends with the first.
    /// </summary>
    public void GearChange(float time)
    {
        changeGear = false;
        engineSettings.currentGear = 0;
        After(time, _engageGear ??= EngageGear);
    }

    private Action? _engageGear;
    private void EngageGear() => changeGear = true;

    /// <summary>The roll reference: the body's current roll when toggle is true (and stored), else the stored one.</summary>
    public float GroundConformity(bool toggle)
    {
        if (toggle)
        {
            groundZ = Transform.EulerAngles.Z;
            return groundZ;
        }
        return groundZ;
    }

    /// <summary>Unclamped linear remap of a value from one range onto another.</summary>
    public float Map(float valor, float valorMinimoOrigem, float valorMaximoOrigem, float valorMinimoDestino, float valorMaximoDestino)
        => (valor - valorMinimoOrigem) * (valorMaximoDestino - valorMinimoDestino) / (valorMaximoOrigem - valorMinimoOrigem) + valorMinimoDestino;

    /// <summary>Clamped remap: the position in the original range (0 for an empty range) onto the new one.</summary>
    public float Mapear(float valor, float minOriginal, float maxOriginal, float minNovo, float maxNovo)
    {
        float t = minOriginal == maxOriginal ? 0f : MathX.Clamp01((valor - minOriginal) / (maxOriginal - minOriginal));
        return minNovo + (maxNovo - minNovo) * t;
    }
}
