using System.Globalization;
using Engine.Tweening;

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
        Span<char> text = stackalloc char[UiTweens.MaxCountChars];
        return new string(text[..KiloFormat(num, text)]);
    }

    /// <summary>Writes the short form into <paramref name="destination"/> (room for a count's characters) and returns its length.</summary>
    public static int KiloFormat(int num, Span<char> destination) => KiloFormat((long)num, destination);

    /// <inheritdoc cref="KiloFormat(int, Span{char})"/>
    public static int KiloFormat(long num, Span<char> destination)
    {
        int written;
        if (num is > -10_000 and < 10_000) num.TryFormat(destination, out written, "N0", CultureInfo.CurrentCulture);
        else if (num < 0)
        {
            destination[0] = '-';
            written = 1 + Short(-num, destination[1..]);
        }
        else written = Short(num, destination);
        destination[..written].Replace(',', '.');
        return written;
    }

    private static int Short(long num, Span<char> destination)
    {
        var (divisor, suffix) = num switch
        {
            <= 999_999 => (1_000m, 'K'),
            <= 999_999_999 => (1_000_000m, 'M'),
            <= 999_999_999_999 => (1_000_000_000m, 'B'),
            _ => (1_000_000_000_000m, 'T'),
        };
        var tenths = Math.Floor(num / divisor * 10m) / 10m;
        tenths.TryFormat(destination, out var written, "0.#", CultureInfo.CurrentCulture);
        destination[written] = suffix;
        return written + 1;
    }
}
