using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Motoca.Platform.Mathematics;

namespace Motoca.Platform.Physics;

/// <summary>
/// A joint whose six axes (three linear, three angular, in the joint frame made of <see cref="Axis"/> and
/// <see cref="SecondaryAxis"/>) are each locked, limited or free, with a soft linear limit, angular limits about the
/// primary axis and position/velocity drives. Assigning <see cref="Axis"/> re-bases the joint on the bodies' current
/// orientation (a steered wheel keeps spinning about its new axle).
/// </summary>
public sealed class ConfigurableJoint : PhysicsJoint
{
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private JointMotion _x = JointMotion.Free, _y = JointMotion.Free, _z = JointMotion.Free;
    private JointMotion _ax = JointMotion.Free, _ay = JointMotion.Free, _az = JointMotion.Free;
    private SoftJointLimit _linearLimit;
    private SoftJointLimitSpring _linearLimitSpring;
    private SoftJointLimit _lowAngularXLimit, _highAngularXLimit, _angularYLimit, _angularZLimit;
    private bool _rebase;
    private readonly JointDrive[] _drives = new JointDrive[3];
    private JointDrive _angularDrive;
    private Vector3 _targetPosition;
    private float _targetAngleX;
    private readonly LinearAxisServo?[] _linearServos = new LinearAxisServo?[3];
    private TwistServo? _twistServo;

    // Built state.
    private Quaternion _restRelative = Quaternion.Identity; // self relative to connected at the last (re)basing
    private Vector3 _axisInConnected = Vector3.UnitX;         // primary axis in the connected body's frame at basing
    private HingeAngle? _hinge;
    private FixedAngle? _fixedAngle;
    private ConeLimit? _cone;
    private TwistAngle? _twist;
    private BallSocket? _ball;
    private readonly PointOnPlane?[] _planes = new PointOnPlane?[3];
    private Vector3 _hingeAxisLocal = Vector3.UnitX; // joint-frame axis the hinge turns about

