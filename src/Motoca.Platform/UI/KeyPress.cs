using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// A pointer of its own that keys or gamepad controls put down on this component's object through the event
/// system, so that a control pressed from a keyboard behaves exactly as under a finger (down, drag, up, click).
/// Each instance has a negative pointer id, which no finger (ids from 0) and not the mouse (0) ever uses. Polled in
/// the input phase, after the event system has handled the real pointers and set the text focus.
/// </summary>
public abstract class KeyDrivenPointer : Component
{
    private static int s_lastId = KeyPointerIdBase;
    private PointerEventData? _pointer;

    /// <summary>The first pointer id handed out; later ones count down from it.</summary>
    public const int KeyPointerIdBase = -1000;

    /// <summary>The pointer this component presses with.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(Interlocked.Decrement(ref s_lastId));

    /// <summary>True while this component holds its object down.</summary>
    public bool IsHeld => _pointer is { IsPressed: true };

    /// <summary>Reads the keys of this frame and presses, moves or releases the pointer.</summary>
    protected abstract void ReadKeys(InputState input);

    internal void Poll(InputState input)
    {
        if (!IsActiveAndEnabled) return;
        ReadKeys(input);
    }

    /// <summary>Puts the pointer down on this object at a screen position.</summary>
    protected void PressAt(Vector2 screen) => PressOn(SceneObject, screen);

    /// <summary>Puts the pointer down on another object at a screen position (a control this one points at).</summary>
    protected void PressOn(SceneObject target, Vector2 screen) => Engine.GetSystem<EventSystem>()?.PressPointer(Pointer, target, screen);

    /// <summary>True while this control, switched on, has a chord with that held button (whose own job then waits for it).</summary>
    protected internal virtual bool HasChordOn(GamepadButton held) => false;

    /// <summary>True while a chord of this control has that second button and its held button is down.</summary>
    protected internal virtual bool TakesWithChord(GamepadButton second, InputState input) => false;

    /// <summary>Moves the held pointer to a screen position (drag events).</summary>
    protected void MoveTo(Vector2 screen) => Engine.GetSystem<EventSystem>()?.MovePointer(Pointer, screen);

    /// <summary>Lifts the pointer (pointer up and click).</summary>
    protected void Lift()
    {
        if (IsHeld) Engine.GetSystem<EventSystem>()?.ReleasePointer(Pointer);
    }

    /// <summary>Lifts the pointer without a click (the press went to another control).</summary>
    protected void Cancel()
    {
        if (IsHeld) Engine.GetSystem<EventSystem>()?.CancelPointer(Pointer);
    }

    /// <summary>The screen position of a point in this object's rectangle (its local space; the pivot is the origin).</summary>
    protected Vector2 ScreenPoint(Vector2 local) => ScreenPoint(Transform, local);

