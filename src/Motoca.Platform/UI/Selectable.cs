using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>The tints a widget's target graphic takes in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    /// <summary>White when normal, slightly darker when hovered, darker when pressed, half-transparent grey when disabled.</summary>
    public static readonly ColorBlock Default = new(
        Color.White, new Color(235, 235, 235), new Color(190, 190, 190), new Color(245, 245, 245), new Color(200, 200, 200, 128));
}

/// <summary>The visible states of a widget.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// The common part of every widget: the interactable flag, hover and press tracking per pointer, the selected
/// (focused) state and the tint of the target graphic for each state. A widget inside a canvas group that is not
/// interactable does not respond.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private int _hovering;
    private int _pressing;
    private bool _selected;
    private Graphic? _target;
    private bool _targetLooked;

    /// <summary>Whether the widget responds to pointers.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) { _pressing = 0; } RefreshTint(); }
    }

    /// <summary>The graphic that is tinted (the image on the same object by default).</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetLooked) { _targetLooked = true; _target ??= GetComponent<Graphic>(); }
            return _target;
        }
        set { _target = value; _targetLooked = true; RefreshTint(); }
    }

    /// <summary>The tint of each state.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>True while a pointer that went down on the widget is held.</summary>
    public bool IsPressed => _pressing > 0 && IsInteractable();

    /// <summary>True while a pointer is over the widget.</summary>
    public bool IsHighlighted => _hovering > 0;

    /// <summary>True while the widget has the focus.</summary>
    public bool IsSelected => _selected;

    /// <summary>The current visible state.</summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pressing > 0) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_hovering > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnabled() => RefreshTint();

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        _hovering = 0;
        _pressing = 0;
        RefreshTint();
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void RefreshTint()
    {
        var g = TargetGraphic;
        if (g is null) return;
        var c = Colors;
        g.Tint = State switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Highlighted => c.Highlighted,
            _ => c.Normal,
        };
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData e) { _hovering++; RefreshTint(); }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData e) { _hovering = Math.Max(0, _hovering - 1); RefreshTint(); }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressing++;
        RefreshTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressing = Math.Max(0, _pressing - 1);
        RefreshTint();
    }

    /// <inheritdoc />
    public virtual void OnSelect() { _selected = true; RefreshTint(); }

    /// <inheritdoc />
    public virtual void OnDeselect() { _selected = false; RefreshTint(); }

    /// <summary>Prepares an event for logging under this widget's name.</summary>
    protected void Bind(UiEvent ev) { ev.Log = Log; ev.Owner = ToString(); }

    /// <summary>Prepares an event for logging under this widget's name.</summary>
    protected void Bind<T>(UiEvent<T> ev) { ev.Log = Log; ev.Owner = ToString(); }
}

/// <summary>
/// A button: a press and release on it runs the click listeners. While a pointer holds it, <see cref="IsPressed"/>
/// is true (hold buttons also get pointer down and up through their own handlers).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click listeners.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Listeners of a click while the button is not interactable (to say why nothing happens).</summary>
    public UiEvent OnRefusedClick { get; } = new();

    /// <inheritdoc />
    protected override void OnAttached() { Bind(OnClick); Bind(OnRefusedClick); }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || e.Button != Input.MouseButton.Left) return;
        if (IsInteractable()) OnClick.Invoke();
        else OnRefusedClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, switching one on switches the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Runs with the new state whenever it changes.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The group this toggle belongs to.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            value?.Add(this);
            if (value is not null && _isOn) value.NotifyOn(this);
        }
    }

    /// <summary>On or off; setting it runs the listeners when it changes.</summary>
    public bool IsOn { get => _isOn; set => Set(value, true); }

    /// <summary>Sets the state without running the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc />
    protected override void OnAttached() => Bind(OnValueChanged);

    /// <inheritdoc />
    protected override void OnFirstFrame() => RefreshGraphic();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { RefreshGraphic(); return; }
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this)) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        RefreshGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void RefreshGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || e.Button != Input.MouseButton.Left) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return t.IsOn;
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}
