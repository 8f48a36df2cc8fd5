using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// A frame of four bars drawn round one control at a time, to show which one the keys or the gamepad act on. It lies
/// over its target as the target's last child, so it follows the target's place, size and canvas (the phone's screen
/// too), and takes no pointers. Made once and moved from target to target.
/// </summary>
public sealed class FocusFrame
{
    private readonly Engine _engine;
    private readonly Color _color;
    private readonly float _thickness;
    private RectTransform? _root;

    /// <summary>A frame of that colour and bar thickness (in the target's units), shown on nothing yet.</summary>
    public FocusFrame(Engine engine, Color color, float thickness = 5f)
    {
        _engine = engine;
        _color = color;
        _thickness = thickness;
    }

    /// <summary>The control framed now, or null.</summary>
    public RectTransform? Target => _root is { IsAlive: true } r && r.SceneObject.ActiveSelf && r.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { IsAlive: true } t ? t : null;

    /// <summary>The frame's own rectangle (null before the first <see cref="Show"/>).</summary>
    public RectTransform? Rect => _root is { IsAlive: true } r ? r : null;

    /// <summary>Frames a control (it goes from the one framed before).</summary>
    public void Show(RectTransform target)
    {
        var root = _root is { IsAlive: true } r ? r : _root = Build(target.Transform);
        if (root.Transform.Parent != target.Transform) root.Transform.SetParent(target.Transform, keepWorldPose: false);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalScale = Vector3.One;
        root.Stretch();
        // Just outside the control's edge, so the frame never covers its caption.
        root.OffsetMin = new Vector2(-_thickness);
        root.OffsetMax = new Vector2(_thickness);
        root.SceneObject.SetActive(true);
    }

    /// <summary>Takes the frame away.</summary>
    public void Hide()
    {
        if (_root is { IsAlive: true } r) r.SceneObject.SetActive(false);
    }

    private RectTransform Build(Transform parent)
    {
        var root = UiFactory.CreateStretched(_engine, "Foco", parent);
        float t = _thickness;
        // Bottom, top, left, right: each bar anchored along one edge.
        Bar(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, t));
        Bar(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, t));
        Bar(new Vector2(0, 0), new Vector2(0, 1), new Vector2(t, 0));
        Bar(new Vector2(1, 0), new Vector2(1, 1), new Vector2(t, 0));
        return root;

        void Bar(Vector2 min, Vector2 max, Vector2 size)
        {
            var rt = UiFactory.CreateRect(_engine, "Borda", root.Transform, Vector2.Zero, size);
            rt.SetAnchors(min, max);
            rt.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            var image = rt.SceneObject.AddComponent<Image>();
            image.Color = _color;
            image.RaycastTarget = false;
        }
    }
}
