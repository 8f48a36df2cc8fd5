using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Physics;

/// <summary>
/// A ball joint for ragdolls: twist about <see cref="Axis"/> between a low and a high limit, and swing of that axis
/// limited to <see cref="Swing1Limit"/> about <see cref="SwingAxis"/> and <see cref="Swing2Limit"/> about the third
/// axis. Limits (degrees) and the connected anchor can change at run time without rebuilding. Switched off and on
/// again (a ragdoll's get-up and next fall), it keeps its engine constraints and sets them afresh from the bodies'
/// poses at the switch-on, as a new build would.
/// </summary>
public sealed class CharacterJoint : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private SoftJointLimit _lowTwist = new(-20f), _highTwist = new(70f), _swing1 = new(40f), _swing2 = new(40f);
    private BallSocket? _ball;
    // Each angle has a limit of its own: twist about the axis, and swing about the swing axis and about the third
    // axis. The engine's elliptical cone for the two swings shakes a body resting against it (a knee's 70° by 5°
    // held a downed body's legs twitching for good, so the body never came to rest).
    private TwistAngle? _twist, _swing1Angle, _swing2Angle;

    /// <summary>The twist axis in this object's local frame.</summary>
    public Vector3 Axis { get => _axis; set { var n = MathX.SafeNormalize(value); if (n != Vector3.Zero) { _axis = n; Rebuild(); } } }

    /// <summary>The swing axis in this object's local frame.</summary>
    public Vector3 SwingAxis { get => _swingAxis; set { var n = MathX.SafeNormalize(value); if (n != Vector3.Zero) { _swingAxis = n; Rebuild(); } } }

    /// <summary>Lowest twist in degrees.</summary>
    public SoftJointLimit LowTwistLimit { get => _lowTwist; set { _lowTwist = value; ApplyLimits(); } }

    /// <summary>Highest twist in degrees.</summary>
    public SoftJointLimit HighTwistLimit { get => _highTwist; set { _highTwist = value; ApplyLimits(); } }

    /// <summary>Swing about the swing axis, in degrees either way.</summary>
    public SoftJointLimit Swing1Limit { get => _swing1; set { _swing1 = value; ApplyLimits(); } }

    /// <summary>Swing about the third axis, in degrees either way.</summary>
    public SoftJointLimit Swing2Limit { get => _swing2; set { _swing2 = value; ApplyLimits(); } }

    private (AngularLimit twist, AngularLimit s1, AngularLimit s2) Limits()
    {
        float lo = Math.Clamp(MathF.Min(_lowTwist.Limit, _highTwist.Limit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(_lowTwist.Limit, _highTwist.Limit), -179f, 179f);
        float s1 = Math.Clamp(MathF.Abs(_swing1.Limit), 0.5f, 179f);
        float s2 = Math.Clamp(MathF.Abs(_swing2.Limit), 0.5f, 179f);
        return (AngularLimit.FromDegree(lo, hi), AngularLimit.FromDegree(-s1, s1), AngularLimit.FromDegree(-s2, s2));
    }

    private void ApplyLimits()
    {
        if (_twist is not { IsValid: true } || _swing1Angle is not { IsValid: true } || _swing2Angle is not { IsValid: true }) return;
        var (t, s1, s2) = Limits();
        _twist.Limit = t;
        _swing1Angle.Limit = s1;
        _swing2Angle.Limit = s2;
    }

    internal override bool KeepsConstraints => true;

    internal override void Build(World world, RigidBody connected, RigidBody self)
    {
        var selfRb = BuiltBody!;
        if (AutoConfigureConnectedAnchor) SetConnectedAnchorSilently(ComputeConnectedAnchor());
        var anchorSelf = WorldAnchor(selfRb);
        var rot = selfRb.Rotation;
        var axis = Vector3.Transform(_axis, rot);
        var swing = Vector3.Transform(_swingAxis, rot);
        swing = MathX.SafeNormalize(swing - axis * Vector3.Dot(swing, axis));
        if (swing == Vector3.Zero) swing = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var third = Vector3.Normalize(Vector3.Cross(swing, axis));
        var (t, s1, s2) = Limits();
        bool kept = Kept(_ball, connected, self) && Kept(_twist, connected, self) && Kept(_swing1Angle, connected, self) && Kept(_swing2Angle, connected, self);
        if (!kept)
        {
            DropKept(world);
            _ball = world.CreateConstraint<BallSocket>(connected, self);
            _twist = world.CreateConstraint<TwistAngle>(connected, self);
            _swing1Angle = world.CreateConstraint<TwistAngle>(connected, self);
            _swing2Angle = world.CreateConstraint<TwistAngle>(connected, self);
            Constraints.Add(_ball);
            Constraints.Add(_twist);
            Constraints.Add(_swing1Angle);
            Constraints.Add(_swing2Angle);
        }
        _ball!.Initialize(anchorSelf.ToJ());
        _ball.Anchor1 = WorldConnectedAnchor().ToJ();
        _twist!.Initialize(axis.ToJ(), axis.ToJ(), t);
        _swing1Angle!.Initialize(swing.ToJ(), swing.ToJ(), s1);
        _swing2Angle!.Initialize(third.ToJ(), third.ToJ(), s2);
        foreach (var c in Constraints)
        {
            c.ResetWarmStart();
            c.IsEnabled = true;
        }
    }

    private static bool Kept(Constraint? c, RigidBody connected, RigidBody self)
        => c is { IsValid: true } && c.Body1 == connected && c.Body2 == self;

    // Constraints kept from an earlier build that no longer serve (a body gone or changed): out of the world.
    private void DropKept(World world)
    {
        foreach (var c in Constraints)
            if (c.IsValid) world.Remove(c);
        Constraints.Clear();
        OnTorn();
    }

    internal override void Reanchor()
    {
        if (_ball is null || !_ball.IsValid || BuiltBody is null) return;
        _ball.Anchor1 = WorldConnectedAnchor().ToJ();
        _ball.Anchor2 = WorldAnchor(BuiltBody).ToJ();
    }

    internal override void ConnectedAnchorChanged()
    {
        if (_ball is not null && _ball.IsValid) _ball.Anchor1 = WorldConnectedAnchor().ToJ();
    }

    internal override void OnTorn() { _ball = null; _twist = _swing1Angle = _swing2Angle = null; }
}
