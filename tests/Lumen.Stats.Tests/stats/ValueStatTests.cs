/*
 * Checks the stats that hold a single value: int, long, float, bool, string and date. A write is
 * clamped to the limits where there are any, then compared with the stored value, and only a
 * difference sets IsDirty and raises Changed. Access is generic but strict, so the type argument
 * must be the stat's own value type and no numeric widening takes place.
 */
using Halcyon.Plugins.HalStats;

namespace Lumen.Stats.Tests.Stats;

public sealed class ValueStatTests
{
    private static (bool Returned, int Events) Write<T>(BaseStat stat, T value)
    {
        var events = 0;
        stat.Changed += () => events++;
        // Tuple elements are evaluated left to right, so Set runs before events is read; swapping
        // them would always report 0.
        return (stat.Set(value), events);
    }

    [Theory]
    // current, written, stored
    [InlineData(1, 5, 3)]
    [InlineData(2, -5, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(3, 5, 3)]
    [InlineData(2, 2, 2)]
    public void An_int_write_clamps_to_the_limits_and_changes_only_when_the_stored_value_differs(int current, int written, int stored)
    {
        var stat = new IntStat(1, 3, current);

        var (returned, events) = Write(stat, written);

        // Compares after clamping: writing 5 over 3 with a maximum of 3 stores 3 again, so nothing
        // changed and no event is due.
        var changed = stored != current;
        Assert.Equal(stored, stat.Current);
        Assert.Equal(changed, returned);
        Assert.Equal(changed ? 1 : 0, events);
        Assert.Equal(changed, stat.IsDirty);
    }

    /// <summary>
    /// NaN is ignored and leaves 0.5 in place, since it cannot be ordered against the limits. The
    /// long.MinValue and int.MinValue rows check that extreme input lands on the minimum.
    /// </summary>
    public static TheoryData<BaseStat, object, object> ClampCases => new()
    {
        // stat, written value, value read back
        { new FloatStat(0f, 1f, 0.5f), 2.5f, 1f },
        { new FloatStat(0f, 1f, 0.5f), float.NaN, 0.5f },
        { new LongStat(-10L, 10L), long.MinValue, -10L },
        { new LongStat(-10L, 10L), 7L, 7L },
        { new IntStat(0, int.MaxValue), int.MinValue, 0 },
        { new BoolStat(true), false, false },
        { new StringStat("a"), "b", "b" },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Each_stat_kind_stores_its_written_value_within_its_limits(BaseStat stat, object written, object readBack)
    {
        // Unpacks the boxed value so that Set is called with the stat's own type; passing it on
        // directly would make the type argument object.
        switch (written)
        {
            case float f: stat.Set(f); break;
            case long l: stat.Set(l); break;
            case int i: stat.Set(i); break;
            case bool b: stat.Set(b); break;
            case string s: stat.Set(s); break;
        }

        Assert.Equal(readBack, stat switch
        {
            FloatStat s => s.Get<float>(),
            LongStat s => s.Get<long>(),
            IntStat s => s.Get<int>(),
            BoolStat s => s.Get<bool>(),
            StringStat s => (object)s.Get<string>(),
            _ => throw new InvalidOperationException(),
        });
    }

    [Fact]
    public void Construction_keeps_a_value_outside_the_limits_and_the_next_write_clamps()
    {
        var stat = new IntStat(1, 3, 10);
        Assert.Equal(10, stat.Get<int>());

        // Set returns true although 10 is written over 10, because the clamped 3 differs from the
        // stored 10.
        Assert.True(stat.Set(10));
        Assert.Equal(3, stat.Current);
    }

    [Fact]
    public void The_two_argument_constructors_start_at_the_minimum()
    {
        Assert.Equal(4, new IntStat(4, 9).Current);
        Assert.Equal(-2f, new FloatStat(-2f, 9f).Current);
        Assert.Equal(7L, new LongStat(7L, 9L).Current);
        Assert.Equal(DateTime.MinValue, new DateStat().Get<DateTime>());
    }

    /// <summary>
    /// Even lossless conversions such as int to long are refused, and a date stat does not accept
    /// its ticks.
    /// </summary>
    public static TheoryData<string, Action> WrongTypeCases => new()
    {
        { "int read as float", () => new IntStat(0, 5).Get<float>() },
        { "int read as long", () => new IntStat(0, 5).Get<long>() },
        { "int written as float", () => new IntStat(0, 5).Set(1f) },
        { "float read as double", () => new FloatStat(0f, 5f).Get<double>() },
        { "long written as int", () => new LongStat(0L, 5L).Set(1) },
        { "date read as ticks", () => new DateStat().Get<long>() },
        { "date written as ticks", () => new DateStat().Set(1L) },
        { "bool read as int", () => new BoolStat(false).Get<int>() },
        { "string read as object", () => new StringStat("").Get<object>() },
    };

    [Theory]
    [MemberData(nameof(WrongTypeCases))]
    public void Reading_or_writing_with_another_type_than_the_stats_own_fails(string use, Action act)
    {
        var error = Assert.Throws<InvalidCastException>(act);
        Assert.False(string.IsNullOrEmpty(error.Message), use);
    }

    [Fact]
    public void A_date_stat_is_read_and_written_as_a_date_time_and_kept_in_ticks()
    {
        var when = new DateTime(2024, 2, 29, 12, 30, 0, DateTimeKind.Utc);
        var stat = new DateStat();

        Assert.True(stat.Set(when));
        Assert.Equal(when.Ticks, stat.Current);
        // DateTime equality compares ticks and ignores the kind, so this does not show that Utc
        // survives.
        Assert.Equal(when, stat.Get<DateTime>());
        Assert.False(stat.Set(when));
    }

    [Theory]
    [InlineData(-1L)]
    [InlineData(long.MaxValue)]
    public void A_date_stat_built_from_damaged_ticks_reads_as_the_nearest_date_time(long ticks)
    {
        // Both values lie outside the ticks a DateTime can hold, and its constructor would throw
        // on them, so the read has to clamp.
        var read = new DateStat(ticks).Get<DateTime>();

        Assert.Equal(ticks < 0 ? DateTime.MinValue : DateTime.MaxValue, read);
    }

    [Fact]
    public void Marking_dirty_raises_the_change_event_every_time_and_clearing_it_raises_nothing()
    {
        var stat = new BoolStat(false);
        var events = 0;
        stat.Changed += () => events++;

        // The second assignment repeats true and still raises Changed, which gives the 2 events
        // below.
        stat.IsDirty = true;
        stat.IsDirty = true;
        stat.IsDirty = false;

        Assert.Equal(2, events);
        Assert.False(stat.IsDirty);
    }
}
