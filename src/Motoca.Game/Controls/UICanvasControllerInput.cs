using System.Numerics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The in-game HUD canvas's input bridge: applies the stored HUD layout to its elements when the game world starts
/// (only once a layout has been stored) and passes the on-screen controls' values to the player's input state.
/// </summary>
public sealed class UICanvasControllerInput : Component
{
    /// <summary>The HUD elements, in the same order as the layout editor's (the index is the element number in the stored keys).</summary>
    public RectTransform?[] HudElements = [];

    /// <summary>The player's input state; set by the wiring (the controls do nothing until then).</summary>
    public CharacterInputs? characterInputs;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Engine.Store.HasKey(ControlsKeys.HUD)) Load();
    }

    /// <summary>Places and scales every element as stored; an element without stored keys keeps its designed place and size.</summary>
    public void Load() => HudLayout.Apply(Engine.Store, HudElements);

    /// <summary>The on-screen stick's value: the move input.</summary>
    public void VirtualMoveInput(Vector2 virtualMoveDirection) => characterInputs?.MoveInput(virtualMoveDirection);

    /// <summary>The look input.</summary>
    public void VirtualLookInput(Vector2 virtualLookDirection) => characterInputs?.LookInput(virtualLookDirection);

    /// <summary>The jump request.</summary>
    public void VirtualJumpInput(bool virtualJumpState) => characterInputs?.JumpInput(virtualJumpState);

    /// <summary>The sprint request (refused while crouched).</summary>
    public void VirtualSprintInput(bool virtualSprintState) => characterInputs?.SprintInput(virtualSprintState);
}
