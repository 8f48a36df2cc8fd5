using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// Holds the on-screen stick from the keyboard and the gamepad, as a finger would: while an axis is deflected a
/// pointer of its own presses the stick at the point that gives that value and drags with it, and lets go when the
/// axes return to rest. On foot both axes count (W A S D, arrows, left stick); while riding only the sideways axis
/// and the gamepad's y do, since W and S are then the throttle and brake buttons. Sits on the stick's object.
/// </summary>
public sealed class JoystickKeys : KeyDrivenPointer
{
    private UIVirtualJoystick? _stick;

    /// <summary>The stick driven (the one on this object when not set).</summary>
    public UIVirtualJoystick? Stick { get => _stick ??= GetComponent<UIVirtualJoystick>(); set => _stick = value; }

    /// <summary>The value being given to the stick now (zero while idle).</summary>
    public Vector2 Value { get; private set; }

    /// <summary>The label showing the stick's keys, if any: <see cref="FootCaption"/> on foot, <see cref="RideCaption"/> riding.</summary>
    public Label? Caption { get; set; }

    /// <summary>The keys shown on foot.</summary>
    public static string FootCaption => GameBindings.WalkCaption;

    /// <summary>The keys shown while riding (W and S belong to the throttle and brake then).</summary>
    public static string RideCaption => GameBindings.SteerCaption;

    /// <inheritdoc />
    protected override void ReadKeys(InputState input)
    {
        var stick = Stick;
        var area = stick?.containerRect;
        if (stick is null || area is null || !area.IsAlive) { Lift(); return; }
        bool riding = stick.IsRiding;
        if (Caption is { IsAlive: true } c) c.Text = riding ? RideCaption : FootCaption;
        float x = InputAxes.Horizontal(input);
        float y = riding ? InputAxes.GamepadY(input) : InputAxes.Vertical(input);
        var v = new Vector2(x, y);
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Value = v;
        if (v == Vector2.Zero) { Lift(); return; }
        // The stick reads local point / size * 2.5 as its value, so this point gives exactly v.
        var size = area.Size;
        var local = new Vector2(v.X * size.X, v.Y * size.Y) / 2.5f;
        var screen = ScreenPointOn(area, local);
        if (IsHeld) MoveTo(screen);
        else PressAt(screen);
    }

    private Vector2 ScreenPointOn(RectTransform area, Vector2 local)
    {
        if (area.SceneObject == SceneObject) return ScreenPoint(local);
        var world = area.Transform.TransformPoint(new Vector3(local, 0f));
        var mine = Transform.InverseTransformPoint(world);
        return ScreenPoint(new Vector2(mine.X, mine.Y));
    }
}
