using System.Numerics;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Online;

/// <summary>
/// Streams the local poses of a few parts under a networked object (a bike's handlebar and front wheel) from the
/// owner, so that remote copies, whose simulation is off, still steer and spin; remote copies ease toward the
/// latest pose.
/// </summary>
public sealed class LocalPoseStream : Component, IStateStreamed
{
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private bool _received;
    private NetworkView? _view;

    /// <summary>The parts streamed, in the same order on every copy.</summary>
    public Transform[] Parts = [];

    /// <summary>How fast remote copies close on the latest pose (per second).</summary>
    public float Rate = 15f;

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        if (stream.IsWriting)
        {
            // Offsets under the object: half precision is well under a millimetre at this size.
            stream.WriteCount(Parts.Length);
            foreach (var p in Parts)
            {
                stream.WriteHalf(p.LocalPosition);
                stream.WriteRotation(p.LocalRotation);
            }
            return;
        }
        int n = stream.ReadCount(Parts.Length);
        if (stream.Failed) return;
        if (n != Parts.Length)
        {
            // A copy built from another template: read nothing more, the network layer drops the block.
            return;
        }
        if (_positions.Length != n)
        {
            _positions = new Vector3[n];
            _rotations = new Quaternion[n];
        }
        for (int i = 0; i < n; i++)
        {
            _positions[i] = stream.ReadHalfVector3();
            _rotations[i] = stream.ReadRotation();
        }
        _received = !stream.Failed;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _view ??= GetComponent<NetworkView>();
        if (!_received || _view is null || _view.IsMine) { _received = false; return; }
        float k = Math.Clamp(Rate * Time.DeltaTime, 0f, 1f);
        int n = Math.Min(Parts.Length, _positions.Length);
        for (int i = 0; i < n; i++)
        {
            var p = Parts[i];
            if (!p.SceneObject.IsAlive) continue;
            p.SetLocalPositionAndRotation(Vector3.Lerp(p.LocalPosition, _positions[i], k), Quaternion.Slerp(p.LocalRotation, _rotations[i], k));
        }
    }
}
