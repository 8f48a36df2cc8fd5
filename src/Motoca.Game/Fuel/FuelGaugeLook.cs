using Motoca.Platform.Animation;
using Motoca.Platform.Rendering;
using Motoca.Platform.UI;

namespace Motoca.Game.Fuel;

/// <summary>The fuel gauge's look: green, turning red and blinking while its animator is in the low-fuel state.</summary>
public sealed class FuelGaugeLook : Component
{
    private Animator? _animator;
    private Image? _image;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _animator = GetComponent<Animator>();
        _image = GetComponent<Image>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_image is null || _animator is null) return;
        var state = _animator.GetCurrentStateInfo();
        bool low = state.IsName("Low");
        bool lit = !low || state.NormalizedTime % 1f < 0.6f;
        _image.Color = low ? (lit ? new Color(230, 60, 40) : new Color(120, 30, 20)) : new Color(70, 200, 90);
    }
}
