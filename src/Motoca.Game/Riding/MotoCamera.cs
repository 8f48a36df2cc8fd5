using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Riding;

/// <summary>
/// The bike's own camera, with four views a HUD button cycles: 0 a free orbit round the target, 1 a chase view that
/// swings behind it, 2 first person on the rider's head, 3 a close view on the same anchor. Dragging turns the view
/// (never the bike). The target is what <see cref="MotoTPSCamSwitch"/> points it at: the ridden bike, or the thrown
/// rider after a crash.
/// </summary>
public sealed class MotoCamera : Component, ILookTarget
{
    /// <summary>Field of view of the orbit views, degrees.</summary>
    public const float OrbitFieldOfView = 40f;

    /// <summary>Field of view of the head views, degrees.</summary>
    public const float HeadFieldOfView = 75f;

    /// <summary>The layer the head views do not draw.</summary>
    public const int HiddenLayer = GameLayers.FirstPersonHidden;

    /// <summary>What keeps the orbit, chase and close views out of walls (the gameplay rig's own mechanism).</summary>
    public readonly CameraClearance Clearance = new();

    private int _maskBeforeHead = ~0;
    private bool _hiding;

    /// <summary>The camera whose field of view and culling mask the views set.</summary>
    public Camera? ViewCamera;

    /// <summary>The rider's meshes (kept updating off screen in the head views).</summary>
    public List<MeshRenderer> SkinnedMeshes = new();

    /// <summary>What the orbit and chase views look at and follow.</summary>
    public Transform? target;

    /// <summary>The head anchor of the first-person and close views.</summary>
    public Transform? ParentCamera;

    /// <summary>Camera position relative to the target before the orbit rotation (up and behind).</summary>
    public Vector3 offset = new(0f, 2f, -5f);

    /// <summary>Easing rate of the soft pitch limit and of the chase swing (per second).</summary>
    public float velocidadeRotacao = 5f;

    /// <summary>Upper pitch limit of the orbit views, degrees.</summary>
    public float limiteVerticalSuperior = 80f;

    /// <summary>Lower pitch limit of the orbit views, degrees.</summary>
    public float limiteVerticalInferior = -80f;

    private float cameraRotationX;
    private float cameraRotationY;

    /// <summary>True while a drag is in progress.</summary>
    public bool autoUpdateRotationY;

    /// <summary>The current view: 0 orbit, 1 chase, 2 first person, 3 close.</summary>
    public int Look;

    /// <summary>Camera pitch, degrees.</summary>
    public float CameraRotationX => cameraRotationX;

    /// <summary>Camera yaw, degrees.</summary>
    public float CameraRotationY => cameraRotationY;

    /// <summary>Starts on the orbit view behind the target.</summary>
    public void Begin()
    {
        if (Transform.Parent is not null) LeaveHead();
        Look = 0;
        if (target is { } t) cameraRotationY = t.EulerAngles.Y;
        cameraRotationX = 8f;
        if (ViewCamera is { } view) view.FieldOfView = OrbitFieldOfView;
    }

    /// <summary>Straight to the chase view, off the head anchor.</summary>
    public void Chase()
    {
        if (Transform.Parent is not null) LeaveHead();
        Look = 1;
    }

    /// <summary>Ends the bike camera: off the head anchor, with the mask the camera had.</summary>
    public void End()
    {
        if (Transform.Parent is not null) LeaveHead();
    }

    /// <summary>The next view.</summary>
    public void Move()
    {
        Look = (Look + 1) % 4;
        if (Transform.Parent is not null && ParentCamera is { } anchor && Transform.Parent == anchor && Look is 0 or 1)
        {
            LeaveHead();
            return;
        }
        if (Look == 2 && ParentCamera is { } head && head.SceneObject.IsAlive)
        {
            if (ViewCamera is { } view && !_hiding)
            {
                _maskBeforeHead = view.CullingMask;
                _hiding = true;
                view.CullingMask &= ~(1 << HiddenLayer);
            }
            Transform.SetParent(head, keepWorldPose: false);
            if (ViewCamera is { } lens) lens.FieldOfView = HeadFieldOfView;
            Transform.SetPositionAndRotation(head.Position, head.Rotation);
            cameraRotationX = cameraRotationY = 0f;
            Clamp(10f, 27f);
        }
        else if (Look == 3) Clamp(20f, 27f);
    }

    private void LeaveHead()
    {
        Transform.SetParent(null, keepWorldPose: true);
        if (ViewCamera is { } view)
        {
            if (_hiding) view.CullingMask = _maskBeforeHead;
            view.FieldOfView = OrbitFieldOfView;
        }
        _hiding = false;
        if (target is { } t) cameraRotationY = t.EulerAngles.Y;
        cameraRotationX = 8f;
    }

