using Motoca.Game.FrontEnd;
using Motoca.Game.Player;
using Motoca.Platform.Animation;
using Motoca.Platform.IK;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// Decides, limb by limb and frame by frame, how strongly the character's limb solver pulls each limb to its target:
/// the hands (grips or gun), the body (hips) and the feet (pegs). Others set the flags, by field or through the string
/// setters the clips call by event; the weights follow the flags, quickly once they are nearly there. While riding,
/// the on-foot foot placement is switched off.
/// </summary>
public sealed class IKPerson : Component
{
    private const double InThreshold = 0.9;
    private const double OutThreshold = 0.1;
    private const float FinishRate = 20f;

    /// <summary>Master switch: the solver's overall weight is 1 while true and 0 while false.</summary>
    public bool IKCompleto;

    /// <summary>The body (hips) effector is wanted on.</summary>
    public bool BodyCorp;

    /// <summary>The right hand is wanted on the grip.</summary>
    public bool RightArm;

    /// <summary>The left hand is wanted on its target (grip or gun).</summary>
    public bool LeftArm;

    /// <summary>The right foot is wanted on its target.</summary>
    public bool RightLag;

    /// <summary>The left foot is wanted on its target.</summary>
    public bool LeftLag;

    /// <summary>Blend rate (per second) of the right hand, the feet, and the body when it blends out.</summary>
    public float TimeIK = 1f;

    /// <summary>Blend rate of the body when it blends in.</summary>
    public float TimeIKBunda = 0.3f;

    /// <summary>Blend rate of the left hand when it blends out.</summary>
    public float TimeIKTimeIK = 10f;

    /// <summary>The character's limb solver.</summary>
    public BipedIK? IKVolante;

    /// <summary>The on-foot foot placement.</summary>
    public FootPlacementIK? FootIK;

    /// <summary>The character's animator (read for the shared parameters).</summary>
    public Animator? Box;

    /// <summary>The world scene's component (read by the delivery drop-off through this one).</summary>
    public Cenas? Cenas;

    /// <summary>Sets <see cref="IKCompleto"/>: true for "1", false for anything else.</summary>
    public void BoolIKCompleto(string value) => IKCompleto = value == "1";

    /// <summary>Sets <see cref="BodyCorp"/>: true for "1", false for anything else.</summary>
    public void BoolBodyCorp(string value) => BodyCorp = value == "1";

    /// <summary>Sets <see cref="RightArm"/>: true for "1", false for anything else.</summary>
    public void BoolRightArm(string value) => RightArm = value == "1";

    /// <summary>Sets <see cref="LeftArm"/>: true for "1", false for anything else.</summary>
    public void BoolLeftArm(string value) => LeftArm = value == "1";

    /// <summary>Sets <see cref="RightLag"/>: true for "1", false for anything else.</summary>
    public void BoolRightLeg(string value) => RightLag = value == "1";

