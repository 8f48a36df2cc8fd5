using System.Numerics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Network;

/// <summary>
/// The last few poses received from an owner, played back a little behind the newest so that remote copies move
/// smoothly between updates; past the newest it extrapolates with the velocity for a short while, then holds.
/// </summary>
public sealed class PoseBuffer
{
    private const int Size = 8;
    private readonly Snapshot[] _snapshots = new Snapshot[Size];
    private int _count;
    private int _newest;
    private double _newestArrival;
    private int _sender = -1;

    private struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Velocity;
    }

    /// <summary>Poses held.</summary>
    public int Count => _count;

    /// <summary>Forgets every pose.</summary>
    public void Clear() => _count = 0;

    private ref Snapshot At(int i) => ref _snapshots[i & (Size - 1)];

    /// <summary>Seconds between the owner's sends.</summary>
    public double SendInterval { get; set; } = 0.05;

    /// <summary>
    /// Adds a pose stamped with the sender's clock; older or repeated stamps are ignored. A pose from another sender
    /// than the last (the object changed hands) starts afresh: one device's clock says nothing of another's. The
    /// owner leaves out sends while nothing moves: when the two newest poses are the same and this one comes more than
    /// a send after them, the pose is taken as held until one send before this one, so the copy starts moving when
    /// the owner did.
    /// </summary>
    public void Add(int sender, double senderTime, double arrival, Vector3 position, Quaternion rotation, Vector3 velocity)
        => Add(sender, senderTime, arrival, position, rotation, velocity, derived: false);

    /// <summary>
    /// Adds a pose as <see cref="Add(int, double, double, Vector3, Quaternion, Vector3)"/> does, with the velocity
    /// worked out from the pose before it (the held one after a pause, so the first step goes at the owner's speed).
    /// </summary>
    public void Add(int sender, double senderTime, double arrival, Vector3 position, Quaternion rotation)
        => Add(sender, senderTime, arrival, position, rotation, Vector3.Zero, derived: true);

    private void Add(int sender, double senderTime, double arrival, Vector3 position, Quaternion rotation, Vector3 velocity, bool derived)
    {
        if (sender != _sender)
        {
            _count = 0;
            _sender = sender;
        }
        if (_count > 0 && senderTime <= At(_newest).Time) return;
        if (_count >= 2)
        {
            ref var last = ref At(_newest);
            ref var before = ref At(_newest - 1);
            if (last.Position == before.Position && last.Rotation == before.Rotation && senderTime - last.Time > 1.5 * SendInterval)
                Push(senderTime - SendInterval, last.Position, last.Rotation, Vector3.Zero);
        }
        if (derived && _count > 0)
        {
            ref var last = ref At(_newest);
            velocity = (position - last.Position) / (float)(senderTime - last.Time);
        }
        Push(senderTime, position, rotation, velocity);
        _newestArrival = arrival;
    }

    private void Push(double time, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        _newest = _count == 0 ? 0 : _newest + 1;
        ref var s = ref At(_newest);
        s.Time = time;
        s.Position = position;
        s.Rotation = rotation;
        s.Velocity = velocity;
        if (_count < Size) _count++;
    }

    /// <summary>The pose to show now (local clock), <paramref name="delay"/> seconds behind the newest.</summary>
    public bool Sample(double now, double delay, float maxExtrapolation, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (_count == 0) return false;
        ref var newest = ref At(_newest);
        double t = newest.Time + (now - _newestArrival) - delay;
        if (t >= newest.Time)
        {
            float ahead = (float)Math.Min(t - newest.Time, maxExtrapolation);
            position = newest.Position + newest.Velocity * ahead;
            rotation = newest.Rotation;
            return true;
        }
        for (int k = 1; k < _count; k++)
        {
            ref var older = ref At(_newest - k);
            if (older.Time > t) continue;
            ref var newer = ref At(_newest - k + 1);
            float f = (float)((t - older.Time) / Math.Max(1e-6, newer.Time - older.Time));
            position = Vector3.Lerp(older.Position, newer.Position, f);
            rotation = Quaternion.Slerp(older.Rotation, newer.Rotation, f);
            return true;
        }
        ref var oldest = ref At(_newest - (_count - 1));
        position = oldest.Position;
        rotation = oldest.Rotation;
        return true;
    }
}

/// <summary>Streams its object's world position and rotation from the owner; remote copies interpolate toward them.</summary>
public sealed class TransformStream : Component, IStateStreamed
{
    private readonly PoseBuffer _poses = new();
    private NetworkView? _view;

    /// <summary>How far behind the newest pose remote copies play, in seconds (about two send intervals).</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>How long a remote copy keeps moving on its last velocity once updates stop, in seconds.</summary>
    public float MaxExtrapolation { get; set; } = 0.25f;

    /// <summary>A jump larger than this (metres) is taken at once instead of smoothed.</summary>
    public float TeleportDistance { get; set; } = 20f;

