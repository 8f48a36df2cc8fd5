using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Physics;

/// <summary>
/// A ball joint for ragdolls: twist about <see cref="Axis"/> between a low and a high limit, and swing of that axis
/// limited to <see cref="Swing1Limit"/> about <see cref="SwingAxis"/> and <see cref="Swing2Limit"/> about the third
/// axis. Limits (degrees) and the connected anchor can change at run time without rebuilding.
/// </summary>
public sealed class CharacterJoint : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private SoftJointLimit _lowTwist = new(-20f), _highTwist = new(70f), _swing1 = new(40f), _swing2 = new(40f);
    private BallSocket? _ball;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;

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
        return (AngularLimit.FromDegree(lo, hi), AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
    }

    private void ApplyLimits()
    {
        if (_twist is null || _cone is null || !_twist.IsValid || !_cone.IsValid) return;
        var (t, s1, s2) = Limits();
        _twist.Limit = t;
        _cone.SetLimits(s1, s2);
    }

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
        // Swinging about the swing axis tilts the twist axis toward the third axis.
        var reference = Vector3.Normalize(Vector3.Cross(swing, axis));
        var (t, s1, s2) = Limits();
        _ball = world.CreateConstraint<BallSocket>(connected, self);
        _ball.Initialize(anchorSelf.ToJ());
        _ball.Anchor1 = WorldConnectedAnchor().ToJ();
        _twist = world.CreateConstraint<TwistAngle>(connected, self);
        _twist.Initialize(axis.ToJ(), axis.ToJ(), t);
        _cone = world.CreateConstraint<EllipticalConeLimit>(connected, self);
        _cone.Initialize(axis.ToJ(), reference.ToJ(), s1, s2);
        Constraints.Add(_ball);
        Constraints.Add(_twist);
        Constraints.Add(_cone);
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

    internal override void OnTorn() { _ball = null; _twist = null; _cone = null; }
}
