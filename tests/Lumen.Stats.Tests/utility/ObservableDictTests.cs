/*
 * Checks that an observable dictionary passes on changes of the models it holds, stops when they
 * leave, and loads from parallel key and value arrays. xUnit builds a new instance of the class
 * per test, so the dictionary and the change count start fresh. The change tests arrange entries
 * first, then bump models and read the count.
 */
using Engine.Serialization;
using Plugins.Utility;

namespace Lumen.Stats.Tests.Utility;

public sealed class ObservableDictTests
{
    private readonly ObservableDict<string, Counter> _dict = new();
    private int _changes;

    public ObservableDictTests() => _dict.Changed += () => _changes++;

    [Fact]
    public void Model_values_report_their_changes_through_the_dictionary_while_they_are_in_it()
    {
        var kept = new Counter();
        var removed = new Counter();
        var cleared = new Counter();
        _dict.Add("kept", kept);
        _dict.Add("removed", removed);
        _dict.Remove("removed");
        // Drops whatever the setup raised, so the 1 below comes from the bumps alone; a removed
        // model still being watched would make it 2.
        _changes = 0;

        kept.Bump();
        removed.Bump();
        Assert.Equal(1, _changes);

        _dict.Clear();
        _dict.Add("cleared", cleared);
        _dict.Clear();
        _changes = 0;
        kept.Bump();
        cleared.Bump();
        Assert.Equal(0, _changes);
    }

    [Fact]
    public void Replacing_a_value_watches_the_new_model_instead_of_the_old()
    {
        var old = new Counter();
        var next = new Counter();
        _dict.Add("k", old);
        _dict["k"] = next;
        _changes = 0;

        old.Bump();
        next.Bump();

        // A count of 2 would mean the old model is still watched, 0 that neither is.
        Assert.Equal(1, _changes);
    }

    [Fact]
    public void A_copy_takes_the_entries_and_watches_their_models()
    {
        var counter = new Counter();
        _dict.Add("k", counter);
        var copy = new ObservableDict<string, Counter>(_dict);
        var copyChanges = 0;
        copy.Changed += () => copyChanges++;

        counter.Bump();

        // Both dictionaries hold the same instance, so one bump has to reach the copy's own
        // subscription.
        Assert.Same(counter, copy["k"]);
        Assert.Equal(1, copyChanges);
    }

    [Fact]
    public void Removing_a_key_value_pair_is_not_supported()
    {
        _dict.Add("k", new Counter());

        // The pair matches a stored entry, so the exception cannot be blamed on a missing one.
        Assert.Throws<NotSupportedException>(() => _dict.Remove(new KeyValuePair<string, Counter>("k", _dict["k"])));
        Assert.True(_dict.ContainsKey("k"));
    }

    /// <summary>
    /// Keys decide the entries: "b" without a value gets 0, the later duplicate wins, and a null
    /// key is dropped with its value, leaving b=2.
    /// </summary>
    [Theory]
    [InlineData("""{"_keys":["a","b"],"_values":[1]}""", "a=1 b=0")]
    [InlineData("""{"_keys":["a","a"],"_values":[1,2]}""", "a=2")]
    [InlineData("""{"_keys":[null,"b"],"_values":[1,2]}""", "b=2")]
    [InlineData("""{"_keys":null,"_values":null}""", "")]
    public void Loading_pairs_the_arrays_and_fills_what_is_missing_with_defaults(string json, string pairs)
    {
        var loaded = JsonFields.FromJson<ObservableDict<string, int>>(json)!;

        Assert.Equal(pairs, string.Join(' ', loaded.Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal("""{"_keys":[],"_values":[]}""", JsonFields.ToJson(new ObservableDict<string, int>()));
    }

    [Serializable]
    public sealed class Counter : IObservableModel
    {
        public int Count;

        public event Action? PropertyChanged;

        public void Bump()
        {
            Count++;
            PropertyChanged?.Invoke();
        }
    }
}
