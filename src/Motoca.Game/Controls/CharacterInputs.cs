using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Game.Controls;

/// <summary>
/// The player character's input state: move, look, jump and sprint, filled by the player-input component's action
/// messages ("On" + the action's name) or by the HUD's on-screen controls. A sprint request is refused while the
/// character is crouched (the animator bool "Agachar").
/// </summary>
public sealed class CharacterInputs : Component, IApplicationFocusHandler
{
    private const string CrouchParameter = "Agachar";

    /// <summary>The move stick: x sideways, y forward.</summary>
    public Vector2 move;

    /// <summary>The look input.</summary>
    public Vector2 look;

    /// <summary>A jump is requested (the walking controller clears it in the air).</summary>
    public bool jump;

    /// <summary>A sprint is requested.</summary>
    public bool sprint;

    /// <summary>The character's animator (read for "Agachar").</summary>
    public IAnimatorParameters? Box;

    /// <summary>When true the walking speed follows the length of <see cref="move"/>; otherwise any input walks at full speed.</summary>
    public bool analogMovement;

    /// <summary>Whether the cursor is locked when the application gets the focus.</summary>
    public bool cursorLocked = true;

    /// <summary>Whether look messages from the input actions are taken.</summary>
    public bool cursorInputForLook = true;

    /// <summary>The "Move" action's message.</summary>
    public void OnMove(InputValue value) => MoveInput(value.Get<Vector2>());

    /// <summary>The "Look" action's message (ignored unless <see cref="cursorInputForLook"/>).</summary>
    public void OnLook(InputValue value)
    {
        if (cursorInputForLook) LookInput(value.Get<Vector2>());
    }

    /// <summary>The "Jump" action's message: the button's pressed state.</summary>
    public void OnJump(InputValue value) => JumpInput(value.IsPressed);

    /// <summary>The "Sprint" action's message: the button's pressed state.</summary>
    public void OnSprint(InputValue value) => SprintInput(value.IsPressed);

    /// <summary>Sets the move input.</summary>
    public void MoveInput(Vector2 newMoveDirection) => move = newMoveDirection;

    /// <summary>Sets the look input.</summary>
    public void LookInput(Vector2 newLookDirection) => look = newLookDirection;

    /// <summary>Sets the jump request.</summary>
    public void JumpInput(bool newJumpState) => jump = newJumpState;

    /// <summary>Sets the sprint request, unless the character is crouched (then nothing changes).</summary>
    public void SprintInput(bool newSprintState)
    {
        if (Box is { } box && box.GetBool(CrouchParameter)) return;
        sprint = newSprintState;
    }

    /// <summary>The application got or lost the focus: with the focus the cursor is locked as <see cref="cursorLocked"/> says; without it, released.</summary>
    public void OnApplicationFocus(bool hasFocus) => SetCursorState(hasFocus && cursorLocked);

    /// <summary>Locks the cursor (true) or releases it.</summary>
    public void SetCursorState(bool newState) => Engine.Input.CursorLocked = newState;
}
