using Motoca.Platform.Input;

namespace Motoca.Game.Controls;

/// <summary>
/// The keyboard and gamepad axes "Horizontal" and "Vertical" of the binding table (<see cref="GameBindings"/>: A/D
/// and the arrows, the left stick's x; W/S and the arrows, the left stick's y), each -1..1. Keys give whole steps; the stick is analog beyond a small dead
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
        => Combine(HorizontalKeys(input), GamepadX(input));

    /// <summary>Forward minus back.</summary>
    public static float Vertical(InputState input)
        => Combine(VerticalKeys(input), GamepadY(input));

    /// <summary>Only the keys of <see cref="Horizontal"/>.</summary>
    public static float HorizontalKeys(InputState input) => KeyAxis(input, GameBindings.Horizontal);

    /// <summary>Only the keys of <see cref="Vertical"/>.</summary>
    public static float VerticalKeys(InputState input) => KeyAxis(input, GameBindings.Vertical);

    /// <summary>The left stick's x beyond the dead zone (0 without a gamepad).</summary>
    public static float GamepadX(InputState input) => DeadZone(input, GameBindings.Horizontal.Gamepad);

    /// <summary>The left stick's y beyond the dead zone, up positive (0 without a gamepad).</summary>
    public static float GamepadY(InputState input) => DeadZone(input, GameBindings.Vertical.Gamepad);

    /// <summary>Any axis of the table: its keys and its stick beyond the dead zone, -1..1.</summary>
    public static float Read(InputState input, GameAxis axis) => Combine(KeyAxis(input, axis), DeadZone(input, axis.Gamepad));

    private static float KeyAxis(InputState input, GameAxis axis)
    {
        if (input.TextFocus) return 0f;
        float v = 0f;
        if (Held(input, axis.Positive) || Held(input, axis.PositiveAlternate)) v += 1f;
        if (Held(input, axis.Negative) || Held(input, axis.NegativeAlternate)) v -= 1f;
        return v;
    }

    private static bool Held(InputState input, Key key) => key != Key.None && input.GetKey(key);

    private static float DeadZone(InputState input, GamepadAxis axis)
    {
        if (!input.GamepadConnected || input.PadTyping) return 0f;
        float v = input.GetAxis(axis);
        if (!float.IsFinite(v) || MathF.Abs(v) < GamepadDeadZone) return 0f;
        return Math.Clamp(v, -1f, 1f);
    }

    private static float Combine(float keys, float pad) => Math.Clamp(keys + pad, -1f, 1f);
}