    /// <summary>The primary axis in this object's local frame; assigning it (even the same value) re-bases the joint.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            var n = MathX.SafeNormalize(value);
            if (n == Vector3.Zero) return;
            _axis = n;
            _rebase = true;
        }
    }

    /// <summary>The secondary axis in this object's local frame (made perpendicular to the primary one).</summary>
    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set { var n = MathX.SafeNormalize(value); if (n == Vector3.Zero) return; _secondaryAxis = n; Rebuild(); }
    }

    /// <summary>Motion along the joint's x axis.</summary>
    public JointMotion XMotion { get => _x; set { if (_x != value) { _x = value; Rebuild(); } } }

    /// <summary>Motion along the joint's y axis.</summary>
    public JointMotion YMotion { get => _y; set { if (_y != value) { _y = value; Rebuild(); } } }

    /// <summary>Motion along the joint's z axis.</summary>
    public JointMotion ZMotion { get => _z; set { if (_z != value) { _z = value; Rebuild(); } } }

    /// <summary>Rotation about the joint's x (primary) axis.</summary>
    public JointMotion AngularXMotion { get => _ax; set { if (_ax != value) { _ax = value; Rebuild(); } } }

    /// <summary>Rotation about the joint's y axis.</summary>
    public JointMotion AngularYMotion { get => _ay; set { if (_ay != value) { _ay = value; Rebuild(); } } }

    /// <summary>Rotation about the joint's z axis.</summary>
    public JointMotion AngularZMotion { get => _az; set { if (_az != value) { _az = value; Rebuild(); } } }

    /// <summary>Distance each limited linear axis may travel from the anchor, in metres.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set { _linearLimit = new SoftJointLimit(MathF.Abs(value.Limit)); Rebuild(); } }

    /// <summary>With a spring, the linear limit is soft: past it the body is pulled back by spring and damper.</summary>
    public SoftJointLimitSpring LinearLimitSpring
    {
        get => _linearLimitSpring;
        set { bool wasSoft = IsSoftLinear; _linearLimitSpring = value; if (wasSoft != IsSoftLinear) Rebuild(); else ApplySoftness(); }
    }

    /// <summary>Lower limit of the rotation about the primary axis, in degrees.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set { _lowAngularXLimit = value; Rebuild(); } }

    /// <summary>Upper limit of the rotation about the primary axis, in degrees.</summary>
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set { _highAngularXLimit = value; Rebuild(); } }

    /// <summary>Symmetric limit of the rotation about the joint's y axis, in degrees.</summary>
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set { _angularYLimit = value; Rebuild(); } }

    /// <summary>Symmetric limit of the rotation about the joint's z axis, in degrees.</summary>
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set { _angularZLimit = value; Rebuild(); } }

    /// <summary>Drive along the joint's x axis toward <see cref="TargetPosition"/>.x.</summary>
    public JointDrive XDrive { get => _drives[0]; set { _drives[0] = value; DrivesChanged(); } }

    /// <summary>Drive along the joint's y axis toward <see cref="TargetPosition"/>.y.</summary>
    public JointDrive YDrive { get => _drives[1]; set { _drives[1] = value; DrivesChanged(); } }

    /// <summary>Drive along the joint's z axis toward <see cref="TargetPosition"/>.z.</summary>
    public JointDrive ZDrive { get => _drives[2]; set { _drives[2] = value; DrivesChanged(); } }

    /// <summary>Drive of the rotation about the primary axis toward <see cref="TargetAngleX"/>.</summary>
    public JointDrive AngularXDrive { get => _angularDrive; set { _angularDrive = value; DrivesChanged(); } }

    /// <summary>Target offset of this body from the connected anchor, in the joint frame (metres).</summary>
    public Vector3 TargetPosition { get => _targetPosition; set { if (MathX.IsFinite(value)) { _targetPosition = value; DrivesChanged(); } } }

    /// <summary>Target rotation about the primary axis, in degrees from the rest pose (-180..180).</summary>
    public float TargetAngleX { get => _targetAngleX; set { if (float.IsFinite(value)) { _targetAngleX = MathX.WrapAngle180(value); DrivesChanged(); } } }

    private bool IsSoftLinear => _linearLimitSpring.Spring > 0f;

    private (Vector3 x, Vector3 y, Vector3 z) LocalFrame()
    {
        var x = _axis;
        var y = _secondaryAxis - x * Vector3.Dot(_secondaryAxis, x);
        if (y.LengthSquared() < 1e-8f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        return (x, y, z);
    }

    internal override void Build(World world, RigidBody connected, RigidBody self)
    {
        var selfRb = BuiltBody!;
        if (AutoConfigureConnectedAnchor) SetConnectedAnchorSilently(ComputeConnectedAnchor());
        var anchorSelf = WorldAnchor(selfRb);
        var anchorConnected = WorldConnectedAnchor();
        var rot = selfRb.Rotation;
        var (lx, ly, lz) = LocalFrame();
        var wx = Vector3.Transform(lx, rot);
        var wy = Vector3.Transform(ly, rot);
        var wz = Vector3.Transform(lz, rot);

        // Linear part.
        bool hardX = _x != JointMotion.Free;
        bool hardY = _y != JointMotion.Free;
        bool hardZ = _z != JointMotion.Free;
        if (_x == JointMotion.Locked && _y == JointMotion.Locked && _z == JointMotion.Locked)
        {
            _ball = world.CreateConstraint<BallSocket>(connected, self);
            _ball.Initialize(anchorSelf.ToJ());
            _ball.Anchor1 = anchorConnected.ToJ();
            _ball.Anchor2 = anchorSelf.ToJ();
            Constraints.Add(_ball);
        }
        else
        {
            AddPlane(0, hardX, _x, wx);
            AddPlane(1, hardY, _y, wy);
            AddPlane(2, hardZ, _z, wz);
        }

        void AddPlane(int i, bool hard, JointMotion motion, Vector3 axis)
        {
            if (!hard) return; // a limited axis with a spring gets its softness in ApplySoftness
            var p = world.CreateConstraint<PointOnPlane>(connected, self);
            var limit = motion == JointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed
                : new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit.Limit, _linearLimit.Limit);
            p.Initialize(axis.ToJ(), anchorConnected.ToJ(), anchorSelf.ToJ(), limit);
            _planes[i] = p;
            Constraints.Add(p);
        }

        BuildAngular(world, connected, self, wx, wy, wz);
        for (int i = 0; i < 3; i++)
        {
            var motion = i == 0 ? _x : i == 1 ? _y : _z;
            if (!_drives[i].IsActive || motion == JointMotion.Locked) continue;
            var servo = world.CreateConstraint<LinearAxisServo>(connected, self);
            var axis = i == 0 ? wx : i == 1 ? wy : wz;
            servo.Initialize(axis.ToJ(), anchorConnected.ToJ(), anchorSelf.ToJ(), 0f);
            _linearServos[i] = servo;
            Constraints.Add(servo);
        }
        if (_angularDrive.IsActive && _ax != JointMotion.Locked)
        {
            _twistServo = world.CreateConstraint<TwistServo>(connected, self);
            _twistServo.Initialize(wx.ToJ(), wx.ToJ(), JAngle.FromDegree(0f));
            Constraints.Add(_twistServo);
        }
        ApplySoftness();
        Rebased(connected, self);
    }

    private void DrivesChanged()
    {
        if (BuiltBody is null) return;
        // A drive switched on or off changes the set of constraints; a new value only their settings.
        bool structure = _twistServo is null == (_angularDrive.IsActive && _ax != JointMotion.Locked);
        for (int i = 0; i < 3; i++)
        {
            var motion = i == 0 ? _x : i == 1 ? _y : _z;
            if (_linearServos[i] is null == (_drives[i].IsActive && motion != JointMotion.Locked)) structure = true;
        }
        if (structure) Rebuild();
        else ApplySoftness();
    }

    /// <summary>Gives the soft limit and the drives the softness of their springs and dampers.</summary>
    private void ApplySoftness()
    {
        if (System is null) return;
        float dt = System.StepLength;
        int substeps = System.Substeps;
        if (IsSoftLinear)
        {
            var (soft, bias) = SpringToSoftness(_linearLimitSpring.Spring, _linearLimitSpring.Damper, dt, substeps);
            for (int i = 0; i < 3; i++)
            {
                var motion = i == 0 ? _x : i == 1 ? _y : _z;
                if (_planes[i] is { } p && motion == JointMotion.Limited) { p.Softness = soft; p.Bias = bias; }
            }
        }
        for (int i = 0; i < 3; i++)
        {
            if (_linearServos[i] is not { } servo) continue;
            var (soft, bias) = SpringToSoftness(_drives[i].PositionSpring, _drives[i].PositionDamper, dt, substeps);
            servo.Softness = soft;
            servo.Bias = bias;
            servo.MaximumForce = _drives[i].MaximumForce;
            servo.TargetPosition = i == 0 ? _targetPosition.X : i == 1 ? _targetPosition.Y : _targetPosition.Z;
        }
        if (_twistServo is { } twist)
        {
            var (soft, bias) = SpringToSoftness(_angularDrive.PositionSpring, _angularDrive.PositionDamper, dt, substeps);
            twist.Softness = soft;
            twist.Bias = bias;
            twist.MaximumTorque = _angularDrive.MaximumForce;
            twist.TargetAngle = JAngle.FromDegree(_targetAngleX);
        }
    }

    private void BuildAngular(World world, RigidBody connected, RigidBody self, Vector3 wx, Vector3 wy, Vector3 wz)
    {
        int locked = (_ax == JointMotion.Locked ? 1 : 0) + (_ay == JointMotion.Locked ? 1 : 0) + (_az == JointMotion.Locked ? 1 : 0);
        if (locked == 3)
        {
            _fixedAngle = world.CreateConstraint<FixedAngle>(connected, self);
            _fixedAngle.Initialize();
            Constraints.Add(_fixedAngle);
            return;
        }
        if (locked == 2)
        {
            // A hinge about the one axis that moves.
            Vector3 axis; AngularLimit limit;
            if (_ax != JointMotion.Locked)
            {
                axis = wx; _hingeAxisLocal = Vector3.UnitX;
                limit = _ax == JointMotion.Limited ? Limit(_lowAngularXLimit.Limit, _highAngularXLimit.Limit) : AngularLimit.Full;
            }
            else if (_ay != JointMotion.Locked)
            {
                axis = wy; _hingeAxisLocal = Vector3.UnitY;
                limit = _ay == JointMotion.Limited ? Limit(-_angularYLimit.Limit, _angularYLimit.Limit) : AngularLimit.Full;
            }
            else
            {
                axis = wz; _hingeAxisLocal = Vector3.UnitZ;
                limit = _az == JointMotion.Limited ? Limit(-_angularZLimit.Limit, _angularZLimit.Limit) : AngularLimit.Full;
            }
            _hinge = world.CreateConstraint<HingeAngle>(connected, self);
            _hinge.Initialize(axis.ToJ(), limit);
            Constraints.Add(_hinge);
            return;
        }
        // Swing about y/z limited as one cone around the primary axis; twist about x separately.
        if (_ay != JointMotion.Free || _az != JointMotion.Free)
        {
            float yl = _ay == JointMotion.Free ? 179f : _ay == JointMotion.Locked ? 0.5f : _angularYLimit.Limit;
            float zl = _az == JointMotion.Free ? 179f : _az == JointMotion.Locked ? 0.5f : _angularZLimit.Limit;
            float cone = Math.Clamp(MathF.Max(yl, zl), 0.5f, 179f);
            _cone = world.CreateConstraint<ConeLimit>(connected, self);
            _cone.Initialize(wx.ToJ(), AngularLimit.FromDegree(0f, cone));
            Constraints.Add(_cone);
        }
        if (_ax != JointMotion.Free)
        {
            _twist = world.CreateConstraint<TwistAngle>(connected, self);
            if (_ax == JointMotion.Locked) _twist.Initialize(wx.ToJ(), wx.ToJ());
            else _twist.Initialize(wx.ToJ(), wx.ToJ(), Limit(_lowAngularXLimit.Limit, _highAngularXLimit.Limit));
            Constraints.Add(_twist);
        }
    }

    private static AngularLimit Limit(float lowDeg, float highDeg)
    {
        float lo = Math.Clamp(MathF.Min(lowDeg, highDeg), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowDeg, highDeg), -179f, 179f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private void Rebased(RigidBody connected, RigidBody self)
    {
        var qc = connected.Orientation.ToQ();
        var qs = self.Orientation.ToQ();
        _restRelative = Quaternion.Normalize(Quaternion.Inverse(qc) * qs);
        var worldAxis = Vector3.Transform(_axis, qs);
        _axisInConnected = Vector3.Transform(worldAxis, Quaternion.Inverse(qc));
        _rebase = false;
    }

    /// <summary>Re-bases the angular constraints and the linear axes on the current orientations when the axis moved.</summary>
    private void RebaseIfNeeded(RigidBody connected, RigidBody self)
    {
        if (!_rebase) return;
        _rebase = false;
        var qc = connected.Orientation.ToQ();
        var qs = self.Orientation.ToQ();
        var worldAxis = Vector3.Transform(_axis, qs);
        var basedAxis = Vector3.Transform(_axisInConnected, qc);
        if (Vector3.Dot(worldAxis, basedAxis) > 0.99999998f) return; // the axle has not turned relative to the body
        var selfRb = BuiltBody!;
        var (lx, ly, lz) = LocalFrame();
        var wx = Vector3.Transform(lx, qs);
        var wy = Vector3.Transform(ly, qs);
        var wz = Vector3.Transform(lz, qs);
        var anchorSelf = WorldAnchor(selfRb);
        var anchorConnected = WorldConnectedAnchor();
        ReinitPlane(0, _x, wx);
        ReinitPlane(1, _y, wy);
        ReinitPlane(2, _z, wz);
        if (_hinge is not null)
        {
            var axis = _hingeAxisLocal == Vector3.UnitX ? wx : _hingeAxisLocal == Vector3.UnitY ? wy : wz;
            var limit = AngularLimit.Full;
            if (_hingeAxisLocal == Vector3.UnitX && _ax == JointMotion.Limited) limit = Limit(_lowAngularXLimit.Limit, _highAngularXLimit.Limit);
            else if (_hingeAxisLocal == Vector3.UnitY && _ay == JointMotion.Limited) limit = Limit(-_angularYLimit.Limit, _angularYLimit.Limit);
            else if (_hingeAxisLocal == Vector3.UnitZ && _az == JointMotion.Limited) limit = Limit(-_angularZLimit.Limit, _angularZLimit.Limit);
            _hinge.Initialize(axis.ToJ(), limit);
        }
        _fixedAngle?.Initialize();
        if (_cone is not null) _cone.Initialize(wx.ToJ(), _cone.Limit);
        if (_twist is not null)
        {
            if (_ax == JointMotion.Locked) _twist.Initialize(wx.ToJ(), wx.ToJ());
            else _twist.Initialize(wx.ToJ(), wx.ToJ(), Limit(_lowAngularXLimit.Limit, _highAngularXLimit.Limit));
        }
        for (int i = 0; i < 3; i++)
            _linearServos[i]?.Initialize((i == 0 ? wx : i == 1 ? wy : wz).ToJ(), anchorConnected.ToJ(), anchorSelf.ToJ(), 0f);
        _twistServo?.Initialize(wx.ToJ(), wx.ToJ(), JAngle.FromDegree(0f));
        ApplySoftness();
        Rebased(connected, self);

        void ReinitPlane(int i, JointMotion motion, Vector3 axis)
        {
            var p = _planes[i];
            if (p is null) return;
            var limit = motion == JointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed
                : new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit.Limit, _linearLimit.Limit);
            p.Initialize(axis.ToJ(), anchorConnected.ToJ(), anchorSelf.ToJ(), limit);
        }
    }

    internal override void Reanchor()
    {
        var selfRb = BuiltBody;
        if (selfRb?.Body is null) return;
        var anchorSelf = WorldAnchor(selfRb).ToJ();
        var anchorConnected = WorldConnectedAnchor().ToJ();
        if (_ball is not null)
        {
            _ball.Anchor1 = anchorConnected;
            _ball.Anchor2 = anchorSelf;
        }
        bool planes = _planes[0] is not null || _planes[1] is not null || _planes[2] is not null;
        bool servos = _linearServos[0] is not null || _linearServos[1] is not null || _linearServos[2] is not null;
        if (!planes && !servos) return;
        var qs = selfRb.Body.Orientation.ToQ();
        var (lx, ly, lz) = LocalFrame();
        var wx = Vector3.Transform(lx, qs).ToJ();
        var wy = Vector3.Transform(ly, qs).ToJ();
        var wz = Vector3.Transform(lz, qs).ToJ();
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? wx : i == 1 ? wy : wz;
            var motion = i == 0 ? _x : i == 1 ? _y : _z;
            _planes[i]?.Initialize(axis, anchorConnected, anchorSelf, motion == JointMotion.Locked
                ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed
                : new Jitter2.Dynamics.Constraints.LinearLimit(-_linearLimit.Limit, _linearLimit.Limit));
            _linearServos[i]?.Initialize(axis, anchorConnected, anchorSelf, 0f);
        }
        ApplySoftness();
    }

    internal override void ConnectedAnchorChanged()
    {
        if (_ball is not null && _ball.IsValid) _ball.Anchor1 = WorldConnectedAnchor().ToJ();
        else Rebuild();
    }

    internal override void PreStep(float dt)
    {
        if (!_rebase) return;
        var selfRb = BuiltBody;
        if (selfRb?.Body is null) return;
        var self = selfRb.Body;
        RebaseIfNeeded(BuiltConnected?.Body ?? self.World.NullBody, self);
    }

    /// <summary>Current offset of this body's anchor from the connected anchor in the joint frame (metres; zero when not built).</summary>
    public Vector3 CurrentOffset
    {
        get
        {
            var selfRb = BuiltBody;
            if (selfRb?.Body is null) return Vector3.Zero;
            var qs = selfRb.Body.Orientation.ToQ();
            var (lx, ly, lz) = LocalFrame();
            var d = WorldAnchor(selfRb) - WorldConnectedAnchor();
            return new Vector3(Vector3.Dot(d, Vector3.Transform(lx, qs)), Vector3.Dot(d, Vector3.Transform(ly, qs)), Vector3.Dot(d, Vector3.Transform(lz, qs)));
        }
    }

    /// <summary>Current rotation about the primary axis relative to the rest pose, in degrees (0 when not built).</summary>
    public float CurrentAngleX
    {
        get
        {
            var selfRb = BuiltBody;
            if (selfRb?.Body is null) return 0f;
            var self = selfRb.Body;
            var connected = BuiltConnected?.Body ?? self.World.NullBody;
            var delta = Quaternion.Normalize(Quaternion.Inverse(connected.Orientation.ToQ()) * self.Orientation.ToQ() * Quaternion.Inverse(_restRelative));
            var a = _axisInConnected;
            float twist = 2f * MathF.Atan2(delta.X * a.X + delta.Y * a.Y + delta.Z * a.Z, delta.W);
            if (twist > MathF.PI) twist -= 2f * MathF.PI;
            if (twist < -MathF.PI) twist += 2f * MathF.PI;
            return twist * MathX.Rad2Deg;
        }
    }

    internal override void OnTorn()
    {
        _hinge = null; _fixedAngle = null; _cone = null; _twist = null; _ball = null; _twistServo = null;
        _planes[0] = _planes[1] = _planes[2] = null;
        _linearServos[0] = _linearServos[1] = _linearServos[2] = null;
    }
}
