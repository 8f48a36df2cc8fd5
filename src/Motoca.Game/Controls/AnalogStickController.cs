using System.Numerics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// A floating stick that only moves pictures: a press inside <see cref="uiArea"/> drags the knob within the base;
/// a press elsewhere on the component moves the base and the knob under the finger; release puts them back.
/// </summary>
public sealed class AnalogStickController : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The knob.</summary>
    public RectTransform? stick;

    /// <summary>The base the knob moves in.</summary>
    public RectTransform? baseCircle;

    /// <summary>The area a drag starts in.</summary>
    public RectTransform? uiArea;

    /// <summary>The knob's anchored position at the first frame.</summary>
    public Vector2 stickOriginalPosition;

    /// <summary>The base's anchored position at the first frame.</summary>
    public Vector2 baseCircleOriginalPosition;

    /// <summary>True while a drag that began inside the area is held.</summary>
    public bool isDragging;

    /// <summary>True while the base sits where a press outside the area put it.</summary>
    public bool hasMovedBaseCircle;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (stick is { IsAlive: true }) stickOriginalPosition = stick.AnchoredPosition;
        if (baseCircle is { IsAlive: true }) baseCircleOriginalPosition = baseCircle.AnchoredPosition;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        if (uiArea is { IsAlive: true } && RectTransformUtility.RectangleContainsScreenPoint(uiArea, e.Position, null))
        {
            isDragging = true;
            OnDrag(e);
            return;
        }
        if (baseCircle is not { IsAlive: true } b || stick is not { IsAlive: true } k) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(b, e.Position, e.PressEventCamera, out var world)) return;
        hasMovedBaseCircle = true;
        // Placed on the pointer's point of the canvas, so the base lands under the finger at any canvas scale.
        PlaceAt(b, world);
        PlaceAt(k, world);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || baseCircle is not { IsAlive: true } b || stick is not { IsAlive: true } k) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(b, e.Position, e.PressEventCamera, out var local)) return;
        // Measured in the base's own units from its pivot, and kept within half its diagonal.
        float limit = b.Size.Length() * 0.5f;
        if (local.Length() > limit) local = Vector2.Normalize(local) * limit;
        PlaceAt(k, b.Transform.TransformPoint(new Vector3(local, 0f)));
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        isDragging = false;
        // The knob always goes home: left where the finger lifted it would show a deflection that is not there.
        if (stick is { IsAlive: true }) stick.AnchoredPosition = stickOriginalPosition;
        if (!hasMovedBaseCircle) return;
        if (baseCircle is { IsAlive: true }) baseCircle.AnchoredPosition = baseCircleOriginalPosition;
        hasMovedBaseCircle = false;
    }

    // The point is on the canvas plane, so the element stays in it.
    private static void PlaceAt(RectTransform rt, Vector3 world) => rt.Transform.Position = world;
}
