using System.Numerics;
using Motoca.Game.Controls;
using Motoca.Platform.Input;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Garage;

/// <summary>
/// The hue-and-brightness colour picker: a hue strip and a saturation/value square, each with a knob, and a swatch.
/// Pressing on the strip or the square drags its knob until the button is released (the point is clamped to the
/// widget); every colour produced goes to the applier, which paints the garage's shown vehicle. The two widgets'
/// rectangles have their pivot at their lower-left corner, so local positions run from 0 to their size. While the
/// paint panel is out, the keys and sticks of the paint axes move the knobs too (<see cref="KnobSpeed"/>).
/// </summary>
public sealed class NoxColorPicker : Component
{
    /// <summary>Receives every colour the picker produces.</summary>
    public Lum_ExampleScript? Lum_ExampleScript;

    /// <summary>The saturation and value square.</summary>
    public Image? satvalGO;

    /// <summary>The knob on the square.</summary>
    public RectTransform? satvalKnob;

    /// <summary>The hue strip.</summary>
    public Image? hueGO;

    /// <summary>The knob on the strip.</summary>
    public RectTransform? hueKnob;

    /// <summary>The swatch showing the current colour.</summary>
    public Image? result;

    /// <summary>The sliding panel the picker lies on: the keys move the knobs only while it is out.</summary>
    public PainelCars? Panel;

    /// <summary>How far a held key (or a stick pushed all the way) moves a knob, in widget lengths a second.</summary>
    public const float KnobSpeed = 0.6f;

    private Vector4 _color = new(1, 0, 0, 1);
    private Action<Vector4>? _onValueChange;
    private Action? _update;

    private static readonly Vector4[] HueColors =
    [
        new(1, 0, 0, 1), new(1, 0.921569f, 0.0156863f, 1), new(0, 1, 0, 1), new(0, 1, 1, 1), new(0, 0, 1, 1), new(1, 0, 1, 1),
    ];
    private readonly Vector4[] _satvalColors = [new(0, 0, 0, 1), new(0, 0, 0, 1), new(1, 1, 1, 1), new(1, 0, 0, 1)];
    // Made once and rewritten: a picker written every time a vehicle is shown would otherwise leave a texture behind each time.
    private Texture2D? _hueTex, _satvalTex;

    /// <summary>Hue, 0 to 6.</summary>
    public float Hue { get; private set; }

    /// <summary>Saturation, 0 to 1.</summary>
    public float Saturation { get; private set; }

    /// <summary>Value, 0 to 1.</summary>
    public float Value { get; private set; }

    /// <summary>Whether a knob is being dragged.</summary>
    public bool Dragging => _update is not null && _update != Idle;

    /// <summary>The current colour; writing it sets the picker up for that colour (and paints with it).</summary>
    public Vector4 Color
    {
        get => _color;
        set => Setup(value);
    }

    /// <summary>The top-right corner of the square: the pure colour of the current hue.</summary>
    public Vector4 HueCorner => _satvalColors[3];

    /// <summary>The square's texture (2 by 2; the renderer's filtering blends its corners).</summary>
    public Texture2D? SatValTexture => _satvalTex;

    /// <summary>Sets the picker up for that colour.</summary>
    public void Aplique(float r, float g, float b, float a) => Setup(new Vector4(r, g, b, a));

    /// <summary>Sets a callback run when the colour changes.</summary>
    public void SetOnValueChangeCallback(Action<Vector4>? callback) => _onValueChange = callback;

    /// <inheritdoc />
    protected override void OnFrame() => _update?.Invoke();

    private void Setup(Vector4 input)
    {
        _satvalColors[0] = _satvalColors[1] = new Vector4(0, 0, 0, 1);
        _satvalColors[2] = new Vector4(1, 1, 1, 1);
        _satvalColors[3] = HueColors[0];
        if (_hueTex is null)
        {
            _hueTex = new Texture2D(1, 7) { Name = "picker hue", Filter = TextureFilter.Bilinear };
            for (int k = 0; k < 7; k++) _hueTex.SetPixel(0, k, PaintMaterials.ToColor(HueColors[k % 6]));
            _hueTex.Apply();
        }
        if (hueGO is not null) hueGO.Sprite = new Sprite(_hueTex, new Rect(0, 0.5f, 1, 6), new Vector2(0.5f), _hueTex.Name);
        _satvalTex ??= new Texture2D(2, 2) { Name = "picker saturation and value", Filter = TextureFilter.Bilinear };
        if (satvalGO is not null) satvalGO.Sprite = new Sprite(_satvalTex, new Rect(0.5f, 0.5f, 1, 1), new Vector2(0.5f), _satvalTex.Name);
        (Hue, Saturation, Value) = RGBToHSV(input);
        ApplyHue();
        // The written colour itself, not its round trip through hue, saturation and value: a stored paint shown and
        // saved again stays the paint that was stored.
        ApplySaturationValue(input);
        PlaceKnobs();
        _update = Idle;
    }

    private void PlaceKnobs()
    {
        var sv = GetWidgetSize(satvalGO);
        if (satvalKnob is not null) satvalKnob.AnchoredPosition = new Vector2(Saturation * sv.X, Value * sv.Y);
        var hs = GetWidgetSize(hueGO);
        if (hueKnob is not null) hueKnob.AnchoredPosition = new Vector2(hueKnob.AnchoredPosition.X, Hue / 6f * hs.Y);
    }

