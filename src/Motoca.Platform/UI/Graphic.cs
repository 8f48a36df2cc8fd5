using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// Something drawn on a canvas in its element's rectangle: a colour, an optional tint set by widgets (pressed,
/// disabled...), and whether pointers hit it.
/// </summary>
public abstract class Graphic : Component, ICanvasDrawable
{
    private RectTransform? _rect;

    /// <summary>The colour (multiplied with the sprite or texture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers stop on this graphic (and so reach the handlers on it and above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The widget state tint multiplied with <see cref="Color"/> when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The element's rectangle.</summary>
    public RectTransform RectTransform => _rect is { IsAlive: true } r ? r : (_rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());

    /// <summary>The colour as drawn: colour times tint.</summary>
    public Color DrawnColor => Multiply(Color, Tint);

    /// <summary>Channel-wise product of two colours.</summary>
    public static Color Multiply(Color a, Color b)
        => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>True when a screen point hits this graphic (its rectangle), with the event camera.</summary>
    public virtual bool Raycast(Vector2 screen, Camera? camera, out Vector3 world)
    {
        var rt = RectTransform;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screen, camera, out world)) return false;
        var local = rt.Transform.InverseTransformPoint(world);
        return rt.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <inheritdoc />
    protected override void OnAttached() => _ = RectTransform;

    /// <inheritdoc />
    public abstract void Populate(UiDrawBuilder builder);
}

/// <summary>A part of a texture shown by an image: a pixel rectangle (y up) and a pivot.</summary>
public sealed class Sprite
{
    /// <summary>Makes a sprite over a pixel rectangle of a texture.</summary>
    public Sprite(Texture texture, Rect rect, Vector2 pivot, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Name = name;
    }

    /// <summary>A sprite showing the whole texture, pivot at its centre.</summary>
    public static Sprite Create(Texture texture, string name = "") => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f), name);

    /// <summary>The texture.</summary>
    public Texture Texture { get; }

    /// <summary>The pixel rectangle shown (may start between pixel centres).</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; }

    /// <summary>The shown part as texture coordinates 0..1 (y up).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}

/// <summary>How an image is drawn.</summary>
public enum ImageType { Simple, Filled }

/// <summary>How a filled image is cut by its fill amount.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// An image: a sprite or a solid colour filling the rectangle. A filled image shows only the part given by
/// <see cref="FillAmount"/>: from the left or right (horizontal), bottom or top (vertical), or as a pie (radial,
/// from the bottom, right, top or left, clockwise or not).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The sprite; null draws a solid colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Simple or filled.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>How a filled image is cut.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right,
    /// 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The shown fraction 0..1 of a filled image (other values are clamped; NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc />
    public override void Populate(UiDrawBuilder b)
    {
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite is { } sp && sp.Rect.Height > 0 && r.Height > 0)
        {
            float aspect = sp.Rect.Width / sp.Rect.Height;
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
        }
        var uv = Sprite?.Uv ?? new Rect(0, 0, 1, 1);
        var tex = Sprite?.Texture;
        var color = DrawnColor;
        if (Type != ImageType.Filled || _fillAmount >= 1f)
        {
            b.AddRect(r, uv, color, tex);
            return;
        }
        if (_fillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * _fillAmount, uw = uv.Width * _fillAmount;
                if (FillOrigin == 1) b.AddRect(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color, tex);
                else b.AddRect(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color, tex);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * _fillAmount, uh = uv.Height * _fillAmount;
                if (FillOrigin == 1) b.AddRect(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), color, tex);
                else b.AddRect(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color, tex);
                break;
            }
            default:
                PopulateRadial(b, r, uv, color, tex);
                break;
        }
    }

    // A pie from the centre. Angles are measured as if the rectangle were a square (so an eighth from the top
    // always ends at a corner); the sweep is cut at the corners, so the outline is exact.
    private void PopulateRadial(UiDrawBuilder b, Rect r, Rect uv, Color color, Texture? tex)
    {
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        if (hw <= 0f || hh <= 0f) return;
        const float Tau = MathF.PI * 2f;
        float start = (FillOrigin & 3) switch { 1 => 0f, 2 => MathF.PI * 0.5f, 3 => MathF.PI, _ => MathF.PI * 1.5f };
        float dir = FillClockwise ? -1f : 1f;
        float total = _fillAmount * Tau;
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0f;
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float corner = MathF.PI * (0.25f + 0.5f * i);
            float d = ((corner - start) * dir) % Tau;
            if (d < 0f) d += Tau;
            rel[i] = d;
        }
        rel.Sort();
        for (int i = 0; i < 4; i++) if (rel[i] > 1e-5f && rel[i] < total - 1e-5f) cuts[n++] = rel[i];
        cuts[n++] = total;
        var prev = Edge(start, c, hw, hh);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(start + cuts[i] * dir, c, hw, hh);
            b.AddTriangle(c, prev, next, UvAt(c, r, uv), UvAt(prev, r, uv), UvAt(next, r, uv), color, tex);
            prev = next;
        }
    }

    private static Vector2 Edge(float angle, Vector2 c, float hw, float hh)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(c.X + dx * k * hw, c.Y + dy * k * hh);
    }

    private static Vector2 UvAt(Vector2 p, Rect r, Rect uv) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
}

/// <summary>A texture drawn over the rectangle through a texture-coordinate window (a camera's picture, a map).</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture; null draws a solid colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, 0..1 (y up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc />
    public override void Populate(UiDrawBuilder b) => b.AddRect(RectTransform.Rect, UvRect, DrawnColor, Texture);
}
