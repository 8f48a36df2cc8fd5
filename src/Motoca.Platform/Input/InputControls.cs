/*
 * Turns binding path text into objects that read one control from the raw input state, and detects
 * taps of the first finger. Parse resolves the device and control names once into an enum value
 * and an index, and Read switches on these each frame without touching the text again. An unknown
 * control on a known device still gives a path, which reads zero; only a bad device part gives
 * null and a reason. TouchGestures carries state from frame to frame, so its Update has to run
 * before Read asks for a tap, the order InputActionAsset.Update keeps.
 */
using System.Numerics;

namespace Motoca.Platform.Input;

/// <summary>The kinds of device a binding path can name.</summary>
public enum InputDevice { None, Keyboard, Mouse, Pen, Pointer, Gamepad, Touchscreen, Joystick, XRController, Any }

/// <summary>
/// A binding path such as "&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick/up", "&lt;Touchscreen&gt;/primaryTouch/tap"
/// or "*/{Submit}", parsed once into something that reads the raw input state. Paths naming devices this machine
/// never has (joysticks, XR controllers, pens) parse but read zero.
/// </summary>
public sealed class InputControlPath
{
    /// <summary>
    /// What Read does for a path, settled at parse time. Zero marks a control that is not read, and
    /// Supported tests for it, so a new member also needs a case in Read or it would count as
    /// supported while falling through to zero.
    /// </summary>
    private enum Control
    {
        Zero, Key, MouseButton, MousePosition, MouseDelta, MouseScroll, MouseScrollX, MouseScrollY,
        PointerPosition, PointerDelta, PointerPress,
        PadButton, PadStick, PadStickX, PadStickY, PadStickUp, PadStickDown, PadStickLeft, PadStickRight,
        PadTrigger, PadDpad,
        TouchPosition, TouchDelta, TouchPress, TouchTap,
        Submit, Cancel,
    }

    private readonly Control _control;
    /// <summary>
    /// Its meaning depends on _control: a Key, MouseButton, GamepadButton or GamepadAxis cast to
    /// int, or the stick number (0 left, 1 right). Read casts it back, so Parse must pair each
    /// control with the matching enum.
    /// </summary>
    private readonly int _index;
    private readonly int _sign;

    /// <summary>
    /// Private, so instances come only from Parse and its helpers, which keep control and index
    /// consistent.
    /// </summary>
    private InputControlPath(string path, InputDevice device, Control control, int index = 0, int sign = 0, bool vector = false)
    {
        Path = path;
        Device = device;
        _control = control;
        _index = index;
        _sign = sign;
        IsVector = vector;
    }

    /// <summary>The path as written.</summary>
    public string Path { get; }

    /// <summary>The device the path names.</summary>
    public InputDevice Device { get; }

    /// <summary>True when the control gives a 2-vector (sticks, positions, deltas).</summary>
    public bool IsVector { get; }

    /// <summary>True when the path names a control this layer reads (false: it always reads zero).</summary>
    public bool Supported => _control != Control.Zero;

