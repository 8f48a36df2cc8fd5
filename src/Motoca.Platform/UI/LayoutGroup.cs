using System.Numerics;

namespace Motoca.Platform.UI;

/// <summary>Space kept free inside a layout group's edges.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    /// <summary>The same space on every side.</summary>
    public static Padding All(float v) => new(v, v, v, v);
}

/// <summary>Overrides the size a layout group gives an element, or takes it out of the layout.</summary>
public sealed class LayoutElement : Scene.Component
{
    /// <summary>Height in a vertical list (negative: the element's own height).</summary>
    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Width in a horizontal list (negative: the element's own width).</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Leaves the element where it is.</summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places its active children one after another (top to bottom, or left to right) with padding and spacing, can
/// stretch them across, and can size itself to hold them (a scroll view's content). Runs each frame before
/// pointers and drawing, and on <see cref="Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Scene.Component
{
    /// <summary>Space inside the edges.</summary>
    public Padding Padding { get; set; }

    /// <summary>Space between children.</summary>
    public float Spacing { get; set; }

    /// <summary>Stretches children across the group (width in a vertical list, height in a horizontal one).</summary>
    public bool ControlChildCrossSize { get; set; } = true;

    /// <summary>Where children sit across the group when not stretched: 0 start (left or top), 0.5 centre, 1 end.</summary>
    public float CrossAlignment { get; set; }

    /// <summary>Resizes the group along its axis to hold its children.</summary>
    public bool FitContent { get; set; }

    /// <summary>The size along the axis the children need (with padding).</summary>
    public float ContentSize { get; private set; }

    /// <summary>True for top-to-bottom lists.</summary>
    protected abstract bool Vertical { get; }

    /// <inheritdoc />
    protected override void OnAttached() => Engine.GetOrAddUiWorld().Register(this);

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddUiWorld().Unregister(this);

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        var self = GetComponent<RectTransform>();
        if (self is null) return;
        var pad = Padding;
        bool vertical = Vertical;
        float cursor = vertical ? pad.Top : pad.Left;
        int placed = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || !o.IsAlive) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt is null) continue;
            var le = o.GetComponent<LayoutElement>();
            if (le is { IgnoreLayout: true }) continue;
            if (placed > 0) cursor += Spacing;
            if (vertical) PlaceVertical(self, rt, le, pad, ref cursor);
            else PlaceHorizontal(self, rt, le, pad, ref cursor);
            placed++;
        }
        ContentSize = cursor + (vertical ? pad.Bottom : pad.Right);
        if (FitContent)
        {
            int axis = vertical ? 1 : 0;
            if (MathF.Abs(self.Size[axis] - ContentSize) > 1e-3f) self.SetSizeWithCurrentAnchors(axis, ContentSize);
        }
    }

    private void PlaceVertical(RectTransform self, RectTransform rt, LayoutElement? le, Padding pad, ref float cursor)
    {
        float h = le is { PreferredHeight: >= 0f } ? le.PreferredHeight : rt.Size.Y;
        var pivot = rt.Pivot;
        float x;
        if (ControlChildCrossSize)
        {
            StretchAcross(rt);
            SetIfChanged(rt, new Vector2(rt.SizeDelta.X, h));
            x = pad.Left - pivot.X * (pad.Left + pad.Right);
        }
        else
        {
            float a = Math.Clamp(CrossAlignment, 0f, 1f);
            rt.SetAnchors(new Vector2(a, 1), new Vector2(a, 1));
            if (rt.SizeDelta.Y != h) rt.SizeDelta = new Vector2(rt.SizeDelta.X, h);
            float w = rt.SizeDelta.X;
            x = pad.Left * (1 - a) - pad.Right * a + (pivot.X - a) * w;
        }
        float y = -cursor - (1f - pivot.Y) * h;
        var want = new Vector2(x, y);
        if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
        cursor += h;
    }

    private void PlaceHorizontal(RectTransform self, RectTransform rt, LayoutElement? le, Padding pad, ref float cursor)
    {
        float w = le is { PreferredWidth: >= 0f } ? le.PreferredWidth : rt.Size.X;
        var pivot = rt.Pivot;
        float y;
        if (ControlChildCrossSize)
        {
            StretchAcross(rt);
            SetIfChanged(rt, new Vector2(w, rt.SizeDelta.Y));
            y = pad.Bottom - pivot.Y * (pad.Top + pad.Bottom);
        }
        else
        {
            // Alignment 0 is the top edge.
            float a = 1f - Math.Clamp(CrossAlignment, 0f, 1f);
            rt.SetAnchors(new Vector2(0, a), new Vector2(0, a));
            if (rt.SizeDelta.X != w) rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
            float h = rt.SizeDelta.Y;
            y = pad.Bottom * (1 - a) - pad.Top * a + (pivot.Y - a) * h;
        }
        float x = cursor + pivot.X * w;
        var want = new Vector2(x, y);
        if (rt.AnchoredPosition != want) rt.AnchoredPosition = want;
        cursor += w;
    }

    /// <summary>
    /// Stretches a child across the group now, as the next layout will (nothing when the group leaves the cross size
    /// alone): a child that measures its content against its width, before it is first laid out, measures it right.
    /// </summary>
    public void StretchAcross(RectTransform rt)
    {
        if (!ControlChildCrossSize) return;
        var pad = Padding;
        if (Vertical)
        {
            rt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            SetIfChanged(rt, new Vector2(-(pad.Left + pad.Right), rt.SizeDelta.Y));
        }
        else
        {
            rt.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            SetIfChanged(rt, new Vector2(rt.SizeDelta.X, -(pad.Top + pad.Bottom)));
        }
    }

    private static void SetIfChanged(RectTransform rt, Vector2 sizeDelta)
    {
        if (rt.SizeDelta != sizeDelta) rt.SizeDelta = sizeDelta;
    }
}

/// <summary>A top-to-bottom list (chat lines, room lists, playlists).</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <inheritdoc />
    protected override bool Vertical => true;
}

/// <summary>A left-to-right row.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    /// <inheritdoc />
    protected override bool Vertical => false;
}