    private void ResetSatValTexture()
    {
        if (_satvalTex is null) return;
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++) _satvalTex.SetPixel(x, y, PaintMaterials.ToColor(_satvalColors[x + 2 * y]));
        _satvalTex.Apply();
    }

    private void ApplyHue()
    {
        int i0 = Math.Clamp((int)MathF.Floor(Hue), 0, 5);
        int i1 = (i0 + 1) % 6;
        float t = Math.Clamp(Hue - i0, 0f, 1f);
        _satvalColors[3] = HueColors[i0] + (HueColors[i1] - HueColors[i0]) * t;
        ResetSatValTexture();
    }

    private void ApplySaturationValue(Vector4? exact = null)
    {
        float s = Saturation, v = Value;
        var colour = exact ?? _satvalColors[0] * ((1 - s) * (1 - v)) + _satvalColors[1] * (s * (1 - v)) + _satvalColors[2] * ((1 - s) * v) + _satvalColors[3] * (s * v);
        Lum_ExampleScript?.OnChangeColor(colour);
        if (result is not null) result.Color = PaintMaterials.ToColor(colour);
        if (Vector4.DistanceSquared(colour, _color) >= 1e-10f)
        {
            _onValueChange?.Invoke(colour);
            _color = colour;
        }
    }

    private void Idle()
    {
        var input = Engine.Input;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            if (GetLocalMouse(hueGO, input.MousePosition).inside) _update = DragH;
            else if (GetLocalMouse(satvalGO, input.MousePosition).inside) _update = DragSV;
            return;
        }
        if (Panel is { Active: true }) Steer(input);
    }

    // The hue strip's knob runs round (past the top it comes in at the bottom, as the strip's colours do); the
    // square's knob stops at its edges.
    private void Steer(InputState input)
    {
        float h = InputAxes.Read(input, GameBindings.PinturaMatiz);
        float s = InputAxes.Read(input, GameBindings.PinturaSaturacao);
        float v = InputAxes.Read(input, GameBindings.PinturaBrilho);
        if (h == 0f && s == 0f && v == 0f) return;
        float step = KnobSpeed * Time.UnscaledDeltaTime;
        Hue = ((Hue + h * step * 6f) % 6f + 6f) % 6f;
        Saturation = Math.Clamp(Saturation + s * step, 0f, 1f);
        Value = Math.Clamp(Value + v * step, 0f, 1f);
        ApplyHue();
        ApplySaturationValue();
        PlaceKnobs();
    }

    private void DragH()
    {
        var input = Engine.Input;
        var (_, point) = GetLocalMouse(hueGO, input.MousePosition);
        var size = GetWidgetSize(hueGO);
        Hue = size.Y > 0 ? point.Y / size.Y * 6f : 0f;
        ApplyHue();
        ApplySaturationValue();
        if (hueKnob is not null) hueKnob.AnchoredPosition = new Vector2(hueKnob.AnchoredPosition.X, point.Y);
        if (input.GetMouseButtonUp(MouseButton.Left) || !input.GetMouseButton(MouseButton.Left)) _update = Idle;
    }

    private void DragSV()
    {
        var input = Engine.Input;
        var (_, point) = GetLocalMouse(satvalGO, input.MousePosition);
        var size = GetWidgetSize(satvalGO);
        Saturation = size.X > 0 ? point.X / size.X : 0f;
        Value = size.Y > 0 ? point.Y / size.Y : 0f;
        ApplySaturationValue();
        if (satvalKnob is not null) satvalKnob.AnchoredPosition = point;
        if (input.GetMouseButtonUp(MouseButton.Left) || !input.GetMouseButton(MouseButton.Left)) _update = Idle;
    }

    /// <summary>Hue (0 up to 6), saturation and value of a colour; alpha is not used.</summary>
    public static (float h, float s, float v) RGBToHSV(Vector4 c)
    {
        float max = MathF.Max(c.X, MathF.Max(c.Y, c.Z)), min = MathF.Min(c.X, MathF.Min(c.Y, c.Z));
        float delta = max - min;
        float h = 0f;
        if (delta > 0f)
        {
            if (max == c.X) { h = (c.Y - c.Z) / delta; h -= 6f * MathF.Floor(h / 6f); }
            else if (max == c.Y) h = (c.Z - c.X) / delta + 2f;
            else h = (c.X - c.Y) / delta + 4f;
        }
        return (h, max > 0f ? delta / max : 0f, max);
    }

    /// <summary>The screen point in the widget's local space, clamped into its rectangle; inside counts the left and bottom edges, not the right and top.</summary>
    public static (bool inside, Vector2 point) GetLocalMouse(Graphic? widget, Vector2 screen)
    {
        if (widget is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(widget.RectTransform, screen, null, out var local)) return (false, Vector2.Zero);
        var r = widget.RectTransform.Rect;
        bool inside = local.X >= r.X && local.X < r.X + r.Width && local.Y >= r.Y && local.Y < r.Y + r.Height;
        return (inside, new Vector2(Math.Clamp(local.X, r.X, r.X + r.Width), Math.Clamp(local.Y, r.Y, r.Y + r.Height)));
    }

    /// <summary>Width and height of the widget's rectangle.</summary>
    public static Vector2 GetWidgetSize(Graphic? widget) => widget is null ? Vector2.Zero : new Vector2(widget.RectTransform.Rect.Width, widget.RectTransform.Rect.Height);
}
