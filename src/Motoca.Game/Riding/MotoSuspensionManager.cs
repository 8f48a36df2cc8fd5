using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// The bike's sprung fork and rear swing arm. At the first frame it makes each wheel's joint a short sprung slide
/// (a stiff soft limit and a position drive); each frame it keeps the fork's lower legs on the front wheel and turned
/// with the handlebar, swings the visible swing arm down to the rear wheel and squeezes the rear spring by the swing
/// arm's angle. With <see cref="enable"/> off both slides are locked.
/// </summary>
public sealed class MotoSuspensionManager : Component
{
    /// <summary>The suspension works (false locks both slides).</summary>
    public bool enable = true;

    /// <summary>The bike's physics component (its handlebar and wheels).</summary>
    public MotoController? motoController;

    /// <summary>The front wheel's sprung joint (the fork).</summary>
    public SceneObject? fSuspension;

    /// <summary>The rear wheel's sprung joint (the swing arm's end).</summary>
    public SceneObject? rSuspension;

    /// <summary>The fork's lower legs: turned with the handlebar and carried on the front wheel.</summary>
    public SceneObject? frontSuspensionMesh;

    /// <summary>The visible swing arm, pivoting at the frame.</summary>
    public SceneObject? swingArm;

    /// <summary>The rear spring's mesh, squeezed as the swing arm rises.</summary>
    public SceneObject? spring;

    /// <summary>Fork spring (N/m).</summary>
    public float frontSpring = 9000f;

    /// <summary>Fork damper (N·s/m).</summary>
    public float frontDamper = 600f;

    /// <summary>Rear spring (N/m).</summary>
    public float rearSpring = 11000f;

    /// <summary>Rear damper (N·s/m).</summary>
    public float rearDamper = 700f;

    /// <summary>The limit of each slide; the limit spring lets it travel further under load.</summary>
    public SoftJointLimit fLimit = new(0.01f);

    /// <summary>The spring of each slide's limit.</summary>
    public SoftJointLimitSpring fSpring = new(10000f, 500f);

    /// <summary>The rear spring mesh's scale at rest.</summary>
    public Vector3 initialSpringScale = Vector3.One;

    /// <summary>The swing arm's angle above its rest, degrees (0 at rest, positive as the wheel rises).</summary>
    public float SwingArmAngle { get; private set; }

    private Quaternion _swingRest = Quaternion.Identity;
    private float _swingLength = 1f;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        motoController ??= GetComponent<MotoController>();
        Configure(fSuspension, frontSpring, frontDamper);
        Configure(rSuspension, rearSpring, rearDamper);
        if (spring is { } s) initialSpringScale = s.Transform.LocalScale;
        if (frontSuspensionMesh is { } fork && fSuspension is { } front)
            _frontLocal = Quaternion.Inverse(fork.Transform.Rotation).Rotate(fork.Transform.Position - front.Transform.Position);
        if (swingArm is { } arm && rSuspension is { } rear)
        {
            _swingRest = arm.Transform.LocalRotation;
            var pivot = arm.Transform.LocalPosition;
            var axle = rear.Transform.LocalPosition;
            _swingLength = MathF.Max(0.1f, MathF.Abs(axle.Z - pivot.Z));
            _restAngle = MathF.Atan2(axle.Y - pivot.Y, _swingLength) * MathX.Rad2Deg;
        }
    }

    private void Configure(SceneObject? wheel, float spring, float damper)
    {
        if (wheel?.GetComponent<ConfigurableJoint>() is not { } joint) return;
        if (!enable)
        {
            joint.YMotion = JointMotion.Locked;
            return;
        }
        joint.YMotion = JointMotion.Limited;
        joint.LinearLimit = fLimit;
        joint.LinearLimitSpring = fSpring;
        joint.YDrive = new JointDrive(spring, damper);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!enable || motoController is not { } moto) return;
        if (frontSuspensionMesh is { } fork)
        {
            if (moto.motoGeometry?.handles is { } bar) fork.Transform.Rotation = bar.Transform.Rotation;
            if (fSuspension is { } front) fork.Transform.Position = front.Transform.Position + fork.Transform.Rotation.Rotate(_frontLocal);
        }
        if (swingArm is { } arm && rSuspension is { } rear)
        {
            // The rear wheel's rise in the body's frame turns the arm about its pivot.
            float rise = rear.Transform.LocalPosition.Y - arm.Transform.LocalPosition.Y;
            SwingArmAngle = MathF.Atan2(rise, _swingLength) * MathX.Rad2Deg - _restAngle;
            arm.Transform.LocalRotation = Rotation.Euler(SwingArmAngle, 0f, 0f) * _swingRest;
            if (spring is { } s)
            {
                float a = SwingArmAngle;
                if (a > 0f && a < 20f) s.Transform.LocalScale = new Vector3(initialSpringScale.X, initialSpringScale.Y - MathX.Clamp01(a / 20f), initialSpringScale.Z);
            }
        }
    }

    private Vector3 _frontLocal;
    private float _restAngle;
}