    /// <summary>Parses a path; null with a reason when the text is not a path.</summary>
    public static InputControlPath? Parse(string path, out string? error)
    {
        error = null;
        // Trimming affects only the matching; Path and the error texts keep the string as written.
        // An empty path matches neither device form below and ends in the "does not start with a
        // device" error.
        string p = path.Trim();
        InputDevice device;
        string rest;
        if (p.StartsWith("*/", StringComparison.Ordinal)) { device = InputDevice.Any; rest = p[2..]; }
        else if (p.StartsWith('<'))
        {
            int close = p.IndexOf('>');
            if (close < 0) { error = $"Binding path {path} has no closing '>'."; return null; }
            // Device names are matched exactly, case included. None serves only as the "unknown"
            // marker here and never reaches a finished path.
            device = p[1..close] switch
            {
                "Keyboard" => InputDevice.Keyboard,
                "Mouse" => InputDevice.Mouse,
                "Pen" => InputDevice.Pen,
                "Pointer" => InputDevice.Pointer,
                "Gamepad" => InputDevice.Gamepad,
                "Touchscreen" => InputDevice.Touchscreen,
                "Joystick" => InputDevice.Joystick,
                "XRController" => InputDevice.XRController,
                _ => InputDevice.None,
            };
            if (device == InputDevice.None) { error = $"Binding path {path} names an unknown device."; return null; }
            // For "<Keyboard>/w", '>' is at index 9 and the rest starts at 11, giving "w". A bare
            // "<Keyboard>" gives an empty rest, which still parses with its device set;
            // InputControlScheme.Uses relies on that, since it needs only the device.
            rest = close + 1 < p.Length && p[close + 1] == '/' ? p[(close + 2)..] : "";
        }
        else { error = $"Binding path {path} does not start with a device."; return null; }

        // From here on parsing cannot fail: an unmatched control becomes Control.Zero instead of
        // null, so InputActionAsset lists it in UnsupportedPaths and loading goes on. The last arm
        // takes pens, joysticks and XR controllers, and sets IsVector from the wording alone, so
        // "stick" counts as a vector although it reads zero.
        return device switch
        {
            InputDevice.Keyboard => KeyboardPath(path, rest),
            InputDevice.Mouse => rest switch
            {
                "leftButton" => new(path, device, Control.MouseButton, (int)MouseButton.Left),
                "rightButton" => new(path, device, Control.MouseButton, (int)MouseButton.Right),
                "middleButton" => new(path, device, Control.MouseButton, (int)MouseButton.Middle),
                "position" => new(path, device, Control.MousePosition, vector: true),
                "delta" => new(path, device, Control.MouseDelta, vector: true),
                "scroll" => new(path, device, Control.MouseScroll, vector: true),
                "scroll/y" => new(path, device, Control.MouseScrollY),
                "scroll/x" => new(path, device, Control.MouseScrollX),
                _ => new(path, device, Control.Zero),
            },
            InputDevice.Pointer => rest switch
            {
                "position" => new(path, device, Control.PointerPosition, vector: true),
                "delta" => new(path, device, Control.PointerDelta, vector: true),
                "press" => new(path, device, Control.PointerPress),
                _ => new(path, device, Control.Zero),
            },
            InputDevice.Gamepad => GamepadPath(path, rest),
            InputDevice.Touchscreen => TouchPath(path, rest),
            InputDevice.Any => rest switch
            {
                "{Submit}" => new(path, device, Control.Submit),
                "{Cancel}" => new(path, device, Control.Cancel),
                _ => new(path, device, Control.Zero),
            },
            _ => new(path, device, Control.Zero, vector: rest.Contains("stick", StringComparison.OrdinalIgnoreCase) || rest.Contains("2DAxis") || rest.Contains("Hatswitch")),
        };
    }

    private static InputControlPath KeyboardPath(string path, string rest)
    {
        // Key.None means the name was not recognised, so it must become Zero rather than a Key
        // control that asks the input state for None.
        var key = KeyByName(rest);
        return key == Key.None ? new(path, InputDevice.Keyboard, Control.Zero) : new(path, InputDevice.Keyboard, Control.Key, (int)key);
    }

    /// <summary>The key a keyboard control name stands for ("w", "upArrow", "leftShift", "1"...), or None.</summary>
    public static Key KeyByName(string name)
    {
        if (name.Length == 1)
        {
            // Single letters match in either case, unlike the longer names below. The offsets need
            // A to Z and Digit0 to Digit9 to be consecutive in Key: 'd' is 'a' + 3, so it gives
            // Key.A + 3.
            char c = char.ToLowerInvariant(name[0]);
            if (c is >= 'a' and <= 'z') return Key.A + (c - 'a');
            if (c is >= '0' and <= '9') return Key.Digit0 + (c - '0');
        }
        // Needs F1 to F12 to be consecutive as well: "f5" gives F1 + 4. "f0" and "f13" fail the
        // range test and drop to the table, which returns None. A lone "f" has length 1 and was
        // already taken as the letter.
        if (name.Length is 2 or 3 && name[0] == 'f' && int.TryParse(name.AsSpan(1), out int f) && f is >= 1 and <= 12) return Key.F1 + (f - 1);
        return name switch
        {
            "upArrow" => Key.Up, "downArrow" => Key.Down, "leftArrow" => Key.Left, "rightArrow" => Key.Right,
            "space" => Key.Space, "enter" => Key.Enter, "escape" => Key.Escape, "tab" => Key.Tab,
            "backspace" => Key.Backspace, "delete" => Key.Delete, "home" => Key.Home, "end" => Key.End,
            "insert" => Key.Insert, "pageUp" => Key.PageUp, "pageDown" => Key.PageDown,
            "leftShift" => Key.LeftShift, "rightShift" => Key.RightShift, "leftCtrl" => Key.LeftControl,
            "rightCtrl" => Key.RightControl, "leftAlt" => Key.LeftAlt, "rightAlt" => Key.RightAlt,
            "minus" => Key.Minus, "equals" => Key.Equals, "comma" => Key.Comma, "period" => Key.Period,
            "slash" => Key.Slash, "semicolon" => Key.Semicolon, "quote" => Key.Apostrophe,
            "leftBracket" => Key.LeftBracket, "rightBracket" => Key.RightBracket, "backslash" => Key.Backslash,
            "backquote" => Key.Grave,
            _ => Key.None,
        };
    }

