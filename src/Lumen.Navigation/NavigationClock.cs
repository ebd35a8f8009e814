namespace LumenNavigation;

/// <summary>The UTC clock behind the asynchronous popups' time limits and the double back press.</summary>
public static class NavigationClock
{
    private static Func<DateTime> _source = SystemClock;

    public static DateTime UtcNow => _source();

    /// <summary>Reads <paramref name="source"/> instead of the system clock, so that tests can follow their manual clock.</summary>
    internal static void Use(Func<DateTime> source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    internal static void ResetForTests() => _source = SystemClock;

    private static DateTime SystemClock() => DateTime.UtcNow;
}
