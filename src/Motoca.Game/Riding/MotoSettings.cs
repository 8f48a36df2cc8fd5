using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>Engine, gear and wheelie settings of a motorcycle; the step also keeps the engaged gear and its ratio here.</summary>
public sealed class EngineSettings
{
    /// <summary>Gain of the rider's lean animation (the on-screen stick multiplies its lean by it).</summary>
    public float CurvaChestIK = 1f;

    /// <summary>Base front-wheel friction: the step sets the front pair to this + 0.8 level, up to this + 1 in a steep wheelie.</summary>
    public float fPhysicMaterial;

    /// <summary>Gain of the steering lean in the roll target.</summary>
    public float Curva;

    /// <summary>Wheelie lift gain, multiplied with the controller's own lift factor.</summary>
    public float resultado = 1f;

    /// <summary>Gain of the forward drive force.</summary>
    public float Speed = 1f;

    /// <summary>Number of gears; also the width of each gear's speed band in m/s.</summary>
    public int numOfGears;

    /// <summary>Wheelie mode: 1 lifts the front under the wheelie button, 0 holds the bike level instead.</summary>
    public int Grau;

    /// <summary>Drive torque on the rear wheel at full throttle (N·m).</summary>
    public float torque;

    /// <summary>Drive force by gear ratio (0..1); brake and reverse force by the (negative) throttle axis.</summary>
    public Curve accelerationCurve = new();

    /// <summary>Top speed in m/s (copied at the first frame; no limit is applied from it).</summary>
    public float topSpeed;

    /// <summary>Below this speed (m/s) the reverse force applies.</summary>
    public float reversingSpeed;

    /// <summary>The engaged gear shown on the HUD; 0 is neutral.</summary>
    public int currentGear;

    /// <summary>Position of the speed within the current gear's band, 0..1.</summary>
    public float gearRatio;
}

/// <summary>The wheels' physics materials and their friction pairs (x static, y dynamic), written into the materials every step.</summary>
public sealed class WheelFrictionSettings
{
    /// <summary>Material of the front physics wheel.</summary>
    public PhysicMaterial? fPhysicMaterial;

    /// <summary>Material of the rear physics wheel.</summary>
    public PhysicMaterial? rPhysicMaterial;

    /// <summary>Front friction pair (overwritten each step from the pitch).</summary>
    public Vector2 fFriction;

    /// <summary>Rear friction pair.</summary>
    public Vector2 rFriction;

    /// <summary>The most friction both tyres take against a wall until the bike crashes (then none: it skids to a stop).</summary>
    public float? wallFriction;
}

/// <summary>Air-time settings (read by the rider pose).</summary>
public sealed class AirTimeSettings
{
    /// <summary>Freestyle poses while airborne.</summary>
    public bool freestyle;

    /// <summary>Rotation sensitivity in the air (not read by the riding code).</summary>
    [Unread("scene data sets it")]
    public float airTimeRotationSensitivity;

    /// <summary>Height above which the bike counts as airborne (not read by the riding code).</summary>
    [Unread("scene data sets it")]
    public float heightThreshold;

    /// <summary>How fast the bike snaps back to the ground (not read by the riding code).</summary>
    [Unread("scene data sets it")]
    public float groundSnapSensitivity;
}

/// <summary>References to a motorcycle's handlebar and wheels.</summary>
public sealed class MotoGeometry
{
    /// <summary>The handlebar.</summary>
    public SceneObject? handles;

    /// <summary>The visible front wheel; its first child is the spinning wheel mesh.</summary>
    public SceneObject? fVisualWheel;

    /// <summary>The front physics wheel (body, configurable joint, collider).</summary>
    public SceneObject? fPhysicsWheel;

    /// <summary>The rear physics wheel.</summary>
    public SceneObject? rPhysicsWheel;

    /// <summary>Optional second visible front wheel (used only with its physics twin).</summary>
    public SceneObject? secondaryFVisualWheel;

    /// <summary>Optional second front physics wheel (used only with its visible twin).</summary>
    public SceneObject? secondaryFPhysicsWheel;
}
