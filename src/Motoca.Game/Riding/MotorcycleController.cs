using Motoca.Platform.Input;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>A test component: pressing Space lifts the front wheel with one push of <see cref="force"/> newtons.</summary>
public sealed class MotorcycleController : Component
{
    /// <summary>The front wheel collider whose body is lifted.</summary>
    public Collider? frontWheel;

    /// <summary>Lift force in newtons.</summary>
    public float force = 500f;

    private Rigidbody? rb;

    /// <inheritdoc />
    protected override void OnFirstFrame() => rb = GetComponent<Rigidbody>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Engine.Input.GameKeyDown(Key.Space)) LiftFrontWheel();
    }

    /// <summary>Pushes the front wheel's body up along this object's up axis, at the wheel.</summary>
    public void LiftFrontWheel()
    {
        if (frontWheel?.AttachedRigidbody is not { } wheelBody) return;
        wheelBody.AddForceAtPosition(Transform.Up * force, frontWheel.Transform.Position, ForceMode.Force);
    }
}
