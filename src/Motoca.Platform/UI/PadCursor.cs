using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.UI;

/// <summary>
/// A highlight over a set of controls (a keypad, a list's rows) that keys or gamepad buttons move, and a press that
/// presses the highlighted control as a finger would, so a pad reaches controls that had only keys or the pointer.
/// Previous and next go through the controls in their order (round from the last to the first); up and down go to
/// the nearest shown control above or below. The highlight (a <see cref="FocusFrame"/>) shows from the first move,
/// which picks the first control (a press before any move presses the first one), and goes when the cursor's object
/// hides. A highlighted control inside a scroll view is scrolled into sight. Chords take part in the controls' chord
/// rule (see <see cref="KeyPress.GamepadHeld"/>).
/// </summary>
public sealed class PadCursor : KeyDrivenPointer
{
    private FocusFrame? _frame;
    private KeyPressSystem? _chords;
    private Selectable? _current;

    /// <summary>The controls, in reading order. Hidden or switched-off ones are passed over.</summary>
    public List<Selectable> Targets { get; } = new();

    /// <summary>When set, the targets are the controls on this object's children, in their order (a list whose rows come, go and move).</summary>
    public bool ChildrenAreTargets { get; set; }

    /// <summary>Highlights the control before the current one.</summary>
    public KeyBinding Previous { get; set; } = KeyBinding.None;

    /// <summary>Highlights the control after the current one.</summary>
    public KeyBinding Next { get; set; } = KeyBinding.None;

    /// <summary>Highlights the nearest control above.</summary>
    public KeyBinding Up { get; set; } = KeyBinding.None;

    /// <summary>Highlights the nearest control below.</summary>
    public KeyBinding Down { get; set; } = KeyBinding.None;

    /// <summary>Presses the highlighted control.</summary>
    public KeyBinding Press { get; set; } = KeyBinding.None;

    /// <summary>Runs when a move or the press finds no control shown (an empty list), so the game can say so.</summary>
    public Action? NothingShown { get; set; }

    /// <summary>The highlight's colour.</summary>
    public Color FrameColor { get; set; } = new(255, 214, 64);

    /// <summary>The highlighted control, or null before the first move.</summary>
    public Selectable? Current => _current is { IsAlive: true } c && Usable(c) ? c : null;

    /// <summary>The highlight round <see cref="Current"/>.</summary>
    public FocusFrame Frame => _frame ??= new FocusFrame(Engine, FrameColor);

    /// <summary>Highlights a control (one of <see cref="Targets"/>), or nothing.</summary>
    public void Highlight(Selectable? target)
    {
        _current = target;
        if (target?.GetComponent<RectTransform>() is not { } rt)
        {
            _frame?.Hide();
            return;
        }
        Frame.Show(rt);
        for (var t = target.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollRect>() is { } scroll) { scroll.ScrollIntoView(rt); break; }
    }

    /// <inheritdoc />
    protected override void ReadKeys(InputState input)
    {
        var chords = _chords ??= KeyPressSystem.Get(Engine);
        int move = Previous.Pressed(input, chords) ? 1 : Next.Pressed(input, chords) ? 2 : Up.Pressed(input, chords) ? 3
            : Down.Pressed(input, chords) ? 4 : Press.Pressed(input, chords) ? 5 : 0;
        if (move == 0) return;
        if (ChildrenAreTargets) TakeChildren();
        switch (move)
        {
            case 1: Step(-1); break;
            case 2: Step(1); break;
            case 3: Vertical(1f); break;
            case 4: Vertical(-1f); break;
            default:
                if (Current is null) Step(0);
                if (Current is not { } target) return;
                PressOn(target.SceneObject, CentreOnScreen(target.Transform));
                Lift();
                break;
        }
    }

    private void TakeChildren()
    {
        Targets.Clear();
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<Selectable>() is { } s) Targets.Add(s);
    }

    private bool Usable(Selectable s) => s.IsActiveAndEnabled && s.SceneObject.ActiveInHierarchy && s.IsInteractable();

    // Through the controls in order (0: only picks the first one when none is highlighted yet).
    private void Step(int by)
    {
        int n = Targets.Count;
        int at = Current is { } c ? Targets.IndexOf(c) : -1;
        if (at < 0)
        {
            foreach (var t in Targets)
                if (Usable(t)) { Highlight(t); return; }
            NothingShown?.Invoke();
            return;
        }
        for (int i = 1; by != 0 && i < n; i++)
            if (Targets[((at + by * i) % n + n) % n] is var t && Usable(t)) { Highlight(t); return; }
    }

    // To the nearest shown control above (+1) or below (-1), the one closest in line first.
    private void Vertical(float sign)
    {
        if (Current is not { } from) { Step(0); return; }
        var origin = CentreOnScreen(from.Transform);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in Targets)
        {
            if (t == from || !Usable(t)) continue;
            var d = CentreOnScreen(t.Transform) - origin;
            float along = d.Y * sign;
            if (along <= 0.5f) continue;
            float score = along + 2f * MathF.Abs(d.X);
            if (score < bestScore) { bestScore = score; best = t; }
        }
        if (best is not null) Highlight(best);
    }

    /// <inheritdoc />
    protected internal override bool HasChordOn(GamepadButton held) => HeldOf(Previous, held) || HeldOf(Next, held) || HeldOf(Up, held) || HeldOf(Down, held) || HeldOf(Press, held);

    /// <inheritdoc />
    protected internal override bool TakesWithChord(GamepadButton second, InputState input)
        => Takes(Previous, second, input) || Takes(Next, second, input) || Takes(Up, second, input) || Takes(Down, second, input) || Takes(Press, second, input);

    private static bool HeldOf(KeyBinding b, GamepadButton held) => b.Button is not null && b.Held == held;

    private static bool Takes(KeyBinding b, GamepadButton second, InputState input) => b.Button == second && b.Held is { } h && input.GetButton(h);

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        base.OnDisabled();
        Highlight(null);
    }
}
