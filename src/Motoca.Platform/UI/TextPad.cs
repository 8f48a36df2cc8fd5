using System.Numerics;
using System.Text;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>The bindings of the on-screen keys (see <see cref="TextPad"/>).</summary>
public sealed record TextPadBindings
{
    /// <summary>Puts the typing in the next text field on screen (and shows the keys).</summary>
    public KeyBinding NextField { get; init; } = KeyBinding.None;

    /// <summary>The highlight up a row.</summary>
    public KeyBinding Up { get; init; } = KeyBinding.None;

    /// <summary>The highlight down a row.</summary>
    public KeyBinding Down { get; init; } = KeyBinding.None;

    /// <summary>The highlight a key to the left.</summary>
    public KeyBinding Left { get; init; } = KeyBinding.None;

    /// <summary>The highlight a key to the right.</summary>
    public KeyBinding Right { get; init; } = KeyBinding.None;

    /// <summary>Types the highlighted key.</summary>
    public KeyBinding Type { get; init; } = KeyBinding.None;

    /// <summary>Erases the character before the caret.</summary>
    public KeyBinding Erase { get; init; } = KeyBinding.None;

    /// <summary>Types a space.</summary>
    public KeyBinding Space { get; init; } = KeyBinding.None;

    /// <summary>Switches the letters between small and capital.</summary>
    public KeyBinding Capitals { get; init; } = KeyBinding.None;

    /// <summary>Ends the typing as Enter does.</summary>
    public KeyBinding Done { get; init; } = KeyBinding.None;

    /// <summary>The line under the keys that says which buttons do what.</summary>
    public string Hint { get; init; } = "";
}

/// <summary>
/// On-screen keys for the gamepad, one set for every text field of the game: while a field has the typing and the
/// pad was the last thing used (or the next-field binding put the typing there), a panel of characters shows in the
/// half of the screen away from the field; the pad moves a highlight over it and types the highlighted character, erases, adds a space
/// and ends the typing. It types as the keyboard does (the characters reach the field as typed text, erase and done
/// as Backspace and Enter), so each field keeps its own rules: its limit, its content type, what Enter and an empty
/// Backspace do there. While it shows, the other controls' gamepad buttons alone rest (<see cref="InputState.PadTyping"/>;
/// their chords answer, and a key is typed only by its button alone); a keyboard key or the mouse hides it. Runs
/// before the event system, which then hands the field this frame's typing.
/// </summary>
public sealed class TextPad : EngineSystem
{
    /// <summary>The keys' rows; the last row's keys are the capitals switch, the space, erase and done.</summary>
    public static readonly string[] Rows =
    [
        "1234567890",
        "qwertyuiop",
        "asdfghjklç",
        "zxcvbnm.,-",
        "áéíóúâêôãõ",
        "@/:?=&_!#+",
    ];

    /// <summary>The last row's keys.</summary>
    public static readonly string[] Specials = ["Aa", "espaço", "apagar", "OK"];

    private TextPadBindings _bindings = new();
    private SceneObject? _panel;
    private Label[][] _keys = [];
    private RectTransform[][] _backs = [];
    private FocusFrame? _frame;
    private bool _padLast, _capitals, _placed;
    private RectTransform? _keysPanel;
    private int _row, _column;
    private InputField? _field;
    private KeyPressSystem? _chords;

    /// <inheritdoc />
    public override int Order => -910;

    /// <summary>The bindings (the game's binding table gives them). The next-field chord joins the controls' chord rule.</summary>
    public TextPadBindings Bindings
    {
        get => _bindings;
        set
        {
            var chords = KeyPressSystem.Get(Engine).Chords;
            chords.Remove(_bindings.NextField);
            _bindings = value;
            if (value.NextField.IsChord) chords.Add(value.NextField);
        }
    }

    /// <summary>Said when the next-field binding finds no text field on screen (the game says it on screen).</summary>
    public Action? NoField { get; set; }

    /// <summary>True while the keys are on screen.</summary>
    public bool Showing => _panel is { IsAlive: true, ActiveSelf: true };

    /// <summary>The engine's on-screen keys (added on first use).</summary>
    public static TextPad Get(Engine engine) => engine.GetSystem<TextPad>() ?? engine.AddSystem(new TextPad());

