using System.Numerics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The on-screen stick floats: a finger put down in the area round it (not on it) brings the stick under the finger
/// (<see cref="AnalogStickController"/> on the same area moves it) and the same finger then steers it from there; the
/// stick goes home when the finger lifts. The area lies under the stick, so a finger on the stick works it as before.
/// </summary>
public sealed class FloatingStick : Component, IInitializePotentialDragHandler, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>How much wider and taller than the stick the area round it is.</summary>
    public static readonly Vector2 Reach = new(1.8f, 1.15f);

    /// <summary>The stick steered.</summary>
    public UIVirtualJoystick? Stick;

    /// <summary>What moves the stick's picture under the finger.</summary>
    public AnalogStickController? Mover;

    private RectTransform? _area;
    private bool _held;

    /// <summary>Puts a floating area under the stick's rectangle (before it among its siblings, so drawn under it).</summary>
    public static FloatingStick Add(Engine engine, UIVirtualJoystick stick, RectTransform knob)
    {
        var home = stick.containerRect!;
        var area = UiFactory.CreateRect(engine, "JoystickArea", home.Transform.Parent!, home.AnchoredPosition, home.Size * Reach, home.AnchorMin, home.Pivot);
        area.Transform.SetSiblingIndex(home.Transform.SiblingIndex);
        area.SceneObject.AddComponent<Image>().Color = Platform.Rendering.Color.Clear; // takes the finger, drawn or not
        // The mover first: the stick is under the finger before the stick reads the press.
        var mover = area.SceneObject.AddComponent<AnalogStickController>();
        mover.baseCircle = home;
        mover.stick = knob;
        var floating = area.SceneObject.AddComponent<FloatingStick>();
        floating.Stick = stick;
        floating.Mover = mover;
        return floating;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => _area = GetComponent<RectTransform>();

    // While no finger is on it, the area and the stick's home follow the stick (the HUD editor's layout moves it).
    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (_held || Alive.Or(Stick)?.containerRect is not { IsAlive: true } home || _area is null) return;
        if (_area.AnchoredPosition != home.AnchoredPosition) _area.AnchoredPosition = home.AnchoredPosition;
        if (_area.LocalScale != home.LocalScale) _area.LocalScale = home.LocalScale;
        if (Alive.Or(Mover) is { hasMovedBaseCircle: false } mover) mover.baseCircleOriginalPosition = home.AnchoredPosition;
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        Alive.Or(Stick)?.OnPointerDown(e);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e) => Alive.Or(Stick)?.OnDrag(e);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        _held = false;
        Alive.Or(Stick)?.OnPointerUp(e);
    }
}
