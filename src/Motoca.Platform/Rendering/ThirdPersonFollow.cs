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
    /// <summary>What keeps the camera out of walls.</summary>
    public readonly CameraClearance Clearance = new();

    /// <summary>The pivot followed.</summary>
    public Transform? FollowTarget;

    /// <summary>Distance behind the pivot, metres (0 puts the camera on the pivot).</summary>
    public float CameraDistance = 4f;

    /// <summary>0 on the left shoulder, 0.5 centred, 1 on the right shoulder.</summary>
    public float CameraSide = 0.5f;

    /// <summary>The right shoulder's offset from the pivot in the pivot's frame (the left is its mirror).</summary>
    public Vector3 ShoulderOffset = new(0.55f, 0.05f, 0f);

    /// <summary>Layers that stop the camera.</summary>
    public int CollisionMask { get => Clearance.CollisionMask; set => Clearance.CollisionMask = value; }

    /// <summary>
    /// How far ahead of the pivot a camera raised over it looks, metres; never so far that the pivot sits more than
    /// half way from the middle of the view to its edge (the camera's field of view, when it has one).
    /// </summary>
    public float RaisedLookAhead = 0.8f;

    private Camera? _view;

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
            Clearance.Reset();
            CurrentDistance = 0f;
            Transform.SetPositionAndRotation(focus, rotation);
            return;
        }
        var at = Clearance.Place(Engine.GetSystem<PhysicsSystem>(), focus, shoulder, back, wanted, IgnoreRoot ?? pivot.Root, Time.UnscaledDeltaTime);
        CurrentDistance = Vector3.Distance(at, shoulder);
        // Up over the pivot for want of room behind: looking down on it, the way ahead at the top of the view.
        if (Clearance.Raised)
        {
            float ahead = RaisedLookAhead;
            if ((_view ??= GetComponent<Camera>()) is { } view)
                ahead = MathF.Min(ahead, MathF.Max(0f, at.Y - focus.Y) * MathF.Tan(view.FieldOfView * 0.25f * MathX.Deg2Rad));
            rotation = Rotation.LookRotation(focus - back * ahead - at, -back);
        }
        Transform.SetPositionAndRotation(at, rotation);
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