    /// <summary>The screen position of a point in an object's rectangle (its local space; the pivot is the origin).</summary>
    protected Vector2 ScreenPoint(Transform of, Vector2 local)
    {
        var world = of.TransformPoint(new Vector3(local, 0f));
        Canvas? canvas = null;
        for (var t = of; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) canvas = c;
        var input = Engine.Input;
        return RectTransformUtility.WorldToScreenPoint(canvas?.EventCamera, world, input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>The screen position of the centre of this object's rectangle.</summary>
    protected Vector2 CentreOnScreen() => CentreOnScreen(Transform);

    /// <summary>The screen position of the centre of an object's rectangle.</summary>
    protected Vector2 CentreOnScreen(Transform of)
    {
        var rt = of.SceneObject.GetComponent<RectTransform>();
        return ScreenPoint(of, rt is null ? Vector2.Zero : rt.Rect.Center);
    }

    /// <inheritdoc />
    protected sealed override void OnAttached() => KeyPressSystem.Get(Engine).Add(this);

    /// <inheritdoc />
    protected sealed override void OnDetached() => KeyPressSystem.Get(Engine).Remove(this);

    // A control hidden while its key is held lets go, as a finger lifted off it would; its handlers are switched
    // off by then, so only the pointer's state is cleared.
    /// <inheritdoc />
    protected override void OnDisabled() => Lift();
}

/// <summary>
/// Presses its object (a button, a hold button) while a key or a gamepad button is held: a fresh press of any bound
/// control puts the pointer down at the object's centre, and it is lifted when none of them is held any more, which
/// clicks the object. Keys are ignored while a text field has the focus, and a key already held when the control
/// appears (or when the text field lets go of the focus) does not press it until pressed again.
/// </summary>
public sealed class KeyPress : KeyDrivenPointer
{
    /// <summary>The key.</summary>
    public Key Key { get; set; }

    /// <summary>A second key that does the same (None: no second key).</summary>
    public Key AlternateKey { get; set; }

    /// <summary>The gamepad button that does the same, or null.</summary>
    public GamepadButton? GamepadButton { get; set; }

    /// <summary>
    /// A gamepad button held while <see cref="GamepadButton"/> goes down, making the two a chord (null: the button
    /// alone). A chord takes its press from the controls bound to either button alone: the one bound to the second
    /// button is not pressed, and the one bound to the held button does not press until the chord's moment has passed
    /// (or clicks when the button goes up before it), and lets go without a click if a chord comes later.
    /// </summary>
    public GamepadButton? GamepadHeld { get; set; }

    /// <summary>The label showing the key's name on the control, if one was made.</summary>
    public Label? Caption { get; set; }

    private KeyPressSystem? _chords;

    /// <inheritdoc />
    protected override void ReadKeys(InputState input)
    {
        var chords = _chords ??= KeyPressSystem.Get(Engine);
        bool keys = !input.TextFocus;
        bool keyHeld = keys && (Held(input, Key) || Held(input, AlternateKey));
        // While the pad types in a field a button alone is the on-screen keys'; a chord still answers.
        bool pad = !input.PadTyping || GamepadHeld is not null;
        bool padHeld = GamepadButton is { } b && pad && (GamepadHeld is { } h ? input.GetButton(b) && input.GetButton(h) : chords.OwnHeld(b, input));
        // This button was held for a chord: the press was the chord's, so no click, and nothing until it is let go.
        if (GamepadHeld is null && GamepadButton is { } own && chords.HeldForChord(own) && !keyHeld) Cancel();
        // It went up while waiting for a chord that never came: the press it held back is a click now.
        if (GamepadHeld is null && GamepadButton is { } tapped && chords.TappedAlone(tapped) && !keyHeld && !IsHeld)
        {
            PressAt(CentreOnScreen());
            Lift();
            return;
        }
        if (!keyHeld && !padHeld) { Lift(); return; }
        if (IsHeld) return;
        bool padDown = GamepadButton is { } pb && pad
            && (GamepadHeld is { } ph ? input.GetButtonDown(pb) && input.GetButton(ph) : chords.OwnStarts(pb, input) && !chords.TakenByChord(pb, input));
        bool fresh = (keys && (Down(input, Key) || Down(input, AlternateKey))) || padDown;
        if (!fresh) return;
        PressAt(CentreOnScreen());
        if (padDown && GamepadHeld is { } held && GamepadButton is { } second) chords.UseForChord(held, second);
    }

    private static bool Held(InputState input, Key k) => k != Key.None && input.GetKey(k);

    /// <inheritdoc />
    protected internal override bool HasChordOn(GamepadButton held) => GamepadHeld == held;

    /// <inheritdoc />
    protected internal override bool TakesWithChord(GamepadButton second, InputState input)
        => GamepadButton == second && GamepadHeld is { } held && input.GetButton(held);

    private static bool Down(InputState input, Key k) => k != Key.None && input.GetKeyDown(k);

    /// <summary>
    /// Adds key presses to a control and draws "[name]" on it: a small label in a child named "Key", anchored at
    /// <paramref name="anchor"/> of the control (its bottom centre by default) and nudged by <paramref name="offset"/>.
    /// </summary>
    public static KeyPress Add(SceneObject control, Key key, Key alternate = Key.None, GamepadButton? gamepad = null,
        float fontSize = 22f, Vector2? anchor = null, Vector2? offset = null, Color? color = null)
    {
        var kp = control.AddComponent<KeyPress>();
        kp.Key = key;
        kp.AlternateKey = alternate;
        kp.GamepadButton = gamepad;
        var a = anchor ?? new Vector2(0.5f, 0f);
        var engine = control.Engine;
        string text = "[" + KeyName(key) + "]";
        var rt = UiFactory.CreateRect(engine, "Key", control.Transform, offset ?? new Vector2(0f, fontSize * 0.9f),
            new Vector2(MathF.Max(60f, text.Length * fontSize * 0.7f), fontSize * 1.3f), a);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color ?? new Color(255, 255, 255, 220);
        label.Bold = true;
        label.Wrap = false;
        label.RaycastTarget = false;
        kp.Caption = label;
        return kp;
    }

    /// <summary>The name a key is shown by on the controls (Portuguese where a word is shown).</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (1 + (key - Key.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Space => "Espaço",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Backspace => "Apagar",
        Key.Tab => "Tab",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Left => "Esquerda",
        Key.Right => "Direita",
        Key.Up => "Cima",
        Key.Down => "Baixo",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };
}

/// <summary>Polls every key-driven pointer in the input phase, after the event system (so text focus is known).</summary>
public sealed class KeyPressSystem : EngineSystem
{
    private readonly List<KeyDrivenPointer> _drivers = new();

