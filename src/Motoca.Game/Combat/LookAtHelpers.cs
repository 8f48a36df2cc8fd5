using System.Numerics;
using Motoca.Platform.Animation;
using Motoca.Platform.Audio;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Game.Combat;

/// <summary>
/// An animator look-at with body and head weights that ease toward their targets: the head follows by default, the
/// body joins while <see cref="IKBoolBody"/> is set. <see cref="Head"/> and <see cref="Apontar"/> are for buttons and clips.
/// </summary>
public sealed class Looka : Component, IAnimatorIKHandler
{
    /// <summary>What to look at.</summary>
    public SceneObject? objectToLookAt;
    /// <summary>The head weight now.</summary>
    public float headWeight;
    /// <summary>The body weight now.</summary>
    public float bodyWeight;
    /// <summary>The animator whose IK pass takes the weights.</summary>
    public Animator? animator;
    /// <summary>The body weight aimed for.</summary>
    public float body = 0.001f;
    /// <summary>The head weight aimed for.</summary>
    public float head = 0.1f;
    /// <summary>The body look-at is wanted.</summary>
    public bool IKBoolBody;

    /// <inheritdoc />
    protected override void OnCreate() => (body, head) = (0.001f, 0.1f);

    /// <inheritdoc />
    protected override void OnFirstFrame() => (body, head) = (0.001f, 0.1f);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        body = IKBoolBody ? 0.3f : 0.001f;
        bodyWeight += (body - bodyWeight) * MathX.Clamp01(5f * dt);
        headWeight += (head - headWeight) * MathX.Clamp01(2f * dt);
    }

    /// <inheritdoc />
    public void OnAnimatorIK(int layerIndex)
    {
        if (animator is not { IsAlive: true } a || objectToLookAt is not { IsAlive: true } target) return;
        a.SetLookAtPosition(target.Transform.Position);
        a.SetLookAtWeight(1f, bodyWeight, headWeight);
    }

    /// <summary>Switches the head's target weight between 0.1 and 0.001.</summary>
    public void Head() => head = head == 0.1f ? 0.001f : 0.1f;

    /// <summary>Switches the body look-at on or off.</summary>
    public void Apontar() => IKBoolBody = !IKBoolBody;
}

/// <summary>A head look-at that lets go beyond <see cref="maxHeadAngle"/>, easing the head back to its rest pose.</summary>
public sealed class LookAtTargetIK : Component, IAnimatorIKHandler
{
    /// <summary>What to look at.</summary>
    public Transform? target;
    /// <summary>Overall look-at weight.</summary>
    public float lookAtWeight = 1f;
    /// <summary>Body weight.</summary>
    public float bodyWeight = 0.5f;
    /// <summary>Head weight.</summary>
    public float headWeight = 1f;
    /// <summary>Eyes weight.</summary>
    public float eyesWeight;
    /// <summary>Clamp weight.</summary>
    public float clampWeight = 0.5f;
    /// <summary>Beyond this angle from the forward the head lets go, degrees.</summary>
    public float maxHeadAngle = 60f;
    /// <summary>Rate at which the head returns to rest, per second.</summary>
    public float smoothTime = 0.1f;
    /// <summary>Its own animator, taken at the first frame.</summary>
    public Animator? animator;
    /// <summary>The head bone's rest rotation.</summary>
    public Quaternion originalHeadRotation = Quaternion.Identity;
    /// <summary>The angle measured in the last frame (0 beyond the limit), degrees.</summary>
    public float currentAngle;

    private bool _looking;

    private Transform? HeadBone => animator?.Skeleton is { } sk ? sk.Bone(HumanBone.Head) : null;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
        if (HeadBone is { } head) originalHeadRotation = head.LocalRotation;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (target is not { SceneObject.IsAlive: true } t) { _looking = false; return; }
        var to = t.Position - Transform.Position;
        var forward = Transform.Forward;
        float a = to.Length() * forward.Length() < 1e-15f ? 0f : MathX.Angle(to, forward);
        if (a > maxHeadAngle)
        {
            _looking = false;
            if (HeadBone is { } head) head.LocalRotation = Rotation.Slerp(head.LocalRotation, originalHeadRotation, smoothTime * Time.DeltaTime);
            currentAngle = 0f;
        }
        else
        {
            _looking = true;
            currentAngle = a;
        }
    }

    /// <inheritdoc />
    public void OnAnimatorIK(int layerIndex)
    {
        if (!_looking || animator is not { IsAlive: true } a || target is not { SceneObject.IsAlive: true } t) return;
        a.SetLookAtWeight(lookAtWeight, bodyWeight, headWeight, eyesWeight, clampWeight);
        a.SetLookAtPosition(t.Position);
    }
}

