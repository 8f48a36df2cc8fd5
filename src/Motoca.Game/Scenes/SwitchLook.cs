using Motoca.Platform.Rendering;
using Motoca.Platform.Scene;
using Motoca.Platform.UI;

namespace Motoca.Game.Scenes;

/// <summary>
/// Shows whether a HUD switch is on (the hand brake, the wheelie mode, a chosen manoeuvre): its graphic takes
/// <see cref="OnColor"/> while <see cref="IsOn"/> says so and its own colour otherwise.
/// </summary>
public sealed class SwitchLook : Component
{
    private bool _shown;
    private Color _off;

    /// <summary>The switch's state, read each frame (null: off).</summary>
    public Func<bool>? IsOn;

    /// <summary>The graphic recoloured (the one on this object when not set).</summary>
    public Graphic? Target;

    /// <summary>The colour while on.</summary>
    public Color OnColor = new(255, 214, 64, 235);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        Target ??= GetComponent<Graphic>();
        if (Target is not null) _off = Target.Color;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        bool on = IsOn?.Invoke() ?? false;
        if (on == _shown || Target is not { IsAlive: true } target) return;
        _shown = on;
        target.Color = on ? OnColor : _off;
    }
}
