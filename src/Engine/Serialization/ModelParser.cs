using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>
/// Builds the value model. Well-formed text is read in one quick pass straight from its characters
/// (<see cref="TryReadText"/>); anything that pass does not take on, malformed text above all, goes to
/// the token reader (<see cref="ReadRoot"/>), which gives the same model or the exact error. Members and
/// items are gathered on shared stacks first so that every dictionary and list is made once at its final
/// size, and short names and strings that repeat (member names above all) are made once per parser
/// through small caches.
/// </summary>
internal sealed partial class ModelParser
{
    [ThreadStatic]
    private static ModelParser? _spare;

    private readonly List<KeyValuePair<string, object?>> _members = [];
    private readonly List<object?> _items = [];

    public static ModelParser Rent()
    {
        var parser = _spare ?? new ModelParser();
        _spare = null;
        return parser;
    }

    public static void Return(ModelParser parser)
    {
        parser.Clear();
        _spare = parser;
    }

    public object? ReadRoot(ref Utf8JsonReader reader)
    {
        reader.Read();
        return ReadValue(ref reader);
    }

    private void Clear()
    {
        _members.Clear();
        _items.Clear();
        // The room a very long escaped string once needed is not kept for good.
        if (_unescaped.Length > MaxKeptUnescapedRoom)
        {
            _unescaped = new char[UnescapedRoom];
        }
    }

    private object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return ReadObject(ref reader);
            case JsonTokenType.StartArray:
                return ReadArray(ref reader);
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                return Json.ReadNumber(ref reader);
            case JsonTokenType.True:
                return Json.True;
            case JsonTokenType.False:
                return Json.False;
            default:
                return null;
        }
    }

    private Dictionary<string, object?> ReadObject(ref Utf8JsonReader reader)
    {
        var start = _members.Count;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            _members.Add(new KeyValuePair<string, object?>(name, ReadValue(ref reader)));
        }

        return TakeObject(start);
    }

    private List<object?> ReadArray(ref Utf8JsonReader reader)
    {
        var start = _items.Count;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            _items.Add(ReadValue(ref reader));
        }

        return TakeArray(start);
    }

    /// <summary>The members gathered since <paramref name="start"/> as one object; a repeated name keeps its first place and last value.</summary>
    private Dictionary<string, object?> TakeObject(int start)
    {
        var count = _members.Count - start;
        var dictionary = new Dictionary<string, object?>(count);
        foreach (ref readonly var member in CollectionsMarshal.AsSpan(_members)[start..])
        {
            dictionary[member.Key] = member.Value;
        }

        _members.RemoveRange(start, count);
        return dictionary;
    }

    private List<object?> TakeArray(int start)
    {
        var count = _items.Count - start;
        var list = new List<object?>(count);
        CollectionsMarshal.SetCount(list, count);
        CollectionsMarshal.AsSpan(_items).Slice(start, count).CopyTo(CollectionsMarshal.AsSpan(list));

        _items.RemoveRange(start, count);
        return list;
    }
}
