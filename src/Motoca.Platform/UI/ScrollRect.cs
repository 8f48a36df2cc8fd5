using System.Numerics;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// A scroll view: its content moves inside the viewport by dragging (with a little inertia) and by the mouse
/// wheel, and stays within the viewport's edges. The normalised position is 0 at the bottom (or left) end of the
/// content and 1 at the top (or right).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _velocity;
    private Vector2 _lastNormalized = new(float.NaN);
    private bool _dragging;

    /// <summary>The moving content (usually a child of the viewport with a vertical layout that fits its children).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window (this object's rectangle when null).</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Scrolls up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Keeps sliding after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the sliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Runs with the normalised position whenever it changes.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The sliding speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Both normalised positions.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    /// <summary>0 with the content's left end in view, 1 with its right end.</summary>
    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    /// <summary>0 with the content's bottom end in view, 1 with its top end.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private RectTransform? View => Viewport ?? GetComponent<RectTransform>();

    /// <summary>Moves the content the least that brings a rectangle inside it (a row picked by keys) wholly into view.</summary>
    public void ScrollIntoView(RectTransform inside)
    {
        if (!Bounds(out var view, out _)) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        inside.GetWorldCorners(corners);
        var v = View!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = v.Transform.InverseTransformPoint(corners[i]);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        for (int axis = 0; axis < 2; axis++)
        {
            if (!ScrollsAlong(axis)) continue;
            float off = max[axis] > view.Max[axis] ? view.Max[axis] - max[axis] : 0f;
            if (min[axis] + off < view.Min[axis]) off = view.Min[axis] - min[axis];
            MoveContent(axis, off);
            _velocity[axis] = 0f;
        }
        Clamp();
        NotifyIfMoved();
    }

    /// <inheritdoc />
    protected override void OnAttached() { OnValueChanged.Log = Log; OnValueChanged.Owner = ToString(); }

    /// <summary>The content's bounds in the viewport's local space, and the viewport's own rectangle.</summary>
    private bool Bounds(out Rect view, out Rect content, bool layOut = true)
    {
        view = default; content = default;
        var v = View;
        var c = Content;
        if (v is null || c is null || !c.IsAlive) return false;
        // Make sure a content that sizes itself is up to date before it is measured.
        if (layOut) c.GetComponent<LayoutGroup>()?.Rebuild();
        view = v.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = v.Transform.InverseTransformPoint(corners[i]);
            var p = new Vector2(l.X, l.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        content = Rect.FromMinMax(min, max);
        return true;
    }

    private float GetNormalized(int axis) => Bounds(out var view, out var content) ? Normalized(axis, view, content) : 0f;

    private static float Normalized(int axis, Rect view, Rect content)
    {
        float hidden = content.Size[axis] - view.Size[axis];
        if (hidden <= 1e-4f) return view.Min[axis] > content.Min[axis] + 1e-4f ? 1f : 0f;
        return (view.Min[axis] - content.Min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value) || !Bounds(out var view, out var content)) return;
        float hidden = content.Size[axis] - view.Size[axis];
        float wantMin = view.Min[axis] - Math.Clamp(value, 0f, 1f) * MathF.Max(0f, hidden);
        MoveContent(axis, wantMin - content.Min[axis]);
        _velocity[axis] = 0f;
        NotifyIfMoved();
    }

    // Moves the content by an offset given in the viewport's units.
    private void MoveContent(int axis, float offset)
    {
        if (MathF.Abs(offset) < 1e-5f || Content is null) return;
        var delta = Vector2.Zero;
        delta[axis] = offset;
        Content.AnchoredPosition += ViewToContentParent(delta);
    }

    private Vector2 ViewToContentParent(Vector2 delta)
    {
        var world = View!.Transform.TransformVector(new Vector3(delta, 0));
        var parent = Content!.Transform.Parent;
        var local = parent is null ? world : parent.InverseTransformDirection(world) / Nonzero(parent.LossyScale);
        return new Vector2(local.X, local.Y);
    }

    private static Vector3 Nonzero(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);

    // Offset that brings the content back within the viewport's edges along an axis.
    private float ClampOffset(int axis, Rect view, Rect content)
    {
        float vMin = view.Min[axis], vMax = view.Max[axis], cMin = content.Min[axis], cMax = content.Max[axis];
        if (content.Size[axis] <= view.Size[axis])
        {
            // Smaller content rests against the top (or left) edge.
            return axis == 1 ? vMax - cMax : vMin - cMin;
        }
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0f;
    }

    private void Clamp()
    {
        if (!Bounds(out var view, out var content)) return;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!ScrollsAlong(axis)) continue;
            float off = ClampOffset(axis, view, content);
            if (off != 0f) { MoveContent(axis, off); _velocity[axis] = 0f; }
        }
    }

    private bool ScrollsAlong(int axis) => axis == 0 ? Horizontal : Vertical;

    // Every caller has just laid the content out (moving the content changes no size in it), so it is measured once
    // for both axes without laying it out again.
    private void NotifyIfMoved()
    {
        var n = Bounds(out var view, out var content, layOut: false) ? new Vector2(Normalized(0, view, content), Normalized(1, view, content)) : Vector2.Zero;
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    private bool ViewPoint(PointerEventData e, Vector2 screen, out Vector2 local)
    {
        local = default;
        var v = View;
        return v is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(v, screen, e.PressEventCamera, out local);
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e)
    {
        // Measured from the press, so the movement within the drag threshold is not lost.
        if (!IsActiveAndEnabled || Content is null || !ViewPoint(e, e.PressPosition, out var p)) return;
        _dragging = true;
        _dragStartPointer = p;
        _dragStartContent = Content.AnchoredPosition;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null || !ViewPoint(e, e.Position, out var p)) return;
        if (!Bounds(out _, out var content)) return;
        var before = content.Min;
        var moved = p - _dragStartPointer;
        if (!Horizontal) moved.X = 0f;
        if (!Vertical) moved.Y = 0f;
        Content.AnchoredPosition = _dragStartContent + ViewToContentParent(moved);
        Clamp();
        if (Bounds(out _, out var after))
        {
            float dt = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
            _velocity = Vector2.Lerp(_velocity, (after.Min - before) / dt, 0.5f);
        }
        NotifyIfMoved();
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var d = e.ScrollDelta;
        // A vertical wheel scrolls sideways in a horizontal-only view.
        if (!Vertical && Horizontal && d.X == 0f) d = new Vector2(-d.Y, 0f);
        if (Vertical) MoveContent(1, -d.Y * ScrollSensitivity);
        if (Horizontal) MoveContent(0, d.X * ScrollSensitivity);
        _velocity = Vector2.Zero;
        Clamp();
        NotifyIfMoved();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Content is null) return;
        if (!_dragging && Inertia && _velocity.LengthSquared() > 1f)
        {
            float dt = Time.UnscaledDeltaTime;
            for (int axis = 0; axis < 2; axis++)
                if (ScrollsAlong(axis)) MoveContent(axis, _velocity[axis] * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
        }
        else if (!_dragging) _velocity = Vector2.Zero;
        Clamp();
        NotifyIfMoved();
    }
}
