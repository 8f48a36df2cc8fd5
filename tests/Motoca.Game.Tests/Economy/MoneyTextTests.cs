using System.Globalization;
using Motoca.Game.Economy;

namespace Motoca.Game.Tests.Economy;

public sealed class MoneyTextTests
{
    // .NET lays the "pt-BR" currency out with its own pattern "$ n", whose space is a plain U+0020 (the no-break
    // space of the culture data is not kept); group "." and decimal "," come from ICU.
    [Theory]
    [InlineData(0f, "R$\u00200,00", "0,00")]
    [InlineData(6f, "R$\u00206,00", "6,00")]
    [InlineData(1234.5f, "R$\u00201.234,50", "1.234,50")]
    [InlineData(250f, "R$\u0020250,00", "250,00")]
    [InlineData(-30f, "-R$\u002030,00", "-30,00")]
    [InlineData(1000000f, "R$\u00201.000.000,00", "1.000.000,00")]
    public void BrazilianFormatsIgnoreTheDeviceCulture(float value, string currency, string number)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal(currency, MoneyText.Currency(value));
            Assert.Equal(number, MoneyText.Number(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("pt-BR", "R$\u0020123,40", "123,40")]
    [InlineData("en-US", "$123.40", "123.40")]
    [InlineData("de-DE", "123,40\u0020€", "123,40")]
    public void DeviceFormatsFollowTheDeviceCulture(string culture, string currency, string number)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(currency, MoneyText.DeviceCurrency(123.4f));
            Assert.Equal(number, MoneyText.DeviceNumber(123.4f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