    /// <inheritdoc />
    public override void ReadInput()
    {
        var input = Engine.Input;
        var chords = _chords ??= KeyPressSystem.Get(Engine);
        var field = Engine.GetSystem<EventSystem>()?.Selected as InputField is { IsFocused: true } f && f.IsActiveAndEnabled ? f : null;
        if (field != _field) { _field = field; _row = _column = 0; _placed = false; }
        if (_padLast ? KeyboardUsed(input) : AnyButtonDown(input)) _padLast = !_padLast;
        if (_bindings.NextField.Pressed(input, chords, Use))
        {
            // Its key's character (a key that types one) is not typed in the field it moves to.
            if (_bindings.NextField.Key != Key.None && input.GetKeyDown(_bindings.NextField.Key)) input.DropTyped();
            _padLast = true;
            field = NextField(field);
        }
        bool show = field is not null && _padLast;
        input.PadTyping = show && input.GamepadConnected;
        if (show != Showing) Show(show);
        if (!show) return;
        if (!_placed) Place(field!);
        var b = _bindings;
        if (!OneButtonHeld(input)) return;
        if (b.Up.Pressed(input, chords, Use)) Move(-1, 0);
        else if (b.Down.Pressed(input, chords, Use)) Move(1, 0);
        else if (b.Left.Pressed(input, chords, Use)) Move(0, -1);
        else if (b.Right.Pressed(input, chords, Use)) Move(0, 1);
        else if (b.Type.Pressed(input, chords, Use)) TypeHighlighted(input);
        else if (b.Erase.Pressed(input, chords, Use)) input.PressNow(Key.Backspace);
        else if (b.Space.Pressed(input, chords, Use)) input.TypeNow(" ");
        else if (b.Capitals.Pressed(input, chords, Use)) SwitchCapitals();
        else if (b.Done.Pressed(input, chords, Use)) input.PressNow(Key.Enter);
    }