    /// <summary>Sets <see cref="LeftLag"/>: true for "1", false for anything else.</summary>
    public void BoolLeftLeg(string value) => LeftLag = value == "1";

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        IKCompleto = true;
        if (Transform.Parent is not null) Transform.SetParent(null);
    }

    /// <summary>The character's riding state (found on the character when not set); says whether it rides.</summary>
    public RidingState? Riding;

    /// <inheritdoc />
    protected override void OnCreate() => Riding ??= GetComponent<RidingState>();

    /// <inheritdoc />
    protected override void OnFrame() => IKInteractionPerson();

    /// <summary>One frame of blending every limb toward its flag.</summary>
    public void IKInteractionPerson()
    {
        var ik = Alive.Or(IKVolante);
        var box = Alive.Or(Box);
        float dt = Time.DeltaTime;
        bool onArm = box?.GetBool(AnimationParameters.OnArm) ?? false;
        bool onMira = box?.GetBool(AnimationParameters.OnMira) ?? false;
        bool enter = Alive.Or(Riding)?.Mounted == true;

        // A drawn gun that is not aimed takes the left hand off its target.
        if (LeftArm && onArm && !onMira) LeftArm = false;

        var feet = Alive.Or(FootIK);
        if (enter)
        {
            TimeIK = TimeIKBunda = TimeIKTimeIK = 5f;
            if (feet is not null) feet.Enabled = false;
        }
        else if (feet is { Enabled: false }) feet.Enabled = true;

        if (ik is null) return;

        // Left hand.
        if (LeftArm)
        {
            if (IKCompleto && ik.LeftHand.PositionWeight < 1f && (!onArm || (box?.GetInteger(AnimationParameters.Reacoes) ?? 0) == 0))
                BlendIn(ik.LeftHand, ik.LeftArm, 1f, 5f, dt);
        }
        else if (ik.LeftHand.PositionWeight > 0f && !enter && !onMira)
            BlendOut(ik.LeftHand, ik.LeftArm, TimeIKTimeIK, dt);

        // Right hand.
        if (RightArm)
        {
            if (IKCompleto && ik.RightHand.PositionWeight < 1f) BlendIn(ik.RightHand, ik.RightArm, 0.5f, TimeIK, dt);
        }
        else if (ik.RightHand.PositionWeight > 0f) BlendOut(ik.RightHand, ik.RightArm, TimeIK, dt);

        // Master weight, at once.
        if (IKCompleto) { if (ik.PositionWeight < 1f) ik.PositionWeight = 1f; }
        else if (ik.PositionWeight > 0f) ik.PositionWeight = 0f;

        // Body.
        var body = ik.Body;
        if (BodyCorp)
        {
            if (IKCompleto && body.PositionWeight < 1f)
            {
                if ((double)body.PositionWeight < InThreshold) body.PositionWeight = Ease(body.PositionWeight, 1f, TimeIKBunda, dt);
                if ((double)body.PositionWeight > InThreshold) body.PositionWeight = Ease(body.PositionWeight, 1f, FinishRate, dt);
            }
        }
        else if (body.PositionWeight > 0f)
        {
            if ((double)body.PositionWeight > OutThreshold) body.PositionWeight = Ease(body.PositionWeight, 0f, TimeIK, dt);
            if ((double)body.PositionWeight < OutThreshold) body.PositionWeight = Ease(body.PositionWeight, 0f, FinishRate, dt);
        }

        // Feet.
        Foot(LeftLag, ik.LeftFoot, ik.LeftLeg, dt);
        Foot(RightLag, ik.RightFoot, ik.RightLeg, dt);
    }

    private void Foot(bool wanted, IKEffector effector, IKChain chain, float dt)
    {
        if (wanted)
        {
            if (IKCompleto && effector.PositionWeight < 1f) BlendIn(effector, chain, 0.5f, TimeIK, dt);
        }
        else if (effector.PositionWeight > 0f) BlendOut(effector, chain, TimeIK, dt);
    }

    // Position and rotation toward 1 and the bend toward its target: at the limb's rate, then fast once past 0.9.
    private static void BlendIn(IKEffector effector, IKChain chain, float bend, float rate, float dt)
    {
        if ((double)effector.PositionWeight < InThreshold) Move(effector, chain, 1f, bend, rate, dt);
        if ((double)effector.PositionWeight > InThreshold) Move(effector, chain, 1f, bend, FinishRate, dt);
    }

    private static void BlendOut(IKEffector effector, IKChain chain, float rate, float dt)
    {
        if ((double)effector.PositionWeight > OutThreshold) Move(effector, chain, 0f, 0f, rate, dt);
        if ((double)effector.PositionWeight < OutThreshold) Move(effector, chain, 0f, 0f, FinishRate, dt);
    }

    private static void Move(IKEffector effector, IKChain chain, float target, float bend, float rate, float dt)
    {
        effector.PositionWeight = Ease(effector.PositionWeight, target, rate, dt);
        effector.RotationWeight = Ease(effector.RotationWeight, target, rate, dt);
        chain.BendGoalWeight = Ease(chain.BendGoalWeight, bend, rate, dt);
    }

    private static float Ease(float x, float target, float rate, float dt) => x + (target - x) * Platform.Mathematics.MathX.Clamp01(rate * dt);
}