    private static InputControlPath GamepadPath(string path, string rest)
    {
        const InputDevice d = InputDevice.Gamepad;
        var parts = rest.Split('/');
        // Compares the whole first segment, so "leftStickPress" is not taken for a stick and
        // reaches the button table at the end.
        int stick = parts[0] switch { "leftStick" => 0, "rightStick" => 1, _ => -1 };
        if (stick >= 0)
        {
            if (parts.Length == 1) return new(path, d, Control.PadStick, stick, vector: true);
            // Only the second segment is looked at. These controls are scalars, so IsVector stays
            // false even though they are read from a stick.
            return parts[1] switch
            {
                "x" => new(path, d, Control.PadStickX, stick),
                "y" => new(path, d, Control.PadStickY, stick),
                "up" => new(path, d, Control.PadStickUp, stick),
                "down" => new(path, d, Control.PadStickDown, stick),
                "left" => new(path, d, Control.PadStickLeft, stick),
                "right" => new(path, d, Control.PadStickRight, stick),
                _ => new(path, d, Control.Zero),
            };
        }
        if (parts[0] == "dpad")
        {
            if (parts.Length == 1) return new(path, d, Control.PadDpad, vector: true);
            // A single direction is an ordinary button, so it shares PadButton; only the whole pad
            // needs PadDpad to combine four buttons into a vector.
            return parts[1] switch
            {
                "up" => new(path, d, Control.PadButton, (int)GamepadButton.DpadUp),
                "down" => new(path, d, Control.PadButton, (int)GamepadButton.DpadDown),
                "left" => new(path, d, Control.PadButton, (int)GamepadButton.DpadLeft),
                "right" => new(path, d, Control.PadButton, (int)GamepadButton.DpadRight),
                _ => new(path, d, Control.Zero),
            };
        }
        // Matches the full remainder, not just its first segment. The triggers store a GamepadAxis
        // in the index while the others store a GamepadButton, which is why they have a control
        // kind of their own.
        return rest switch
        {
            "buttonSouth" => new(path, d, Control.PadButton, (int)GamepadButton.South),
            "buttonEast" => new(path, d, Control.PadButton, (int)GamepadButton.East),
            "buttonWest" => new(path, d, Control.PadButton, (int)GamepadButton.West),
            "buttonNorth" => new(path, d, Control.PadButton, (int)GamepadButton.North),
            "leftShoulder" => new(path, d, Control.PadButton, (int)GamepadButton.LeftShoulder),
            "rightShoulder" => new(path, d, Control.PadButton, (int)GamepadButton.RightShoulder),
            "leftTrigger" => new(path, d, Control.PadTrigger, (int)GamepadAxis.LeftTrigger),
            "rightTrigger" => new(path, d, Control.PadTrigger, (int)GamepadAxis.RightTrigger),
            "start" => new(path, d, Control.PadButton, (int)GamepadButton.Start),
            "select" => new(path, d, Control.PadButton, (int)GamepadButton.Select),
            "leftStickPress" => new(path, d, Control.PadButton, (int)GamepadButton.LeftStick),
            "rightStickPress" => new(path, d, Control.PadButton, (int)GamepadButton.RightStick),
            _ => new(path, d, Control.Zero),
        };
    }

