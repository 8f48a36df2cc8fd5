using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// The HUD layout editor: press an element to pick it and drag it to a new place, turn the mouse wheel or pinch with
/// two fingers to scale it, and save. It sits on a layer over the HUD that takes every touch, so the HUD's controls
/// do not act while they are being arranged. The first start stores the designed layout.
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

    private readonly HashSet<RectTransform> _overlappedAtPress = new();
    private bool _toldOverlap;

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
            draggedElement = null;
            if (FixedAt(e.Position)) RefusalLine.Say(Engine, FixedText);
            return;
        }
        draggedElement = element;
        CollectOverlaps(element, _overlappedAtPress);
        if (!ParentPoint(element, e.Position, out var at)) return;
        var p = element.AnchoredPosition;
        offset = new Vector3(p.X - at.X, p.Y - at.Y, element.Transform.LocalPosition.Z);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || draggedElement is not { IsAlive: true } element || !ParentPoint(element, e.Position, out var at)) return;
        var from = element.AnchoredPosition;
        var to = new Vector2(at.X + offset.X, at.Y + offset.Y);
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
        if (draggedElement is not { IsAlive: true } element) return;
        float factor = 1f + 0.1f * e.ScrollDelta.Y;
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

    /// <inheritdoc />
    protected override void OnFrame()
    {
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
