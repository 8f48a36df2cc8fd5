using Motoca.Platform.Animation;
using Motoca.Platform.Physics;
using Motoca.Platform.Scene;

namespace Motoca.Game.Player;

/// <summary>
/// Applies the animator's root motion to a character through its character collider, so that a body carried by an
/// animation (aiming on the move, the roll) still slides along walls and climbs kerbs instead of passing through
/// them. With the collider switched off (on the bike) the motion goes to the transform directly.
/// </summary>
public sealed class CharacterRootMotion : Component, IAnimatorMoveHandler
{
    private Animator? _animator;
    private CharacterController? _controller;

    /// <inheritdoc />
    public void OnAnimatorMove()
    {
        if (_animator is not { IsAlive: true }) _animator = GetComponent<Animator>();
        if (_controller is not { IsAlive: true }) _controller = GetComponent<CharacterController>();
        var animator = _animator;
        if (animator is null) return;
        var delta = animator.DeltaPosition;
        if (_controller is { } c && c.IsActiveAndEnabled) c.Move(delta);
        else Transform.Position += delta;
        var turn = animator.DeltaRotation;
        if (!turn.IsIdentity) Transform.Rotation = turn * Transform.Rotation;
    }
}
