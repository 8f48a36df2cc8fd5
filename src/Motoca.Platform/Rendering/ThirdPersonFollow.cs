using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.Rendering;

/// <summary>
/// A third-person follow for a camera: it stands <see cref="CameraDistance"/> behind a pivot, between the two
/// shoulders by <see cref="CameraSide"/> (0 one shoulder, 0.5 straight behind, 1 the other), looking along the
/// pivot's forward axis. It never sits inside solid geometry: a wall between the pivot and the camera pulls it in at
/// once, and it eases back out when the way is clear. The pivot's own hierarchy (the character, or the bike it rides)
/// never blocks the view. It is placed in the output phase, after the animation and the IK have posed whatever the
/// pivot hangs from (a head, in first person), so the view never lags a frame behind.
/// </summary>
public sealed class ThirdPersonFollow : Component
{
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly Collider[] _overlaps = new Collider[16];
    private float _clear = float.PositiveInfinity;

    /// <summary>The pivot followed.</summary>
    public Transform? FollowTarget;

    /// <summary>Distance behind the pivot, metres (0 puts the camera on the pivot).</summary>
    public float CameraDistance = 4f;

    /// <summary>0 on the left shoulder, 0.5 centred, 1 on the right shoulder.</summary>
    public float CameraSide = 0.5f;

    /// <summary>The right shoulder's offset from the pivot in the pivot's frame (the left is its mirror).</summary>
    public Vector3 ShoulderOffset = new(0.55f, 0.05f, 0f);

    /// <summary>Layers that stop the camera.</summary>
    public int CollisionMask = PhysicsLayers.DefaultRaycastLayers;

    /// <summary>The camera's own radius: how close it may come to a wall.</summary>
    public float CameraRadius = 0.2f;

    /// <summary>How fast the camera moves back out once a wall is gone (per second).</summary>
    public float RecoveryRate = 4f;

    /// <summary>Objects below this root never block (found from the pivot's root when empty).</summary>
    public Transform? IgnoreRoot;

    /// <summary>The distance actually kept after collisions in the last placement.</summary>
    public float CurrentDistance { get; private set; }

    /// <inheritdoc />
    protected override void OnEnabled() => CameraFollowSystem.Get(Engine).Follows.Add(this);

    /// <inheritdoc />
    protected override void OnDisabled() => Engine.GetSystem<CameraFollowSystem>()?.Follows.Remove(this);

    /// <summary>Places the camera for this frame (the output phase does it; callers may place it sooner).</summary>
    public void Place()
    {
        if (FollowTarget is not { } pivot || !pivot.SceneObject.IsAlive) return;
        var rotation = pivot.Rotation;
        var focus = pivot.Position;
        float side = MathX.Clamp01(CameraSide) * 2f - 1f;
        var shoulder = focus + Vector3.Transform(new Vector3(ShoulderOffset.X * side, ShoulderOffset.Y, ShoulderOffset.Z), rotation);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        float wanted = MathF.Max(0f, CameraDistance);
        if (wanted < 1e-3f)
        {
            _clear = float.PositiveInfinity;
            CurrentDistance = 0f;
            Transform.SetPositionAndRotation(focus, rotation);
            return;
        }
        var physics = Engine.GetSystem<PhysicsSystem>();
        var own = IgnoreRoot ?? pivot.Root;
        // The shoulder first (the pivot to the shoulder), then the arm behind it.
        var start = shoulder;
        if (physics is not null && Blocked(physics, focus, shoulder - focus, (shoulder - focus).Length(), own, out float toShoulder))
        {
            float len = (shoulder - focus).Length();
            start = len > 1e-4f ? focus + (shoulder - focus) * (toShoulder / len) : focus;
        }
        float free = wanted;
        if (physics is not null && Blocked(physics, start, back, wanted + CameraRadius, own, out float toWall)) free = MathF.Max(0f, toWall - CameraRadius);
        // In at once, out smoothly, never past the wanted distance.
        _clear = free < _clear ? free : MathF.Min(free, MathX.Ease(float.IsFinite(_clear) ? _clear : free, free, RecoveryRate, Time.UnscaledDeltaTime));
        float distance = MathF.Min(_clear, wanted);
        var at = start + back * distance;
        // Still inside something (the pivot itself stands in a wall after a crash): come closer, else rise above.
        if (physics is not null && Inside(physics, at, own))
        {
            bool placed = false;
            for (int i = 1; i <= 6 && !placed; i++)
            {
                var p = start + back * (distance * (1f - i / 6f));
                if (!Inside(physics, p, own)) { at = p; placed = true; }
            }
            if (!placed)
            {
                var above = focus + Vector3.UnitY * 1.5f;
                if (!Inside(physics, above, own)) at = above;
            }
        }
        CurrentDistance = Vector3.Distance(at, start);
        Transform.SetPositionAndRotation(at, rotation);
    }

    private bool Blocked(PhysicsSystem physics, Vector3 from, Vector3 direction, float length, Transform own, out float distance)
    {
        distance = float.PositiveInfinity;
        if (length < 1e-4f || direction.LengthSquared() < 1e-8f) return false;
        int n = physics.RaycastNonAlloc(from, Vector3.Normalize(direction), _hits, length, CollisionMask);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c is null || c.Transform.Root == own) continue;
            if (_hits[i].Distance < distance) distance = _hits[i].Distance;
        }
        return float.IsFinite(distance);
    }

    private bool Inside(PhysicsSystem physics, Vector3 at, Transform own)
    {
        int n = physics.OverlapSphereNonAlloc(at, CameraRadius * 0.5f, _overlaps, CollisionMask);
        for (int i = 0; i < n; i++)
            if (_overlaps[i] is { } c && c.Transform.Root != own) return true;
        return false;
    }
}

/// <summary>Places every switched-on <see cref="ThirdPersonFollow"/> in the output phase, once the poses are final.</summary>
public sealed class CameraFollowSystem : EngineSystem
{
    internal readonly List<ThirdPersonFollow> Follows = new();

    /// <inheritdoc />
    public override int Order => 50;

    /// <summary>The engine's system, added on first use.</summary>
    public static CameraFollowSystem Get(Engine engine) => engine.GetSystem<CameraFollowSystem>() ?? engine.AddSystem(new CameraFollowSystem());

    /// <inheritdoc />
    public override void Output()
    {
        for (int i = 0; i < Follows.Count; i++)
            if (Follows[i].IsAlive) Follows[i].Place();
    }
}
