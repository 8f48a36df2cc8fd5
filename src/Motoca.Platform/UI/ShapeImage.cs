using System.Numerics;
using Motoca.Platform.Rendering;

namespace Motoca.Platform.UI;

/// <summary>The outline a <see cref="ShapeImage"/> fills.</summary>
public enum ShapeKind
{
    /// <summary>The ellipse inscribed in the rectangle (a circle in a square).</summary>
    Circle,

    /// <summary>The band between the inscribed ellipse and one <see cref="ShapeImage.Thickness"/> inside it.</summary>
    Ring,

    /// <summary>The rectangle with corners rounded by <see cref="ShapeImage.CornerRadius"/>.</summary>
    RoundedRect,

    /// <summary>A triangle in the rectangle, its tip toward <see cref="ShapeImage.Direction"/> (degrees anticlockwise from up).</summary>
    Triangle,
}

/// <summary>
/// A solid-colour shape drawn from triangles: a circle, a ring, a rounded rectangle or a triangle, for round HUD
/// buttons and simple icons without textures. Round shapes are hit only inside their outline.
/// </summary>
public sealed class ShapeImage : Graphic
{
    private int _segments = 48;

    /// <summary>The outline.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Circle;

    /// <summary>Band width of a ring, in the element's units.</summary>
    public float Thickness { get; set; } = 6f;

    /// <summary>Corner radius of a rounded rectangle, in the element's units (limited to half the shorter side).</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Where a triangle points, degrees anticlockwise from up (90 points left, -90 right, 180 down).</summary>
    public float Direction { get; set; }

    /// <summary>Triangles around a full circle (8..256).</summary>
    public int Segments { get => _segments; set => _segments = Math.Clamp(value, 8, 256); }

    /// <inheritdoc />
    public override bool Raycast(Vector2 screen, Camera? camera, out Vector3 world)
    {
        if (!base.Raycast(screen, camera, out world)) return false;
        if (Shape is not (ShapeKind.Circle or ShapeKind.Ring)) return true;
        var r = RectTransform.Rect;
        var local = RectTransform.Transform.InverseTransformPoint(world);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        if (hw <= 0f || hh <= 0f) return false;
        float dx = (local.X - r.Center.X) / hw, dy = (local.Y - r.Center.Y) / hh;
        return dx * dx + dy * dy <= 1f;
    }

    /// <inheritdoc />
    public override void Populate(UiDrawBuilder b)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var color = DrawnColor;
        switch (Shape)
        {
            case ShapeKind.Circle: Ellipse(b, r, 0f, color); break;
            case ShapeKind.Ring: Ellipse(b, r, MathF.Min(Thickness, MathF.Min(r.Width, r.Height) * 0.5f), color); break;
            case ShapeKind.RoundedRect: Rounded(b, r, color); break;
            default: Tri(b, r, color); break;
        }
    }

    // A fan from the centre for a disc; quads between two ellipses for a ring.
    private void Ellipse(UiDrawBuilder b, Rect r, float band, Color color)
    {
        var c = r.Center;
        float ax = r.Width * 0.5f, ay = r.Height * 0.5f;
        int n = _segments;
        var uv = Vector2.Zero;
        var prevOut = c + new Vector2(ax, 0f);
        var prevIn = c + new Vector2(ax - band, 0f);
        for (int i = 1; i <= n; i++)
        {
            float a = MathF.PI * 2f * i / n;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var outer = c + new Vector2(cs * ax, sn * ay);
            if (band <= 0f) b.AddTriangle(c, prevOut, outer, uv, uv, uv, color, null);
            else
            {
                var inner = c + new Vector2(cs * (ax - band), sn * (ay - band));
                b.AddTriangle(prevIn, prevOut, outer, uv, uv, uv, color, null);
                b.AddTriangle(prevIn, outer, inner, uv, uv, uv, color, null);
                prevIn = inner;
            }
            prevOut = outer;
        }
    }

    private void Rounded(UiDrawBuilder b, Rect r, Color color)
    {
        float rad = Math.Clamp(CornerRadius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        var none = new Rect(0, 0, 1, 1);
        if (rad <= 0.5f) { b.AddRect(r, none, color, null); return; }
        // A cross of two rectangles and a quarter disc in each corner.
        b.AddRect(new Rect(r.X + rad, r.Y, r.Width - 2f * rad, r.Height), none, color, null);
        b.AddRect(new Rect(r.X, r.Y + rad, rad, r.Height - 2f * rad), none, color, null);
        b.AddRect(new Rect(r.XMax - rad, r.Y + rad, rad, r.Height - 2f * rad), none, color, null);
        int q = Math.Max(2, _segments / 4);
        Corner(b, new Vector2(r.XMax - rad, r.YMax - rad), rad, 0f, q, color);
        Corner(b, new Vector2(r.X + rad, r.YMax - rad), rad, MathF.PI * 0.5f, q, color);
        Corner(b, new Vector2(r.X + rad, r.Y + rad), rad, MathF.PI, q, color);
        Corner(b, new Vector2(r.XMax - rad, r.Y + rad), rad, MathF.PI * 1.5f, q, color);
    }

    private static void Corner(UiDrawBuilder b, Vector2 c, float rad, float start, int steps, Color color)
    {
        var uv = Vector2.Zero;
        var prev = c + new Vector2(MathF.Cos(start), MathF.Sin(start)) * rad;
        for (int i = 1; i <= steps; i++)
        {
            float a = start + MathF.PI * 0.5f * i / steps;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            b.AddTriangle(c, prev, next, uv, uv, uv, color, null);
            prev = next;
        }
    }

    private void Tri(UiDrawBuilder b, Rect r, Color color)
    {
        // An upward triangle in the rectangle, turned about its centre.
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float a = Direction * MathF.PI / 180f;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        Vector2 Turn(Vector2 p) => c + new Vector2(p.X * cs - p.Y * sn, p.X * sn + p.Y * cs);
        var uv = Vector2.Zero;
        b.AddTriangle(Turn(new Vector2(0f, hh)), Turn(new Vector2(-hw, -hh)), Turn(new Vector2(hw, -hh)), uv, uv, uv, color, null);
    }
}
