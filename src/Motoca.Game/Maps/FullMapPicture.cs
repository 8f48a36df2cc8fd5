using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Maps;

/// <summary>
/// Keeps the full map's picture (this rectangle, inside the frame its camera looks through) on the ground its camera
/// sees now. The camera draws only every few physics steps, so between two drawings the picture is moved and scaled by
/// how far the camera has panned and zoomed since the last one, and a drag or the wheel moves the map at once. The
/// place pins' points on the plan are put where the last drawing shows their places. This is the only writer of this
/// rectangle's position and scale and of the plan points' positions. The camera looks along its frame's z axis,
/// unturned in it, as the map builds it.
/// </summary>
public sealed class FullMapPicture : Component
{
    /// <summary>The full map camera's zoom and pan (its camera and its ground plane).</summary>
    public MapView? View;

    /// <summary>The plan the pins' points are measured in (its size is the picture's, in its own units).</summary>
    public RectTransform? Plan;

    /// <summary>The pins' points on <see cref="Plan"/>, one per place.</summary>
    public RectTransform[] Points = [];

    /// <summary>Where each point's place stands in the world.</summary>
    public Vector3[] Places = [];

    private RectTransform? _rect;
    private Vector3 _drawnAt;
    private float _drawnTan;
    private bool _drawn;

    /// <inheritdoc />
    protected override void OnFirstFrame() => _rect = GetComponent<RectTransform>();

    // After the frame's pan and zoom, and after the map asked for its drawing (made as the camera stands now).
    /// <inheritdoc />
    protected override void OnAfterFrame()
    {
        if (_rect is null || Alive.Or(View) is not { } view || Alive.Or(view.cam) is not { } camera) return;
        var live = camera.Transform.LocalPosition;
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        if (!_drawn || DrawnThisFrame(camera))
        {
            _drawnAt = live;
            _drawnTan = tan;
            _drawn = true;
        }
        float depth = view.groundZ - _drawnAt.Z;
        if (!(depth > 1e-3f) || !(tan > 1e-6f)) return;

        // A ground point the drawing shows at u (from the picture's middle, in picture widths) is now seen at
        // u * drawnTan / tan + (drawn - live) / (2 depth tan).
        float scale = _drawnTan / tan;
        var shift = new Vector2(_drawnAt.X - live.X, _drawnAt.Y - live.Y) / (2f * depth * tan);
        // Only when it changes: a new scale marks the whole picture's subtree moved.
        if (_rect.LocalScale.X != scale) _rect.LocalScale = new Vector3(scale, scale, 1f);
        _rect.AnchoredPosition = shift * _rect.SizeDelta;

        if (Alive.Or(Plan) is not { } plan) return;
        var size = plan.SizeDelta;
        var frame = camera.Transform.Parent;
        for (int k = 0; k < Points.Length && k < Places.Length; k++)
        {
            var q = frame is null ? Places[k] : frame.InverseTransformPoint(Places[k]);
            float d = q.Z - _drawnAt.Z;
            if (!(d > 1e-3f) || Alive.Or(Points[k]) is not { } point) continue;
            var uv = new Vector2(0.5f) + new Vector2(q.X - _drawnAt.X, q.Y - _drawnAt.Y) / (2f * d * _drawnTan);
            point.AnchoredPosition = uv * size;
        }
    }

    private bool DrawnThisFrame(Camera camera)
    {
        var requests = Engine.GetOrAddRenderWorld().RenderRequests;
        for (int i = 0; i < requests.Count; i++)
            if (ReferenceEquals(requests[i].Camera, camera)) return true;
        return false;
    }
}
