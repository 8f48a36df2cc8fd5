using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Health;

/// <summary>
/// A volume inside which nobody fires: a walking player's collider or a bike carrying a rider that enters sets that
/// player's firing block, leaving clears it. Safe zones exist only online; offline the volume switches itself off.
/// </summary>
public sealed class SafeZone : Component, ITriggerHandler
{
    /// <summary>The shooting component that last entered or left.</summary>
    public IRagdollShooter? ThirdPersonShooterController;

    /// <summary>The bike network component that last entered or left.</summary>
    public OnBikeController? BikeController;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!OnlinePlay.IsConnected(Engine)) SceneObject.SetActive(false);
    }

    /// <summary>Whether a point lies inside this zone's volume (an upright cylinder; a switched-off zone holds nothing).</summary>
    public bool Contains(Vector3 point)
    {
        if (!SceneObject.ActiveInHierarchy || GetComponent<CylinderCollider>() is not { IsAlive: true } volume) return false;
        var c = Transform.Position + volume.Center;
        float dx = point.X - c.X, dz = point.Z - c.Z;
        return dx * dx + dz * dz <= volume.Radius * volume.Radius && MathF.Abs(point.Y - c.Y) <= volume.Height / 2f + 0.5f;
    }

    /// <summary>Whether a point lies inside any safe zone of the scene.</summary>
    public static bool Covers(Engine engine, Vector3 point)
    {
        foreach (var zone in engine.FindObjectsOfType<SafeZone>())
            if (zone.Contains(point)) return true;
        return false;
    }

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other) => Mark(other, true);

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) => Mark(other, false);

    private void Mark(Collider other, bool inside)
    {
        var o = other.SceneObject;
        if (o.Tag == Tags.Player && FiringLock.ShooterOf(o) is { } shooter)
        {
            ThirdPersonShooterController = shooter;
            shooter.SafeZone = inside;
        }
        // A bike reaches the rider bound to it last (kept after the dismount).
        if (other.GetComponentInParent<OnBikeController>() is { } bike)
        {
            BikeController = bike;
            if (bike.EnterBike is { IsAlive: true } mount && FiringLock.ShooterOf(mount.SceneObject) is { } rider) rider.SafeZone = inside;
        }
    }
}
