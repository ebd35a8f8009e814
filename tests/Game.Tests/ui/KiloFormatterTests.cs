/*
 * Pins the short form KiloFormatter gives to numbers: below 10,000 in size they stay whole with a
 * dot between thousands, and from there they take K, M, B or T with at most one decimal, cut and
 * not rounded.
 */
using System.Globalization;
using Game.Scripts.Helpers;

namespace Game.Tests.Ui;

public sealed class KiloFormatterTests
{
    [Theory]
    [InlineData(950L, "950")]
    [InlineData(1234L, "1.234")]
    [InlineData(9999L, "9.999")]
    [InlineData(-9999L, "-9.999")]
    [InlineData(10_000L, "10K")]
    [InlineData(12_345L, "12.3K")]
    [InlineData(999_999L, "999.9K")]
    [InlineData(1_050_000L, "1M")]
    [InlineData(2_500_000_000L, "2.5B")]
    [InlineData(3_990_000_000_000L, "3.9T")]
    [InlineData(-12_345L, "-12.3K")]
    public void Numbers_shorten_with_one_truncated_decimal_at_most(long value, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // The group separator of en-US is a comma, so the dot in "1.234" is not the culture's own.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(expected, KiloFormatter.KiloFormat(value));
            // Values such as 2,500,000,000 do not fit an int and skip the int overload.
            if (value is >= int.MinValue and <= int.MaxValue) Assert.Equal(expected, KiloFormatter.KiloFormat((int)value));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
