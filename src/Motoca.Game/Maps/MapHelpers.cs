using System.Numerics;
using Motoca.Game.Riding;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Maps;

/// <summary>
/// A destination icon on the map: while the destination is far and the minimap is shown, the icon is held on a circle
/// round the player's arrow, in the destination's direction; otherwise it eases to the destination's true place.
/// The icon turns against the target's heading so it stays upright on a turning minimap.
/// </summary>
public sealed class Icons : Component
{
    private const float ZeroDirection = 1e-5f;

    /// <summary>Centre of the circle that holds a far icon.</summary>
    public Transform? IconTarget;

    /// <summary>Distance beyond which the icon is held on the circle.</summary>
    public float DistanceThreshold = 60f;

    /// <summary>The destination's true place on the map.</summary>
    public Transform? Inicial;

    /// <summary>The drawn icon.</summary>
    public Transform? Icon;

    /// <summary>Radius of the circle.</summary>
    public float orbitRadius = 55f;

    /// <summary>What the distance to <see cref="Inicial"/> is measured from, and whose heading turns the icon.</summary>
    public Transform? Target;

    /// <summary>Rate at which the icon eases back to its true place, per second.</summary>
    public float LerpSpeed = 6f;

    /// <summary>The last measured distance.</summary>
    public float Distance;

    /// <summary>The last eased position.</summary>
    public Vector3 newPosition;

    /// <summary>The map, for its full-map flag.</summary>
    public MiniMap? i;

    /// <summary>Puts the icon on the circle, along the direction from the centre to the icon's present place.</summary>
    public void OrbitAround()
    {
        if (Ss.Live(IconTarget) is { } centre && Ss.Live(Icon) is { } icon) icon.Position = OnCircle(centre.Position, icon.Position);
    }

    /// <summary>Puts the icon on the circle, along the direction from the centre to the destination.</summary>
    public void UpdatePositionBasedOnC()
    {
        if (Ss.Live(IconTarget) is { } centre && Ss.Live(Icon) is { } icon && Ss.Live(Inicial) is { } start) icon.Position = OnCircle(centre.Position, start.Position);
    }

    private Vector3 OnCircle(Vector3 centre, Vector3 toward)
    {
        var d = toward - centre;
        float len = d.Length();
        return len <= ZeroDirection ? centre : centre + d / len * orbitRadius;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var target = Ss.Live(Target);
        var start = Ss.Live(Inicial);
        if (target is null || start is null) return;
        Transform.EulerAngles = new Vector3(90, 0, -target.EulerAngles.Y);
        Distance = Vector3.Distance(target.Position, start.Position);
        bool full = Alive.Or(i) is { i: true };
        if (Distance > DistanceThreshold && !full)
        {
            OrbitAround();
            UpdatePositionBasedOnC();
        }
        else if (Ss.Live(Icon) is { } icon)
        {
            newPosition = icon.Position + (start.Position - icon.Position) * MathX.Clamp01(LerpSpeed * Time.DeltaTime);
            icon.Position = newPosition;
        }
    }
}

/// <summary>
/// Places an icon in one rectangle where another icon stands in a second rectangle, scaled between the two
/// rectangles' sizes (a place on the world's plan shown on the full map's picture).
/// </summary>
public sealed class ImageConverter : Component
{
    /// <summary>The rectangle <see cref="IconB"/> is measured in.</summary>
    public RectTransform? WordSpace;

    /// <summary>The rectangle <see cref="IconA"/> is placed in.</summary>
    public RectTransform? ScreenSpace;

    /// <summary>The icon placed.</summary>
    public RectTransform? IconA;

    /// <summary>The icon read.</summary>
    public RectTransform? IconB;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Alive.Or(WordSpace) is not { } world || Alive.Or(ScreenSpace) is not { } screen || Alive.Or(IconA) is not { } a || Alive.Or(IconB) is not { } b) return;
        var ws = world.Size;
        // A rectangle of no size maps nowhere: the icon stays where it is rather than going to NaN.
        if (!(MathF.Abs(ws.X) > 1e-6f) || !(MathF.Abs(ws.Y) > 1e-6f)) return;
        var ss = screen.Size;
        var sa = a.Size;
        var sb = b.Size;
        var pb = b.AnchoredPosition;
        var p = new Vector2((pb.X + sb.X / 2) / ws.X * ss.X - sa.X / 2, (pb.Y + sb.Y / 2) / ws.Y * ss.Y - sa.Y / 2);
        if (float.IsFinite(p.X) && float.IsFinite(p.Y)) a.AnchoredPosition = p;
    }
}

/// <summary>
/// Zoom (field of view) and drag of a perspective map camera by the wheel, two fingers and the pointer. The rays are
/// cut, and the camera moved, in the camera's frame: its parent's space, or the world's when it has none. The plane is
/// the frame's z = <see cref="groundZ"/>; a camera under a frame turned so that its z axis points down (the city's
/// map root) therefore pans over level ground, and one with no parent over an upright plane.
/// </summary>
public sealed class MapView : Component
{
    /// <summary>Field-of-view degrees per wheel step (negative: the wheel turned away from the player zooms in).</summary>
    public float MouseZoomSpeed = 15f;

