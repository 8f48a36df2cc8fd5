using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// The engine's user-interface state: the canvases, the layout groups, the font metrics text is laid out with and
/// the clipboard. Builds each frame's draw lists for the renderer and finds the topmost raycast target under a
/// screen point for the event system.
/// </summary>
public sealed class UiWorld
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    // The objects that carry canvases (how many each), so that finding the root canvases each frame does not search
    // the components of every object above each canvas.
    private readonly Dictionary<SceneObject, int> _canvasObjects = new();
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<(int depth, LayoutGroup group)> _layoutOrder = new();
    private readonly List<CanvasDrawList> _drawLists = new();
    private readonly List<CanvasDrawList> _drawListPool = new();
    private readonly UiDrawBuilder _builder = new();
    private int _registrations;

    internal UiWorld(Engine engine) => _engine = engine;

    /// <summary>Glyph advances text is laid out with (the desktop program installs the real font's).</summary>
    public FontMetrics Metrics { get; set; } = FontMetrics.Approximate();

    /// <summary>The clipboard text fields copy to and paste from.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Every attached canvas.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        c.RegistrationOrder = _registrations++;
        _canvases.Add(c);
        _canvasObjects[c.SceneObject] = _canvasObjects.GetValueOrDefault(c.SceneObject) + 1;
    }

    internal void Unregister(Canvas c)
    {
        if (!_canvases.Remove(c)) return;
        int left = _canvasObjects.GetValueOrDefault(c.SceneObject) - 1;
        if (left > 0) _canvasObjects[c.SceneObject] = left;
        else _canvasObjects.Remove(c.SceneObject);
    }

    internal void Register(LayoutGroup g) => _layouts.Add(g);

    internal void Unregister(LayoutGroup g) => _layouts.Remove(g);

    /// <summary>Fits the screen canvases to the screen and lays out every active layout group (children first).</summary>
    public void Update()
    {
        int w = _engine.Input.ScreenWidth, h = _engine.Input.ScreenHeight;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsAlive && IsRoot(c)) c.Refresh(w, h);
        }
        _layoutOrder.Clear();
        for (int i = 0; i < _layouts.Count; i++)
        {
            var g = _layouts[i];
            if (!g.IsActiveAndEnabled) continue;
            int depth = 0;
            for (var t = g.Transform.Parent; t is not null; t = t.Parent) depth++;
            int at = _layoutOrder.Count;
            while (at > 0 && _layoutOrder[at - 1].depth < depth) at--;
            _layoutOrder.Insert(at, (depth, g));
        }
        for (int i = 0; i < _layoutOrder.Count; i++) _layoutOrder[i].group.Rebuild();
    }

    /// <summary>The root canvases in drawing order: world-space ones, then screen ones by ascending sorting order.</summary>
    public IReadOnlyList<Canvas> OrderedCanvases
    {
        get
        {
            _ordered.Clear();
            for (int i = 0; i < _canvases.Count; i++)
                if (_canvases[i].IsAlive && IsRoot(_canvases[i])) _ordered.Add(_canvases[i]);
            // Sorting with a comparer object makes a delegate of it on every call; the delegate is kept instead.
            _ordered.Sort(CanvasOrder.Comparison);
            return _ordered;
        }
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly Comparison<Canvas> Comparison = new CanvasOrder().Compare;

        public int Compare(Canvas? a, Canvas? b)
        {
            int ma = a!.RenderMode == RenderMode.WorldSpace ? 0 : 1, mb = b!.RenderMode == RenderMode.WorldSpace ? 0 : 1;
            if (ma != mb) return ma.CompareTo(mb);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        }
    }

    private bool IsRoot(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (_canvasObjects.ContainsKey(t.SceneObject)) return false;
        return true;
    }

    // ---- Drawing ---------------------------------------------------------------------------------------------

    /// <summary>Lays out and builds what every active canvas draws this frame, in drawing order.</summary>
    public IReadOnlyList<CanvasDrawList> BuildDrawLists()
    {
        Update();
        foreach (var l in _drawLists) _drawListPool.Add(l);
        _drawLists.Clear();
        var ordered = OrderedCanvases;
        for (int i = 0; i < ordered.Count; i++)
        {
            var canvas = ordered[i];
            if (!canvas.IsActiveAndEnabled) continue;
            CanvasDrawList list;
            if (_drawListPool.Count > 0) { list = _drawListPool[^1]; _drawListPool.RemoveAt(_drawListPool.Count - 1); }
            else list = new CanvasDrawList();
            list.Clear();
            list.Canvas = canvas;
            list.WorldSpace = canvas.RenderMode == RenderMode.WorldSpace;
            var rect = canvas.RectTransform.Rect;
            if (list.WorldSpace)
            {
                var toWorld = canvas.Transform.LocalToWorld;
                Matrix4x4.Invert(toWorld, out var toCanvas);
                _builder.WorldToCanvas = toCanvas;
                _builder.BeginCanvas(list, rect.Min);
                list.Size = rect.Size;
                list.CanvasToWorld = Matrix4x4.CreateTranslation(rect.X, rect.Y, 0f) * toWorld;
            }
            else
            {
                _builder.WorldToCanvas = Matrix4x4.Identity;
                _builder.BeginCanvas(list, Vector2.Zero);
                list.Size = new Vector2(_engine.Input.ScreenWidth, _engine.Input.ScreenHeight);
                list.CanvasToWorld = Matrix4x4.Identity;
            }
            Walk(canvas.Transform, 1f, false, default);
            _drawLists.Add(list);
        }
        return _drawLists;
    }

    private void Walk(Transform t, float alpha, bool hasClip, Rect clip)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive || !c.Enabled) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask)
            {
                var r = MaskRect(t);
                clip = hasClip ? clip.Intersect(r) : r;
                hasClip = true;
            }
        }
        if (alpha <= 0f) return;
        _builder.Alpha = alpha;
        _builder.HasClip = hasClip;
        _builder.Clip = clip;
        bool begun = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ICanvasDrawable d || !c.IsAlive || !c.Enabled) continue;
            if (!begun) { _builder.BeginElement(t); begun = true; }
            try { d.Populate(_builder); }
            catch (Exception e) { _engine.Log.Error($"{c}.Populate: {e}"); }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, hasClip, clip);
    }

    private Rect MaskRect(Transform t)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return default;
        _builder.BeginElement(t);
        var r = rt.Rect;
        var a = _builder.ToCanvas(r.Min);
        var b = _builder.ToCanvas(r.Max);
        var c = _builder.ToCanvas(new Vector2(r.X, r.YMax));
        var d = _builder.ToCanvas(new Vector2(r.XMax, r.Y));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    // ---- Raycasts --------------------------------------------------------------------------------------------

    /// <summary>
    /// The topmost raycast target under a screen point: screen canvases first (highest sorting order first, the
    /// last drawn element within one), then the nearest world-space canvas. Hidden objects, switched-off graphics,
    /// graphics that are not raycast targets, parts outside a mask and groups that do not block raycasts are passed.
    /// </summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var ordered = OrderedCanvases;
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ordered[i];
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || !canvas.IsActiveAndEnabled) continue;
            RaycastResult hit = default;
            RaycastTree(canvas.Transform, canvas, null, screen, false, ref hit);
            if (hit.IsValid) return hit;
        }
        RaycastResult best = default;
        for (int i = 0; i < ordered.Count; i++)
        {
            var canvas = ordered[i];
            if (canvas.RenderMode != RenderMode.WorldSpace || !canvas.IsActiveAndEnabled) continue;
            var cam = canvas.EventCamera;
            if (cam is null) continue;
            RaycastResult hit = default;
            RaycastTree(canvas.Transform, canvas, cam, screen, false, ref hit);
            if (hit.IsValid && (!best.IsValid || hit.Distance < best.Distance)) best = hit;
        }
        return best;
    }

    private static void RaycastTree(Transform t, Canvas canvas, Camera? cam, Vector2 screen, bool blocked, ref RaycastResult hit)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive || !c.Enabled) continue;
            if (c is CanvasGroup g && !g.BlocksRaycasts) blocked = true;
            else if (c is RectMask && o.GetComponent<RectTransform>() is { } mrt && !RectTransformUtility.RectangleContainsScreenPoint(mrt, screen, cam)) return;
        }
        if (!blocked)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.IsAlive || !g.Enabled || !g.RaycastTarget) continue;
                if (!g.Raycast(screen, cam, out var world)) continue;
                float dist = cam is null ? 0f : Vector3.Distance(cam.Transform.Position, world);
                hit = new RaycastResult(o, g, canvas, cam, world, dist);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) RaycastTree(children[i], canvas, cam, screen, blocked, ref hit);
    }
}

/// <summary>Engine helpers for the user interface.</summary>
public static class UiWorldExtensions
{
    /// <summary>The engine's user-interface state (made on first use, with an event system if there is none).</summary>
    public static UiWorld GetOrAddUiWorld(this Engine engine)
    {
        var ui = engine.GetService<UiWorld>();
        if (ui is null)
        {
            ui = new UiWorld(engine);
            engine.SetService(ui);
            if (engine.GetSystem<EventSystem>() is null) engine.AddSystem(new EventSystem());
        }
        return ui;
    }
}
