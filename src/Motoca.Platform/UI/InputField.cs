using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.UI;

/// <summary>What an input field accepts.</summary>
public enum ContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Any printable character (kept for parity with mobile keyboards).</summary>
    Autocorrected,
    /// <summary>Digits, with a minus sign only first.</summary>
    IntegerNumber,
    /// <summary>Digits, a minus sign only first, and one decimal point or comma.</summary>
    DecimalNumber,
    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters (accents included), spaces, apostrophes and hyphens.</summary>
    Name,
    /// <summary>The characters of an e-mail address.</summary>
    EmailAddress,
    /// <summary>Any printable character, shown as asterisks and never copied.</summary>
    Password,
    /// <summary>Digits shown as asterisks.</summary>
    Pin,
}

/// <summary>
/// A one-line (or multi-line) text entry. Pressing it gives it the focus: typed text goes in at the caret,
/// arrows, Home and End move it (with Shift they select), Backspace and Delete erase, Ctrl+A selects all,
/// Ctrl+C, Ctrl+X and Ctrl+V use the clipboard, Enter submits, Escape restores the text it had when focused.
/// Every character is checked against <see cref="ContentType"/> and <see cref="CharacterLimit"/>. While it has
/// the focus, game keys read as released (<see cref="InputState.TextFocus"/>).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, ICanvasDrawable
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;

    private string _text = "";
    private string _original = "";
    private int _anchor;
    private int _focus;
    private int _limit;
    private Key _repeatKey;
    private float _repeatTimer;
    private float _blinkStart;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>What the field accepts.</summary>
    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Enter inserts a new line instead of submitting.</summary>
    public bool MultiLine { get; set; }

    /// <summary>The text can be selected and copied but not changed.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The most characters the field holds; 0 means no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit) Text = _text[.._limit];
        }
    }

    /// <summary>Caret colour.</summary>
    public Color CaretColor { get; set; } = new(30, 30, 30);

    /// <summary>Selection highlight colour.</summary>
    public Color SelectionColor { get; set; } = new(120, 170, 255, 140);

    /// <summary>Seconds of one caret blink (0: always shown).</summary>
    public float CaretBlinkRate { get; set; } = 1f;

    /// <summary>Runs with the text whenever it changes.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when editing ends (focus lost, Enter or Escape).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Runs with the text when Enter is pressed in a one-line field.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>True while the field has the focus and takes keys.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The text; setting it keeps the character limit and runs the value listeners when it changes.</summary>
    public string Text { get => _text; set => SetText(value, true); }

    /// <summary>Sets the text without running the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>The caret index (the moving end of the selection).</summary>
    public int CaretPosition
    {
        get => _focus;
        set { _focus = _anchor = Math.Clamp(value, 0, _text.Length); _blinkStart = Time.RealNow; }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int SelectionAnchor { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }

    /// <summary>The moving end of the selection.</summary>
    public int SelectionFocus { get => _focus; set => _focus = Math.Clamp(value, 0, _text.Length); }

    /// <summary>The selected text ("" when nothing is selected).</summary>
    public string SelectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_focus - _anchor));

    /// <summary>Gives the field the focus.</summary>
    public void ActivateInputField() => Engine.GetSystem<EventSystem>()?.SetSelected(this);

    /// <summary>Takes the focus away (editing ends).</summary>
    public void DeactivateInputField()
    {
        var es = Engine.GetSystem<EventSystem>();
        if (es is not null && es.Selected == this) es.SetSelected(null);
        else if (IsFocused) OnDeselect();
    }

    /// <inheritdoc />
    protected override void OnAttached()
    {
        Bind(OnValueChanged);
        Bind(OnEndEdit);
        Bind(OnSubmit);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => RefreshDisplay();

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused) DeactivateInputField();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        if (_limit > 0 && value.Length > _limit) value = value[.._limit];
        if (value == _text) { RefreshDisplay(); return; }
        _text = value;
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        RefreshDisplay();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void RefreshDisplay()
    {
        if (TextComponent is { IsAlive: true } label)
            label.Text = ContentType is ContentType.Password or ContentType.Pin ? new string('*', _text.Length) : _text;
        if (Placeholder is { IsAlive: true } p) p.Enabled = _text.Length == 0;
    }

    /// <inheritdoc />
    public override void OnSelect()
    {
        base.OnSelect();
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _original = _text;
        _anchor = 0;
        _focus = _text.Length;
        _blinkStart = Time.RealNow;
        _repeatKey = Key.None;
    }

    /// <inheritdoc />
    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _focus;
        KeepCaretInSight();
        OnEndEdit.Invoke(_text);
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || TextComponent is null) return;
        CaretPosition = IndexAt(e);
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e) { }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused || TextComponent is null) return;
        _focus = IndexAt(e);
    }

    private int IndexAt(PointerEventData e)
    {
        var label = TextComponent!;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(label.RectTransform, e.Position, e.PressEventCamera, out var local)) return _focus;
        return Math.Clamp(label.IndexAt(local), 0, _text.Length);
    }

    /// <summary>Handles this frame's keys and typed text (the event system calls it while the field has the focus).</summary>
    internal void ProcessKeyboard(InputState input, float dt, IClipboard clipboard)
    {
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Escape))
        {
            string before = _text;
            _text = _original;
            RefreshDisplay();
            if (before != _text) OnValueChanged.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) { _anchor = 0; _focus = _text.Length; }
            if (input.GetKeyDown(Key.C) && ContentType is not (ContentType.Password or ContentType.Pin) && _anchor != _focus) clipboard.SetText(SelectedText);
            if (input.GetKeyDown(Key.X) && !ReadOnly && ContentType is not (ContentType.Password or ContentType.Pin) && _anchor != _focus)
            {
                clipboard.SetText(SelectedText);
                Insert("");
            }
            if (input.GetKeyDown(Key.V) && !ReadOnly) Insert(clipboard.GetText());
        }
        else if (input.TextEntered.Length > 0 && !ReadOnly)
        {
            Insert(input.TextEntered);
        }
        // Enter after what was typed or pasted in the same frame (a quick typist's last letter, a paste then Enter):
        // that text is in the line it submits.
        if (input.GetKeyDown(Key.Enter))
        {
            if (MultiLine && !ReadOnly) { Insert("\n"); }
            else
            {
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        if (Repeats(input, Key.Backspace, dt) && !ReadOnly)
        {
            if (_anchor == _focus && _focus > 0) _anchor = _focus - 1;
            Insert("");
        }
        if (Repeats(input, Key.Delete, dt) && !ReadOnly)
        {
            if (_anchor == _focus && _focus < _text.Length) _anchor = _focus + 1;
            Insert("");
        }
        if (Repeats(input, Key.Left, dt)) Move(_anchor != _focus && !shift ? Math.Min(_anchor, _focus) : _focus - 1, shift);
        if (Repeats(input, Key.Right, dt)) Move(_anchor != _focus && !shift ? Math.Max(_anchor, _focus) : _focus + 1, shift);
        if (input.GetKeyDown(Key.Home)) Move(0, shift);
        if (input.GetKeyDown(Key.End)) Move(_text.Length, shift);
        KeepCaretInSight();
    }

    // The label this field aligned to the right, and the alignment its owner gave it (put back when it is let go).
    private Label? _shifted;
    private TextAnchor _ownAlignment;

    // A one-line text wider than the field is clipped at the field's edge: while the caret types at its end, the text
    // is aligned to the right so that the end and the caret stay in sight; otherwise it keeps the alignment its owner
    // gives it (read afresh each time, so a later change by the owner, or another label, is followed).
    private void KeepCaretInSight()
    {
        var label = TextComponent is { IsAlive: true } l && !MultiLine ? l : null;
        bool end = label is not null && IsFocused && _focus == _text.Length && label.PreferredWidth > label.RectTransform.Rect.Width;
        if (_shifted is not null && (!end || !ReferenceEquals(_shifted, label)))
        {
            if (_shifted.IsAlive) _shifted.Alignment = _ownAlignment;
            _shifted = null;
        }
        if (!end || _shifted is not null) return;
        _shifted = label;
        _ownAlignment = label!.Alignment;
        label.Alignment = (TextAnchor)((int)_ownAlignment / 3 * 3 + 2);
    }

    private void Move(int to, bool select)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!select) _anchor = _focus;
        _blinkStart = Time.RealNow;
    }

    // A key fires when pressed, then again after a delay at a steady rate while held.
    private bool Repeats(InputState input, Key key, float dt)
    {
        if (input.GetKeyDown(key)) { _repeatKey = key; _repeatTimer = RepeatDelay; return true; }
        if (_repeatKey != key) return false;
        if (!input.GetKey(key)) { _repeatKey = Key.None; return false; }
        _repeatTimer -= dt;
        if (_repeatTimer > 0f) return false;
        _repeatTimer += RepeatInterval;
        return true;
    }

    /// <summary>Replaces the selection with the accepted characters of the text, up to the limit.</summary>
    private void Insert(string typed)
    {
        int s = Math.Min(_anchor, _focus), e = Math.Max(_anchor, _focus);
        var sb = new System.Text.StringBuilder(_text.Length + typed.Length);
        sb.Append(_text, 0, s);
        int caret = s;
        string tail = _text[e..];
        foreach (char c in typed)
        {
            if (_limit > 0 && sb.Length + tail.Length >= _limit) break;
            char ok = Validate(sb, tail, caret, c);
            if (ok == '\0') continue;
            sb.Append(ok);
            caret++;
        }
        sb.Append(tail);
        string result = sb.ToString();
        _anchor = _focus = caret;
        _blinkStart = Time.RealNow;
        if (result == _text) return;
        _text = result;
        RefreshDisplay();
        OnValueChanged.Invoke(_text);
    }

    private char Validate(System.Text.StringBuilder head, string tail, int pos, char c)
    {
        if (c == '\n') return MultiLine ? c : '\0';
        if (c < ' ' || c == '\u007f') return '\0';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (c is >= '0' and <= '9') return pos == 0 && tail.StartsWith('-') ? '\0' : c;
                return c == '-' && pos == 0 && !tail.StartsWith('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return pos == 0 && tail.StartsWith('-') ? '\0' : c;
                if (c == '-') return pos == 0 && !tail.StartsWith('-') ? c : '\0';
                if (c is '.' or ',')
                {
                    bool hasPoint = tail.Contains('.') || tail.Contains(',');
                    for (int i = 0; i < head.Length && !hasPoint; i++) hasPoint = head[i] is '.' or ',';
                    return hasPoint || (pos == 0 && tail.StartsWith('-')) ? '\0' : c;
                }
                return '\0';
            case ContentType.Pin:
                return c is >= '0' and <= '9' ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                return char.IsLetter(c) || c is ' ' or '\'' or '-' ? c : '\0';
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }

    /// <inheritdoc />
    public void Populate(UiDrawBuilder b)
    {
        if (!IsFocused || TextComponent is not { IsAlive: true } label || !label.IsActiveAndEnabled) return;
        var from = label.Transform;
        var to = Transform;
        Vector2 Map(Vector2 p)
        {
            var w = from.TransformPoint(new Vector3(p, 0));
            var l = to.InverseTransformPoint(w);
            return new Vector2(l.X, l.Y);
        }
        if (_anchor != _focus)
        {
            int s = Math.Min(_anchor, _focus), e = Math.Max(_anchor, _focus);
            var lines = label.Lines;
            for (int i = 0; i < lines.Count; i++)
            {
                int ls = Math.Max(s, lines[i].Start), le = Math.Min(e, lines[i].Start + lines[i].Length);
                if (le <= ls) continue;
                var (p0, h) = label.CaretPosition(ls);
                var (p1, _) = label.CaretPosition(le);
                var a = Map(p0); var c = Map(new Vector2(p1.X, p1.Y + h));
                b.AddRect(Rect.FromMinMax(Vector2.Min(a, c), Vector2.Max(a, c)), new Rect(0, 0, 1, 1), SelectionColor, null);
            }
        }
        float rate = CaretBlinkRate;
        bool shown = rate <= 0f || ((Time.RealNow - _blinkStart) % rate) < rate * 0.5f;
        if (!shown) return;
        var (bottom, height) = label.CaretPosition(_focus);
        var p = Map(bottom);
        var top = Map(new Vector2(bottom.X, bottom.Y + height));
        float wdt = MathF.Max(1.5f, label.FontSize * 0.08f);
        b.AddRect(new Rect(p.X - wdt * 0.5f, MathF.Min(p.Y, top.Y), wdt, MathF.Abs(top.Y - p.Y)), new Rect(0, 0, 1, 1), CaretColor, null);
    }
}