    /// <summary>Field-of-view degrees per pixel of pinch.</summary>
    public float TouchZoomSpeed = 0.1f;

    /// <summary>The narrowest field of view.</summary>
    public float ZoomMinBound = 30f;

    /// <summary>The widest field of view.</summary>
    public float ZoomMaxBound = 117f;

    /// <summary>The camera on this object (taken at the first frame).</summary>
    public Camera? cam;

    /// <summary>The point of the plane under the pointer when the drag began, in the camera's frame.</summary>
    public Vector3 touchStart;

    /// <summary>The plane pointer rays are cut with: z = groundZ in the camera's frame (normal along the frame's z).</summary>
    public float groundZ;

    /// <summary>Where the camera may stand, in its frame's x and y (the ground under it stays on the city); unlimited while not set.</summary>
    public (Vector2 Min, Vector2 Max)? PanLimit;

    /// <summary>How far the keys and the stick pan in a second, in halves of the ground seen.</summary>
    public float KeyPanSpeed = 1f;

    /// <inheritdoc />
    protected override void OnFirstFrame() => cam = GetComponent<Camera>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Alive.Or(cam) is not { } camera) return;
        var input = Engine.Input;
        if (!input.IsMobile) Zoom(input.MouseWheel, MouseZoomSpeed);
        else if (input.TouchCount == 2)
        {
            var a = input.Touches[0];
            var b = input.Touches[1];
            float before = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
            float now = Vector2.Distance(a.Position, b.Position);
            Zoom(before - now, TouchZoomSpeed);
        }
        camera.FieldOfView = Math.Clamp(camera.FieldOfView, ZoomMinBound, ZoomMaxBound);
        if (input.GetMouseButtonDown(MouseButton.Left)) touchStart = GetWorldPosition(groundZ);
        if (input.GetMouseButton(MouseButton.Left)) MoveBy(touchStart - GetWorldPosition(groundZ));
    }

    /// <summary>
    /// Pans by a stick or the keys (each axis -1..1, right and up as the picture shows them) over <paramref name="seconds"/>,
    /// at <see cref="KeyPanSpeed"/> whatever the zoom.
    /// </summary>
    public void Pan(Vector2 axes, float seconds)
    {
        if (Alive.Or(cam) is not { } camera || axes == Vector2.Zero || !float.IsFinite(axes.X + axes.Y + seconds)) return;
        var t = camera.Transform;
        var (_, right) = InFrame(camera, t.Position, t.Right);
        var (_, up) = InFrame(camera, t.Position, t.Up);
        var along = right * axes.X + up * axes.Y;
        MoveBy(new Vector3(along.X, along.Y, 0f) * (GroundHalfHeight() * KeyPanSpeed * seconds));
    }

    // The one place the camera's position changes: within the pan limit, at its height.
    private void MoveBy(Vector3 delta)
    {
        if (Alive.Or(cam) is not { } camera) return;
        var p = camera.Transform.LocalPosition + delta;
        if (PanLimit is var (min, max)) p = new Vector3(Math.Clamp(p.X, min.X, max.X), Math.Clamp(p.Y, min.Y, max.Y), p.Z);
        camera.Transform.LocalPosition = p;
    }

    /// <summary>Adds <paramref name="deltaMagnitudeDiff"/> times <paramref name="speed"/> to the field of view, within its bounds.</summary>
    public void Zoom(float deltaMagnitudeDiff, float speed)
    {
        if (Alive.Or(cam) is not { } camera || !float.IsFinite(deltaMagnitudeDiff * speed)) return;
        camera.FieldOfView = Math.Clamp(camera.FieldOfView + deltaMagnitudeDiff * speed, ZoomMinBound, ZoomMaxBound);
    }

    /// <summary>
    /// Where the ray through the pointer meets the plane z = <paramref name="z"/> of the camera's frame, in that frame
    /// (the ray's origin when parallel to it; a point behind the camera too).
    /// </summary>
    public Vector3 GetWorldPosition(float z)
    {
        if (Alive.Or(cam) is not { } camera) return Vector3.Zero;
        var input = Engine.Input;
        var (origin, dir) = camera.ScreenPointToRay(input.MousePosition, Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        var (o, d) = InFrame(camera, origin, dir);
        return MathF.Abs(d.Z) < 1e-6f ? o : o + d * ((z - o.Z) / d.Z);
    }

    /// <summary>Half the height the camera sees on its plane, straight ahead (frame units; 0 when the plane is not ahead).</summary>
    public float GroundHalfHeight()
    {
        if (Alive.Or(cam) is not { } camera) return 0f;
        var t = camera.Transform;
        var (o, d) = InFrame(camera, t.Position, t.Forward);
        float ahead = MathF.Abs(d.Z) < 1e-6f ? 0f : (groundZ - o.Z) / d.Z * d.Length();
        return MathF.Max(0f, ahead) * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
    }

    private static (Vector3 origin, Vector3 direction) InFrame(Camera camera, Vector3 origin, Vector3 dir)
    {
        if (camera.Transform.Parent is not { } frame) return (origin, dir);
        var o = frame.InverseTransformPoint(origin);
        return (o, frame.InverseTransformPoint(origin + dir) - o);
    }
}

