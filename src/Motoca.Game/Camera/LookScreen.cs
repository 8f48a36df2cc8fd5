using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// A touch area that turns the gameplay camera: dragging up raises the view, dragging right turns it right, by the
/// drag's movement times the frame time times <see cref="rotationSpeed"/>. The HUD may hold several, each with its
/// own speed (the settings overwrite it). While a drag lasts the chase swing waits.
/// </summary>
public sealed class LookScreen : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>The rig turned.</summary>
    public CameraController? CameraController;

    /// <summary>Degrees per pixel of drag per second of frame time.</summary>
    public float rotationSpeed = 1f;

    /// <summary>True from the pointer down to the pointer up.</summary>
    public bool isDragging;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e) => isDragging = true;

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (CameraController is not { IsActiveAndEnabled: true } rig) return;
        rig.SetAutoUpdateRotationY(true);
        if (!isDragging) return;
        float dt = Time.DeltaTime;
        rig.UpdateCameraRotation(-e.Delta.Y * dt * rotationSpeed, e.Delta.X * dt * rotationSpeed);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (CameraController is { IsAlive: true } rig) rig.SetAutoUpdateRotationY(false);
        isDragging = false;
    }
}

/// <summary>
/// The desktop's hands on whichever camera runs (the rig or the bike camera): the right mouse button dragged
/// anywhere (or the mouse alone while aiming on foot), or the gamepad's right stick, turns it. Nothing turns while a
/// text field has focus.
/// </summary>
public sealed class LookKeys : Component
{
    /// <summary>The cameras turned, the first that runs taking the input.</summary>
    public List<ILookTarget> Targets = new();

    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float MouseSensitivity = 0.22f;

    /// <summary>Degrees per second at full deflection of the right stick.</summary>
    public float StickTurnRate = 150f;

    private ILookTarget? _dragging;
    private bool _captured;

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (!_captured) return;
        _captured = false;
        Engine.Input.CursorLocked = false;
    }

    // While the player aims on foot, the mouse turns the view without a button held, as a desktop shooter's does.
    private static bool MouseAims(ILookTarget? target)
        => target is CameraController { AdvancedAnimator: { IsAlive: true } a } camera && a.GetBool(Player.AnimationParameters.OnMira)
           && camera.Riding?.Mounted != true;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        ILookTarget? target = null;
        foreach (var t in Targets)
            if (t.IsActiveAndEnabled) { target = t; break; }
        // The window holds the pointer while the mouse aims, so turning never stops at the window's edge, and lets it go
        // when aiming ends, a text field takes the keys or the focus goes (written every frame: nothing else decides it).
        bool capture = MouseAims(target) && input.HasFocus && !input.TextFocus;
        input.CursorLocked = _captured = capture;
        float dx = 0f, dy = 0f;
        bool active = false;
        if (!input.TextFocus && (input.GetMouseButton(MouseButton.Right) || MouseAims(target)))
        {
            dx += input.MouseDelta.X * MouseSensitivity;
            dy -= input.MouseDelta.Y * MouseSensitivity;
            active = true;
        }
        if (input.GamepadConnected)
        {
            float x = input.GetAxis(GamepadAxis.RightX), y = input.GetAxis(GamepadAxis.RightY);
            float dt = Time.UnscaledDeltaTime;
            if (MathF.Abs(x) > 0.2f) { dx += x * StickTurnRate * dt; active = true; }
            if (MathF.Abs(y) > 0.2f) { dy -= y * StickTurnRate * 0.5f * dt; active = true; }
        }
        if (_dragging is { } was && (!active || was != target))
        {
            was.SetAutoUpdateRotationY(false);
            _dragging = null;
        }
        if (!active || target is null) return;
        _dragging = target;
        target.SetAutoUpdateRotationY(true);
        target.UpdateCameraRotation(dy, dx);
    }
}
