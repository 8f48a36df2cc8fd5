using System.Numerics;
using Motoca.Game.Online;
using Motoca.Platform.Animation;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Controls;

/// <summary>
/// The game world's third-person camera rig. It keeps a pivot (<see cref="Target"/>) on the local player's follow
/// point, turns it by touch look, and picks the camera's distance and shoulder from a preset of the current look
/// mode: on foot (0), riding (1), aiming (2), aiming while crouched (3). A HUD button cycles each mode's presets; on
/// the bike, the third preset (distance 0) is a first-person view from the rider's head. The chase preset swings
/// the view behind the bike along the shorter arc. In a garage the rig sits on the garage's view point. It also
/// turns the sky slowly. The camera itself is placed by the <see cref="ThirdPersonFollow"/> it drives.
/// </summary>
public sealed class CameraController : Component, IPlayerCameraRig, ILookTarget
{
    /// <summary>Field of view of the third-person views, degrees.</summary>
    public const float ThirdPersonFieldOfView = 35.25845f;

    /// <summary>Field of view of the first-person view, degrees.</summary>
    public const float FirstPersonFieldOfView = 76.33959f;

    /// <summary>The layer the first-person view does not draw.</summary>
    public const int FirstPersonHiddenLayer = GameLayers.FirstPersonHidden;

    /// <summary>The bike preset that is the first-person view.</summary>
    public const int FirstPersonPreset = 2;

    /// <summary>The bike preset that swings behind the bike.</summary>
    public const int ChasePreset = 1;

    private int _maskBeforeFirstPerson = ~0;
    private bool _hidingLayer;

    /// <summary>On-foot presets: x the camera distance, y the camera side.</summary>
    public Vector2[] Third = [new(5.6f, 0.5f), new(8f, 0.5f), new(3.4f, 0.75f)];

    /// <summary>Aiming presets.</summary>
    public Vector2[] Aim = [new(3f, 0.8f), new(4.2f, 0.8f)];

    /// <summary>Riding presets: 0 free, 1 chase, 2 first person (distance 0).</summary>
    public Vector2[] Bike = [new(8.5f, 0.5f), new(7f, 0.5f), new(0f, 0.5f)];

    /// <summary>The preset in force for each look mode: 0 on foot, 1 riding, 2 aiming, 3 aiming while crouched.</summary>
    public Vector2[] Cam = [new(5.6f, 0.5f), new(8.5f, 0.5f), new(3f, 0.8f), new(2.4f, 0.8f)];

    /// <summary>The player character's animator (set by the wiring): "On-Mira" and "Agachar" are read.</summary>
    public Animator? AdvancedAnimator;

    /// <summary>The local player's riding state (set by the wiring): riding picks the riding presets.</summary>
    public IRidingView? Riding;

    /// <summary>The camera whose field of view and far clip the rig and the settings write.</summary>
    public Camera? VirtualCamera;

    /// <summary>The follow placing the camera (found on this object at the first frame when empty).</summary>
    public ThirdPersonFollow? ThirdPersonFollow;

    /// <summary>The rendering camera whose culling mask the first-person view changes.</summary>
    public Camera? ViewCamera;

    /// <summary>The character's meshes (set by the wiring).</summary>
    public List<MeshRenderer> SkinnedMeshes = new();

    /// <summary>The local player's follow point (the object tagged "Target" under the local player).</summary>
    public Transform? target;

    /// <summary>The garage's view point.</summary>
    public Transform? TargetGaragem;

    /// <summary>The first-person parent on the local player's head (tagged "Parent").</summary>
    public Transform? ParentCamera { get; set; }

    /// <summary>Upper pitch limit of touch look, degrees.</summary>
    public float limiteVerticalSuperior = 80f;

    /// <summary>Lower pitch limit of touch look, degrees.</summary>
    public float limiteVerticalInferior = -80f;

    /// <summary>Look pitch, degrees (positive looks down).</summary>
    public float cameraRotationX = 12f;

