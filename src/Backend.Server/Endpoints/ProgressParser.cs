/*
 * Turns the JSON text of a progress field into a list of entries with one entry per pair of step
 * name and status. Parse checks the outer shape and size, hands each element to ReadRecord, which
 * reads its integers through ReadInt, and sums records that share a key. The first bad value ends
 * the whole parse with a FieldException naming its place, so a caller gets either all records or
 * none.
 */
using System.Globalization;
using System.Text.Json;
using Backend.Server.Storage;

namespace Backend.Server.Endpoints;

/// <summary>
/// Reads the "progress" field: a JSON array of records with "stepName" (string) and "status",
/// "stepCount", "stepDuration" (integers). "stepName" and "status" are required; a missing count
/// is 1 and a missing duration 0. Integers may come as JSON numbers or numeric strings. The
/// collection form {"ProgressList": [...]} is accepted too. Records of the same step name and
/// status are merged before they are stored.
/// </summary>
public static class ProgressParser
{
    /// <summary>
    /// Counted on the array as sent, before merging, so 1001 records of one step are refused too.
    /// </summary>
    public const int MaxRecords = 1000;
    public const int MaxStepNameLength = 128;

    public static IReadOnlyList<ProgressEntry> Parse(string field, string json)
    {
        JsonDocument document;
        try
        {
            // Text nested deeper than 8 levels raises JsonException as well, and so gets the same
            // answer as malformed JSON.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            throw FieldException.For(field, "is not valid JSON");
        }

        using (document)
        {
            var root = document.RootElement;
            // The property name is matched with its exact case; an object without it stays an
            // object and fails the array check below.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("ProgressList", out var list))
            {
                root = list;
            }

            if (root.ValueKind != JsonValueKind.Array)
            {
                throw FieldException.For(field, "is not a JSON array");
            }

            if (root.GetArrayLength() > MaxRecords)
            {
                throw FieldException.For(field, string.Create(CultureInfo.InvariantCulture, $"has more than {MaxRecords} records"));
            }

            var merged = new Dictionary<(string, int), ProgressEntry>();
            var index = 0;
            foreach (var element in root.EnumerateArray())
            {
                var entry = ReadRecord(field + "[" + index.ToString(CultureInfo.InvariantCulture) + "]", element);
                var key = (entry.StepName, entry.Status);
                // Two records of step "jump" with status 1, counts 1 and 2 and durations 5 and 7,
                // become one entry with count 3 and duration 12. With status 2 on the second, both
                // would stay separate.
                merged[key] = merged.TryGetValue(key, out var earlier)
                    ? earlier with { StepCount = earlier.StepCount + entry.StepCount, StepDuration = earlier.StepDuration + entry.StepDuration }
                    : entry;
                index++;
            }

            return [.. merged.Values];
        }
    }

    private static ProgressEntry ReadRecord(string where, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw FieldException.For(where, "is not a JSON object");
        }

        if (!element.TryGetProperty("stepName", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw FieldException.For(where + ".stepName", "is missing or not a string");
        }

        var name = nameElement.GetString()!;
        if (name.Length == 0 || name.Length > MaxStepNameLength)
        {
            throw FieldException.For(where + ".stepName", string.Create(CultureInfo.InvariantCulture, $"must have 1 to {MaxStepNameLength} characters"));
        }

        // A JSON escape can carry a NUL character, which PostgreSQL text cannot hold.
        if (name.Contains('\0', StringComparison.Ordinal))
        {
            throw FieldException.For(where + ".stepName", "must not contain a NUL character");
        }

        var status = ReadInt(where, element, "status", null, int.MinValue);
        var count = ReadInt(where, element, "stepCount", 1, 0);
        var duration = ReadInt(where, element, "stepDuration", 0, 0);
        return new ProgressEntry(name, count, duration, status);
    }

    /// <summary>
    /// A null fallback makes the field required, and an explicit JSON null counts as missing. The
    /// fallback is returned without the check against min.
    /// </summary>
    private static int ReadInt(string where, JsonElement record, string name, int? fallback, int min)
    {
        if (!record.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return fallback ?? throw FieldException.For(where + "." + name, "is missing");
        }

        // Both forms must fit 32 bits: 12 and "12" give 12, while 1.5, 3000000000 and "abc" end in
        // the error below, as do booleans, arrays and objects.
        var ok = element.ValueKind switch
        {
            JsonValueKind.Number => element.TryGetInt32(out var number) ? (true, number) : (false, 0),
            JsonValueKind.String => int.TryParse(element.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? (true, parsed) : (false, 0),
            _ => (false, 0),
        };
        if (!ok.Item1)
        {
            throw FieldException.For(where + "." + name, "is not a 32-bit integer");
        }

        return ok.Item2 >= min ? ok.Item2 : throw FieldException.For(where + "." + name, string.Create(CultureInfo.InvariantCulture, $"is below {min}"));
    }
}
