using System.Numerics;

namespace Motoca.Platform.Input;

/// <summary>
/// Input given by hand: tests and headless runs press keys and move fingers as a player would. What is held stays
/// held until released; taps and typed text last one frame.
/// </summary>
public sealed class ManualInput : IInputBackend
{
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<MouseButton> _mouse = new();
    private readonly HashSet<GamepadButton> _buttons = new();
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private readonly Dictionary<int, (Vector2 pos, Vector2 last, TouchPhase phase)> _touches = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly Queue<Key> _taps = new();
    private Vector2 _mousePosition;
    private float _wheel;

    /// <summary>Screen size reported to the game.</summary>
    public (int width, int height) ScreenSize { get; set; } = (1920, 1080);

    /// <summary>Whether a gamepad is reported connected.</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>Whether the window has the focus.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The platform reported to the game.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Headless;

    /// <summary>Holds a key down until <see cref="Release(Key)"/>.</summary>
    public void Press(Key key) => _keys.Add(key);

    /// <summary>Releases a key.</summary>
    public void Release(Key key) => _keys.Remove(key);

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key) => _taps.Enqueue(key);

    /// <summary>Types text (delivered next frame).</summary>
    public void Type(string text) => _text.Append(text);

    /// <summary>Moves the mouse.</summary>
    public void MoveMouse(Vector2 position) => _mousePosition = position;

    /// <summary>Holds a mouse button.</summary>
    public void PressMouse(MouseButton b = MouseButton.Left) => _mouse.Add(b);

    /// <summary>Releases a mouse button.</summary>
    public void ReleaseMouse(MouseButton b = MouseButton.Left) => _mouse.Remove(b);

    /// <summary>Scrolls the wheel.</summary>
    public void Scroll(float amount) => _wheel += amount;

    /// <summary>Holds a gamepad button.</summary>
    public void PressButton(GamepadButton b) => _buttons.Add(b);

    /// <summary>Releases a gamepad button.</summary>
    public void ReleaseButton(GamepadButton b) => _buttons.Remove(b);

    /// <summary>Sets a gamepad axis.</summary>
    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    /// <summary>Puts a finger down.</summary>
    public void TouchDown(int id, Vector2 position) => _touches[id] = (position, position, TouchPhase.Began);

    /// <summary>Moves a finger that is down.</summary>
    public void TouchMove(int id, Vector2 position)
    {
        if (_touches.TryGetValue(id, out var t)) _touches[id] = (position, t.last, t.phase);
    }

    /// <summary>Lifts a finger.</summary>
    public void TouchUp(int id)
    {
        if (_touches.TryGetValue(id, out var t)) _touches[id] = (t.pos, t.last, TouchPhase.Ended);
    }

    /// <inheritdoc />
    public void Poll(InputState state)
    {
        state.ScreenWidth = ScreenSize.width;
        state.ScreenHeight = ScreenSize.height;
        state.Platform = Platform;
        state.HasFocus = HasFocus;
        foreach (var key in _keys) state.SetKey(key, true);
        for (int k = 1; k < (int)Key.Count; k++)
            if (!_keys.Contains((Key)k)) state.SetKey((Key)k, false);
        // A tapped key is held for this poll only; the next poll releases it with the other unheld keys.
        while (_taps.Count > 0) state.SetKey(_taps.Dequeue(), true);
        for (int b = 0; b < 3; b++) state.SetMouseButton((MouseButton)b, _mouse.Contains((MouseButton)b));
        state.SetMousePosition(_mousePosition);
        if (_wheel != 0f) { state.AddMouseWheel(_wheel); _wheel = 0f; }
        state.SetGamepad(GamepadConnected);
        for (int b = 0; b < (int)GamepadButton.Count; b++) state.SetButton((GamepadButton)b, _buttons.Contains((GamepadButton)b));
        for (int a = 0; a < _axes.Length; a++) state.SetAxis((GamepadAxis)a, _axes[a]);
        foreach (var (id, t) in _touches.ToArray())
        {
            var phase = t.phase == TouchPhase.Began || t.phase == TouchPhase.Ended ? t.phase : (t.pos != t.last ? TouchPhase.Moved : TouchPhase.Stationary);
            state.AddTouch(new Touch(id, phase, t.pos, t.pos - t.last));
            if (t.phase == TouchPhase.Ended) _touches.Remove(id);
            else _touches[id] = (t.pos, t.pos, TouchPhase.Stationary);
        }
        if (_text.Length > 0) { state.AddText(_text.ToString()); _text.Clear(); }
    }
}
