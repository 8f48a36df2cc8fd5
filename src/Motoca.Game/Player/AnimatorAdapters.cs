using Motoca.Game.Controls;
using Motoca.Game.FrontEnd;
using Motoca.Platform.Animation;
using Motoca.Platform.Scene;

namespace Motoca.Game.Player;

/// <summary>An animator as the HUD controls see it: bool and float parameters by name.</summary>
public sealed class AnimatorParameterView(Animator animator) : IAnimatorParameters
{
    /// <summary>The animator behind the view.</summary>
    public Animator Animator { get; } = animator;

    /// <inheritdoc />
    public bool GetBool(string name) => Animator.IsAlive && Animator.GetBool(name);

    /// <inheritdoc />
    public void SetBool(string name, bool value)
    {
        if (Animator.IsAlive) Animator.SetBool(name, value);
    }

    /// <inheritdoc />
    public float GetFloat(string name) => Animator.IsAlive ? Animator.GetFloat(name) : 0f;

    /// <inheritdoc />
    public void SetFloat(string name, float value)
    {
        if (Animator.IsAlive) Animator.SetFloat(name, value);
    }
}

/// <summary>Answers the overlay components' state-tag question from the animator on the same object.</summary>
public sealed class AnimatorStateTags : Component, IStateTagged
{
    private Animator? _animator;

    /// <inheritdoc />
    public bool IsCurrentStateTagged(int layer, string tag)
    {
        _animator ??= GetComponent<Animator>();
        return _animator is { IsAlive: true } a && a.GetCurrentStateInfo(layer).IsTag(tag);
    }
}