    /// <inheritdoc />
    public override int Order => -890;

    /// <summary>The engine's key-press system (added on first use).</summary>
    public static KeyPressSystem Get(Engine engine) => engine.GetSystem<KeyPressSystem>() ?? engine.AddSystem(new KeyPressSystem());

    internal void Add(KeyDrivenPointer d) => _drivers.Add(d);

    internal void Remove(KeyDrivenPointer d) => _drivers.Remove(d);

    /// <summary>
    /// How long a gamepad button that a switched-on chord could use holds back its own job when it goes down alone
    /// (real seconds): a hold starts once it has passed, a press acts on the button's release. A button no chord
    /// can use at that moment acts at once.
    /// </summary>
    public float ChordWindow { get; set; } = 0.3f;

    /// <summary>
    /// Chords read by something other than a key-driven control (an engine system that runs before this one), on for
    /// as long as they are listed: their buttons follow the chord rule as the controls' chords do.
    /// </summary>
    public List<KeyBinding> Chords { get; } = new();

    /// <inheritdoc />
    public override void ReadInput()
    {
        var input = Engine.Input;
        Watch(input);
        // Controls made by a handler this frame wait for the next one.
        int n = _drivers.Count;
        for (int i = 0; i < n && i < _drivers.Count; i++)
        {
            var d = _drivers[i];
            try { d.Poll(input); }
            catch (Exception e) { Engine.Log.Error($"{d}.ReadKeys: {e}"); }
        }
        // A button held for a chord stays so until it is let go; cleared after every control has seen its release.
        for (int b = 0; _heldForChord != 0 && b < (int)GamepadButton.Count; b++)
            if ((_heldForChord & (1u << b)) != 0 && !input.GetButton((GamepadButton)b)) _heldForChord &= ~(1u << b);
    }

    // The gamepad buttons held while a chord went down, one bit each.
    private uint _heldForChord;

    // One bit per button: it went down while a switched-on chord could use it (until it goes up); its own job is
    // still held back (the chord window runs); this frame the window passed with it still down; this frame it went
    // up with no chord having used it, having gone down with a chord possible (and, for the last, inside the window).
    private uint _chordPossible, _waiting, _windowEnded, _releasedAlone, _tappedAlone;
    private readonly double[] _downAt = new double[(int)GamepadButton.Count];

    private long _watchedFrame = -1;

