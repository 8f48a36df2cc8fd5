using Motoca.Game.Controls;
using Motoca.Platform.Animation;

namespace Motoca.Game.Player;

/// <summary>The character's animator as the HUD controls and the input state see it: its parameters by name.</summary>
public sealed class AnimatorParameterView(Animator animator) : IAnimatorParameters
{
    /// <summary>The animator read and written.</summary>
    public Animator Animator { get; } = animator;

    /// <inheritdoc />
    public bool GetBool(string name) => Animator.IsAlive && Animator.GetBool(name);

    /// <inheritdoc />
    public void SetBool(string name, bool value) { if (Animator.IsAlive) Animator.SetBool(name, value); }

    /// <inheritdoc />
    public float GetFloat(string name) => Animator.IsAlive ? Animator.GetFloat(name) : 0f;

    /// <inheritdoc />
    public void SetFloat(string name, float value) { if (Animator.IsAlive) Animator.SetFloat(name, value); }
}