    private static InputControlPath TouchPath(string path, string rest)
    {
        const InputDevice d = InputDevice.Touchscreen;
        // "primaryTouch/x", "touch*/x" and "touch0/x" all read the first finger; a bare "x" does too.
        int slash = rest.IndexOf('/');
        // Drops just the first segment, without checking it: "primaryTouch/position" gives
        // "position", but "primaryTouch/position/x" gives "position/x", which is not in the table
        // and reads zero.
        string control = slash >= 0 ? rest[(slash + 1)..] : rest;
        return control switch
        {
            "position" => new(path, d, Control.TouchPosition, vector: true),
            "delta" => new(path, d, Control.TouchDelta, vector: true),
            "press" => new(path, d, Control.TouchPress),
            "tap" => new(path, d, Control.TouchTap),
            _ => new(path, d, Control.Zero),
        };
    }

    /// <summary>Reads the control: a 2-vector for vector controls, (value, 0) for buttons and axes.</summary>
    public Vector2 Read(InputState input, in TouchGestures gestures)
    {
        // Scalars must be put in X: composites take only X from their parts, and a non-vector
        // action read as float returns X. InputAction then picks the binding whose vector is
        // longest.
        switch (_control)
        {
            // While a text field has the focus keys read as up, so typing does not trigger
            // actions, and a key held as focus arrives looks released to its action.
            case Control.Key: return input.TextFocus ? Vector2.Zero : Scalar(input.GetKey((Key)_index));
            case Control.MouseButton: return Scalar(input.GetMouseButton((MouseButton)_index));
            case Control.MousePosition: return input.MousePosition;
            case Control.MouseDelta: return input.MouseDelta;
            // The wheel is vertical, so the vector form carries it in Y, while "scroll/y" below is
            // a scalar and carries the same number in X.
            case Control.MouseScroll: return new Vector2(0f, input.MouseWheel);
            case Control.MouseScrollY: return new Vector2(input.MouseWheel, 0f);
            case Control.MouseScrollX: return Vector2.Zero;
            // A finger takes precedence over the mouse for all three pointer controls. The choice
            // depends on TouchCount alone, so in the frame a listed finger ends, the press reads
            // up even if the left mouse button is held.
            case Control.PointerPosition: return input.TouchCount > 0 ? input.Touches[0].Position : input.MousePosition;
            case Control.PointerDelta: return input.TouchCount > 0 ? input.Touches[0].Delta : input.MouseDelta;
            case Control.PointerPress: return Scalar(input.TouchCount > 0 ? IsDown(input.Touches[0]) : input.GetMouseButton(MouseButton.Left));
            case Control.PadButton: return Scalar(input.GamepadConnected && input.GetButton((GamepadButton)_index));
            case Control.PadTrigger:
                if (!input.GamepadConnected) return Vector2.Zero;
                // The analogue value is used whenever it is not exactly zero; the button is a
                // fallback that counts as a full pull of 1.
                float t = input.GetAxis((GamepadAxis)_index);
                // Pads that only report the trigger as a button still press it.
                if (t == 0f && input.GetButton(_index == (int)GamepadAxis.LeftTrigger ? GamepadButton.LeftTrigger : GamepadButton.RightTrigger)) t = 1f;
                return new Vector2(t, 0f);
            case Control.PadStick: return Stick(input);
            case Control.PadStickX: return new Vector2(Stick(input).X, 0f);
            case Control.PadStickY: return new Vector2(Stick(input).Y, 0f);
            // Each half of an axis reads zero or more, as composite parts are ignored at zero or
            // below. With Y at -0.6, up reads 0 and down reads 0.6.
            case Control.PadStickUp: return new Vector2(MathF.Max(0f, Stick(input).Y), 0f);
            case Control.PadStickDown: return new Vector2(MathF.Max(0f, -Stick(input).Y), 0f);
            case Control.PadStickLeft: return new Vector2(MathF.Max(0f, -Stick(input).X), 0f);
            case Control.PadStickRight: return new Vector2(MathF.Max(0f, Stick(input).X), 0f);
            case Control.PadDpad:
                if (!input.GamepadConnected) return Vector2.Zero;
                // Opposite directions cancel out. A diagonal gives (1, 1), with length about 1.41:
                // it is not normalised here, whereas a composite built from four parts is.
                return new Vector2((input.GetButton(GamepadButton.DpadRight) ? 1 : 0) - (input.GetButton(GamepadButton.DpadLeft) ? 1 : 0),
                    (input.GetButton(GamepadButton.DpadUp) ? 1 : 0) - (input.GetButton(GamepadButton.DpadDown) ? 1 : 0));
            case Control.TouchPosition: return input.TouchCount > 0 ? input.Touches[0].Position : Vector2.Zero;
            case Control.TouchDelta: return input.TouchCount > 0 ? input.Touches[0].Delta : Vector2.Zero;
            case Control.TouchPress: return Scalar(input.TouchCount > 0 && IsDown(input.Touches[0]));
            // The one control that comes from the gestures rather than the input state, so it is
            // only as fresh as the last TouchGestures.Update.
            case Control.TouchTap: return Scalar(gestures.TappedThisFrame);
            case Control.Submit:
                // Text focus silences only the keyboard half, so the gamepad's South button still
                // submits while a text field is being edited. Cancel follows the same rule with
                // Escape and East.
                return Scalar((!input.TextFocus && input.GetKey(Key.Enter)) || (input.GamepadConnected && input.GetButton(GamepadButton.South)));
            case Control.Cancel:
                return Scalar((!input.TextFocus && input.GetKey(Key.Escape)) || (input.GamepadConnected && input.GetButton(GamepadButton.East)));
            default: return Vector2.Zero;
        }
    }

