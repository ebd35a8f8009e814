/*
 * Runs the persistent stat table against a real store file: loading, typed access, clamping,
 * periodic saving and failure handling. Initialize loads each stat that has a record, writes the
 * initial value of those without one, and starts the saver. Set and live collections only change
 * memory and mark stats dirty; SaveDirtyStats, called directly or by the saver as the host
 * advances, carries them to Prefs. The table, the store and the scheduler are static, so
 * StoreWorld resets them around each test, and Restart simulates a new process on the same file.
 */
using Engine.Serialization;
using Engine.Storage;
using Halcyon.Plugins.HalStats;
using Plugins.HalStats;
using Plugins.Utility;

namespace Lumen.Stats.Tests.Store;

public sealed class PlayerStatsTests : StoreWorld
{
    /// <summary>
    /// A fixed moment keeps the expected ticks and the formatted log line the same on every run.
    /// </summary>
    private static readonly DateTime Launch = new(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    /// <summary>The game's table and one stat of every other record type, in a fixed order.</summary>
    private static Dictionary<string, BaseStat> Table() => new()
    {
        ["CurrencyAmount"] = new IntStat(0, int.MaxValue),
        ["PlayerLevel"] = new IntStat(1, int.MaxValue),
        ["FirstLevelCompleted"] = new BoolStat(false),
        ["Vibration"] = new BoolStat(true),
        ["Sensitivity"] = new FloatStat(0.1f, 2f, 1f),
        ["PlayTime"] = new LongStat(0L, long.MaxValue),
        ["InitialLaunchTime"] = new DateStat(Launch.Ticks),
        ["Nickname"] = new StringStat("player"),
        ["Unlocked"] = new ListStat<int>("[1]"),
        ["Best"] = new DictStat<string, int>(""),
    };

    [Fact]
    public void A_first_start_writes_every_stat_with_its_initial_value_as_a_record_of_its_type()
    {
        PlayerStats.Initialize(Table());

        // The kinds are listed in the order of Table(). A date is kept as a Long record of ticks,
        // and lists and dictionaries share the String kind with plain text.
        Assert.Equal(
            [PrefKind.Int, PrefKind.Int, PrefKind.Bool, PrefKind.Bool, PrefKind.Float, PrefKind.Long, PrefKind.Long, PrefKind.String, PrefKind.String, PrefKind.String],
            Table().Keys.Select(Store.GetKind));
        // No start value is given for PlayerLevel, so it begins at its minimum of 1.
        Assert.Equal(1, Prefs.GetInt("PlayerLevel"));
        Assert.True(Prefs.GetBool("Vibration"));
        Assert.Equal(Launch.Ticks, Prefs.GetLong("InitialLaunchTime"));
        Assert.Equal("""{"_list":[1]}""", Prefs.GetString("Unlocked"));
        Assert.Equal("""{"_keys":[],"_values":[]}""", Prefs.GetString("Best"));
        // Initialization must also flush the store, not just put the records into it.
        Assert.False(Store.HasUnsavedChanges);
    }

    [Fact]
    public void Values_written_before_a_restart_are_read_back_after_it()
    {
        PlayerStats.Initialize(Table());
        PlayerStats.Set("CurrencyAmount", 250);
        PlayerStats.Set("PlayerLevel", 7);
        PlayerStats.Set("Vibration", false);
        PlayerStats.Set("Sensitivity", 1.5f);
        PlayerStats.Set("PlayTime", 9_000_000_000L);
        PlayerStats.Set("InitialLaunchTime", Launch.AddDays(1));
        PlayerStats.Set("Nickname", "ace");
        // Collections are edited in place without any Set; the stat turns dirty through its live
        // list and is saved with the rest.
        PlayerStats.Get<ObservableList<int>>("Unlocked").Add(2);
        PlayerStats.Get<ObservableDict<string, int>>("Best").Add("level 3", 12);
        PlayerStats.SaveDirtyStats();
        Assert.False(Store.HasUnsavedChanges);

        Restart();
        // A fresh table with the initial values, so the numbers checked below can only come from
        // the file.
        var table = Table();
        PlayerStats.Initialize(table);

        Assert.Equal(250, PlayerStats.Get<int>("CurrencyAmount"));
        Assert.Equal(7, PlayerStats.Get<int>("PlayerLevel"));
        Assert.False(PlayerStats.Get<bool>("FirstLevelCompleted"));
        Assert.False(PlayerStats.Get<bool>("Vibration"));
        Assert.Equal(1.5f, PlayerStats.Get<float>("Sensitivity"));
        Assert.Equal(9_000_000_000L, PlayerStats.Get<long>("PlayTime"));
        Assert.Equal(Launch.AddDays(1), PlayerStats.Get<DateTime>("InitialLaunchTime"));
        Assert.Equal("ace", PlayerStats.Get<string>("Nickname"));
        Assert.Equal([1, 2], PlayerStats.Get<ObservableList<int>>("Unlocked"));
        Assert.Equal(12, PlayerStats.Get<ObservableDict<string, int>>("Best")["level 3"]);
        // The caller's own table holds the loaded stats.
        Assert.Equal(7, ((IntStat)table["PlayerLevel"]).Current);
        // Loading must not leave stats dirty, or the next save would rewrite every record for
        // nothing.
        Assert.All(table.Values, s => Assert.False(s.IsDirty));
    }

    [Fact]
    public void A_loaded_stat_is_a_new_object_and_subscriptions_to_the_old_one_are_lost()
    {
        // The record has to exist before Initialize, because it is loading that swaps the stat
        // object in the table.
        Prefs.SetInt("CurrencyAmount", 3);
        var table = Table();
        var old = table["CurrencyAmount"];
        var events = 0;
        old.Changed += () => events++;

        PlayerStats.Initialize(table);
        PlayerStats.Set("CurrencyAmount", 4);

        // Code that subscribes to Changed has to do so after Initialize, on the stat then in the
        // table; a handler on the earlier object stays silent.
        Assert.NotSame(old, table["CurrencyAmount"]);
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_record_outside_the_limits_is_loaded_unchanged_and_the_next_write_clamps()
    {
        Prefs.SetInt("PlayerLevel", -4);
        PlayerStats.Initialize(Table());

        Assert.Equal(-4, PlayerStats.Get<int>("PlayerLevel"));
        // Writing the same -4 still has an effect: it clamps to 1, which differs from the loaded
        // -4.
        PlayerStats.Set("PlayerLevel", -4);
        Assert.Equal(1, PlayerStats.Get<int>("PlayerLevel"));
    }

    [Theory]
    [InlineData("CurrencyAmount", -5, 0)]
    [InlineData("PlayerLevel", 0, 1)]
    [InlineData("PlayerLevel", int.MinValue, 1)]
    public void Writes_clamp_to_the_minimum(string key, int written, int stored)
    {
        PlayerStats.Initialize(Table());

        PlayerStats.Set(key, written);
        // Saves explicitly so that the clamped value is checked in the record and not just in
        // memory.
        PlayerStats.SaveDirtyStats();

        Assert.Equal(stored, Prefs.GetInt(key));
    }

    [Fact]
    public void The_saver_writes_once_a_frame_after_the_start_and_then_every_15_seconds_of_real_time()
    {
        PlayerStats.Initialize(Table());
        // Game time stands still from here on, so saves that still arrive prove the saver counts
        // real time.
        Host.World.Time.TimeScale = 0f;
        PlayerStats.Set("CurrencyAmount", 10);
        // Set does not touch the store; the record keeps 0 until the saver runs on the first
        // frame.
        Assert.Equal(0, Prefs.GetInt("CurrencyAmount"));
        Host.Advance();
        Assert.Equal(10, Prefs.GetInt("CurrencyAmount"));
        Assert.False(Store.HasUnsavedChanges);

        // 0.25 s frames: the next save comes at 15.25 s, in frame 61.
        PlayerStats.Set("CurrencyAmount", 20);
        for (var frame = 2; frame <= 61; frame++)
        {
            Host.Advance();
            // Frame 1 saved at 0.25 s, and 15 s later is 15.25 s, which is 61 frames of 0.25 s.
            // Frames 2 to 60 must still show 10.
            Assert.Equal(frame < 61 ? 10 : 20, Prefs.GetInt("CurrencyAmount"));
        }
    }

    [Fact]
    public void Only_dirty_stats_are_written_once_each_even_when_changed_back_to_the_stored_value()
    {
        PlayerStats.Initialize(Table());
        // Raised only after Initialize, and the recorded lines are cleared, so that just the lines
        // from saving remain. StoreWorld puts the level back on disposal.
        PlayerStats.Log.DebugLevel = LumenLog.DebugLevels.Debug;
        Log.Lines.Clear();
        PlayerStats.Set("CurrencyAmount", 5);
        // Going to 5 and back to 0 leaves the stat dirty, as the flag records that a change
        // happened and not a difference from the record. Vibration is already true, so its write
        // marks nothing.
        PlayerStats.Set("CurrencyAmount", 0);
        PlayerStats.Set("Vibration", true);

        PlayerStats.SaveDirtyStats();
        // The second call finds no dirty stat and adds no lines.
        PlayerStats.SaveDirtyStats();

        Assert.Equal(
            ["[DEBUG] [PlayerStats] [SaveToStore]: Value 0 with Key CurrencyAmount Saved",
             "[DEBUG] [PlayerStats] [SaveTimerCoroutine]:  CurrencyAmount stat saved as System.Int32"],
            Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Loading_logs_each_stat_in_the_stores_debug_lines()
    {
        Prefs.SetInt("PlayerLevel", 3);
        Prefs.SetLong("PlayTime", 8L);
        Prefs.SetLong("InitialLaunchTime", Launch.Ticks);
        // Has to be set before Initialize, since the lines checked here are written while it runs.
        PlayerStats.Log.DebugLevel = LumenLog.DebugLevels.Debug;

        PlayerStats.Initialize(Table());

        var lines = Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("[DEBUG] [PlayerStats] : Populating PlayerLevel", lines);
        Assert.Contains("[DEBUG] [PlayerStats] [PopulateFromStore]: Value 3 with Key PlayerLevel Loaded", lines);
        Assert.Contains("[DEBUG] [PlayerStats] [PopulateFromStore]: Value 8 with key PlayTime Loaded", lines);
        Assert.Contains("[DEBUG] [PlayerStats] [PopulateFromStore]: Value 03/04/2025 05:06:07 with Key InitialLaunchTime Loaded", lines);
        // CurrencyAmount has no record, so it takes the other path and its initial 0 is saved
        // instead of loaded.
        Assert.Contains("[DEBUG] [PlayerStats] [SaveToStore]: Value 0 with Key CurrencyAmount Saved", lines);
    }

    [Fact]
    public void At_the_default_level_the_store_writes_no_debug_lines()
    {
        PlayerStats.Initialize(Table());
        PlayerStats.Set("CurrencyAmount", 1);
        PlayerStats.SaveDirtyStats();

        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The actions are stored as delegates because the table they use exists only once the test has
    /// called Initialize.
    /// </summary>
    public static TheoryData<string, Type, Action> FailingAccessCases => new()
    {
        { "Gems", typeof(KeyNotFoundException), () => PlayerStats.Get<int>("Gems") },
        { "Gems", typeof(KeyNotFoundException), () => PlayerStats.Set("Gems", 1) },
        { "CurrencyAmount", typeof(InvalidCastException), () => PlayerStats.Get<float>("CurrencyAmount") },
        { "CurrencyAmount", typeof(InvalidCastException), () => PlayerStats.Set("CurrencyAmount", 5L) },
        { "Unlocked", typeof(JsonParseException), () => PlayerStats.Set("Unlocked", "[1,") },
    };

    [Theory]
    [MemberData(nameof(FailingAccessCases))]
    public void A_failing_read_or_write_logs_the_key_passes_the_failure_on_and_changes_nothing(string key, Type failure, Action act)
    {
        var table = Table();
        PlayerStats.Initialize(table);
        PlayerStats.Set("CurrencyAmount", 9);
        // Saves the 9 first, so any dirty flag found at the end was set by the failing action.
        PlayerStats.SaveDirtyStats();

        Assert.IsType(failure, Record.Exception(act));

        // Missing key, wrong type and unparsable text all give this same single error line; the
        // exception type is what tells them apart.
        Assert.Equal("[PlayerStats] : " + key + " does NOT exist in DefaultPlayerStats.", Assert.Single(Log.Errors));
        Assert.Equal(9, PlayerStats.Get<int>("CurrencyAmount"));
        Assert.Equal([1], PlayerStats.Get<ObservableList<int>>("Unlocked"));
        Assert.All(table.Values, stat => Assert.False(stat.IsDirty));
    }

    public static TheoryData<string[], string> BrokenRecordCases => new()
    {
        { ["Unlocked"], """{"_list":[1,2""" },
        { ["Best"], "{\"_keys\":[\"a\"]," },
        // Both broken: each is reported, the first in the table's order reaches the caller.
        { ["Unlocked", "Best"], "[1," },
    };

    [Theory]
    [MemberData(nameof(BrokenRecordCases))]
    public void A_record_that_cannot_be_parsed_is_reported_to_the_log_and_the_caller_and_costs_nothing_else(string[] keys, string broken)
    {
        foreach (var key in keys) Prefs.SetString(key, broken);
        Prefs.SetInt("PlayerLevel", 4);
        Prefs.SetString("Nickname", "ace");
        var table = Table();
        // The initial texts are captured before loading, to show later that a stat with a broken
        // record keeps its initial value.
        var initial = keys.Select(key => ((StringStat)table[key]).Current).ToList();

        // The exception comes only after the whole table has been processed, which is why the
        // table is usable below although Initialize threw.
        var failure = Assert.Throws<JsonParseException>(() => PlayerStats.Initialize(table));

        // With two broken records the caller gets the first in table order, wrapped with the
        // stat's name; the parser's own exception is the inner one. The log has a line for each.
        Assert.Contains("the stat " + keys[0] + " cannot be read", failure.Message, StringComparison.Ordinal);
        Assert.IsType<JsonParseException>(failure.InnerException);
        Assert.Equal(
            keys.Select(key => $"[PlayerStats] [PopulateFromStore]: {key} can not be loaded, its record is kept as it is: Malformed JSON"),
            Log.Errors.Select(e => e[..e.IndexOf(" at line", StringComparison.Ordinal)]));
        Assert.Equal(initial, keys.Select(key => ((StringStat)table[key]).Current));
        Assert.All(keys, key => Assert.Equal(broken, Prefs.GetString(key)));
        // The stats after the broken ones are loaded too.
        Assert.Equal(4, PlayerStats.Get<int>("PlayerLevel"));
        Assert.Equal("ace", PlayerStats.Get<string>("Nickname"));

        // The saver runs as usual; a broken record changes only once its stat itself does.
        PlayerStats.Set("CurrencyAmount", 3);
        Host.Advance();
        Assert.Equal(3, Prefs.GetInt("CurrencyAmount"));
        // The saver has just written another stat. A broken record must survive that, because its
        // stat is not dirty and overwriting it would destroy the data.
        Assert.All(keys, key => Assert.Equal(broken, Prefs.GetString(key)));
    }

    [Fact]
    public void A_record_of_another_type_reads_as_the_initial_value()
    {
        Prefs.SetString("PlayerLevel", "seven");
        // An int 0 converted to bool would read as false, so getting true proves the record is
        // ignored rather than converted.
        Prefs.SetInt("Vibration", 0);

        PlayerStats.Initialize(Table());

        Assert.Equal(1, PlayerStats.Get<int>("PlayerLevel"));
        Assert.True(PlayerStats.Get<bool>("Vibration"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stat_of_a_type_the_store_does_not_know_fails_the_initialization(bool recordExists)
    {
        // With a record the failure comes from loading, and without one from writing the initial
        // value; both must give the same message.
        if (recordExists) Prefs.SetString("Id", "x");
        var table = new Dictionary<string, BaseStat> { ["Id"] = new GuidStat() };

        var error = Assert.Throws<InvalidCastException>(() => PlayerStats.Initialize(table));

        Assert.Equal("Wrong Type Guid in default player data dictionary ", error.Message);
    }

    public static TheoryData<string, object, object> LimitCases => new()
    {
        { "PlayerLevel", 1, int.MaxValue },
        { "Sensitivity", 0.1f, 2f },
        { "PlayTime", 0L, long.MaxValue },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void The_limits_of_the_numeric_stats_are_read_with_their_own_type(string key, object min, object max)
    {
        PlayerStats.Initialize(Table());

        // The runtime type of min selects the type argument, since GetMin and GetMax must be
        // called with the stat's own type. The casts in the first arm give the tuple object
        // elements, which the other arms box into.
        var (readMin, readMax) = min switch
        {
            int => ((object)PlayerStats.GetMin<int>(key), (object)PlayerStats.GetMax<int>(key)),
            float => (PlayerStats.GetMin<float>(key), PlayerStats.GetMax<float>(key)),
            _ => (PlayerStats.GetMin<long>(key), PlayerStats.GetMax<long>(key)),
        };

        Assert.Equal(min, readMin);
        Assert.Equal(max, readMax);
    }

    [Fact]
    public void Limits_of_a_non_numeric_type_or_of_another_stat_class_fail()
    {
        PlayerStats.Initialize(Table());

        var notNumerical = Assert.Throws<CustomStatException>(() => PlayerStats.GetMin<string>("Nickname"));
        Assert.Equal("Given Type: String is NOT numerical", notNumerical.Message);
        Assert.Throws<InvalidCastException>(() => PlayerStats.GetMax<long>("PlayerLevel"));
        // A date is stored as a Long record, but its stat is not a long stat, so asking for long
        // limits fails.
        Assert.Throws<InvalidCastException>(() => PlayerStats.GetMax<long>("InitialLaunchTime"));
    }

    [Fact]
    public void Temporary_stats_give_the_same_access_and_write_no_record()
    {
        TempStats.Initialize(new Dictionary<string, BaseStat> { ["Combo"] = new IntStat(0, 10) });

        // 12 is above the maximum of 10, so temporary stats clamp on writing just as stored ones
        // do.
        TempStats.Set("Combo", 12);

        Assert.Equal(10, TempStats.Get<int>("Combo"));
        Assert.Equal(10, TempStats.GetMax<int>("Combo"));
        Assert.Equal(0, TempStats.GetMin<int>("Combo"));
        Assert.False(Prefs.HasKey("Combo"));
        Assert.Empty(Log.Lines);
    }

    /// <summary>A stat whose value type the store has no record for.</summary>
    private sealed class GuidStat() : ValueStat<Guid>(Guid.Empty);
}
