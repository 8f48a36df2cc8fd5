using Motoca.Game.Riding;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>Darkens a hold button while it is held.</summary>
public sealed class HoldButtonLook : Component
{
    /// <summary>The button's image.</summary>
    public Image? Target;

    private MobileButtonHandler? _handler;

    /// <inheritdoc />
    protected override void OnFirstFrame() => _handler = GetComponent<MobileButtonHandler>();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Target is null || _handler is null) return;
        Target.Tint = _handler.buttonPressed != 0 ? new Color(170, 170, 170) : Color.White;
    }
}
