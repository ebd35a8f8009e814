using System.Globalization;

namespace Game.Scripts.Helpers;

/// <summary>
/// Short numbers for coin counts: grouped digits up to four places, then one decimal at most with K,
/// M, B or T (truncated, never rounded up), and dots in place of commas.
/// </summary>
public static class KiloFormatter
{
    public static string KiloFormat(int num) => KiloFormat((long)num);

    public static string KiloFormat(long num)
    {
        // Below a thousand there is no separator to place: the plain digits, which the runtime keeps made
        // for small numbers, so that a reward counting down to nothing makes no new text every frame.
        if (num is >= 0 and < 1_000) return num.ToString(CultureInfo.InvariantCulture);
        string text;
        if (num is > -10_000 and < 10_000) text = num.ToString("N0", CultureInfo.CurrentCulture);
        else if (num < 0) text = "-" + Short(-num);
        else text = Short(num);
        return text.Replace(',', '.');
    }

    private static string Short(long num)
    {
        var (divisor, pattern) = num switch
        {
            <= 999_999 => (1_000m, "{0:0.#}K"),
            <= 999_999_999 => (1_000_000m, "{0:0.#}M"),
            <= 999_999_999_999 => (1_000_000_000m, "{0:0.#}B"),
            _ => (1_000_000_000_000m, "{0:0.#}T"),
        };
        var tenths = Math.Floor(num / divisor * 10m) / 10m;
        return string.Format(CultureInfo.CurrentCulture, pattern, tenths);
    }
}
