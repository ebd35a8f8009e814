using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game.Content.Levels;

/// <summary>
/// Reads one JSON object of a level file field by field. A field that is missing takes its default; one
/// of the wrong kind is reported with its path and also takes the default, so that one read finds every
/// fault of a file. <see cref="Finish"/> reports the fields nobody asked for: a misspelt name would
/// otherwise pass unnoticed and quietly leave its default in place.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _element;
    private readonly string _path;
    private readonly Action<string, string> _report;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public JsonFields(JsonElement element, string path, Action<string, string> report)
    {
        _element = element;
        _path = path;
        _report = report;
    }

    public string Path(string name) => _path.Length == 0 ? name : $"{_path}.{name}";

    /// <summary>A number that fits a float and is finite; null when absent or wrong.</summary>
    public float? Number(string name) => Value(name, (e, path) => ToFloat(e, path));

    public float Number(string name, float fallback) => Number(name) ?? fallback;

    public int Whole(string name, int fallback) => Value(name, (e, path) =>
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var whole)) return (int?)whole;
        Report(path, "must be a whole number");
        return null;
    }) ?? fallback;

    public string? Text(string name) => Value(name, (e, path) =>
    {
        if (e.ValueKind == JsonValueKind.String) return e.GetString();
        Report(path, "must be a text in double quotes");
        return null;
    });

    public Vec3? Point(string name) => Value(name, (e, path) => ToPoint(e, path));

    public Vec3 Point(string name, Vec3 fallback) => Point(name) ?? fallback;

    public Color Colour(string name, Color fallback) => Value(name, (e, path) =>
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            try { return (Color?)Color.FromHex(e.GetString()!); }
            catch (FormatException) { }
        }
        Report(path, "must be a colour written \"#RRGGBB\" or \"#RRGGBBAA\"");
        return null;
    }) ?? fallback;

    /// <summary>A nested object; null when absent, null in the file (when <paramref name="nullable"/>) or not an object.</summary>
    public JsonFields? Object(string name, bool nullable = false) => Value(name, (e, path) =>
    {
        if (e.ValueKind == JsonValueKind.Object) return new JsonFields(e, path, _report);
        Report(path, nullable ? "must be an object in braces, or null" : "must be an object in braces");
        return null;
    }, nullable);

    public bool Has(string name) => _element.TryGetProperty(name, out _);

    /// <summary>Whether the field is there and written as null.</summary>
    public bool IsNull(string name) => _element.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Null;

    /// <summary>A list of objects, each read by <paramref name="read"/>; entries that are not objects are reported and left out.</summary>
    public IReadOnlyList<T>? Objects<T>(string name, Func<JsonFields, T> read) => List(name, (e, path) =>
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var fields = new JsonFields(e, path, _report);
            var item = read(fields);
            fields.Finish();
            return (true, item);
        }
        Report(path, "must be an object in braces");
        return (false, default!);
    });

    public IReadOnlyList<Vec3>? Points(string name) => List(name, (e, path) => ToPoint(e, path) is { } p ? (true, p) : (false, default));

    public IReadOnlyList<string>? Texts(string name) => List(name, (e, path) =>
    {
        if (e.ValueKind == JsonValueKind.String) return (true, e.GetString()!);
        Report(path, "must be a text in double quotes");
        return (false, "");
    });

    public void Report(string path, string reason) => _report(path, reason);

    /// <summary>Reports each field of the object that was never read, and each written twice (only the last would count).</summary>
    public void Finish()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in _element.EnumerateObject())
        {
            if (!seen.Add(property.Name)) Report(Path(property.Name), "is written twice; only the last would count");
            else if (!_read.Contains(property.Name)) Report(Path(property.Name), "is not a field of this object (misspelt?)");
        }
    }

    private T? Value<T>(string name, Func<JsonElement, string, T?> read, bool nullable = false)
    {
        _read.Add(name);
        if (!_element.TryGetProperty(name, out var e)) return default;
        if (nullable && e.ValueKind == JsonValueKind.Null) return default;
        return read(e, Path(name));
    }

    private IReadOnlyList<T>? List<T>(string name, Func<JsonElement, string, (bool Ok, T Item)> read) => Value(name, (e, path) =>
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Report(path, "must be a list in square brackets");
            return null;
        }
        var items = new List<T>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var (ok, value) = read(item, $"{path}[{i++}]");
            if (ok) items.Add(value);
        }
        return (IReadOnlyList<T>?)items;
    });

    private float? ToFloat(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d)) return (float)d;
        Report(path, e.ValueKind == JsonValueKind.Number ? $"{e.GetRawText()} is too large a number" : "must be a number");
        return null;
    }

    private Vec3? ToPoint(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3
            && e.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number))
        {
            var c = e.EnumerateArray().Select(c => ToFloat(c, path)).ToArray();
            return c.All(v => v is not null) ? new Vec3(c[0]!.Value, c[1]!.Value, c[2]!.Value) : null;
        }
        Report(path, "must be a point [x, y, z] of three numbers, in metres");
        return null;
    }

    /// <summary>A number as the file would show it, for messages.</summary>
    public static string Show(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
