/*
 * Checks the two FromUnixTimestamp extensions, where the argument's type picks the unit: int means
 * seconds and long means milliseconds. Zero and negative values give DateTime.MinValue rather than
 * the epoch or an earlier date, and the result is in UTC.
 */
using LumenUtils;

namespace Lumen.Core.Tests.Utils;

public sealed class DateTimeExtensionsTests
{
    private static readonly DateTime OneSecondPastEpoch = new(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc);

    public static TheoryData<int, DateTime> SecondsCases => new()
    {
        { 0, DateTime.MinValue },
        { -1, DateTime.MinValue },
        { int.MinValue, DateTime.MinValue },
        { 1, OneSecondPastEpoch },
        { int.MaxValue, new DateTime(2038, 1, 19, 3, 14, 7, DateTimeKind.Utc) },
    };

    /// <summary>
    /// 1000 here is the same instant as 1 in the seconds table, so passing seconds as a long would
    /// give a time far too early.
    /// </summary>
    public static TheoryData<long, DateTime> MillisecondsCases => new()
    {
        { 0L, DateTime.MinValue },
        { -1000L, DateTime.MinValue },
        { 1000L, OneSecondPastEpoch },
        { 1L, new DateTime(1970, 1, 1, 0, 0, 0, 1, DateTimeKind.Utc) },
        { 1_700_000_000_123L, new DateTime(2023, 11, 14, 22, 13, 20, 123, DateTimeKind.Utc) },
        // A damaged timestamp beyond the year 9999 gives the last representable instant instead of failing.
        { long.MaxValue, DateTime.MaxValue },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void The_32_bit_form_counts_seconds(int timestamp, DateTime expected) => AssertUtc(expected, timestamp.FromUnixTimestamp());

    [Theory]
    [MemberData(nameof(MillisecondsCases))]
    public void The_64_bit_form_counts_milliseconds(long timestamp, DateTime expected) => AssertUtc(expected, timestamp.FromUnixTimestamp());

    /// <summary>
    /// DateTime equality ignores Kind, and MinValue and MaxValue are themselves of unspecified
    /// kind. Ticks are therefore compared with the expected value and the UTC kind is required
    /// separately.
    /// </summary>
    private static void AssertUtc(DateTime expected, DateTime actual)
    {
        Assert.Equal(expected.Ticks, actual.Ticks);
        Assert.Equal(DateTimeKind.Utc, actual.Kind);
    }
}
