using System.Numerics;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Maps;

/// <summary>
/// A click on the full map's picture puts the GPS destination there and starts the route to it: the picture's own
/// <see cref="MoverObjetoComClick"/> casts the pointer's ray from a camera that never draws, framed over the same
/// ground as the map camera and kept on the picture's place on the screen (so panned and zoomed pictures still
/// point true). A press that pans the picture instead puts the destination back where it was.
/// </summary>
public sealed class MapTap : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>How far, in pixels, a pointer may travel between press and release and still be a click.</summary>
    public const float ClickSlop = 12f;

    /// <summary>The tap camera's field of view.</summary>
    public const float FieldOfView = 60f;

    /// <summary>The map whose route a click starts.</summary>
    public MiniMap? Map;

    /// <summary>What the press moves (switched on only for a press on the picture).</summary>
    public MoverObjetoComClick? Mover;

    private RectTransform? _picture;
    private Vector2 _pressedAt;
    private Vector3 _before;

    /// <summary>Adds the tap to the full map's picture, its mover and its camera over the map's ground.</summary>
    public static MapTap Add(Engine engine, MiniMap map, RawImage picture, Transform destination)
    {
        float height = destination.Position.Y + map.FullMapSize / MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var camObject = engine.CreateObject("CamToque");
        camObject.Transform.SetPositionAndRotation(new Vector3(map.FullMapCentre.X, height, map.FullMapCentre.Y), Rotation.Euler(90, 0, 0));
        var camera = camObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.Enabled = false; // for rays only
        var mover = engine.CreateObject("ToqueMapa").AddComponent<MoverObjetoComClick>();
        mover.TapCamera = camera;
        mover.objetoParaMover = destination;
        mover.Enabled = false;
        var tap = picture.SceneObject.AddComponent<MapTap>();
        tap.Map = map;
        tap.Mover = mover;
        return tap;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame() => _picture = GetComponent<RectTransform>();

    // The camera's view covers the picture's rectangle on the screen, wherever the pan and zoom have put it.
    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_picture is null || Alive.Or(Mover)?.TapCamera is not { IsAlive: true } camera) return;
        var input = Engine.Input;
        float w = Math.Max(1, input.ScreenWidth), h = Math.Max(1, input.ScreenHeight);
        var r = _picture.Rect;
        var low = Screen(new Vector2(r.X, r.Y), w, h);
        var high = Screen(new Vector2(r.XMax, r.YMax), w, h);
        var size = high - low;
        if (size.X < 1f || size.Y < 1f) return;
        camera.Viewport = (low.X / w, low.Y / h, size.X / w, size.Y / h);
    }

    private Vector2 Screen(Vector2 local, float w, float h)
        => RectTransformUtility.WorldToScreenPoint(null, _picture!.Transform.TransformPoint(new Vector3(local, 0f)), (int)w, (int)h);

    // The map closed under a finger: the press ends there.
    /// <inheritdoc />
    protected override void OnDisabled()
    {
        if (Alive.Or(Mover) is { } mover) mover.Enabled = false;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData e)
    {
        if (Alive.Or(Mover) is not { } mover || Ss.Live(mover.objetoParaMover) is not { } destination) return;
        _pressedAt = e.Position;
        _before = destination.Position;
        mover.Enabled = true;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData e)
    {
        if (Alive.Or(Mover) is not { } mover) return;
        mover.Enabled = false;
        if (Vector2.Distance(e.Position, _pressedAt) <= ClickSlop) Alive.Or(Map)?.SetGPSIfoo();
        else if (Ss.Live(mover.objetoParaMover) is { } destination) destination.Position = _before;
    }
}