    // A key, a mouse button or typed text: the keyboard and the mouse have the typing.
    private static bool KeyboardUsed(InputState input)
    {
        if (input.TextEntered.Length > 0 || input.GetMouseButtonDown(MouseButton.Left)) return true;
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.GetKeyDown((Key)k)) return true;
        return false;
    }

    // The keys answer a button alone: one pressed with another held is a chord's.
    private static bool OneButtonHeld(InputState input)
    {
        int held = 0;
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (input.GetButton((GamepadButton)b)) held++;
        return held == 1;
    }

    private static bool AnyButtonDown(InputState input)
    {
        if (!input.GamepadConnected) return false;
        for (int b = 0; b < (int)GamepadButton.Count; b++)
            if (input.GetButtonDown((GamepadButton)b)) return true;
        return false;
    }

    // Its bindings' keys answer in a field (none types there), and its buttons are the ones that answer while it shows.
    private const BindingUse Use = BindingUse.KeysInField | BindingUse.WhilePadTypes;

    // The typing goes to the shown field after the one that has it (the first after the last); none on screen is said.
    private InputField? NextField(InputField? current)
    {
        var fields = Engine.FindObjectsOfType<InputField>().Where(f => f.SceneObject.ActiveInHierarchy && f.IsInteractable() && !f.ReadOnly).ToList();
        if (fields.Count == 0)
        {
            NoField?.Invoke();
            return current;
        }
        var next = fields[(fields.IndexOf(current!) + 1) % fields.Count];
        next.ActivateInputField();
        _field = next;
        _row = _column = 0;
        _placed = false;
        return next;
    }

    private int RowLength(int row) => row < Rows.Length ? Rows[row].Length : Specials.Length;

    private void Move(int rows, int columns)
    {
        int count = Rows.Length + 1;
        if (rows != 0)
        {
            // Down and up keep the place across the row, as near as the row allows.
            float across = (_column + 0.5f) / RowLength(_row);
            _row = (_row + rows + count) % count;
            _column = Math.Min(RowLength(_row) - 1, (int)(across * RowLength(_row)));
        }
        else _column = (_column + columns + RowLength(_row)) % RowLength(_row);
        Highlight();
    }

    private void TypeHighlighted(InputState input)
    {
        if (_row < Rows.Length)
        {
            char c = Rows[_row][_column];
            input.TypeNow((_capitals ? char.ToUpperInvariant(c) : c).ToString());
            return;
        }
        switch (_column)
        {
            case 0: SwitchCapitals(); break;
            case 1: input.TypeNow(" "); break;
            case 2: input.PressNow(Key.Backspace); break;
            default: input.PressNow(Key.Enter); break;
        }
    }

    private void SwitchCapitals()
    {
        _capitals = !_capitals;
        for (int r = 0; r < Rows.Length; r++)
            for (int c = 0; c < Rows[r].Length; c++)
                _keys[r][c].Text = (_capitals ? char.ToUpperInvariant(Rows[r][c]) : Rows[r][c]).ToString();
    }

    private void Show(bool show)
    {
        if (show && _panel is not { IsAlive: true }) Build();
        _panel?.SetActive(show);
        if (show) Highlight();
    }

    // Over the screen's bottom edge (where the refusal line lies), or under its top where that would cover the field.
    private void Place(InputField field)
    {
        _placed = true;
        if (_keysPanel is not { IsAlive: true } panel || field.GetComponent<RectTransform>() is not { } rt) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        float fieldBottom = MathF.Min(corners[0].Y, corners[2].Y);
        foreach (bool top in new[] { false, true })
        {
            var side = new Vector2(0.5f, top ? 1f : 0f);
            panel.SetAnchors(side, side);
            panel.Pivot = side;
            panel.AnchoredPosition = new Vector2(0f, top ? -20f : 80f);
            panel.GetWorldCorners(corners);
            if (top || MathF.Max(corners[0].Y, corners[2].Y) < fieldBottom) return;
        }
    }

    private void Highlight()
    {
        if (_backs.Length > _row && _backs[_row].Length > _column) (_frame ??= new FocusFrame(Engine, new Color(255, 214, 64), 4f)).Show(_backs[_row][_column]);
    }

    // Made in the scene the first time it shows (a scene load takes it with the scene; it is made again in the next).
    private void Build()
    {
        const float key = 52f, gap = 5f;
        int columns = Rows.Max(r => r.Length);
        // The keys in the middle of a panel wide enough for the line under them.
        float keys = columns * (key + gap) + gap, width = MathF.Max(keys, 760f), height = (Rows.Length + 1) * (key + gap) + gap + 40f;
        var canvas = UiFactory.CreateCanvas(Engine, "TeclasNaTela", sortingOrder: 105);
        // Above the screen's bottom edge, where the refusal line lies.
        var panel = UiFactory.CreateImage(Engine, "Teclas", canvas.Transform, new Vector2(0, 80), new Vector2(width, height), new Color(14, 18, 26, 235), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        panel.RaycastTarget = false;
        _keys = new Label[Rows.Length + 1][];
        _backs = new RectTransform[Rows.Length + 1][];
        for (int r = 0; r <= Rows.Length; r++)
        {
            int n = RowLength(r);
            _keys[r] = new Label[n];
            _backs[r] = new RectTransform[n];
            float w = r < Rows.Length ? key : (keys - gap) / n - gap;
            for (int c = 0; c < n; c++)
            {
                var at = new Vector2(gap + c * (w + gap) + w / 2f - keys / 2f, height / 2f - gap - r * (key + gap) - key / 2f);
                var back = UiFactory.CreateImage(Engine, "Tecla", panel.Transform, at, new Vector2(w, key), new Color(52, 60, 78, 240));
                back.RaycastTarget = false;
                _backs[r][c] = back.RectTransform;
                _keys[r][c] = UiFactory.CreateFillLabel(Engine, "Texto", back.Transform, r < Rows.Length ? Rows[r][c].ToString() : Specials[c], 26f, TextAnchor.MiddleCenter, Color.White);
            }
        }
        UiFactory.CreateLabel(Engine, "Dica", panel.Transform, _bindings.Hint, new Vector2(0, 22), new Vector2(width - 20, 36), 20f, TextAnchor.MiddleCenter,
            new Color(200, 210, 230), new Vector2(0.5f, 0f));
        _panel = canvas.SceneObject;
        _keysPanel = panel.RectTransform;
        _placed = false;
        _frame = null;
        if (_capitals) { _capitals = false; SwitchCapitals(); }
    }
}
