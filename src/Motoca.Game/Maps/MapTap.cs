using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Maps;

/// <summary>
/// The full map's picture under the pointer. Its rectangle (the picture's frame, which the zoom slider scales) is where
/// the full map's camera looks on the screen: the camera's viewport is kept on it, so the camera's rays through the
/// pointer are true wherever the zoom has put it. The camera's zoom and pan (<see cref="MapView"/>) act only for a press
/// begun here, or, with nothing pressed, while the pointer is over it (the wheel); a click puts the GPS destination
/// under the pointer and starts the route to it (the rectangle's <see cref="MoverObjetoComClick"/> casts the ray from
/// the same camera); a press that pans the map instead puts the destination back where it was. The pan keys and the
/// right stick (<see cref="GameBindings.MapaX"/>, <see cref="GameBindings.MapaY"/>) pan the camera while the map is open.
/// </summary>
public sealed class MapTap : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>How far, in pixels, a pointer may travel between press and release and still be a click.</summary>
    public const float ClickSlop = 12f;

    /// <summary>The map whose route a click starts.</summary>
    public MiniMap? Map;

    /// <summary>What the press moves (switched on only for a press on the picture).</summary>
    public MoverObjetoComClick? Mover;

    /// <summary>The full map camera's zoom and pan, switched on only while the pointer works the picture.</summary>
    public MapView? View;

    private RectTransform? _frame;
    private Vector2 _pressedAt;
    private Vector3 _before;
    private bool _pressed;
    private bool _over;

    /// <summary>Makes <paramref name="frame"/> take the pointer for the full map, with its mover on an object of its own.</summary>
    public static MapTap Add(Engine engine, MiniMap map, RectTransform frame, Transform destination)
    {
        var view = map.FullMapView!;
        // On an empty object: the mover's following of the map's content moves the object it sits on.
        var mover = engine.CreateObject("ToqueMapa").AddComponent<MoverObjetoComClick>();
        mover.TapCamera = view.cam;
        mover.objetoParaMover = destination;
        mover.Enabled = false;
        frame.SceneObject.AddComponent<Image>().Color = Color.Clear; // the whole frame takes the pointer, drawn or not
        var tap = frame.SceneObject.AddComponent<MapTap>();
        tap.Map = map;
        tap.Mover = mover;
        tap.View = view;
        view.Enabled = false;
        return tap;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => _frame = GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        bool held = input.GetMouseButton(MouseButton.Left) || input.TouchCount > 0;
        if (Alive.Or(View) is not { } view) return;
        view.Enabled = _pressed || (_over && !held);
        // The pan keys and the stick work whenever the map is open, pointer or not.
        view.Pan(new Vector2(InputAxes.Read(input, GameBindings.MapaX), InputAxes.Read(input, GameBindings.MapaY)), Time.UnscaledDeltaTime);
    }

    // After the zoom slider has scaled the frame this frame: the rays of the next frame's presses and drags see it.
    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (_frame is null || Alive.Or(Alive.Or(View)?.cam) is not { } camera) return;
        var input = Engine.Input;
        float w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        var r = _frame.Rect;
        var low = Screen(new Vector2(r.X, r.Y), w, h);
        var high = Screen(new Vector2(r.XMax, r.YMax), w, h);
        var size = high - low;
        if (size.X < 1f || size.Y < 1f) return;
        camera.Viewport = (low.X / w, low.Y / h, size.X / w, size.Y / h);
    }

    private Vector2 Screen(Vector2 local, float w, float h)
        => RectTransformUtility.WorldToScreenPoint(null, _frame!.Transform.TransformPoint(new Vector3(local, 0f)), (int)w, (int)h);

    // The map closed under a finger: the press ends there, and the camera rests until the map is worked again.
    /// <inheritdoc />
    protected override void OnDisabled()
    {
        _pressed = _over = false;
        if (Alive.Or(Mover) is { } mover) mover.Enabled = false;
        if (Alive.Or(View) is { } view) view.Enabled = false;
    }

    /// <inheritdoc />
    public void OnPointerEnter(PointerEventData e) => _over = true;

    /// <inheritdoc />
    public void OnPointerExit(PointerEventData e) => _over = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        // Before any frame callback, so the camera's drag sees this press begin (a finger has no hover first).
        _pressed = true;
        if (Alive.Or(View) is { } view) view.Enabled = true;
        if (Alive.Or(Mover) is not { } mover || Ss.Live(mover.objetoParaMover) is not { } destination) return;
        _pressedAt = e.Position;
        _before = destination.Position;
        mover.Enabled = true;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        if (Alive.Or(Mover) is not { } mover || !mover.Enabled) return;
        mover.Enabled = false;
        if (Vector2.Distance(e.Position, _pressedAt) <= ClickSlop) Alive.Or(Map)?.SetGPSIfoo();
        else if (Ss.Live(mover.objetoParaMover) is { } destination) destination.Position = _before;
    }
}
