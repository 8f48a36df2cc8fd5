namespace Motoca.Platform.Animation;

/// <summary>What a layer is playing: the state, its tag and how far through it is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, bool loop)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        IsLooping = loop;
    }

    /// <summary>The state (null when nothing plays, such as the next state outside a cross-fade).</summary>
    public AnimatorState? State { get; }

    /// <summary>True when a state is described.</summary>
    public bool IsValid => State is not null;

    /// <summary>The state's own name ("" when none).</summary>
    public string Name => State?.Name ?? "";

    /// <summary>The state's full path, nested machines included ("" when none).</summary>
    public string FullPath => State?.FullPath ?? "";

    /// <summary>The state's tag ("" when none).</summary>
    public string Tag => State?.Tag ?? "";

    /// <summary>Time through the state in lengths: the integer part counts completed loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>The motion's length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the motion loops.</summary>
    public bool IsLooping { get; }

    /// <summary>True when the state's own name or its full path is the given name.</summary>
    public bool IsName(string name) => State is not null && (State.Name == name || State.FullPath == name);

    /// <summary>True when the state carries the tag.</summary>
    public bool IsTag(string tag) => State is not null && State.Tag.Length > 0 && State.Tag == tag;

    /// <inheritdoc />
    public override string ToString() => State is null ? "(none)" : $"{State.FullPath} @ {NormalizedTime:0.###}";
}

/// <summary>A limb end the animator's IK pass can pull toward a goal.</summary>
public enum AvatarIKGoal
{
    /// <summary>Left foot.</summary>
    LeftFoot,
    /// <summary>Right foot.</summary>
    RightFoot,
    /// <summary>Left hand.</summary>
    LeftHand,
    /// <summary>Right hand.</summary>
    RightHand,
}

/// <summary>A middle joint the animator's IK pass can bend toward a hint.</summary>
public enum AvatarIKHint
{
    /// <summary>Left knee.</summary>
    LeftKnee,
    /// <summary>Right knee.</summary>
    RightKnee,
    /// <summary>Left elbow.</summary>
    LeftElbow,
    /// <summary>Right elbow.</summary>
    RightElbow,
}

/// <summary>A component on the animator's object that sets IK goals and look-at during the animator's IK pass.</summary>
public interface IAnimatorIKHandler
{
    /// <summary>Called after the layer's pose is applied, before the pass's goals are solved.</summary>
    void OnAnimatorIK(int layerIndex);
}

/// <summary>A component on the animator's object that applies root motion itself (a character mover, say).</summary>
public interface IAnimatorMoveHandler
{
    /// <summary>Called each frame root motion is on; read <see cref="Animator.DeltaPosition"/> and <see cref="Animator.DeltaRotation"/>.</summary>
    void OnAnimatorMove();
}