    private void Clamp(float upper, float yaw)
    {
        cameraRotationX = cameraRotationX < -30f ? -30f : MathF.Min(cameraRotationX, upper);
        cameraRotationY = cameraRotationY < -yaw ? -yaw : MathF.Min(cameraRotationY, yaw);
        Transform.LocalRotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
    }

    /// <summary>Applies a drag: pitch and yaw changes in degrees.</summary>
    public void UpdateCameraRotation(float rotationDeltaX, float rotationDeltaY)
    {
        if (!float.IsFinite(rotationDeltaX) || !float.IsFinite(rotationDeltaY)) return;
        cameraRotationX += rotationDeltaX;
        cameraRotationY += rotationDeltaY;
        if (Look == 3)
        {
            cameraRotationY = MathX.Clamp(cameraRotationY, -60f, 60f);
            cameraRotationX = MathX.Clamp(cameraRotationX, -10f, 20f);
            Transform.LocalRotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
        }
        else if (Look == 2)
        {
            cameraRotationY = MathX.Clamp(cameraRotationY, -27f, 27f);
            cameraRotationX = MathX.Clamp(cameraRotationX, -30f, 10f);
            Transform.LocalRotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
        }
        UpdateTargetRotationY();
    }

    /// <summary>
    /// Kept for the drag path: a drag turns the view only. Turning the target's heading to the camera's yaw would
    /// steer the bike (or the thrown rider) by dragging the screen, so the heading is left alone.
    /// </summary>
    public void UpdateTargetRotationY() { }

    /// <summary>Marks a drag as in progress.</summary>
    public void SetAutoUpdateRotationY(bool autoUpdate) => autoUpdateRotationY = autoUpdate;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        float dt = Time.DeltaTime;
        if (autoUpdateRotationY && Look is 0 or 1)
        {
            // Beyond the limits the excess shrinks each frame.
            float x = cameraRotationX;
            float clamped = MathX.Clamp(x, limiteVerticalInferior, limiteVerticalSuperior);
            cameraRotationX = clamped + MathX.DeltaAngle(clamped, x) * MathX.Clamp01(velocidadeRotacao * dt);
            UpdateTargetRotationY();
        }
        if (!autoUpdateRotationY && Look == 1 && target is { } chased)
            cameraRotationY += MathX.DeltaAngle(cameraRotationY, chased.EulerAngles.Y) * MathX.Clamp01(velocidadeRotacao * dt);
        var physics = Engine.GetSystem<PhysicsSystem>();
        if (Look is 0 or 1 && target is { } t && t.SceneObject.IsAlive)
        {
            var rotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
            var arm = rotation.Rotate(offset);
            float length = arm.Length();
            var at = length > 1e-4f ? Clearance.Place(physics, t.Position, t.Position, arm / length, length, t.Root, Time.UnscaledDeltaTime) : t.Position;
            Transform.Position = at;
            var look = t.Position - at;
            if (look.LengthSquared() > 1e-6f) Transform.Rotation = Rotation.LookRotation(look);
        }
        else if (Look is 2 or 3)
        {
            var p = Transform.LocalPosition;
            float height = Look == 2 ? 0f : 0.2f;
            Transform.LocalPosition = new Vector3(p.X, p.Y + (height - p.Y) * MathX.Clamp01(2f * dt), p.Z);
            // The close view's rise above the head stops under a ceiling.
            if (Transform.Parent is { } head)
            {
                var rise = Transform.Position - head.Position;
                float length = rise.Length();
                if (length > 1e-4f) Transform.Position = Clearance.Place(physics, head.Position, head.Position, rise / length, length, head.Root, Time.UnscaledDeltaTime);
            }
        }
    }
}

/// <summary>A touch area that turns the bike camera by dragging.</summary>
public sealed class MotoPerfectMouseLook : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The camera turned.</summary>
    public MotoCamera? motoCamera;

    /// <summary>Degrees per pixel of drag per second of frame time.</summary>
    public float rotationSpeed = 1f;

    private bool isDragging;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => isDragging = true;

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (motoCamera is not { IsActiveAndEnabled: true } camera) return;
        camera.autoUpdateRotationY = true;
        if (!isDragging) return;
        float dt = Time.DeltaTime;
        camera.UpdateCameraRotation(dt * -e.Delta.Y * rotationSpeed, e.Delta.X * dt * rotationSpeed);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (motoCamera is { IsAlive: true } camera) camera.autoUpdateRotationY = false;
        isDragging = false;
    }
}