/// <summary>A node that turns toward a target in front of it, and back to its rest rotation when the target is not.</summary>
public sealed class AnimatorIK : Component
{
    /// <summary>What to turn toward.</summary>
    public Transform? target;
    /// <summary>Turn rate, per second.</summary>
    public float smoothTime = 0.3f;
    /// <summary>The rest rotation (world), taken at the first frame.</summary>
    public Quaternion initialRotation = Quaternion.Identity;

    /// <inheritdoc />
    protected override void OnFirstFrame() => initialRotation = Transform.Rotation;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (target is not { SceneObject.IsAlive: true } t) return;
        var d = t.Position - Transform.Position;
        float step = smoothTime * Time.DeltaTime;
        var goal = Vector3.Dot(d, Transform.Forward) > 0f && d.LengthSquared() > 1e-10f ? Rotation.LookRotation(Vector3.Normalize(d), Vector3.UnitY) : initialRotation;
        Transform.Rotation = Rotation.Slerp(Transform.Rotation, goal, step);
    }
}

/// <summary>Keeps a hand's IK target on a gun's grip, pushed back along the gun's recoil direction.</summary>
public sealed class UpdateChildTransform : Component
{
    /// <summary>The grip point followed.</summary>
    public Transform? objectToFollow;
    /// <summary>The hand's IK target moved.</summary>
    public Transform? handIKTarget;
    /// <summary>The gun, whose frame the offset is in.</summary>
    public Transform? gunTransform;
    /// <summary>Length of the recoil offset, metres.</summary>
    public float recoilAmount;
    /// <summary>Direction of the recoil offset in the gun's frame.</summary>
    public Vector3 recoilDirection = -Vector3.UnitZ;

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (objectToFollow is not { SceneObject.IsAlive: true } grip || handIKTarget is not { SceneObject.IsAlive: true } hand
            || gunTransform is not { SceneObject.IsAlive: true } gun) return;
        var p = gun.InverseTransformPoint(grip.Position);
        hand.Position = gun.TransformPoint(p - recoilAmount * recoilDirection);
    }
}

/// <summary>Copies the pose of one of two nodes (the second wins when both are set).</summary>
public sealed class PositionTime : Component
{
    /// <summary>The first pose source.</summary>
    public Transform? PositionLeft;
    /// <summary>The second pose source.</summary>
    public Transform? RotationLeft;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (PositionLeft is { SceneObject.IsAlive: true } a) Transform.SetPositionAndRotation(a.Position, a.Rotation);
        if (RotationLeft is { SceneObject.IsAlive: true } b) Transform.SetPositionAndRotation(b.Position, b.Rotation);
    }
}

/// <summary>A toggle whose weight value nothing reads.</summary>
public sealed class Apontar : Component
{
    /// <summary>The weight flipped by the toggle.</summary>
    public float N;
    /// <summary>The toggle's state.</summary>
    public bool BO;

    /// <summary>Flips the toggle: <see cref="N"/> is 1 when it was on before, else 0.</summary>
    public void APIK()
    {
        N = BO ? 1f : 0f;
        BO = !BO;
    }
}

/// <summary>
/// A forward probe on the first-person hand camera: it eases the ambient sound toward its volume and, when something is
/// within a metre ahead, tints that thing blue and hides the head mesh.
/// </summary>
public sealed class HandCamera : Component
{
    private static readonly Color Blue = new(0, 0, 255);

    /// <summary>The character's head mesh object.</summary>
    public SceneObject? Cabeça;
    /// <summary>The ambient sound.</summary>
    public AudioSource? Ambiente;
    /// <summary>The ambient sound's target volume.</summary>
    public float i = 1f;

    /// <inheritdoc />
    protected override void OnStep()
    {
        if (Ambiente is { IsAlive: true } ambient) ambient.Volume += (i - ambient.Volume) * MathX.Clamp01(Time.DeltaTime);
        if (Engine.GetSystem<PhysicsSystem>() is not { } physics || !physics.Raycast(Transform.Position, Transform.Forward, out var hit, 1f)) return;
        // Tinted once: a renderer already blue keeps its material (a new one every step was garbage and an upload each).
        if (hit.Collider.GetComponent<MeshRenderer>() is { } renderer && renderer.Material.Color != Blue)
            renderer.Material = new Material(renderer.Material.Name, Blue, renderer.Material.Unlit);
        if (Cabeça is { IsAlive: true } head)
            foreach (var r in head.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
    }
}
