using Motoca.Game.Health;
using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Animation;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Sandbox;

/// <summary>
/// A keyboard test of the ragdoll parts alone: R makes the body go limp with a push along its facing, and R again
/// stands it up where the hips lie. Used by the development scene "ragdoll"; nothing else refers to it.
/// </summary>
public sealed class RagdollController : Component
{
    private CharacterController? _characterController;
    private Animator? _animator;
    private Rigidbody[] _rigidbodies = [];
    private CharacterJoint[] _joints = [];

    /// <summary>The test toggle's key.</summary>
    public const Key ToggleKey = Key.R;

    /// <summary>True while the body is limp.</summary>
    public bool ragdollEnabled;

    /// <summary>True while <see cref="ragdollPosition"/> follows the hips.</summary>
    public bool isRagdollPositionStored;

    /// <summary>Where the hips lie.</summary>
    public Vector3 ragdollPosition;

    /// <summary>The push given to every part on going limp, as a force over one physics step (newtons).</summary>
    public float impactForce = 500f;

    /// <summary>The hips bone.</summary>
    public Transform? hipsTransform;

    /// <summary>Root position minus hips position at the first frame.</summary>
    public Vector3 animatorOffset;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _characterController = GetComponent<CharacterController>();
        _animator = GetComponent<Animator>();
        _rigidbodies = SceneObject.GetComponentsInChildren<Rigidbody>().ToArray();
        _joints = SceneObject.GetComponentsInChildren<CharacterJoint>(includeInactive: true).ToArray();
        hipsTransform ??= _animator?.Skeleton?.Hips;
        SetLimp(false);
        if (hipsTransform is not null) animatorOffset = Transform.Position - hipsTransform.Position;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        // A raw development key of this test scene, not a HUD control (the city's actions may use R).
        var input = Engine.Input;
        if (!input.TextFocus && input.GetKeyDown(ToggleKey))
        {
            ragdollEnabled = !ragdollEnabled;
            if (ragdollEnabled)
            {
                SetLimp(true);
                isRagdollPositionStored = true;
                var push = Vector3.Normalize(Transform.Forward) * impactForce;
                foreach (var rb in _rigidbodies) rb.AddForce(push);
            }
            else
            {
                SetLimp(false);
                if (isRagdollPositionStored && hipsTransform is not null)
                {
                    Transform.Position = hipsTransform.Position + animatorOffset;
                    isRagdollPositionStored = false;
                }
            }
        }
        if (isRagdollPositionStored && hipsTransform is not null) ragdollPosition = hipsTransform.Position;
    }

    private void SetLimp(bool limp)
    {
        if (_characterController is { IsAlive: true } c) c.Enabled = !limp;
        if (_animator is { IsAlive: true } a) a.Enabled = !limp;
        foreach (var rb in _rigidbodies)
        {
            rb.IsKinematic = !limp;
            rb.DetectCollisions = limp;
            if (rb.GetComponent<Collider>() is { } collider) collider.IsTrigger = !limp;
        }
        foreach (var j in _joints) j.Enabled = limp;
    }
}
