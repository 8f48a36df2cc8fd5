using System.Numerics;

namespace Motoca.Platform.Input;

/// <summary>Keyboard keys the game reads.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End, Insert, PageUp, PageDown,
    Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left, Right, Middle }

/// <summary>Gamepad buttons, by position (south is the bottom face button).</summary>
public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Select, Start,
    LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

/// <summary>Gamepad axes, -1..1 (triggers 0..1).</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>Phase of a touch in this frame.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen: id, phase, position in pixels (y up, origin bottom left) and movement since last frame.</summary>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta);

/// <summary>Which platform the game runs on.</summary>
public enum RuntimePlatform { Desktop, Android, Headless }

/// <summary>
/// The raw input of this frame, filled by a backend in the input phase. Positions are screen pixels with y up and
/// the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _wasHeld = new bool[(int)Key.Count];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseWasHeld = new bool[3];
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padWasHeld = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _lastMouse;
    private bool _mouseSeen;
    private bool _lockSeen;

    /// <summary>Screen width in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The platform the game runs on.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>True when the platform is a phone (touch first).</summary>
    public bool IsMobile => Platform == RuntimePlatform.Android;

    /// <summary>Whether the cursor is locked to the window: hidden, and the mouse moves it without bound (the host honours it).</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Whether the game's window has the focus (the backend reports it; true where there is no window).</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Mouse position in pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since last frame in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Whether a gamepad is connected.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>Text typed this frame.</summary>
    public string TextEntered { get; private set; } = "";

    /// <summary>True while a text field has focus: game keys should be ignored.</summary>
    public bool TextFocus { get; set; }

    /// <summary>True while the gamepad types into a text field (the on-screen keys): the controls' gamepad buttons alone rest (chords answer).</summary>
    public bool PadTyping { get; set; }

    /// <summary>Adds text typed this frame by other means than the keyboard (the on-screen keys), as if typed.</summary>
    public void TypeNow(string text) => TextEntered += text;

    /// <summary>Takes back the text typed this frame (the character of a key the game used for something else).</summary>
    public void DropTyped() => TextEntered = "";

    /// <summary>Makes a key go down in this frame as if pressed (the on-screen keys' erase and done); it is up again the next.</summary>
    public void PressNow(Key key) => _held[(int)key] = true;

    /// <summary>Key held now.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>Key pressed this frame.</summary>
    public bool GetKeyDown(Key key) => _held[(int)key] && !_wasHeld[(int)key];

    /// <summary>Key released this frame.</summary>
    public bool GetKeyUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    /// <summary>Game key held: false while a text field has focus.</summary>
    public bool GameKey(Key key) => !TextFocus && GetKey(key);

    /// <summary>Game key pressed this frame: false while a text field has focus.</summary>
    public bool GameKeyDown(Key key) => !TextFocus && GetKeyDown(key);

    /// <summary>Mouse button held.</summary>
    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];

    /// <summary>Mouse button pressed this frame.</summary>
    public bool GetMouseButtonDown(MouseButton b) => _mouseHeld[(int)b] && !_mouseWasHeld[(int)b];

    /// <summary>Mouse button released this frame.</summary>
    public bool GetMouseButtonUp(MouseButton b) => !_mouseHeld[(int)b] && _mouseWasHeld[(int)b];

    /// <summary>Gamepad button held.</summary>
    public bool GetButton(GamepadButton b) => _padHeld[(int)b];

    /// <summary>Gamepad button pressed this frame.</summary>
    public bool GetButtonDown(GamepadButton b) => _padHeld[(int)b] && !_padWasHeld[(int)b];

    /// <summary>Gamepad button released this frame.</summary>
    public bool GetButtonUp(GamepadButton b) => !_padHeld[(int)b] && _padWasHeld[(int)b];

    /// <summary>Gamepad axis value.</summary>
    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>Starts a new frame: this frame's values become last frame's (called before the backend writes).</summary>
    public void BeginFrame()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Copy(_mouseHeld, _mouseWasHeld, _mouseHeld.Length);
        Array.Copy(_padHeld, _padWasHeld, _padHeld.Length);
        _touches.Clear();
        _text.Clear();
        MouseWheel = 0f;
    }

    /// <summary>Ends the backend's writing for this frame.</summary>
    public void EndFrame()
    {
        TextEntered = _text.ToString();
        // A window puts the pointer where it likes (its centre) as it takes the pointer or lets it go: the jump is no
        // movement. Read as one, it turned the view back to wherever it was before the mouse turned it.
        if (CursorLocked != _lockSeen)
        {
            _lockSeen = CursorLocked;
            _mouseSeen = false;
        }
        MouseDelta = _mouseSeen ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _mouseSeen = true;
    }

    /// <summary>Backend: sets a key's held state.</summary>
    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    /// <summary>Backend: sets a mouse button's held state.</summary>
    public void SetMouseButton(MouseButton b, bool held) => _mouseHeld[(int)b] = held;

    /// <summary>Backend: sets the mouse position.</summary>
    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Backend: the pointer was put where it is by the host, not moved: this frame's movement is nothing.</summary>
    public void RebaseMouse() => _mouseSeen = false;

    /// <summary>Backend: adds wheel movement.</summary>
    public void AddMouseWheel(float amount) => MouseWheel += amount;

    /// <summary>Backend: adds a touch.</summary>
    public void AddTouch(Touch touch) => _touches.Add(touch);

    /// <summary>Backend: adds typed text.</summary>
    public void AddText(string text) => _text.Append(text);

    /// <summary>Backend: adds one typed character.</summary>
    public void AddText(char c) => _text.Append(c);

    /// <summary>Backend: gamepad state.</summary>
    public void SetGamepad(bool connected) => GamepadConnected = connected;

    /// <summary>Backend: a gamepad button's held state.</summary>
    public void SetButton(GamepadButton b, bool held) => _padHeld[(int)b] = held;

    /// <summary>Backend: a gamepad axis value.</summary>
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;
}

/// <summary>Something that writes the raw input of a frame (the desktop window, or a test's hands).</summary>
public interface IInputBackend
{
    /// <summary>Writes this frame's input into the state.</summary>
    void Poll(InputState state);
}

/// <summary>Reads the input backend at the start of each frame.</summary>
public sealed class InputSystem(IInputBackend backend) : Scene.EngineSystem
{
    /// <summary>The backend being read.</summary>
    public IInputBackend Backend { get; } = backend;

    /// <inheritdoc />
    public override int Order => -1000;

    /// <inheritdoc />
    public override void ReadInput()
    {
        var state = Engine.Input;
        state.BeginFrame();
        Backend.Poll(state);
        state.EndFrame();
        if (state.HasFocus != _focus)
        {
            _focus = state.HasFocus;
            Engine.FindObjectsOfType(_focusHandlers);
            foreach (var h in _focusHandlers)
                if (h is Scene.Component { IsActiveAndEnabled: true } c) Engine.Guard(c, "OnApplicationFocus", x => ((IApplicationFocusHandler)x).OnApplicationFocus(_focus));
            _focusHandlers.Clear();
        }
    }

    private readonly List<IApplicationFocusHandler> _focusHandlers = new();
    private bool _focus = true;
}

/// <summary>A component told when the game's window gains (true) or loses (false) the focus, while it is switched on.</summary>
public interface IApplicationFocusHandler
{
    /// <summary>The window gained or lost the focus.</summary>
    void OnApplicationFocus(bool hasFocus);
}
