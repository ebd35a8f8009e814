using Engine.Serialization;
using Plugins.Utility;

namespace Halcyon.Plugins.HalStats;

/// <summary>A dictionary stat, stored as {"_keys":[...],"_values":[...]}.</summary>
public class DictStat<TKey, TValue> : CollectionStat<ObservableDict<TKey, TValue>> where TKey : notnull
{
    public DictStat(string current) : base(current, ParseText(current))
    {
    }

    protected override string TypeNameMark => "ObservableDict";

    protected override ObservableDict<TKey, TValue> Parse(string text) => ParseText(text);

    protected override void Refill(ObservableDict<TKey, TValue> target, ObservableDict<TKey, TValue> source)
    {
        target.Clear();
        foreach (var (key, value) in source) target.Add(key, value);
    }

    // A copy of what was read, so that model values are watched from the start.
    private static ObservableDict<TKey, TValue> ParseText(string text) =>
        string.IsNullOrEmpty(text) ? new() : new(JsonFields.FromJson<ObservableDict<TKey, TValue>>(text) ?? new());
}
