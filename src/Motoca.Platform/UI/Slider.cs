using System.Numerics;

namespace Motoca.Platform.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum (whole numbers if asked), set by code or by pressing and dragging
/// along the slider; the fill and the handle follow the value. The listeners run when the value changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private RectTransform? _fill;
    private RectTransform? _handle;

    /// <summary>Runs with the new value whenever it changes.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The lowest value.</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }

    /// <summary>The highest value.</summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The fill stretched from the start to the value.</summary>
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }

    /// <summary>The handle placed at the value.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    /// <summary>The value, clamped to the range (and rounded for whole numbers); setting it runs the listeners when it changes.</summary>
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without running the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <inheritdoc />
    protected override void OnAttached() => Bind(OnValueChanged);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fill is { IsAlive: true })
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) min[axis] = 1f - n; else max[axis] = n;
            _fill.SetAnchors(min, max);
        }
        if (_handle is { IsAlive: true })
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            min[axis] = at; max[axis] = at;
            _handle.SetAnchors(min, max);
        }
    }

    /// <inheritdoc />
    public override void OnPointerDown(Motoca.Platform.UI.PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateFromPointer(e);
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateFromPointer(e);
    }

    private void UpdateFromPointer(PointerEventData e)
    {
        // The area the handle or fill moves in; the slider's own rectangle when it has neither.
        var area = _handle?.ParentRectTransform ?? _fill?.ParentRectTransform ?? GetComponent<RectTransform>();
        if (area is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressEventCamera, out var local)) return;
        var r = area.Rect;
        int axis = Axis;
        float size = r.Size[axis];
        if (size <= 0f) return;
        float n = Math.Clamp((local[axis] - r.Min[axis]) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }
}
