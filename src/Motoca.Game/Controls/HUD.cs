using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The HUD layout editor: press an element to pick it and drag it to a new place, turn the mouse wheel or pinch with
/// two fingers to scale it, and save. Without a pointer the next key picks the next element, the move axes move it and
/// the size keys scale it a wheel notch at a time; a frame shows the element picked. It sits on a layer over the HUD
/// that takes every touch, so the HUD's controls do not act while they are being arranged. The first start stores the
/// designed layout.
/// </summary>
public sealed class HUD : Component, IPointerDownHandler, IDragHandler, IScrollHandler
{
    /// <summary>Scale bounds of a positive axis.</summary>
    public const float MinScalePositive = 0.3f, MaxScalePositive = 1.6f;

    /// <summary>Scale bounds of a mirrored axis.</summary>
    public const float MinScaleNegative = -1.6f, MaxScaleNegative = -0.3f;

    /// <summary>The editable elements; the index is the element number in the stored keys.</summary>
    public RectTransform?[] HudElements = [];

    /// <summary>Set by the first press.</summary>
    public bool isDragging;

    /// <summary>The element last pressed; scroll and pinch act on it.</summary>
    public RectTransform? draggedElement;

    /// <summary>The element's position minus the pointer's at the press (in the element's parent), and its z.</summary>
    public Vector3 offset;

    /// <summary>True while a two-finger pinch goes on.</summary>
    public bool isPinching;

    /// <summary>The fingers' distance when the pinch began.</summary>
    public float initialPinchDistance;

    /// <summary>The element's scale when the pinch began.</summary>
    public Vector3 initialScale;

    /// <summary>The HUD's controls that keep their place (not in <see cref="HudElements"/>); pressing one moves nothing.</summary>
    public RectTransform?[] Fixed = [];

    /// <summary>The editor's own panels over the HUD (its bar): no element goes under one, where it would be hidden and a press would reach the panel.</summary>
    public RectTransform?[] Covers = [];

    /// <summary>What a press on a fixed control says.</summary>
    public const string FixedText = "Este controle fica fixo.";

    /// <summary>What a move or a resize onto another control says.</summary>
    public const string OverlapText = "Um controle não pode ficar sobre outro.";

    /// <summary>What a move or a size key says with no element picked.</summary>
    public static readonly string NothingPickedText = "Escolha um controle primeiro: toque nele ou aperte " + GameBindings.ProximoHud.Caption + ".";

    /// <summary>How fast the move axes move the picked element, in canvas units a second at full deflection.</summary>
    public const float KeyMoveSpeed = 500f;

    private readonly HashSet<RectTransform> _overlappedAtPress = new();
    private bool _toldOverlap;
    private FocusFrame? _frame;
    private bool _toldNothing;