    /// <summary>Look yaw, degrees.</summary>
    public float cameraRotationY;

    /// <summary>True while a look area is dragged; suspends the chase swing.</summary>
    public bool autoUpdateRotationY;

    /// <summary>The current look mode (0 to 3).</summary>
    public int Look;

    /// <summary>Current on-foot preset index.</summary>
    public int LookThird;

    /// <summary>Current aiming preset index.</summary>
    public int LookAim;

    /// <summary>Current riding preset index (the world starts on the chase view).</summary>
    public int LookBike;

    /// <summary>Camera side while aiming.</summary>
    public float MiraSide = 0.8f;

    /// <summary>The pivot's world angles saved when the first-person view is left.</summary>
    public Vector3 EulerAngle;

    /// <summary>Rate of the chase swing (per second).</summary>
    public float SpeedRotate = 2.5f;

    /// <summary>Garage lock: the pivot sits on <see cref="TargetGaragem"/> and look input is ignored.</summary>
    public bool Garagem;

    /// <summary>Sky rotation speed, degrees per second.</summary>
    public float Speed = 0.15f;

    /// <summary>The sky material whose float "_Rotation" is written (the world's sky turns too).</summary>
    public Material? Skybox;

    /// <summary>The pivot the rig moves and turns.</summary>
    public Transform? Target;

    /// <summary>The character's hip bone (set by the wiring).</summary>
    public Transform? Hips;

    /// <summary>How far below the rider's follow point the riding views aim, so the bike sits above the dashboard (metres).</summary>
    public float RideFocusDrop = 0.9f;

    private float _drop;
    private float _downBlend;
    private Vector3 _ragdollFocus;

    /// <inheritdoc />
    public Transform? FollowTarget
    {
        get => target;
        set
        {
            target = value;
            if (value is null) return;
            // Straight behind the player's heading, at once.
            cameraRotationY = HeadingOf(value) ?? cameraRotationY;
            if (Pivot() is { } pivot && pivot.Parent is null) pivot.SetPositionAndRotation(value.Position, Rotation.Euler(cameraRotationX, cameraRotationY, 0f));
        }
    }

    /// <summary>True while the view is the rider's own eyes.</summary>
    public bool InFirstPerson => Target is { } t && t.Parent is not null && ParentCamera is { } p && t.Parent == p;

    private bool FirstPersonWanted => Look == 1 && LookBike == FirstPersonPreset;

