using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>What a pointer ray hit: the topmost raycast target under it.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, Canvas? Canvas, Camera? Camera, Vector3 WorldPosition, float Distance)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => Object is not null;
}

/// <summary>
/// One pointer (a finger, or the mouse as pointer 0) as the event system sees it; handed to every pointer handler.
/// Positions are screen pixels, y up, origin at the bottom left.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Makes the data of one pointer.</summary>
    public PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The pointer's id: the finger id, or 0 for the mouse.</summary>
    public int PointerId { get; }

    /// <summary>Whether the pointer is the mouse.</summary>
    public bool IsMouse { get; internal set; }

    /// <summary>The mouse button this event is about (Left for fingers).</summary>
    public MouseButton Button { get; internal set; } = MouseButton.Left;

    /// <summary>Current position in pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost target under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The topmost target under the pointer when it went down.</summary>
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The object that received the pointer down (it also receives the pointer up), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the pointer went down, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object receiving drag events, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The deepest object the pointer is over.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether the pointer is held down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>False once a drag has begun elsewhere; a release then clicks nothing.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Set false by a potential-drag handler to start dragging on the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Real time of the press, seconds since start.</summary>
    public double PressTime { get; internal set; }

    /// <summary>The camera of the press (null on a screen-space canvas).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Camera;

    /// <summary>The camera of the current hit (null on a screen-space canvas).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;

    /// <summary>Hover chain (deepest first); kept by the event system.</summary>
    internal List<SceneObject> Hovered { get; } = new();
}

/// <summary>Receives the pointer entering the object or a descendant.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer entered.</summary>
    void OnPointerEnter(PointerEventData e);
}

/// <summary>Receives the pointer leaving the object and its descendants.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left.</summary>
    void OnPointerExit(PointerEventData e);
}

/// <summary>Receives the pointer going down on the object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData e);
}

/// <summary>Receives the release of a pointer that went down on the object, wherever it is released.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer was released.</summary>
    void OnPointerUp(PointerEventData e);
}

/// <summary>Receives a press and release on the same object.</summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData e);
}

/// <summary>Receives the press of a pointer that may start a drag.</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>A drag may start.</summary>
    void OnInitializePotentialDrag(PointerEventData e);
}

/// <summary>Receives the start of a drag.</summary>
public interface IBeginDragHandler
{
    /// <summary>A drag began.</summary>
    void OnBeginDrag(PointerEventData e);
}

/// <summary>Receives each movement of a drag.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved while dragging.</summary>
    void OnDrag(PointerEventData e);
}

/// <summary>Receives the end of a drag.</summary>
public interface IEndDragHandler
{
    /// <summary>A drag ended.</summary>
    void OnEndDrag(PointerEventData e);
}

/// <summary>Receives the mouse wheel while the pointer is over the object.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel moved.</summary>
    void OnScroll(PointerEventData e);
}

/// <summary>Receives becoming the selected (focused) widget.</summary>
public interface ISelectHandler
{
    /// <summary>Selected.</summary>
    void OnSelect();
}

/// <summary>Receives losing the selection (focus).</summary>
public interface IDeselectHandler
{
    /// <summary>Deselected.</summary>
    void OnDeselect();
}
