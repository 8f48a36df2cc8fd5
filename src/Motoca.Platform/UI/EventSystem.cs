using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// Turns pointers into widget events. Each frame, in the input phase, every pointer (each finger by its id; the
/// mouse as pointer 0 while no finger is down) is cast to the topmost raycast target, and the handlers on that
/// object (or the nearest ancestor that has one) receive enter, exit, down, up, click, potential drag, begin drag,
/// drag, end drag and scroll. The release goes to the object that took the press, wherever the pointer is. The
/// selected widget is the focus; a focused input field takes the keys and sets <see cref="InputState.TextFocus"/>.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _endedTouches = new();
    private readonly List<SceneObject> _chain = new();
    private PointerEventData? _mouse;
    private Selectable? _selected;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <inheritdoc />
    public override int Order => -900;

    /// <summary>The widget that has the focus, or null.</summary>
    public Selectable? Selected => _selected is { IsAlive: true } s ? s : null;

    /// <summary>The pointers being tracked now (fingers down, and the mouse).</summary>
    public IEnumerable<PointerEventData> Pointers
    {
        get
        {
            if (_mouse is not null) yield return _mouse;
            foreach (var t in _touches.Values) yield return t;
        }
    }

    /// <summary>True when the pointer with that id is over a raycast target (the mouse is id 0 while no finger is down).</summary>
    public bool IsPointerOverUi(int pointerId = 0)
    {
        if (_touches.TryGetValue(pointerId, out var t)) return t.PointerCurrentRaycast.IsValid;
        return pointerId == 0 && _mouse is not null && _mouse.PointerCurrentRaycast.IsValid;
    }

    /// <summary>Gives the focus to a widget (null: nobody); the old one is deselected first.</summary>
    public void SetSelected(Selectable? s)
    {
        if (s is not null && !s.IsAlive) s = null;
        if (Selected == s) return;
        var old = Selected;
        _selected = s;
        if (old is not null) Guard(old, "OnDeselect", static c => ((IDeselectHandler)c).OnDeselect());
        if (s is not null) Guard(s, "OnSelect", static c => ((ISelectHandler)c).OnSelect());
    }

    /// <inheritdoc />
    public override void ReadInput()
    {
        var input = Engine.Input;
        var ui = Engine.GetOrAddUiWorld();
        ui.Update();

        if (input.TouchCount > 0 || _touches.Count > 0) ProcessTouches(input, ui);
        else ProcessMouse(input, ui);

        var sel = Selected;
        if (sel is not null && !sel.IsActiveAndEnabled) { SetSelected(null); sel = null; }
        if (sel is InputField { IsFocused: true } field)
        {
            try { field.ProcessKeyboard(input, Engine.Time.UnscaledDeltaTime, ui.Clipboard); }
            catch (Exception e) { Engine.Log.Error($"{field}.ProcessKeyboard: {e}"); }
            input.TextFocus = Selected is InputField { IsFocused: true };
        }
        else input.TextFocus = false;
    }

    private void ProcessMouse(InputState input, UiWorld ui)
    {
        _mouse ??= new PointerEventData(0) { IsMouse = true };
        var p = _mouse;
        p.Button = MouseButton.Left;
        Process(p, ui, input.MousePosition, input.MouseDelta,
            input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), Engine.Time.UnscaledTimeSinceStart);
        if (input.MouseWheel != 0f && p.PointerCurrentRaycast.Object is { } over)
        {
            p.ScrollDelta = new Vector2(0f, input.MouseWheel);
            var target = GetEventHandler<IScrollHandler>(over);
            if (target is not null) Execute<IScrollHandler>(target, p, static (h, e) => h.OnScroll(e));
        }
        else p.ScrollDelta = Vector2.Zero;
    }

    private void ProcessTouches(InputState input, UiWorld ui)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!_touches.TryGetValue(t.Id, out var p))
            {
                p = new PointerEventData(t.Id);
                _touches[t.Id] = p;
            }
            bool began = t.Phase == TouchPhase.Began || (!p.IsPressed && t.Phase is TouchPhase.Moved or TouchPhase.Stationary);
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(p, ui, t.Position, began ? Vector2.Zero : t.Delta, began, ended, Engine.Time.UnscaledTimeSinceStart);
            if (ended)
            {
                ExitAll(p);
                _endedTouches.Add(t.Id);
            }
        }
        // A finger the backend stopped reporting without an end is released where it was.
        foreach (var (id, p) in _touches)
        {
            bool seen = false;
            for (int i = 0; i < touches.Count && !seen; i++) seen = touches[i].Id == id;
            if (seen) continue;
            if (p.IsPressed) Process(p, ui, p.Position, Vector2.Zero, false, true, Engine.Time.UnscaledTimeSinceStart);
            ExitAll(p);
            _endedTouches.Add(id);
        }
        foreach (var id in _endedTouches) _touches.Remove(id);
        _endedTouches.Clear();
    }

    private void Process(PointerEventData p, UiWorld ui, Vector2 position, Vector2 delta, bool pressed, bool released, double now)
    {
        p.Position = position;
        p.Delta = delta;
        var hit = ui.Raycast(position);
        p.PointerCurrentRaycast = hit;
        UpdateHover(p, hit.Object);

        if (pressed && !p.IsPressed) Press(p, hit, now);
        if (p.IsPressed && delta != Vector2.Zero) Drag(p);
        if (released && p.IsPressed) Release(p, hit);
    }

    // ---- Pointers driven by code (a key or gamepad button standing in for a finger) --------------------------

    /// <summary>
    /// Puts a pointer the caller owns down on a target at a screen position, as a finger pressing there would: the
    /// target (or its nearest ancestor with handlers) gets pointer down and potential drag, and takes the release.
    /// The pointer is not cast: it presses the target even when something else lies on top. Its id must clash with
    /// no finger and not with the mouse (negative ids; see <see cref="KeyDrivenPointer"/>). Ignored while it is down.
    /// </summary>
    public void PressPointer(PointerEventData pointer, SceneObject target, Vector2 screenPosition)
    {
        if (pointer.IsPressed || !target.IsAlive || !target.ActiveInHierarchy) return;
        var canvas = RootCanvas(target);
        var hit = new RaycastResult(target, target.GetComponent<Graphic>(), canvas, canvas?.EventCamera, new Vector3(screenPosition, 0f), 0f);
        pointer.Position = screenPosition;
        pointer.Delta = Vector2.Zero;
        pointer.PointerCurrentRaycast = hit;
        Press(pointer, hit, Engine.Time.UnscaledTimeSinceStart);
    }

    /// <summary>Moves a pointer put down by <see cref="PressPointer"/>: the target gets begin drag and drag as under a moving finger.</summary>
    public void MovePointer(PointerEventData pointer, Vector2 screenPosition)
    {
        if (!pointer.IsPressed) return;
        var delta = screenPosition - pointer.Position;
        pointer.Position = screenPosition;
        pointer.Delta = delta;
        if (delta != Vector2.Zero) Drag(pointer);
    }

    /// <summary>Lifts a pointer put down by <see cref="PressPointer"/>: pointer up, then a click on the pressed target (if it is still there).</summary>
    public void ReleasePointer(PointerEventData pointer)
    {
        if (!pointer.IsPressed) return;
        var hit = pointer.PointerPressRaycast;
        Release(pointer, hit.Object is { IsAlive: true } ? hit : default);
    }

    /// <summary>Lifts a pointer put down by <see cref="PressPointer"/> without a click: pointer up only.</summary>
    public void CancelPointer(PointerEventData pointer)
    {
        if (!pointer.IsPressed) return;
        pointer.EligibleForClick = false;
        Release(pointer, default);
    }

    private static Canvas? RootCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }

    private void Press(PointerEventData p, RaycastResult hit, double now)
    {
        p.IsPressed = true;
        p.PressPosition = p.Position;
        p.PressTime = now;
        p.PointerPressRaycast = hit;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.RawPointerPress = hit.Object;
        var over = hit.Object;

        // Focus goes to the widget under the pointer, or to nobody.
        var selectable = over is null ? null : GetEventHandler<ISelectHandler>(over)?.GetComponent<Selectable>();
        SetSelected(selectable);

        SceneObject? pressTarget = null;
        if (over is not null)
        {
            pressTarget = GetEventHandler<IPointerDownHandler>(over);
            if (pressTarget is not null) Execute<IPointerDownHandler>(pressTarget, p, static (h, e) => h.OnPointerDown(e));
            else pressTarget = GetEventHandler<IPointerClickHandler>(over);
        }
        p.PointerPress = pressTarget;
        p.PointerDrag = over is null ? null : GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null)
            Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Drag(PointerEventData p)
    {
        var target = p.PointerDrag;
        if (target is null || !target.IsAlive) return;
        if (!p.Dragging)
        {
            if (p.UseDragThreshold && Vector2.Distance(p.Position, p.PressPosition) < DragThreshold) return;
            p.Dragging = true;
            Execute<IBeginDragHandler>(target, p, static (h, e) => h.OnBeginDrag(e));
            // Dragging something other than what was pressed (a list under a button) cancels the press.
            if (p.PointerPress is { } pressed && pressed != target)
            {
                Execute<IPointerUpHandler>(pressed, p, static (h, e) => h.OnPointerUp(e));
                p.EligibleForClick = false;
                p.PointerPress = null;
            }
        }
        Execute<IDragHandler>(target, p, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData p, RaycastResult hit)
    {
        // The pointer is up before any handler runs: a handler that hides the control (and so lifts the key pointer
        // pressing it) must not release it a second time and click it again.
        var pressed = p.PointerPress;
        bool eligible = p.EligibleForClick;
        var dragged = p.Dragging ? p.PointerDrag : null;
        p.IsPressed = false;
        p.Dragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.EligibleForClick = false;
        if (pressed is not null) Execute<IPointerUpHandler>(pressed, p, static (h, e) => h.OnPointerUp(e));
        var clickTarget = hit.Object is null ? null : GetEventHandler<IPointerClickHandler>(hit.Object);
        if (pressed is not null && pressed == clickTarget && eligible)
            Execute<IPointerClickHandler>(pressed, p, static (h, e) => h.OnPointerClick(e));
        if (dragged is not null)
            Execute<IEndDragHandler>(dragged, p, static (h, e) => h.OnEndDrag(e));
    }

    private void UpdateHover(PointerEventData p, SceneObject? over)
    {
        var hovered = p.Hovered;
        if (hovered.Count > 0 && hovered[0] == over) return;
        p.PointerEnter = over;
        _chain.Clear();
        for (var t = over?.Transform; t is not null; t = t.Parent) _chain.Add(t.SceneObject);
        // Leave what is no longer under the pointer (deepest first), then enter what is new (outermost first).
        for (int i = 0; i < hovered.Count; i++)
            if (!_chain.Contains(hovered[i]))
                Execute<IPointerExitHandler>(hovered[i], p, static (h, e) => h.OnPointerExit(e));
        for (int i = _chain.Count - 1; i >= 0; i--)
            if (!hovered.Contains(_chain[i]))
                Execute<IPointerEnterHandler>(_chain[i], p, static (h, e) => h.OnPointerEnter(e));
        hovered.Clear();
        hovered.AddRange(_chain);
    }

    private void ExitAll(PointerEventData p)
    {
        var hovered = p.Hovered;
        for (int i = 0; i < hovered.Count; i++)
            Execute<IPointerExitHandler>(hovered[i], p, static (h, e) => h.OnPointerExit(e));
        hovered.Clear();
        p.PointerEnter = null;
    }

    /// <summary>The object itself or its nearest ancestor with an active, enabled component implementing T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject obj) where T : class
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    // Calls every active, enabled handler of type T on the object, each inside the guard. Components added by a
    // handler wait for the next event; removals only happen at the end of the frame.
    private void Execute<T>(SceneObject obj, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (!obj.IsAlive) return;
        var comps = obj.Components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { Engine.Log.Error($"{c}.{typeof(T).Name}: {ex}"); }
        }
    }

    private void Guard(Component c, string name, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex) { Engine.Log.Error($"{c}.{name}: {ex}"); }
    }
}
