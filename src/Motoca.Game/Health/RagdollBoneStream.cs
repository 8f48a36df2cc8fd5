using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Network;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

/// <summary>
/// The body parts' poses in the player's state stream while the body is a ragdoll: the owner's copy, which simulates
/// the parts, writes each part's world pose; the other copies, whose parts stay kinematic, ease every part toward it.
/// Switched on only while a ragdoll; switched off, it writes a single "not a ragdoll" flag.
/// </summary>
public sealed class RagdollBoneStream : Component, IStateStreamed
{
    private Transform[] _parts = [];
    private Vector3[] _positions = [];
    private Quaternion[] _rotations = [];
    private bool _received;

    /// <summary>The parts' bones, parents first, in the same order on every copy.</summary>
    public Transform[] Parts
    {
        get => _parts;
        set
        {
            _parts = value ?? [];
            // Room for the poses read is made with the parts, not at the first fall a copy hears of.
            _positions = new Vector3[_parts.Length];
            _rotations = new Quaternion[_parts.Length];
        }
    }

    /// <summary>How fast remote copies close on the latest pose (per second).</summary>
    public float Rate = 20f;

    /// <inheritdoc />
    public void OnStreamState(StateStream stream)
    {
        if (stream.IsWriting)
        {
            if (!Enabled)
            {
                stream.WriteCount(0);
                return;
            }
            stream.WriteCount(Parts.Length);
            foreach (var p in Parts)
            {
                stream.Write(p.Position);
                stream.WriteRotation(p.Rotation);
            }
            return;
        }
        int n = stream.ReadCount(Parts.Length);
        if (stream.Failed || n == 0)
        {
            _received = false;
            return;
        }
        if (n != Parts.Length) return; // another template: the network layer drops the rest of the block
        for (int i = 0; i < n; i++)
        {
            _positions[i] = stream.ReadVector3();
            _rotations[i] = stream.ReadRotation();
        }
        _received = !stream.Failed;
        for (int i = 0; i < n && _received; i++)
            if (!MathX.IsFinite(_positions[i]) || !float.IsFinite(_rotations[i].W)) _received = false;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!_received) return;
        float k = Math.Clamp(Rate * Time.DeltaTime, 0f, 1f);
        int n = Math.Min(Parts.Length, _positions.Length);
        for (int i = 0; i < n; i++)
        {
            var p = Parts[i];
            if (!p.SceneObject.IsAlive) continue;
            p.SetPositionAndRotation(Vector3.Lerp(p.Position, _positions[i], k), Quaternion.Normalize(Quaternion.Slerp(p.Rotation, _rotations[i], k)));
        }
    }

    /// <inheritdoc />
    protected override void OnDisabled() => _received = false;
}