    private Vector2 Stick(InputState input)
    {
        // Every stick control goes through here, so a disconnected pad reads as centred for the
        // halves and single axes too.
        if (!input.GamepadConnected) return Vector2.Zero;
        return _index == 0
            ? new Vector2(input.GetAxis(GamepadAxis.LeftX), input.GetAxis(GamepadAxis.LeftY))
            : new Vector2(input.GetAxis(GamepadAxis.RightX), input.GetAxis(GamepadAxis.RightY));
    }

    /// <summary>
    /// A finger can still be listed in the frame it ends or is cancelled, so a touch count above
    /// zero is not enough to mean pressed.
    /// </summary>
    private static bool IsDown(Touch t) => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>
    /// On is a full 1, above the 0.5 at which InputAction counts a control as pressed.
    /// </summary>
    private static Vector2 Scalar(bool on) => on ? new Vector2(1f, 0f) : Vector2.Zero;

    /// <inheritdoc />
    public override string ToString() => Path;
}

/// <summary>Gestures derived from the fingers over several frames: a tap is a short touch that barely moved.</summary>
public struct TouchGestures
{
    /// <summary>Longest touch that counts as a tap, in seconds.</summary>
    public const float TapTime = 0.2f;

    /// <summary>Farthest a tapping finger may move, in pixels.</summary>
    public const float TapRadius = 10f;

    /// <summary>
    /// True while a touch is being followed. Update changes this struct in place, so its owner must
    /// keep it in a writable field; updating a copy would lose the start of the touch.
    /// </summary>
    private bool _down;
    /// <summary>
    /// In the clock of the caller's now, in seconds, since it is compared with TapTime; the same
    /// clock has to be passed each frame.
    /// </summary>
    private double _downTime;
    private Vector2 _downPosition;
    /// <summary>
    /// Latched until the next touch starts: a finger that slides 15 pixels away and comes back is
    /// still no tap.
    /// </summary>
    private bool _moved;

    /// <summary>True in the frame a tap of the primary finger ended.</summary>
    public bool TappedThisFrame { get; private set; }

    /// <summary>Follows the primary finger.</summary>
    public void Update(InputState input, double now)
    {
        // Cleared first on every call, so a tap is reported for one update only, even when the
        // early return below is taken.
        TappedThisFrame = false;
        if (input.TouchCount == 0) { _down = false; return; }
        var t = input.Touches[0];
        // The second test covers a finger first seen after its Began phase; its timing and
        // position then start from this frame.
        if (t.Phase == TouchPhase.Began || !_down)
        {
            _down = true;
            _downTime = now;
            _downPosition = t.Position;
            _moved = false;
        }
        // Runs before the end test so that the movement of the last frame counts too. Exactly 10
        // pixels is still within a tap.
        if (Vector2.Distance(t.Position, _downPosition) > TapRadius) _moved = true;
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            // A cancelled touch is never a tap. The small margin keeps a touch of exactly TapTime
            // from being refused through rounding: 0.2 s passes, 0.21 s does not.
            TappedThisFrame = t.Phase == TouchPhase.Ended && !_moved && now - _downTime <= TapTime + 1e-6;
            // Forces the next touch to start afresh, even if its Began phase is not seen.
            _down = false;
        }
    }
}
