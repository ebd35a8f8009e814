/*
 * Keeps an observable list in step with its JSON text, supplying the parsing and refilling that
 * CollectionStat calls from its constructor, Set and Reconstruct.
 */
using Engine.Serialization;
using Plugins.Utility;

namespace Halcyon.Plugins.HalStats;

/// <summary>A list stat, stored as {"_list":[...]}; a bare JSON array is taken as the list too.</summary>
public class ListStat<T> : CollectionStat<ObservableList<T>>
{
    private const string ListMember = "_list";

    public ListStat(string current) : base(current, ParseText(current))
    {
    }

    protected override string TypeNameMark => "ObservableList";

    protected override ObservableList<T> Parse(string text) => ParseText(text);

    protected override void Refill(ObservableList<T> target, ObservableList<T> source)
    {
        // The same list instance is emptied and filled, so code holding it from an earlier Get
        // sees the new items.
        target.Clear();
        foreach (var item in source) target.Add(item);
    }

    /// <summary>
    /// For example, [1,2] becomes {"_list" : [1,2]}, while text that already mentions the member
    /// passes unchanged.
    /// </summary>
    private static string WrapBareArray(string text) =>
        text.Contains(ListMember, StringComparison.Ordinal) ? text : "{\"" + ListMember + "\" : " + text + "}";

    private static ObservableList<T> ParseText(string text) =>
        string.IsNullOrEmpty(text) ? new() : JsonFields.FromJson<ObservableList<T>>(WrapBareArray(text)) ?? new();
}
