using System.Globalization;

namespace Motoca.Game.Riding;

/// <summary>
/// The one speed readout of the riding HUDs (the city's and the test ground's): the bike's speed in whole
/// kilometres an hour, under the unit it names.
/// </summary>
public static class SpeedReadout
{
    /// <summary>The unit shown under the number.</summary>
    public const string Unit = "km/h";

    private const float KmhPerMetrePerSecond = 3.6f;
    private static readonly string[] s_texts = new string[400];

    /// <summary>A speed in metres a second as whole kilometres an hour (its size; reversing counts too).</summary>
    public static int Kmh(float metresPerSecond)
        => float.IsFinite(metresPerSecond) ? (int)MathF.Round(MathF.Abs(metresPerSecond) * KmhPerMetrePerSecond) : 0;

    /// <summary>The text of a readout value; the usual values are made once, so a ride makes no strings.</summary>
    public static string Text(int kmh)
    {
        if ((uint)kmh >= (uint)s_texts.Length) return kmh.ToString(CultureInfo.InvariantCulture);
        return s_texts[kmh] ??= kmh.ToString(CultureInfo.InvariantCulture);
    }
}
