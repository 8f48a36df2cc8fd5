/*
 * Runs a UI scene without a window and records what its elements receive. A test passes a build
 * callback to UiFixture, which registers it as a scene, starts it and runs one frame, so elements
 * exist and are laid out when the constructor returns. Input set through the fixture takes effect
 * at the next Frame call. PointerProbe is added to a scene object and keeps counts and details for
 * the test to compare.
 */
using System.Numerics;
using Motoca.Platform.Hosting;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Platform.Tests.UI;

/// <summary>A headless engine with one scene built by the test, and hands that move the mouse and fingers.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; }

    public UiFixture(Action<Engine> build, int width = 1920, int height = 1080)
    {
        // The scene must be registered before Start can find it by name, and the screen size is
        // set in between so that the first layout already uses it.
        Host = new HeadlessHost(e => e.Scenes.Register(-1, "ui", build));
        Host.Input.ScreenSize = (width, height);
        Host.Start("ui");
        Host.Frame();
    }

    public Engine Engine => Host.Engine;
    public ManualInput Input => Host.Input;
    public EventSystem Events => Engine.GetSystem<EventSystem>()!;

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>
    /// Each step gets a frame of its own, so the move, the press and the release are seen one after
    /// another.
    /// </summary>
    public void Click(Vector2 at)
    {
        Input.MoveMouse(at);
        Frame();
        Input.PressMouse();
        Frame();
        Input.ReleaseMouse();
        Frame();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the pointer events a test object receives.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public int Downs, Ups, Clicks, Enters, Exits, BeginDrags, Drags, EndDrags, Scrolls;
    public readonly List<Vector2> DragDeltas = new();
    public readonly List<int> DownPointers = new();
    /// <summary>
    /// Pointers that are down and not yet up, whereas DownPointers keeps every press in order.
    /// </summary>
    public readonly HashSet<int> Held = new();
    public SceneObject? LastPressHit;

    public void OnPointerDown(PointerEventData e) { Downs++; DownPointers.Add(e.PointerId); Held.Add(e.PointerId); LastPressHit = e.PointerCurrentRaycast.Object; }
    public void OnPointerUp(PointerEventData e) { Ups++; Held.Remove(e.PointerId); }
    public void OnPointerClick(PointerEventData e) => Clicks++;
    public void OnPointerEnter(PointerEventData e) => Enters++;
    public void OnPointerExit(PointerEventData e) => Exits++;
    public void OnBeginDrag(PointerEventData e) => BeginDrags++;
    public void OnDrag(PointerEventData e) { Drags++; DragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => EndDrags++;
    public void OnScroll(PointerEventData e) => Scrolls++;
}