    /// <summary>The frame round the picked element.</summary>
    public FocusFrame Frame => _frame ??= new FocusFrame(Engine, new Color(255, 214, 64), 6f);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Engine.Store.HasKey(ControlsKeys.HUD)) Load();
        else Save();
    }

    /// <summary>Applies the stored layout.</summary>
    public void Load() => HudLayout.Apply(Engine.Store, HudElements);

    /// <summary>Stores the layout (the save button).</summary>
    public void Save() => HudLayout.Save(Engine.Store, HudElements);

    /// <summary>The element under a screen point: the topmost shown element whose rectangle holds it.</summary>
    public RectTransform? ElementAt(Vector2 screen)
    {
        for (int i = HudElements.Length - 1; i >= 0; i--)
            if (HudElements[i] is { IsAlive: true } rt && rt.SceneObject.ActiveInHierarchy && RectTransformUtility.RectangleContainsScreenPoint(rt, screen))
                return rt;
        return null;
    }

    private bool ParentPoint(RectTransform element, Vector2 screen, out Vector2 local)
    {
        local = default;
        return element.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent
               && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, null, out local);
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        isDragging = true;
        _toldOverlap = false;
        // A press on anything but an editable element picks nothing: the element moved before stays where it is.
        if (ElementAt(e.Position) is not { } element)
        {
            Pick(null);
            if (FixedAt(e.Position)) RefusalLine.Say(Engine, FixedText);
            return;
        }
        Pick(element);
        if (!ParentPoint(element, e.Position, out var at)) return;
        var p = element.AnchoredPosition;
        offset = new Vector3(p.X - at.X, p.Y - at.Y, element.Transform.LocalPosition.Z);
    }

    private void Pick(RectTransform? element)
    {
        draggedElement = element;
        _toldOverlap = false;
        if (element is null) { Frame.Hide(); return; }
        CollectOverlaps(element, _overlappedAtPress);
        Frame.Show(element);
    }

    /// <summary>Picks the shown element after the one picked (the first after the last), as a press on it would.</summary>
    public void PickNext()
    {
        int start = draggedElement is { IsAlive: true } d ? Array.IndexOf(HudElements, d) : -1;
        for (int n = 1; n <= HudElements.Length; n++)
            if (HudElements[(start + n + HudElements.Length) % HudElements.Length] is { IsAlive: true } rt && rt.SceneObject.ActiveInHierarchy)
            {
                Pick(rt);
                return;
            }
    }

    /// <summary>The size keys: scales the picked element by wheel notches (+1 grows it a tenth).</summary>
    public void ScaleBy(float notches)
    {
        if (Picked() is { } element) Scale(element, notches);
        else RefusalLine.Say(Engine, NothingPickedText);
    }

    private RectTransform? Picked() => draggedElement is { IsAlive: true } element && element.SceneObject.ActiveInHierarchy ? element : null;

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || draggedElement is not { IsAlive: true } element || !ParentPoint(element, e.Position, out var at)) return;
        Place(element, new Vector2(at.X + offset.X, at.Y + offset.Y));
    }

    // Moves the element; onto another control it does not go.
    private void Place(RectTransform element, Vector2 to)
    {
        var from = element.AnchoredPosition;
        element.AnchoredPosition = to;
        if (!LandsOnAnother(element)) return;
        // Onto another control it does not go; sliding along it does (the free one of the two axes).
        TellOverlap();
        element.AnchoredPosition = new Vector2(to.X, from.Y);
        if (!LandsOnAnother(element)) return;
        element.AnchoredPosition = new Vector2(from.X, to.Y);
        if (LandsOnAnother(element)) element.AnchoredPosition = from;
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        if (draggedElement is { IsAlive: true } element) Scale(element, e.ScrollDelta.Y);
    }

    private void Scale(RectTransform element, float notches)
    {
        float factor = 1f + 0.1f * notches;
        var s = element.LocalScale;
        element.LocalScale = new Vector3(HudLayout.ClampScale(s.X, s.X * factor), HudLayout.ClampScale(s.Y, s.Y * factor), s.Z);
        if (!LandsOnAnother(element)) return;
        element.LocalScale = s;
        TellOverlap();
    }

    private void TellOverlap()
    {
        if (_toldOverlap) return;
        _toldOverlap = true;
        RefusalLine.Say(Engine, OverlapText);
    }

    // The element now covers a shown element it did not cover when it was picked (a designed layout that already
    // overlaps never locks an element in place).
    private bool LandsOnAnother(RectTransform element)
    {
        var mine = ScreenRect(element);
        foreach (var other in HudElements)
            if (other is { IsAlive: true } o && o != element && o.SceneObject.ActiveInHierarchy && !_overlappedAtPress.Contains(o) && mine.Overlaps(ScreenRect(o)))
                return true;
        foreach (var cover in Covers)
            if (cover is { IsAlive: true } c && c.SceneObject.ActiveInHierarchy && !_overlappedAtPress.Contains(c) && mine.Overlaps(ScreenRect(c)))
                return true;
        return false;
    }

    private void CollectOverlaps(RectTransform element, HashSet<RectTransform> into)
    {
        into.Clear();
        var mine = ScreenRect(element);
        foreach (var other in HudElements)
            if (other is { IsAlive: true } o && o != element && o.SceneObject.ActiveInHierarchy && mine.Overlaps(ScreenRect(o))) into.Add(o);
        foreach (var cover in Covers)
            if (cover is { IsAlive: true } c && c.SceneObject.ActiveInHierarchy && mine.Overlaps(ScreenRect(c))) into.Add(c);
    }

    private bool FixedAt(Vector2 screen)
    {
        foreach (var rt in Fixed)
            if (rt is { IsAlive: true } f && f.SceneObject.ActiveInHierarchy && RectTransformUtility.RectangleContainsScreenPoint(f, screen)) return true;
        return false;
    }

    private static ScreenBox ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new ScreenBox(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    private readonly record struct ScreenBox(float MinX, float MinY, float MaxX, float MaxY)
    {
        // Edges that touch do not overlap.
        public bool Overlaps(ScreenBox o) => MinX < o.MaxX - 0.5f && o.MinX < MaxX - 0.5f && MinY < o.MaxY - 0.5f && o.MinY < MaxY - 0.5f;
    }

    // The move axes: the picked element moves while they are held, and stops at the screen's edge.
    private void MoveByKeys()
    {
        var input = Engine.Input;
        var axes = new Vector2(InputAxes.Read(input, GameBindings.MoverHudX), InputAxes.Read(input, GameBindings.MoverHudY));
        if (axes == Vector2.Zero) { _toldNothing = false; return; }
        if (Picked() is not { } element)
        {
            if (!_toldNothing) RefusalLine.Say(Engine, NothingPickedText);
            _toldNothing = true;
            return;
        }
        var from = element.AnchoredPosition;
        Place(element, from + UpToTheEdge(element, axes * (KeyMoveSpeed * Engine.Time.UnscaledDeltaTime)));
    }

    // The step cut, each axis apart, where it would take the element past the screen's edge: it stops on the edge and
    // slides along it. One already past an edge (a layout stored on a larger screen) goes no further out.
    private Vector2 UpToTheEdge(RectTransform element, Vector2 step)
    {
        var from = element.AnchoredPosition;
        var before = ScreenRect(element);
        element.AnchoredPosition = from + step;
        var after = ScreenRect(element);
        element.AnchoredPosition = from;
        var input = Engine.Input;
        return new Vector2(Cut(step.X, after.MinX - before.MinX, before.MinX, input.ScreenWidth - before.MaxX),
            Cut(step.Y, after.MinY - before.MinY, before.MinY, input.ScreenHeight - before.MaxY));

        // The step along one axis, its move on screen, and the room left below and above the element on screen.
        static float Cut(float step, float moved, float roomBelow, float roomAbove)
        {
            if (step == 0f || moved == 0f) return step;
            float allowed = Math.Clamp(moved, MathF.Min(0f, -roomBelow), MathF.Max(0f, roomAbove));
            return step * (allowed / moved);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        MoveByKeys();
        var touches = Engine.Input.Touches;
        if (touches.Count != 2)
        {
            isPinching = false;
            return;
        }
        Touch a = touches[0], b = touches[1];
        if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            isPinching = true;
            initialPinchDistance = Vector2.Distance(a.Position, b.Position);
            initialScale = draggedElement is { IsAlive: true } d ? d.LocalScale : Vector3.One;
        }
        else if (a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved)
        {
            if (draggedElement is not { IsAlive: true } element || initialPinchDistance <= 0f) return;
            float ratio = Vector2.Distance(a.Position, b.Position) / initialPinchDistance;
            element.LocalScale = new Vector3(HudLayout.ClampScale(initialScale.X, initialScale.X * ratio),
                HudLayout.ClampScale(initialScale.Y, initialScale.Y * ratio), initialScale.Z);
        }
        else if (a.Phase is TouchPhase.Ended or TouchPhase.Canceled || b.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            isPinching = false;
        }
    }
}
