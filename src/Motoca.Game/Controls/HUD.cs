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
        if (ElementAt(e.Position) is not { } element) return;
        draggedElement = element;
        if (!ParentPoint(element, e.Position, out var at)) return;
        var p = element.AnchoredPosition;
        offset = new Vector3(p.X - at.X, p.Y - at.Y, element.Transform.LocalPosition.Z);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || draggedElement is not { IsAlive: true } element || !ParentPoint(element, e.Position, out var at)) return;
        element.AnchoredPosition = new Vector2(at.X + offset.X, at.Y + offset.Y);
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        if (draggedElement is not { IsAlive: true } element) return;
        float factor = 1f + 0.1f * e.ScrollDelta.Y;
        var s = element.LocalScale;
        element.LocalScale = new Vector3(HudLayout.ClampScale(s.X, s.X * factor), HudLayout.ClampScale(s.Y, s.Y * factor), s.Z);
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