    /// <inheritdoc />
    protected override void OnCreate() => Pivot();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        ThirdPersonFollow ??= GetComponent<ThirdPersonFollow>();
        VirtualCamera ??= GetComponent<Camera>();
        ViewCamera ??= VirtualCamera;
        if (ThirdPersonFollow is { } follow) follow.FollowTarget = Pivot();
        // A target given before the rig ran keeps it; otherwise the player's own, found through the bootstrap.
        if (Alive(target) is null && Engine.FindWithTag(Tags.Target) is { } tagged) FollowTarget = tagged.Transform;
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        if (ThirdPersonFollow is { IsAlive: true } follow) follow.Enabled = true;
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (ThirdPersonFollow is { IsAlive: true } follow) follow.Enabled = false;
    }

    /// <summary>The HUD's camera button: the next preset of the current look mode.</summary>
    public void CameraTransition()
    {
        if (Look == 1 && Bike.Length > 0)
        {
            LookBike = (LookBike + 1) % Bike.Length;
            Cam[1] = Bike[LookBike];
        }
        else if (Look == 0 && Third.Length > 0)
        {
            LookThird = (LookThird + 1) % Third.Length;
            Cam[0] = Third[LookThird];
        }
        if (Look == 2 && Aim.Length > 0)
        {
            LookAim = (LookAim + 1) % Aim.Length;
            Cam[2] = Aim[LookAim];
        }
    }

    /// <summary>The HUD's shoulder button: swaps the aiming shoulder.</summary>
    public void CameraMiraSide()
    {
        float side = ThirdPersonFollow?.CameraSide ?? MiraSide;
        MiraSide = side > 0.6f ? 0.12f : 0.8f;
    }

    /// <summary>Adds a pitch and a yaw change (degrees) to the look angles and turns the pivot.</summary>
    public void UpdateCameraRotation(float rotationDeltaX, float rotationDeltaY)
    {
        if (Garagem || !float.IsFinite(rotationDeltaX) || !float.IsFinite(rotationDeltaY)) return;
        cameraRotationX = MathX.Clamp(cameraRotationX + rotationDeltaX, limiteVerticalInferior, limiteVerticalSuperior);
        cameraRotationY += rotationDeltaY;
        UpdateTargetRotationY();
    }

    /// <summary>Applies the look angles to the pivot (within the head's limits in first person).</summary>
    public void UpdateTargetRotationY()
    {
        if (Garagem || Pivot() is not { } pivot) return;
        if (InFirstPerson)
        {
            cameraRotationX = MathX.Clamp(cameraRotationX, -20f, 15f);
            cameraRotationY = MathX.Clamp(cameraRotationY, -60f, 60f);
            pivot.LocalRotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
        }
        else pivot.Rotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
    }

    /// <summary>Marks a look drag as in progress (the chase swing waits for its end).</summary>
    public void SetAutoUpdateRotationY(bool autoUpdate)
    {
        if (!Garagem) autoUpdateRotationY = autoUpdate;
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        var pivot = Pivot();
        if (pivot is null) return;
        if (Garagem)
        {
            if (Alive(TargetGaragem) is { } garage)
            {
                if (pivot.Parent is not null) LeaveFirstPerson(pivot);
                pivot.SetPositionAndRotation(garage.Position, garage.Rotation);
            }
            return;
        }
        float dt = Time.DeltaTime;
        float angle = (float)(Time.TimeSinceStart * Speed % 360.0);
        Engine.GetOrAddRenderWorld().SkyRotation = angle;
        if (Skybox is not null) Skybox.Floats["_Rotation"] = angle;

        // Distance and side ease toward the preset of the look mode of the previous frame.
        if (ThirdPersonFollow is { } follow && Cam.Length > Look)
        {
            float k = MathX.Clamp01(5f * dt);
            bool aiming = Look is 2 or 3;
            follow.CameraDistance = MathX.LerpUnclamped(follow.CameraDistance, Cam[Look].X, k);
            follow.CameraSide = MathX.LerpUnclamped(follow.CameraSide, aiming ? MiraSide : Cam[Look].Y, k);
            // The pivot is a node of its own: what the camera must see past (and keep out of) is the player's
            // hierarchy, the bike it rides included.
            follow.IgnoreRoot = Alive(target)?.Root;
        }
        Look = LookMode();

        bool wanted = FirstPersonWanted;
        if (!wanted && pivot.Parent is not null) LeaveFirstPerson(pivot);
        else if (wanted && Alive(ParentCamera) is { } head && pivot.Parent != head && Bike.Length > FirstPersonPreset && Bike[FirstPersonPreset].X == 0f)
            EnterFirstPerson(pivot, head);
        if (wanted && InFirstPerson) return;

        if (Alive(target) is not { } follow2) return;
        _drop = MathX.Ease(_drop, Look == 1 ? RideFocusDrop : 0f, 3f, dt);
        var at = follow2.Position - new Vector3(0f, _drop, 0f);
        // A body down as a ragdoll leaves its root behind: the view follows the hips until it stands.
        bool down = Alive(AdvancedAnimator)?.GetBool(P.OnRagdoll) ?? false;
        if (down && Alive(Hips) is { } hips) _ragdollFocus = hips.Position + new Vector3(0f, 0.5f, 0f);
        _downBlend = MathX.Ease(_downBlend, down ? 1f : 0f, 4f, dt);
        if (_downBlend > 0.001f) at = Vector3.Lerp(at, _ragdollFocus, _downBlend);
        pivot.Position = at;
        if (Look == 1 && LookBike == ChasePreset && !autoUpdateRotationY && HeadingOf(follow2) is { } heading)
        {
            // Swing the yaw behind the bike along the shorter arc; pitch stays the player's, roll stays level.
            cameraRotationY += MathX.DeltaAngle(cameraRotationY, heading) * MathX.Clamp01(dt * SpeedRotate);
            cameraRotationY = MathX.Repeat(cameraRotationY, 360f);
        }
        pivot.Rotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
    }

    private int LookMode()
    {
        var a = Alive(AdvancedAnimator);
        if (a is null) return 0;
        bool aiming = a.GetBool(P.OnMira);
        if (Riding?.Mounted == true) return aiming ? 2 : 1;
        return aiming ? (a.GetBool(P.Agachar) ? 3 : 2) : 0;
    }

    private void EnterFirstPerson(Transform pivot, Transform head)
    {
        pivot.SetParent(head, keepWorldPose: false);
        pivot.SetLocalPositionAndRotation(new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        if (ThirdPersonFollow is { } follow) follow.CameraDistance = Cam[1].X;
        if (VirtualCamera is { } lens) lens.FieldOfView = FirstPersonFieldOfView;
        // The look angles become the head's own: straight ahead is where the view looked, within the head's limits.
        cameraRotationX = MathX.Clamp(MathX.WrapAngle180(cameraRotationX), -20f, 15f);
        cameraRotationY = MathX.Clamp(MathX.DeltaAngle(head.EulerAngles.Y, cameraRotationY), -60f, 60f);
        pivot.LocalRotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
        if (ViewCamera is { } view && !_hidingLayer)
        {
            _maskBeforeFirstPerson = view.CullingMask;
            _hidingLayer = true;
            view.CullingMask &= ~(1 << FirstPersonHiddenLayer);
        }
    }

    private void LeaveFirstPerson(Transform pivot)
    {
        EulerAngle = pivot.EulerAngles;
        pivot.SetParent(null, keepWorldPose: true);
        if (VirtualCamera is { } lens) lens.FieldOfView = ThirdPersonFieldOfView;
        // Angles read back in 0..360: a view raised 10 degrees is -10, not 350 snapped to the lower limit.
        cameraRotationX = MathX.Clamp(MathX.WrapAngle180(EulerAngle.X), limiteVerticalInferior, limiteVerticalSuperior);
        cameraRotationY = EulerAngle.Y;
        pivot.Rotation = Rotation.Euler(cameraRotationX, cameraRotationY, 0f);
        if (ViewCamera is { } view && _hidingLayer) view.CullingMask = _maskBeforeFirstPerson;
        _hidingLayer = false;
    }

    private Transform? Pivot()
    {
        if (Target is { } t && t.SceneObject.IsAlive) return t;
        if (!IsAlive) return null;
        Target = Engine.CreateObject("CameraPivot").Transform;
        return Target;
    }

    // The horizontal heading of what the view follows: its root (the bike while riding, the character on foot).
    private static float? HeadingOf(Transform t)
    {
        var f = t.Root.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-4f) return null;
        return MathX.Repeat(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, 360f);
    }

    private static T? Alive<T>(T? c) where T : class
        => c is Component { IsAlive: false } ? null : c is Transform { SceneObject.IsAlive: false } ? null : c;
}

/// <summary>A camera that touch look and the desktop's mouse and stick turn.</summary>
public interface ILookTarget
{
    /// <summary>Whether the camera runs now (an idle one ignores look input).</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>Adds a pitch and a yaw change in degrees.</summary>
    void UpdateCameraRotation(float rotationDeltaX, float rotationDeltaY);

    /// <summary>Marks a drag as in progress.</summary>
    void SetAutoUpdateRotationY(bool autoUpdate);
}
