using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

/// <summary>
/// The keyboard and gamepad axes "Horizontal" (A/D, left/right arrows, the left stick's x) and "Vertical" (W/S,
/// up/down arrows, the left stick's y), each -1..1. Keys give whole steps; the stick is analog beyond a small dead
/// zone. Keys read nothing while a text field has the focus.
/// </summary>
public static class InputAxes
{
    /// <summary>The axis name the walking controller reads for sideways input.</summary>
    public const string HorizontalName = "Horizontal";

    /// <summary>The axis name the walking controller reads for forward input.</summary>
    public const string VerticalName = "Vertical";

    /// <summary>Stick deflections below this read 0.</summary>
    public const float GamepadDeadZone = 0.2f;

    /// <summary>The axis of that name (0 for any other name).</summary>
    public static float GetAxis(InputState input, string name) => name switch
    {
        HorizontalName => Horizontal(input),
        VerticalName => Vertical(input),
        _ => 0f,
    };

    /// <summary>Right minus left.</summary>
    public static float Horizontal(InputState input)
        => Combine(KeyAxis(input, Key.A, Key.Left, Key.D, Key.Right), GamepadX(input));

    /// <summary>Forward minus back.</summary>
    public static float Vertical(InputState input)
        => Combine(KeyAxis(input, Key.S, Key.Down, Key.W, Key.Up), GamepadY(input));

    /// <summary>Only the keys of <see cref="Horizontal"/>.</summary>
    public static float HorizontalKeys(InputState input) => KeyAxis(input, Key.A, Key.Left, Key.D, Key.Right);

    /// <summary>Only the keys of <see cref="Vertical"/>.</summary>
    public static float VerticalKeys(InputState input) => KeyAxis(input, Key.S, Key.Down, Key.W, Key.Up);

    /// <summary>The left stick's x beyond the dead zone (0 without a gamepad).</summary>
    public static float GamepadX(InputState input) => DeadZone(input, GamepadAxis.LeftX);

    /// <summary>The left stick's y beyond the dead zone, up positive (0 without a gamepad).</summary>
    public static float GamepadY(InputState input) => DeadZone(input, GamepadAxis.LeftY);

    private static float KeyAxis(InputState input, Key neg, Key negAlt, Key pos, Key posAlt)
    {
        if (input.TextFocus) return 0f;
        float v = 0f;
        if (input.GetKey(pos) || input.GetKey(posAlt)) v += 1f;
        if (input.GetKey(neg) || input.GetKey(negAlt)) v -= 1f;
        return v;
    }

    private static float DeadZone(InputState input, GamepadAxis axis)
    {
        if (!input.GamepadConnected) return 0f;
        float v = input.GetAxis(axis);
        if (!float.IsFinite(v) || MathF.Abs(v) < GamepadDeadZone) return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    private static float Combine(float keys, float pad) => Math.Clamp(keys + pad, -1f, 1f);
}