/// <summary>
/// Follows the full map's scrolling (moves the opposite way to its content) and places an object where a tap's ray
/// meets the ground through that object.
/// </summary>
public sealed class MoverObjetoComClick : Component
{
    /// <summary>The camera tap rays are cast from.</summary>
    public Camera? TapCamera;

    /// <summary>The object a tap places.</summary>
    public Transform? objetoParaMover;

    /// <summary>The full map's content (taken from the map).</summary>
    public RectTransform? content;

    /// <summary>Offset added in x.</summary>
    public float xOffset;

    /// <summary>Offset added in z.</summary>
    public float zOffset;

    /// <summary>Own position less the content's at adoption (x, own height, z).</summary>
    public Vector3 initialCameraPosition;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Engine.Find(MiniMap.CanvasObjectName)?.GetComponent<MiniMap>() is { Scala: { } scala }) content = scala;
        if (Alive.Or(content) is null) Invoke(nameof(InvoqueUI), 0.3f);
    }

    /// <summary>Adopts the map's content and remembers the offset to it.</summary>
    public void InvoqueUI()
    {
        content = Engine.Find(MiniMap.CanvasObjectName)?.GetComponent<MiniMap>()?.Scala;
        if (Alive.Or(content) is not { } c) return;
        var p = Transform.Position;
        var a = c.AnchoredPosition;
        initialCameraPosition = new Vector3(p.X - a.X, p.Y, p.Z - a.Y);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (!input.GetMouseButtonDown(MouseButton.Left) || Alive.Or(TapCamera) is not { } camera || Ss.Live(objetoParaMover) is not { } obj) return;
        var (origin, dir) = camera.ScreenPointToRay(input.MousePosition, Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        float h = obj.Position.Y;
        if (MathF.Abs(dir.Y) < 1e-6f) return;
        float t = (h - origin.Y) / dir.Y;
        if (t <= 0f) return;
        var hit = origin + dir * t;
        obj.Position = new Vector3(hit.X, h, hit.Z);
    }

    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (Alive.Or(content) is not { } c) return;
        var a = c.AnchoredPosition;
        Transform.Position = new Vector3(initialCameraPosition.X - a.X + xOffset, Transform.Position.Y, initialCameraPosition.Z - a.Y + zOffset);
    }
}

/// <summary>Scales its own picture by a slider's value times a factor.</summary>
public sealed class PinchToZoomAndShrink : Component
{
    /// <summary>The slider read.</summary>
    public Slider? ZoomSlider;

    /// <summary>The factor.</summary>
    public int A = 1;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Alive.Or(ZoomSlider) is not { } s) return;
        float v = s.Value * A;
        Transform.LocalScale = new Vector3(v, v, 1f);
    }
}

/// <summary>Scales a map picture by the scroll wheel toward the pointer, in steps, within limits.</summary>
public sealed class ZoomImage : Component, IScrollHandler
{
    /// <summary>The smallest scale.</summary>
    public float _minimumScale = 0.5f;

    /// <summary>The scale at creation.</summary>
    public float _initialScale = 1f;

    /// <summary>The largest scale.</summary>
    public float _maximumScale = 3f;

    /// <summary>Scale added or taken per wheel step.</summary>
    public float _scaleIncrement = 0.5f;

    /// <summary>The current scale.</summary>
    public Vector3 _scale;

    /// <summary>Its own rectangle.</summary>
    public RectTransform? _thisTransform;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _thisTransform = GetComponent<RectTransform>();
        _scale = new Vector3(_initialScale, _initialScale, 1f);
        if (_thisTransform is not null) _thisTransform.LocalScale = _scale;
    }

    /// <inheritdoc />
    public void OnScroll(PointerEventData e)
    {
        if (Alive.Or(_thisTransform) is not { } rect) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, e.Position, null, out var local);
        float dy = e.ScrollDelta.Y;
        if (dy > 0 && _scale.X < _maximumScale)
        {
            _scale = new Vector3(_scale.X + _scaleIncrement, _scale.Y + _scaleIncrement, 1f);
            rect.LocalScale = _scale;
            rect.AnchoredPosition -= local * _scaleIncrement;
        }
        else if (dy < 0 && _scale.X > _minimumScale)
        {
            _scale = new Vector3(_scale.X - _scaleIncrement, _scale.Y - _scaleIncrement, 1f);
            rect.LocalScale = _scale;
            rect.AnchoredPosition += local * _scaleIncrement;
        }
    }
}
