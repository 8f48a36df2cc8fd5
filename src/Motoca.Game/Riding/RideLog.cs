using System.Globalization;
using Motoca.Game.Controls;
using Motoca.Platform.Scene;

namespace Motoca.Game.Riding;

/// <summary>
/// Development aid (only with the development option): while the player rides, a log line every quarter second
/// with the bike's speed, where it is, its heading and the throttle and steering held, so a ride driven by hand can
/// be read back afterwards.
/// </summary>
public sealed class RideLog : Component
{
    /// <summary>Seconds between two lines.</summary>
    public const float Interval = 0.25f;

    /// <summary>The router, for the bike ridden.</summary>
    public Intermediary? Router;

    private float _wait;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (!GameOptions.DevelopmentOn(Engine)) Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0f || Alive.Or(Router)?.Riding?.RiddenBike?.MotoController is not { rb: { } body } moto) return;
        _wait = Interval;
        var p = body.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"ride: {moto.currentSpeed * 3.6f:0.0} km/h at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}) heading {moto.Transform.EulerAngles.Y:0} throttle {moto.rawCustomAccelerationAxis:0.0} steer {moto.customSteerAxis:0.0}"));
    }
}
