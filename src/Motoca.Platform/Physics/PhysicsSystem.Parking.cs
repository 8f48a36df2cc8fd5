using System.Numerics;
using Jitter2.LinearMath;

namespace Motoca.Platform.Physics;

// Bodies placed on demand (see Rigidbody.PlacedOnDemand): while one is a kinematic body of triggers only it is parked.
// Each step records where its transform is, as a body following it would be carried there, and leaves the engine body
// still. A query that may reach the recorded pose puts the body there first, and passes over a parked body it does
// not reach (the tree still holds where it was put last); a trigger's search meets parked bodies at their recorded
// poses without moving them.
public sealed partial class PhysicsSystem
{
    private readonly List<Rigidbody> _parked = new();
    private bool _parkingDirty, _parkedSetChanged;

    internal void MarkParkingDirty() => _parkingDirty = true;

    private static bool ShouldPark(Rigidbody rb)
    {
        if (!rb.PlacedOnDemand || !rb.IsKinematic || !rb.IsAlive || rb.Body is null || rb.Colliders.Count == 0) return false;
        foreach (var c in rb.Colliders)
            if (!c.IsTrigger) return false;
        return true;
    }

    // Parks and unparks bodies after colliders, kinds or the flag changed (in Sync, before the step and any query).
    private void UpdateParking()
    {
        if (!_parkingDirty) return;
        _parkingDirty = false;
        for (int i = _parked.Count - 1; i >= 0; i--)
        {
            var rb = _parked[i];
            // A body taken out of the world and put back since (its flags reset) is parked again below, once.
            if (rb.Body is not null && rb.Parked && ShouldPark(rb)) continue;
            if (rb.ParkedStale && rb.Body is not null) PlaceParked(rb);
            rb.Parked = false;
            _parked.RemoveAt(i);
            _parkedSetChanged = true;
        }
        foreach (var rb in _bodies)
        {
            if (rb.Parked || !ShouldPark(rb)) continue;
            var body = rb.Body!;
            rb.Parked = true;
            rb.ParkedStale = false;
            rb.ParkedRotation = body.Orientation.ToQ();
            rb.ParkedPosition = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass, rb.ParkedRotation);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            _parked.Add(rb);
            _parkedSetChanged = true;
        }
        // How far its shapes reach from its centre of mass, whichever way it turns, and the layers they are on.
        foreach (var rb in _parked)
        {
            var p = rb.Body!.Position.ToV();
            float reach = 0f;
            uint layers = 0;
            foreach (var c in rb.Colliders)
            {
                layers |= 1u << (c.SceneObject.Layer & 31);
                foreach (var s in c.Shapes)
                {
                    var box = s.WorldBoundingBox;
                    reach = MathF.Max(reach, Vector3.Max(Vector3.Abs(box.Min.ToV() - p), Vector3.Abs(box.Max.ToV() - p)).Length());
                }
            }
            rb.ParkedReach = reach;
            rb.ParkedLayers = layers;
        }
    }

    // A parked body's step: where a body following its transform (or its kinematic target) would be carried.
    private static void PreStepParked(Rigidbody rb, Scene.Transform t)
    {
        if (rb.HasKinematicTarget)
        {
            var rot = Quaternion.Normalize(rb.KinematicTargetRotation);
            if (!rb.KinematicFromTransform) t.SetPositionAndRotation(rb.KinematicTargetPosition, rot);
            Record(rb, rb.KinematicTargetPosition, rot);
            rb.HasKinematicTarget = false;
            rb.KinematicFromTransform = false;
        }
        else if (t.Version != rb.SyncedVersion) Record(rb, t.Position, t.Rotation);
        rb.PreviousPosition = t.Position;
        rb.PreviousRotation = t.Rotation;
        rb.PreStepVelocity = Vector3.Zero;

        static void Record(Rigidbody rb, Vector3 position, Quaternion rotation)
        {
            rb.ParkedPosition = position;
            rb.ParkedRotation = rotation;
            rb.ParkedStale = true;
        }
    }

    private static void PlaceParked(Rigidbody rb)
    {
        var body = rb.Body!;
        body.Position = (rb.ParkedPosition + Vector3.Transform(rb.CenterOfMass, rb.ParkedRotation)).ToJ();
        body.Orientation = rb.ParkedRotation.ToJ();
        rb.ParkedStale = false;
    }

    /// <summary>Puts in place the parked bodies on these layers that something reaching there may meet.</summary>
    private void PlaceParkedWithin(uint layers, in QueryReach reach)
    {
        for (int i = 0; i < _parked.Count; i++)
        {
            var rb = _parked[i];
            if (!rb.ParkedStale || (rb.ParkedLayers & layers) == 0) continue;
            if (reach.Meets(rb.ParkedPosition + Vector3.Transform(rb.CenterOfMass, rb.ParkedRotation), rb.ParkedReach)) PlaceParked(rb);
        }
    }
}
