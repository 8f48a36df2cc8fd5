using System.Numerics;
using Motoca.Platform.Input;
using Motoca.Platform.Mathematics;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Controls;

/// <summary>
/// Pans and scales a flat picture (a map) with one or two fingers, the mouse and the mouse wheel, within fixed
/// scale limits. Two fingers only enlarge; the wheel enlarges and shrinks.
/// </summary>
public sealed class TouchControl : Component
{
    /// <summary>Where the gesture began, in pixels.</summary>
    public Vector2 touchStartPos;

    /// <summary>Canvas units moved per pixel of finger or mouse movement.</summary>
    public float sensitivityMovement = 1f;

    /// <summary>Scale added per pixel of pinch or per wheel step.</summary>
    public float sensitivityScale = 0.1f;

    /// <summary>The smallest scale.</summary>
    public float minScale = 1.6f;

    /// <summary>The largest scale.</summary>
    public float maxScale = 10f;

    private RectTransform? _rect;

    /// <inheritdoc />
    protected override void OnFirstFrame() => _rect = GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_rect is null) return;
        var input = Engine.Input;
        if (input.TouchCount == 1)
        {
            var t = input.Touches[0];
            if (t.Phase == TouchPhase.Began) touchStartPos = t.Position;
            else if (t.Phase == TouchPhase.Moved) _rect.AnchoredPosition += t.Delta * sensitivityMovement;
        }
        if (input.TouchCount == 2)
        {
            var a = input.Touches[0];
            var b = input.Touches[1];
            if (a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began) touchStartPos = (a.Position + b.Position) * 0.5f;
            else if (a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved)
                SetScale(_rect.LocalScale.X + (a.Delta + b.Delta).Length() * sensitivityScale);
        }
        if (input.GetMouseButtonDown(MouseButton.Left)) touchStartPos = input.MousePosition;
        else if (input.GetMouseButton(MouseButton.Left)) _rect.AnchoredPosition += (input.MousePosition - touchStartPos) * sensitivityMovement;
        SetScale(_rect.LocalScale.X + input.MouseWheel * sensitivityScale);
    }

    private void SetScale(float s)
    {
        s = MathX.Clamp(s, minScale, maxScale);
        _rect!.LocalScale = new Vector3(s, s, 1f);
    }
}
