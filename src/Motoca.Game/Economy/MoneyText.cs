using System.Globalization;

namespace Motoca.Game.Economy;

/// <summary>
/// Money as text: the currency format "C2" and the number format "N2", in "pt-BR" or in the device's culture.
/// The characters are those of the platform's culture data (ICU), separators and spaces included.
/// </summary>
public static class MoneyText
{
    /// <summary>The "pt-BR" culture.</summary>
    public static CultureInfo Brazil { get; } = CultureInfo.GetCultureInfo("pt-BR");

    /// <summary>"C2" in "pt-BR": currency sign, thousands separators, two decimals.</summary>
    public static string Currency(float value) => value.ToString("C2", Brazil);

    /// <summary>"C2" in "pt-BR" of an exact amount (a typed whole number of any size).</summary>
    public static string Currency(decimal value) => value.ToString("C2", Brazil);

    /// <summary>"N2" in "pt-BR": thousands separators and two decimals, no sign.</summary>
    public static string Number(float value) => value.ToString("N2", Brazil);

    /// <summary>"C2" in the device's current culture.</summary>
    public static string DeviceCurrency(float value) => value.ToString("C2", CultureInfo.CurrentCulture);

    /// <summary>"N2" in the device's current culture.</summary>
    public static string DeviceNumber(float value) => value.ToString("N2", CultureInfo.CurrentCulture);
}
