/*
 * Checks that a SerializableDictionary survives being saved as JSON, loaded and cloned with its
 * component. The pairs are stored as two arrays, m_keys and m_values, matched by index, and
 * loading rebuilds the dictionary from them. The tests use small closed types declared at the end.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Serialization;
using LumenUtils;

namespace Lumen.Core.Tests.Utils;

public sealed class SerializableDictionaryTests
{
    private static ScoreTable Table(params (string Key, int Value)[] pairs)
    {
        var table = new ScoreTable();
        foreach (var (key, value) in pairs) table.Add(key, value);
        return table;
    }

    [Fact]
    public void Saved_it_is_two_parallel_arrays_in_enumeration_order_and_loads_back_to_the_same_pairs()
    {
        var json = JsonFields.ToJson(Table(("b", 2), ("a", 1), ("c", 3)));

        // The keys come out in the order they were added, not sorted, and the value at each index
        // belongs to the key at the same index.
        Assert.Equal("""{"m_keys":["b","a","c"],"m_values":[2,1,3]}""", json);
        Assert.Equal([new("b", 2), new("a", 1), new("c", 3)], JsonFields.FromJson<ScoreTable>(json)!.ToList<KeyValuePair<string, int>>());
    }

    [Fact]
    public void An_empty_dictionary_saves_empty_arrays_and_loads_empty()
    {
        var json = JsonFields.ToJson(new ScoreTable());

        Assert.Equal("""{"m_keys":[],"m_values":[]}""", json);
        Assert.Empty(JsonFields.FromJson<ScoreTable>(json)!);
    }

    [Theory]
    [InlineData("""{"m_keys":["a","b","a"],"m_values":[1,2,3]}""", "a=3 b=2")]
    // Damaged data: a null key cannot be kept, the rest can.
    [InlineData("""{"m_keys":["a",null],"m_values":[1,2]}""", "a=1")]
    public void Loading_rebuilds_the_dictionary_from_the_arrays(string json, string pairs)
    {
        var table = JsonFields.FromJson<ScoreTable>(json)!;

        Assert.Equal(pairs, string.Join(' ', table.Select(p => $"{p.Key}={p.Value}")));
    }

    [Theory]
    [InlineData("""{"m_keys":["x","y"],"m_values":[5]}""")]
    [InlineData("""{"m_keys":["x"]}""")]
    public void Arrays_that_do_not_pair_up_leave_the_content_as_it_was(string json)
    {
        var table = Table(("a", 1));

        // Overwriting an existing table shows what bad input does to content already there. With
        // unequal lengths or a missing value array the load is dropped as a whole, so a=1 remains
        // and x is not added.
        JsonFields.FromJsonOverwrite(json, table);

        Assert.Equal(1, Assert.Single(table).Value);
    }

    [Fact]
    public void A_component_keeps_its_dictionary_when_cloned()
    {
        // Game objects need a world, and this class does not derive from SchedulerWorld, so the
        // test makes its own and disposes it at the end.
        using var host = new ManualHost();
        var template = new GameObject("template").AddComponent<Scoreboard>();
        template.Scores.Add("home", 3);
        template.Scores.Add("away", 1);

        var clone = EngineObject.Instantiate(template);
        // Changed after cloning, so the clone still holding home=3 proves that it has a dictionary
        // of its own and not a shared reference.
        template.Scores["home"] = 0;

        Assert.Equal([new("home", 3), new("away", 1)], clone.Scores.ToList<KeyValuePair<string, int>>());
    }

    [Serializable]
    private sealed class ScoreTable : SerializableDictionary<string, int>;

    private sealed class Scoreboard : Behaviour
    {
        public ScoreTable Scores = new();
    }
}