    /// <summary>True once a remote copy has had a pose from its owner: it stands where the owner is, not where it was made.</summary>
    public bool HasPose => _poses.Count > 0;

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.WriteRotation(Transform.Rotation);
            return;
        }
        var pos = stream.ReadVector3();
        var rot = stream.ReadRotation();
        if (stream.Failed) return;
        if (_poses.Count == 0 || Vector3.Distance(pos, Transform.Position) > TeleportDistance)
        {
            _poses.Clear();
            Transform.SetPositionAndRotation(pos, rot);
        }
        _poses.SendInterval = stream.SendInterval;
        _poses.Add(stream.Sender, stream.SenderTime, stream.ReceiveTime, pos, rot);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view is null || _view.IsMine) { _poses.Clear(); return; }
        if (_poses.Sample(Time.UnscaledTimeSinceStart, InterpolationDelay, MaxExtrapolation, out var p, out var r))
            Transform.SetPositionAndRotation(p, r);
    }
}

/// <summary>
/// What a rigid-body stream needs of a body: its pose and velocities, and a way to move it kinematically. A
/// <see cref="Rigidbody"/> on the object serves when nothing else on it implements this.
/// </summary>
public interface IStreamedBody
{
    /// <summary>World position of the body.</summary>
    Vector3 Position { get; }
    /// <summary>World rotation of the body.</summary>
    Quaternion Rotation { get; }
    /// <summary>Linear velocity, metres per second.</summary>
    Vector3 Velocity { get; set; }
    /// <summary>Angular velocity, radians per second.</summary>
    Vector3 AngularVelocity { get; set; }
    /// <summary>Moves a kinematic body to a pose for the next step.</summary>
    void MoveTo(Vector3 position, Quaternion rotation);
}

/// <summary>
/// Streams a rigid body's pose and velocities from the owner; remote copies (held kinematic) are moved along the
/// interpolated poses and report the owner's velocities. Without a body it falls back to the transform.
/// </summary>
public sealed class RigidBodyStream : Component, IStateStreamed
{
    private readonly PoseBuffer _poses = new();
    private NetworkView? _view;
    private IStreamedBody? _body;
    private bool _looked;
    private Vector3 _angular;

    /// <summary>How far behind the newest pose remote copies play, in seconds.</summary>
    public float InterpolationDelay { get; set; } = 0.1f;

    /// <summary>How long a remote copy keeps moving on its last velocity once updates stop, in seconds.</summary>
    public float MaxExtrapolation { get; set; } = 0.25f;

    /// <summary>The body to stream (found on the object at first use when not set).</summary>
    public IStreamedBody? Body
    {
        get
        {
            if (_body is null && !_looked)
            {
                _looked = true;
                _body = GetComponent<IStreamedBody>() ?? (GetComponent<Rigidbody>() is { } rb ? new RigidbodyBody(rb) : null);
            }
            return _body;
        }
        set => _body = value;
    }

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        var body = Body;
        if (stream.IsWriting)
        {
            stream.Write(body?.Position ?? Transform.Position);
            stream.WriteRotation(body?.Rotation ?? Transform.Rotation);
            stream.WriteHalf(body?.Velocity ?? Vector3.Zero);
            stream.WriteHalf(body?.AngularVelocity ?? Vector3.Zero);
            return;
        }
        var pos = stream.ReadVector3();
        var rot = stream.ReadRotation();
        var vel = stream.ReadHalfVector3();
        var ang = stream.ReadHalfVector3();
        if (stream.Failed) return;
        _angular = ang;
        _poses.SendInterval = stream.SendInterval;
        _poses.Add(stream.Sender, stream.SenderTime, stream.ReceiveTime, pos, rot, vel);
        if (body is not null) body.Velocity = vel;
    }

    /// <inheritdoc />
    protected override void OnStep()
    {
        _view ??= GetComponent<NetworkView>();
        if (_view is null || _view.IsMine) { _poses.Clear(); return; }
        if (!_poses.Sample(Time.UnscaledTimeSinceStart, InterpolationDelay, MaxExtrapolation, out var p, out var r)) return;
        var body = Body;
        if (body is null) Transform.SetPositionAndRotation(p, r);
        else
        {
            body.MoveTo(p, r);
            body.AngularVelocity = _angular;
        }
    }
}

/// <summary>A physics body seen through <see cref="IStreamedBody"/>: remote copies move it along the owner's poses.</summary>
internal sealed class RigidbodyBody(Rigidbody body) : IStreamedBody
{
    public Vector3 Position => body.Position;
    public Quaternion Rotation => body.Rotation;
    public Vector3 Velocity { get => body.Velocity; set => body.Velocity = value; }
    public Vector3 AngularVelocity { get => body.AngularVelocity; set => body.AngularVelocity = value; }

    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        body.MovePosition(position);
        body.MoveRotation(rotation);
    }
}
