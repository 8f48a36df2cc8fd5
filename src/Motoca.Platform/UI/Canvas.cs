using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the whole screen, after the 3D pass; its units are reference pixels scaled to the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>On a flat rectangle in the world (a screen on a model), placed by the object's transform.</summary>
    WorldSpace,
}

/// <summary>How a screen-space canvas follows the screen size.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is scaled from <see cref="Canvas.ReferenceResolution"/> by width, height or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a user-interface tree. Its descendants are laid out in its rectangle and drawn in hierarchy order
/// (later siblings on top). A screen-space canvas spans the screen: its world units are pixels, y up, origin at
/// the bottom left, so an element's world position is its pivot's pixel position.
/// </summary>
public sealed class Canvas : Component
{
    private RectTransform? _rect;
    private float _scaleFactor = 1f;

    /// <summary>Screen overlay or world space.</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Screen canvases draw in ascending order (higher on top and first to take pointers).</summary>
    public int SortingOrder { get; set; }

    /// <summary>How a screen canvas follows the screen size.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The resolution the layout was designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales by width, 1 by height, in between a blend (in log space, so halves and doubles balance).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit; set it for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { if (float.IsFinite(value) && value > 0f) _scaleFactor = value; }
    }

    /// <summary>The camera pointer rays of a world-space canvas are cast from (the main camera when null).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Texture pixels per canvas unit when a world-space canvas is drawn.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>The canvas's rectangle.</summary>
    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The camera that pointer events on this canvas are measured with: null for screen space.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.WorldSpace ? WorldCamera ?? Engine.GetOrAddRenderWorld().MainCamera : null;

    internal int RegistrationOrder { get; set; }

    /// <inheritdoc />
    protected override void OnAttached()
    {
        _ = RectTransform;
        var ui = Engine.GetOrAddUiWorld();
        ui.Register(this);
        Refresh(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);
    }

    /// <inheritdoc />
    protected override void OnDetached() => Engine.GetOrAddUiWorld().Unregister(this);

    /// <summary>Fits a screen canvas to the screen (the event system calls it each frame).</summary>
    public void Refresh(int screenWidth, int screenHeight)
    {
        if (RenderMode != RenderMode.ScreenSpaceOverlay) return;
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        if (ScaleMode == CanvasScaleMode.ScaleWithScreenSize && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0)
        {
            float logW = MathF.Log2(w / ReferenceResolution.X);
            float logH = MathF.Log2(h / ReferenceResolution.Y);
            float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            _scaleFactor = MathF.Pow(2f, logW + (logH - logW) * m);
        }
        float s = _scaleFactor;
        var t = Transform;
        if (t.LocalScale != new Vector3(s, s, 1f)) t.LocalScale = new Vector3(s, s, 1f);
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        var rt = RectTransform;
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = new Vector2(w / s, h / s);
        var centre = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (t.Position != centre) t.Position = centre;
    }
}

/// <summary>Fades and switches off a whole subtree: alpha multiplies its drawing; raycasts and interaction can be blocked.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity 0..1 applied to everything below.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f); }

    /// <summary>When false, widgets below do not respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
