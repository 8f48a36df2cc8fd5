using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// The rectangle of a user-interface element, laid out inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own rectangle), a size delta and an anchored position (pivot relative to the
/// anchor point), all in the parent's units with y up. The object's <see cref="Transform"/> stays the one pose:
/// the anchored position is kept in step with its local position, so moving the transform directly moves the
/// element, and a parent that changes size moves anchored children with it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector2 _writtenLocal;
    private Transform? _layoutParent;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => ChangeLayout(ref _anchorMin, value); }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => ChangeLayout(ref _anchorMax, value); }

    /// <summary>The point the element is placed, rotated and scaled about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get => _pivot; set => ChangeLayout(ref _pivot, value); }

    /// <summary>Size added to the span between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => ChangeLayout(ref _sizeDelta, value); }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Adopt(); return _anchoredPosition; }
        set
        {
            _anchoredPosition = value;
            Apply();
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var p = AnchoredPosition; return new Vector3(p, Transform.LocalPosition.Z); }
        set
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Local scale (the transform's).</summary>
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>World position of the pivot (screen pixels for a screen-space canvas).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    /// <summary>Width and height in the element's own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRectTransform;
            var parentSize = parent is null ? Vector2.Zero : parent.Size;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            var ap = AnchoredPosition + d * (Vector2.One - _pivot);
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = ap;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            var ap = AnchoredPosition + d * _pivot;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = ap;
        }
    }

    /// <summary>The parent's rectangle component, or null at the top of a canvas.</summary>
    public RectTransform? ParentRectTransform => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (min == _anchorMin && max == _anchorMax) return;
        AdoptTree(this);
        _anchorMin = min;
        _anchorMax = max;
        Relayout();
    }

    /// <summary>Fills the parent: anchors at its corners, no size delta, no offset.</summary>
    public void Stretch()
    {
        AdoptTree(this);
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Relayout();
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRectTransform;
        var parentSize = parent is null ? Vector2.Zero : parent.Size;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Writes the four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(r.X, r.Y, 0));
        corners[1] = t.TransformPoint(new Vector3(r.X, r.YMax, 0));
        corners[2] = t.TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = t.TransformPoint(new Vector3(r.XMax, r.Y, 0));
    }

    /// <summary>Writes the four corners in local space, in the same order as <see cref="GetWorldCorners"/>.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.Y, 0);
    }

    /// <summary>True when a local point lies in the rectangle (left and bottom edges included).</summary>
    public bool ContainsLocal(Vector2 local) => Rect.Contains(local);

    /// <summary>True when a screen point lies on the rectangle; camera is the canvas's event camera (null for screen space).</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera = null)
        => RectTransformUtility.RectangleContainsScreenPoint(this, screen, camera);

    /// <inheritdoc />
    protected override void OnAttached()
    {
        var lp = Transform.LocalPosition;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _layoutParent = Transform.Parent;
        _anchoredPosition = _writtenLocal - AnchorReference();
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        AdoptTree(this);
        field = value;
        Relayout();
    }

    private void Relayout()
    {
        Apply();
        ApplyChildren(this);
    }

    /// <summary>The point the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        var parent = ParentRectTransform;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * a;
    }

    // Someone moved the transform directly: the anchored position follows it.
    internal void Adopt()
    {
        var lp = Transform.LocalPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y && Transform.Parent == _layoutParent) return;
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _layoutParent = Transform.Parent;
        _anchoredPosition = _writtenLocal - AnchorReference();
    }

    private void Apply()
    {
        var want = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        _writtenLocal = want;
        _layoutParent = Transform.Parent;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
    }

    private static void AdoptTree(RectTransform rt)
    {
        rt.Adopt();
        var children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject.GetComponent<RectTransform>();
            if (c is not null) AdoptTree(c);
        }
    }

    private static void ApplyChildren(RectTransform rt)
    {
        var children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject.GetComponent<RectTransform>();
            if (c is null) continue;
            c.Apply();
            ApplyChildren(c);
        }
    }
}
