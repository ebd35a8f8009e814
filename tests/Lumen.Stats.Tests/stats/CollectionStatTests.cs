/*
 * Checks stats that hold a list or a dictionary and are stored as JSON text. A stat has two faces
 * that must agree: Current, the text, and the live observable collection returned by Get. Edits to
 * the live collection update the text and mark the stat dirty, Set parses text into the same
 * collection, and Reconstruct replaces the collection without marking anything dirty.
 */
using Engine.Serialization;
using Halcyon.Plugins.HalStats;
using Plugins.Utility;

namespace Lumen.Stats.Tests.Stats;

public sealed class CollectionStatTests
{
    [Theory]
    [InlineData("", """{"_list":[]}""")]
    [InlineData("[1,2,3]", """{"_list":[1,2,3]}""")]
    [InlineData(""" [ 4 ] """, """{"_list":[4]}""")]
    [InlineData("""{"_list":[5,6]}""", """{"_list":[5,6]}""")]
    // Damaged records: no list at all reads as an empty one.
    [InlineData("""{"_list":null}""", """{"_list":[]}""")]
    [InlineData("null", """{"_list":[]}""")]
    public void A_list_stat_takes_its_stored_form_or_a_bare_array_and_keeps_the_stored_form(string text, string current)
    {
        // Construction normalizes the text, so "[1,2,3]" comes out wrapped in "_list". That
        // rewrite alone must not count as a change, or loading would make the stat dirty.
        var stat = new ListStat<int>(text);

        Assert.Equal(current, stat.Current);
        Assert.False(stat.IsDirty);
    }

    [Theory]
    [InlineData("", """{"_keys":[],"_values":[]}""")]
    [InlineData("""{"_keys":["a","b"],"_values":[1,2]}""", """{"_keys":["a","b"],"_values":[1,2]}""")]
    public void A_dict_stat_is_kept_as_two_parallel_arrays(string text, string current)
    {
        Assert.Equal(current, new DictStat<string, int>(text).Current);
    }

    [Fact]
    public void A_change_through_the_live_list_marks_the_stat_dirty_with_the_new_text()
    {
        var stat = new ListStat<string>("""["a"]""");
        var seen = new List<string>();
        // Current is read inside the handler, so the text has to be up to date before Changed is
        // raised.
        stat.Changed += () => seen.Add(stat.Current);

        var list = stat.Get<ObservableList<string>>();
        list.Add("b");
        list[0] = "z";
        list.RemoveAt(1);

        // One event per edit: Add gives a, b; the indexer turns a into z; RemoveAt(1) drops b.
        Assert.Equal(["""{"_list":["a","b"]}""", """{"_list":["z","b"]}""", """{"_list":["z"]}"""], seen);
        Assert.True(stat.IsDirty);
    }

    [Fact]
    public void A_change_through_the_live_dictionary_marks_the_stat_dirty_with_the_new_text()
    {
        var stat = new DictStat<string, int>("");
        var dict = stat.Get<ObservableDict<string, int>>();

        dict.Add("a", 1);
        dict["b"] = 2;
        dict.Remove("a");

        Assert.True(stat.IsDirty);
        Assert.Equal("""{"_keys":["b"],"_values":[2]}""", stat.Current);
    }

    [Fact]
    public void Writing_a_new_text_refills_the_same_live_collection()
    {
        var stat = new DictStat<string, int>("""{"_keys":["a"],"_values":[1]}""");
        var live = stat.Get<ObservableDict<string, int>>();

        Assert.True(stat.Set("""{"_keys":["x","y"],"_values":[7,8]}"""));

        // Code that holds the collection from an earlier Get keeps seeing the stat's values after
        // a Set, because the instance is refilled and not replaced.
        Assert.Same(live, stat.Get<ObservableDict<string, int>>());
        Assert.Equal(["x", "y"], live.Keys);
        Assert.True(stat.IsDirty);
        Assert.Equal("""{"_keys":["x","y"],"_values":[7,8]}""", stat.Current);
    }

    [Fact]
    public void Writing_the_current_text_changes_nothing()
    {
        var stat = new ListStat<int>("[1]");

        // Current is already the wrapped form of "[1]", so the written text matches and Set
        // returns false.
        Assert.False(stat.Set(stat.Current));
        Assert.False(stat.IsDirty);
    }

    [Theory]
    [InlineData("""{"_list":[1,""")]
    [InlineData("not json")]
    public void A_text_that_cannot_be_parsed_fails_and_leaves_the_stat_as_it_was(string broken)
    {
        var stat = new ListStat<int>("[1,2]");

        // The live list has to stay untouched until parsing succeeds; clearing it first would lose
        // 1 and 2 on broken input.
        Assert.Throws<JsonParseException>(() => stat.Set(broken));
        Assert.Throws<JsonParseException>(() => stat.Reconstruct(broken));

        Assert.Equal("""{"_list":[1,2]}""", stat.Current);
        Assert.Equal([1, 2], stat.Get<ObservableList<int>>());
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void Reconstructing_swaps_in_a_new_collection_and_leaves_the_old_one_unwatched()
    {
        var stat = new ListStat<int>("[1]");
        var old = stat.Get<ObservableList<int>>();

        stat.Reconstruct("""{"_list":[9]}""");
        // The old list is detached by now, so this Add must not reach the stat. The Add on the new
        // list below shows that watching moved over to it.
        old.Add(2);

        Assert.False(stat.IsDirty);
        Assert.Equal([9], stat.Get<ObservableList<int>>());
        stat.Get<ObservableList<int>>().Add(10);
        Assert.True(stat.IsDirty);
    }

    /// <summary>
    /// Each action builds its own stat, so no case can affect another. Get accepts only the exact
    /// collection type and Set only text, even though the stat is kept as text.
    /// </summary>
    public static TheoryData<string, Action> WrongTypeCases => new()
    {
        { "dict read as list", () => new DictStat<string, int>("").Get<ObservableList<int>>() },
        { "list read as dict", () => new ListStat<int>("").Get<ObservableDict<string, int>>() },
        { "list read as its text", () => new ListStat<int>("").Get<string>() },
        { "list written as a list", () => new ListStat<int>("").Set(new ObservableList<int>()) },
        { "dict written as a number", () => new DictStat<string, int>("").Set(5) },
        { "dict of other types", () => new DictStat<string, int>("").Get<ObservableDict<int, int>>() },
    };

    [Theory]
    [MemberData(nameof(WrongTypeCases))]
    public void Collection_stats_are_read_as_their_collection_and_written_as_text(string use, Action act)
    {
        var error = Assert.Throws<InvalidCastException>(act);
        // The case label is passed as the failure message, which tells which entry of the table
        // broke.
        Assert.False(string.IsNullOrEmpty(error.Message), use);
    }
}
