/*
 * Nearly every element starts in one of two base methods: CreateRect gives a fixed size at an
 * anchor point, and CreateStretched follows the parent's size. The widget builders add images,
 * labels and a control component on top, then hand the control references to the parts it moves or
 * shows. A caller makes a canvas first and passes its transform as the parent of what goes on it.
 * No state is kept between calls, so the returned component is the caller's way to reach the new
 * objects.
 */
using System.Numerics;
using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;

namespace Motoca.Platform.UI;

/// <summary>
/// Builds the common widgets as object trees with a plain look (scene builders restyle them as they like).
/// Positions are anchored positions in the parent's units; by default an element is anchored and pivoted at
/// its parent's centre.
/// </summary>
public static class UiFactory
{
    /// <summary>Dark text.</summary>
    public static readonly Color Ink = new(25, 28, 34);

    /// <summary>A screen canvas scaled from 1920x1080 (or a world-space canvas of the given size).</summary>
    public static Canvas CreateCanvas(Engine engine, string name, RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0, Vector2? worldSize = null)
    {
        var obj = engine.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        // worldSize counts only in world-space mode, with 400 by 800 units when it is null; in the
        // other modes it is ignored and Refresh works from the current screen size.
        if (mode == RenderMode.WorldSpace) canvas.RectTransform.SizeDelta = worldSize ?? new Vector2(400, 800);
        else canvas.Refresh(engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        return canvas;
    }

    /// <summary>An empty rectangle.</summary>
    public static RectTransform CreateRect(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = engine.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        var a = anchor ?? new Vector2(0.5f);
        // Both anchor corners meet in one point, so SizeDelta below is the element's full size
        // whatever the parent's. Position then runs from that point to the pivot: anchor and pivot
        // (0.5, 0) with position (0, 80) put the bottom edge 80 units above the parent's bottom,
        // centred.
        rt.SetAnchors(a, a);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A rectangle that fills its parent (with an inset on every side).</summary>
    public static RectTransform CreateStretched(Engine engine, string name, Transform parent, float inset = 0f)
    {
        var obj = engine.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.Stretch();
        // The upper offset is negative because it is measured inwards from the parent's top-right
        // corner: an inset of 10 in a 200 by 100 parent leaves 180 by 80.
        if (inset != 0f) { rt.OffsetMin = new Vector2(inset); rt.OffsetMax = new Vector2(-inset); }
        return rt;
    }

    /// <summary>A solid-colour image.</summary>
    public static Image CreateImage(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, Color color, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = CreateRect(engine, name, parent, position, size, anchor, pivot);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>A text.</summary>
    public static Label CreateLabel(Engine engine, string name, Transform parent, string text, Vector2 position, Vector2 size, float fontSize = 28f, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = CreateRect(engine, name, parent, position, size, anchor, pivot);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Ink;
        // The text takes no pointer hits, so a press on a caption reaches the control it lies on.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A text that fills its parent.</summary>
    public static Label CreateFillLabel(Engine engine, string name, Transform parent, string text, float fontSize, TextAnchor alignment, Color color, float inset = 0f)
    {
        var rt = CreateStretched(engine, name, parent, inset);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a centred caption; the listener (if any) runs on click.</summary>
    public static Button CreateButton(Engine engine, string name, Transform parent, string caption, Vector2 position, Vector2 size, Action? onClick = null, Color? color = null, Vector2? anchor = null)
    {
        // Only the anchor can be chosen here; the pivot stays at the centre. A button anchored to
        // the parent's left edge therefore needs an x of half its width to lie wholly inside.
        var bg = CreateImage(engine, name, parent, position, size, color ?? new Color(66, 133, 244), anchor);
        var button = bg.SceneObject.AddComponent<Button>();
        // The caption is 45% of the button's height, up to 32: a height of 60 gives 27, a height
        // of 80 gives 32 rather than 36.
        CreateFillLabel(engine, "Text", bg.Transform, caption, MathF.Min(32f, size.Y * 0.45f), TextAnchor.MiddleCenter, Color.White, 6f);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle CreateToggle(Engine engine, string name, Transform parent, string caption, Vector2 position, Vector2 size, bool isOn = false, Vector2? anchor = null)
    {
        var root = CreateRect(engine, name, parent, position, size, anchor);
        var hit = root.SceneObject.AddComponent<Image>();
        // A fully transparent colour draws nothing, but the image covers the whole root, so the
        // caption's area can be pressed as well as the box.
        hit.Color = new Color(0, 0, 0, 0);
        float box = size.Y;
        var bg = CreateImage(engine, "Background", root.Transform, new Vector2(box * 0.5f, 0), new Vector2(box, box), new Color(235, 238, 242), new Vector2(0, 0.5f));
        var check = CreateImage(engine, "Checkmark", bg.Transform, Vector2.Zero, new Vector2(box * 0.6f, box * 0.6f), new Color(46, 160, 90));
        check.RaycastTarget = false;
        // The box is a square as high as the toggle, and the caption starts 1.3 boxes from the
        // left. At 200 by 40 the caption starts at 52 and is 148 wide, so the width must exceed
        // 1.3 times the height to leave it room.
        CreateLabel(engine, "Label", root.Transform, caption, new Vector2(box * 1.3f, 0), new Vector2(size.X - box * 1.3f, size.Y), MathF.Min(30f, size.Y * 0.6f), TextAnchor.MiddleLeft, null, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A horizontal slider with a fill and a round-ish handle.</summary>
    public static Slider CreateSlider(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false, Vector2? anchor = null)
    {
        var root = CreateRect(engine, name, parent, position, size, anchor);
        var track = root.SceneObject.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0);
        var bg = CreateImage(engine, "Background", root.Transform, Vector2.Zero, new Vector2(0, size.Y * 0.35f), new Color(210, 214, 220));
        // The track spans the root's full width, so SizeDelta.X is set to 0 after the anchors: it
        // now adds to the parent's width instead of being the width.
        bg.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        bg.RectTransform.SizeDelta = new Vector2(0, size.Y * 0.35f);
        var fillArea = CreateStretched(engine, "Fill Area", root.Transform);
        // Cutting 32.5% from the top and the bottom leaves 35% of the height, the same as the
        // track: 14 of 40 units, with 13 cut on each side.
        fillArea.OffsetMin = new Vector2(0, size.Y * 0.325f);
        fillArea.OffsetMax = new Vector2(0, -size.Y * 0.325f);
        var fill = CreateStretched(engine, "Fill", fillArea.Transform).SceneObject.AddComponent<Image>();
        fill.Color = new Color(66, 133, 244);
        fill.RaycastTarget = false;
        var handleArea = CreateStretched(engine, "Handle Slide Area", root.Transform);
        // The handle is as wide as the slider is high, so its area loses half of that at each end.
        // On a 300 by 40 slider the handle's centre runs from 20 to 280 and its edges stop at the
        // slider's ends. Drags are measured along this area too, since it is the handle's parent.
        handleArea.OffsetMin = new Vector2(size.Y * 0.5f, 0);
        handleArea.OffsetMax = new Vector2(-size.Y * 0.5f, 0);
        var handle = CreateImage(engine, "Handle", handleArea.Transform, Vector2.Zero, new Vector2(size.Y, 0), Color.White);
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0);
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(value);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        // The value has to be set again once the range and rounding are in place, because each
        // setter clamps what is held at that moment. With a range of 10 to 50 and a value of 30,
        // the first call clamps to 1, MinValue leaves 1, MaxValue raises it to 10, and only this
        // call gives 30.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField CreateInputField(Engine engine, string name, Transform parent, string placeholder, Vector2 position, Vector2 size, ContentType contentType = ContentType.Standard, int characterLimit = 0, Vector2? anchor = null)
    {
        var bg = CreateImage(engine, name, parent, position, size, Color.White, anchor);
        // The text is kept on one line, so a long entry can run past the field's edge; the mask
        // cuts it there.
        bg.SceneObject.AddComponent<RectMask>();
        float font = MathF.Min(30f, size.Y * 0.55f);
        var hint = CreateFillLabel(engine, "Placeholder", bg.Transform, placeholder, font, TextAnchor.MiddleLeft, new Color(140, 146, 156), 10f);
        var text = CreateFillLabel(engine, "Text", bg.Transform, "", font, TextAnchor.MiddleLeft, Ink, 10f);
        text.Wrap = false;
        var field = bg.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>A vertical scroll view with a masked viewport and a content that lists its children top to bottom.</summary>
    public static ScrollRect CreateScrollView(Engine engine, string name, Transform parent, Vector2 position, Vector2 size, out RectTransform content, float spacing = 8f, Vector2? anchor = null)
    {
        var bg = CreateImage(engine, name, parent, position, size, new Color(245, 246, 248), anchor);
        var viewport = CreateStretched(engine, "Viewport", bg.Transform, 4f);
        viewport.SceneObject.AddComponent<RectMask>();
        content = CreateRect(engine, "Content", viewport.Transform, Vector2.Zero, new Vector2(0, 0), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        // The content spans the viewport's top edge, and its pivot at the top makes it grow
        // downwards as rows are added. Size and position are zeroed after the anchors change, so
        // that it has exactly the viewport's width and starts at the top.
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = spacing;
        list.Padding = Padding.All(6f);
        list.FitContent = true;
        var scroll = bg.SceneObject.AddComponent<ScrollRect>();
        // Rows belong under the content, which the caller gets through the out parameter; objects
        // put directly under the viewport are outside the list's layout.
        scroll.Content = content;
        scroll.Viewport = viewport;
        return scroll;
    }
}