    // Once a frame, before the first question about it (a system that reads its bindings before this one asks early).
    private void Watch(InputState input)
    {
        if (_watchedFrame == Engine.Time.FrameCount) return;
        _watchedFrame = Engine.Time.FrameCount;
        _windowEnded = _releasedAlone = _tappedAlone = 0;
        double now = Engine.Time.UnscaledTimeSinceStart;
        for (int i = 0; i < (int)GamepadButton.Count; i++)
        {
            var b = (GamepadButton)i;
            uint bit = 1u << i;
            if (input.GetButtonDown(b))
            {
                _waiting &= ~bit;
                _chordPossible &= ~bit;
                if (!ChordOn(b)) continue;
                _chordPossible |= bit;
                _waiting |= bit;
                _downAt[i] = now;
            }
            else if ((_chordPossible & bit) != 0 && !input.GetButton(b))
            {
                if ((_heldForChord & bit) == 0)
                {
                    _releasedAlone |= bit;
                    if ((_waiting & bit) != 0) _tappedAlone |= bit;
                }
                _chordPossible &= ~bit;
                _waiting &= ~bit;
            }
            else if ((_waiting & bit) != 0 && now - _downAt[i] >= ChordWindow)
            {
                _waiting &= ~bit;
                _windowEnded |= bit;
            }
        }
    }

    // A switched-on chord holds this button.
    private bool ChordOn(GamepadButton held)
    {
        foreach (var d in _drivers)
            if (d.IsActiveAndEnabled && d.HasChordOn(held)) return true;
        foreach (var c in Chords)
            if (c.IsChord && c.Held == held) return true;
        return false;
    }

    // Both buttons of a chord that went down are the chord's until they go up: neither acts alone on its release
    // (the second one may be another chord's held button, LB under Select, whose own press waits for its release).
    internal void UseForChord(GamepadButton held, GamepadButton second)
    {
        uint bits = (1u << (int)held) | (1u << (int)second);
        _heldForChord |= bits;
        _waiting &= ~bits;
    }

    internal bool HeldForChord(GamepadButton b) => (_heldForChord & (1u << (int)b)) != 0;

    /// <summary>
    /// True while a gamepad button is held for its own job (a hold): not while it waits to see whether a chord uses
    /// it (see <see cref="ChordWindow"/>), nor once a chord has.
    /// </summary>
    public bool OwnHeld(GamepadButton b, InputState input)
    {
        Watch(input);
        return input.GetButton(b) && ((_waiting | _heldForChord) & (1u << (int)b)) == 0;
    }

    /// <summary>True in the frame a button's own hold starts: as it goes down when no chord could use it, else once the chord window has passed.</summary>
    public bool OwnStarts(GamepadButton b, InputState input)
    {
        Watch(input);
        uint bit = 1u << (int)b;
        return (_windowEnded & bit) != 0 || (input.GetButtonDown(b) && (_waiting & bit) == 0);
    }

    /// <summary>
    /// True in the frame a button's own press acts (a one-shot job): as it goes down when no chord could use it,
    /// else as it goes up, if no chord used it meanwhile.
    /// </summary>
    public bool OwnPressed(GamepadButton b, InputState input)
    {
        Watch(input);
        uint bit = 1u << (int)b;
        return (_releasedAlone & bit) != 0 || (input.GetButtonDown(b) && (_chordPossible & bit) == 0);
    }

    // This frame the button went up inside the chord window with no chord: the held-back press has yet to happen.
    internal bool TappedAlone(GamepadButton b) => (_tappedAlone & (1u << (int)b)) != 0;

    // A switched-on chord has this second button and its held button is down.
    internal bool TakenByChord(GamepadButton b, InputState input)
    {
        foreach (var d in _drivers)
            if (d.IsActiveAndEnabled && d.TakesWithChord(b, input)) return true;
        foreach (var c in Chords)
            if (c.IsChord && c.Button == b && input.GetButton(c.Held!.Value)) return true;
        return false;
    }
}
