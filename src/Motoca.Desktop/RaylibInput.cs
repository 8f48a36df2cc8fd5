using System.Numerics;
using Motoca.Platform.Input;
using Raylib_cs;
using Key = Motoca.Platform.Input.Key;
using MouseButton = Motoca.Platform.Input.MouseButton;
using GamepadButton = Motoca.Platform.Input.GamepadButton;
using GamepadAxis = Motoca.Platform.Input.GamepadAxis;

namespace Motoca.Desktop;

/// <summary>Reads the window's keyboard, mouse, text and first gamepad into the engine's input state.</summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap = BuildKeyMap();

    // Our key for each raylib key code (None where the game reads no such key).
    private static readonly Key[] KeyByCode = BuildKeyByCode();

    private static readonly (GamepadButton ours, Raylib_cs.GamepadButton raylib)[] PadMap =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    private bool _cursorHidden;
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly Dictionary<int, Vector2> _seen = new();

    /// <inheritdoc />
    public void Poll(InputState state)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        state.ScreenWidth = w;
        state.ScreenHeight = h;
        state.Platform = RuntimePlatform.Desktop;
        state.HasFocus = Raylib.IsWindowFocused();
        foreach (var (key, rk) in KeyMap) state.SetKey(key, Raylib.IsKeyDown(rk));
        // A key pressed and released between two polls (a quick tap, or a synthetic one) leaves raylib's key state
        // up and its pressed test false; only the queue of presses still has it. Such a key counts as held for this
        // frame, so the game sees a press now and a release next frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)KeyByCode.Length && KeyByCode[code] != Key.None) state.SetKey(KeyByCode[code], true);
        state.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        var m = Raylib.GetMousePosition();
        state.SetMousePosition(new Vector2(m.X, h - m.Y));
        state.AddMouseWheel(Raylib.GetMouseWheelMove());
        PollTouches(state, h, new Vector2(m.X, h - m.Y));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) state.AddText(char.ConvertFromUtf32(c));
        bool pad = Raylib.IsGamepadAvailable(0);
        state.SetGamepad(pad);
        if (pad)
        {
            foreach (var (ours, rb) in PadMap) state.SetButton(ours, Raylib.IsGamepadButtonDown(0, rb));
            state.SetAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
            state.SetAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            state.SetAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
            state.SetAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
            state.SetAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            state.SetAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
        }
        if (state.CursorLocked != _cursorHidden)
        {
            // The pointer goes to the centre before the window takes it: the window puts it back where it took it when
            // it lets it go, and a place other than the centre reached the game a frame late, as a jump the next
            // drag counted (a view swung round by the pointer's distance from the centre when aiming began).
            if (state.CursorLocked)
            {
                Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
                Raylib.DisableCursor();
            }
            else Raylib.EnableCursor();
            _cursorHidden = state.CursorLocked;
            // Raylib puts the pointer at the window's centre as it holds or frees it (the input state counts that
            // jump as no movement); later movement counts from there.
            var centre = Raylib.GetMousePosition();
            state.SetMousePosition(new Vector2(centre.X, h - centre.Y));
        }
    }

    // Raylib gives the fingers down now; phases come from comparing with the last frame's fingers.
    private void PollTouches(InputState state, int h, Vector2 mouse)
    {
        _seen.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            // A desktop window reports the held mouse as touch 0; the mouse is read as the mouse.
            if (count == 1 && id == 0 && Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            _seen[id] = pos;
        }
        foreach (var (id, pos) in _seen)
        {
            if (_touches.TryGetValue(id, out var last))
                state.AddTouch(new Touch(id, pos != last ? TouchPhase.Moved : TouchPhase.Stationary, pos, pos - last));
            else
                state.AddTouch(new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
        }
        foreach (var (id, last) in _touches)
            if (!_seen.ContainsKey(id)) state.AddTouch(new Touch(id, TouchPhase.Ended, last, Vector2.Zero));
        _touches.Clear();
        foreach (var (id, pos) in _seen) _touches[id] = pos;
    }

    private static Key[] BuildKeyByCode()
    {
        int max = 0;
        foreach (var (_, rk) in KeyMap) max = Math.Max(max, (int)rk);
        var byCode = new Key[max + 1];
        foreach (var (key, rk) in KeyMap) byCode[(int)rk] = key;
        return byCode;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.Insert, KeyboardKey.Insert),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }
}
