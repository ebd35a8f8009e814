namespace LumenUtils;

/// <summary>Unix timestamps to UTC date-times: seconds in the 32-bit form, milliseconds in the 64-bit form.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Min = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
    private static readonly DateTime Max = DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
    private static readonly long MaxUnixMilliseconds = (Max.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC; 0 or less gives the minimum date-time.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? Min : DateTime.UnixEpoch.AddTicks(timestamp * TimeSpan.TicksPerSecond);

    /// <summary>
    /// Milliseconds since 1970-01-01 00:00:00 UTC; 0 or less gives the minimum date-time, and a value past
    /// the year 9999 (only a damaged timestamp) the maximum one instead of failing.
    /// </summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0) return Min;
        if (timestamp > MaxUnixMilliseconds) return Max;
        return DateTime.UnixEpoch.AddTicks(timestamp * TimeSpan.TicksPerMillisecond);
    }
}
