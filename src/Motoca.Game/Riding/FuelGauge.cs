using Motoca.Platform.Animation;
using Motoca.Platform.UI;
using P = Motoca.Game.Player.AnimationParameters;

namespace Motoca.Game.Riding;

/// <summary>
/// The HUD fuel gauge's view of a tank: while it shows one (the ridden bike's, from the mount to the dismount) its
/// image's fill is the tank's level and its animator's "i" says low fuel (0 below <see cref="LowFuel"/>, else 1).
/// It never writes the level; without a tank it keeps the last one shown.
/// </summary>
public sealed class FuelGauge : Component
{
    /// <summary>The low-fuel threshold of the gauge's "i" parameter.</summary>
    public const float LowFuel = 0.3f;

    private Image? _image;
    private Animator? _animator;
    private readonly Action<float> _onChanged;

    /// <summary>Makes the view; its handler is made once, so showing a tank allocates nothing per frame.</summary>
    public FuelGauge() => _onChanged = Draw;

    /// <summary>The tank shown, or null.</summary>
    public FuelTank? Tank { get; private set; }

    /// <summary>The view on a gauge image (added at the first ask, for gauges built without one).</summary>
    public static FuelGauge Of(Image gauge) => gauge.GetComponent<FuelGauge>() ?? gauge.SceneObject.AddComponent<FuelGauge>();

    /// <summary>Shows a tank (or none): follows its changes from now on and draws its level at once.</summary>
    public void Show(FuelTank? tank)
    {
        if (Tank == tank) return;
        if (Tank is not null) Tank.Changed -= _onChanged;
        Tank = tank;
        if (tank is null) return;
        tank.Changed += _onChanged;
        Draw(tank.Level);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => Show(null);

    private void Draw(float level)
    {
        if (!IsAlive) return;
        _image ??= GetComponent<Image>();
        _animator ??= GetComponent<Animator>();
        if (_image is not null) _image.FillAmount = level;
        _animator?.SetInteger(P.FuelGauge, level < LowFuel ? 0 : 1);
    }
}
