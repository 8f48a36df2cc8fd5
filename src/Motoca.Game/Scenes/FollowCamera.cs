using System.Numerics;
using Motoca.Game.Player;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Scenes;

/// <summary>
/// A simple camera behind the player: it keeps a heading and a pitch, stands <see cref="Distance"/> back from the
/// follow target and looks at it, and is pulled in front of walls between it and the target. The heading only
/// changes when the player turns the view (right mouse button dragged, the gamepad's right stick), so the walking
/// controller's camera-relative input stays put while the character turns.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>What the camera follows (the character's "Target" object).</summary>
    public Transform? Target;

    /// <summary>Distance from the target, metres.</summary>
    public float Distance = 4.2f;

    /// <summary>Heading of the view in degrees.</summary>
    public float Yaw;

    /// <summary>Downward pitch of the view in degrees.</summary>
    public float Pitch = 14f;

    /// <summary>Degrees turned per pixel of mouse drag.</summary>
    public float MouseSensitivity = 0.25f;

    /// <summary>Degrees per second at full deflection of the gamepad's right stick.</summary>
    public float StickTurnRate = 140f;

    /// <summary>Layers that block the view (the characters themselves do not).</summary>
    public int ObstacleMask = PlayerLayers.GroundMask;

    /// <summary>Gap kept between the camera and a wall it is pulled in front of, metres.</summary>
    public float WallMargin = 0.25f;

    /// <summary>Looks at a target from straight behind its current heading.</summary>
    public void SnapBehind(Transform target)
    {
        Target = target;
        Yaw = target.Root.EulerAngles.Y;
        Place();
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        var input = Engine.Input;
        float dt = Time.UnscaledDeltaTime;
        if (input.GetMouseButton(MouseButton.Right) && !input.TextFocus)
        {
            Yaw += input.MouseDelta.X * MouseSensitivity;
            Pitch -= input.MouseDelta.Y * MouseSensitivity;
        }
        if (input.GamepadConnected)
        {
            float x = input.GetAxis(GamepadAxis.RightX), y = input.GetAxis(GamepadAxis.RightY);
            if (MathF.Abs(x) > 0.2f) Yaw += x * StickTurnRate * dt;
            if (MathF.Abs(y) > 0.2f) Pitch -= y * StickTurnRate * 0.5f * dt;
        }
        // Riding, the target sits on the bike (its root): the view swings round behind the bike's heading.
        bool riding = Target is { } target && target.SceneObject.IsAlive && target.Root.SceneObject.GetComponent<Rigidbody>() is not null;
        if (riding) Yaw += MathX.DeltaAngle(Yaw, Target!.Root.EulerAngles.Y) * MathX.Clamp01(RideTurnRate * dt);
        _drop = MathX.Ease(_drop, riding ? RideFocusDrop : 0f, 3f, dt);
        Yaw = MathX.Repeat(Yaw, 360f);
        Pitch = MathX.Clamp(Pitch, -10f, 60f);
        Place();
    }

    /// <summary>How fast the view turns behind a ridden bike (per second).</summary>
    public float RideTurnRate = 2.5f;

    /// <summary>How far below the follow target the view looks while riding, so the bike sits above the dashboard (metres).</summary>
    public float RideFocusDrop = 0.9f;

    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private float _drop;

    private void Place()
    {
        if (Target is null || !Target.SceneObject.IsAlive) return;
        var focus = Target.Position - new Vector3(0f, _drop, 0f);
        var rotation = Rotation.Euler(Pitch, Yaw, 0f);
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        float distance = Distance;
        var physics = Engine.GetSystem<PhysicsSystem>();
        if (physics is not null)
        {
            // The nearest wall, not counting what the target itself stands on or rides.
            var own = Target.Root;
            int n = physics.RaycastNonAlloc(focus, back, _hits, Distance + WallMargin, ObstacleMask);
            for (int i = 0; i < n; i++)
            {
                var c = _hits[i].Collider;
                if (c is null || c.Transform.Root == own) continue;
                distance = MathF.Min(distance, MathF.Max(0.3f, _hits[i].Distance - WallMargin));
            }
        }
        Transform.SetPositionAndRotation(focus + back * distance, rotation);
    }
}
