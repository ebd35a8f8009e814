using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Backend.Server.Endpoints;

/// <summary>
/// Typed, validated access to the fields of a form request. A field given twice is malformed; an
/// empty optional field counts as absent. Every read marks the field as known, so that the rest can
/// be kept as "extra" (the secret never is).
/// </summary>
public sealed class FormFields
{
    private const string SecretField = "secretKey";

    private readonly IFormCollection _form;
    private readonly HashSet<string> _known = new(StringComparer.OrdinalIgnoreCase) { SecretField };

    public FormFields(IFormCollection form) => _form = form;

    public string? OptionalString(string name, int maxLength)
    {
        _known.Add(name);
        if (!_form.TryGetValue(name, out var values) || values.Count == 0)
        {
            return null;
        }

        if (values.Count > 1)
        {
            throw FieldException.For(name, "is given more than once");
        }

        var value = values[0] ?? "";
        if (value.Length > maxLength)
        {
            throw FieldException.For(name, string.Create(CultureInfo.InvariantCulture, $"is longer than {maxLength} characters"));
        }

        return value.Length == 0 ? null : value;
    }

    public string RequiredString(string name, int maxLength) =>
        OptionalString(name, maxLength) ?? throw FieldException.For(name, "is missing or empty");

    public int? OptionalInt32(string name, int min = int.MinValue)
    {
        var text = OptionalString(name, 32);
        if (text is null)
        {
            return null;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw FieldException.For(name, "is not a 32-bit integer");
        }

        return value >= min ? value : throw FieldException.For(name, string.Create(CultureInfo.InvariantCulture, $"is below {min}"));
    }

    public int RequiredInt32(string name, int min = int.MinValue) =>
        OptionalInt32(name, min) ?? throw FieldException.For(name, "is missing");

    public long RequiredInt64(string name, long min = long.MinValue)
    {
        var text = RequiredString(name, 32);
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw FieldException.For(name, "is not a 64-bit integer");
        }

        return value >= min ? value : throw FieldException.For(name, string.Create(CultureInfo.InvariantCulture, $"is below {min}"));
    }

    /// <summary>A decimal number in the invariant format, returned as its trimmed text.</summary>
    public decimal? OptionalDecimal(string name)
    {
        var text = OptionalString(name, 64);
        if (text is null)
        {
            return null;
        }

        return decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw FieldException.For(name, "is not a decimal number");
    }

    /// <summary>A boolean sent as 0 or 1 (true and false are accepted too).</summary>
    public bool? OptionalFlag(string name)
    {
        var text = OptionalString(name, 8)?.Trim();
        return text switch
        {
            null => null,
            "1" => true,
            "0" => false,
            _ when text.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
            _ when text.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
            _ => throw FieldException.For(name, "is not 0 or 1"),
        };
    }

    /// <summary>A field holding JSON text of the given kind; returned as sent.</summary>
    public string? OptionalJson(string name, JsonValueKind kind, int maxLength)
    {
        var text = OptionalString(name, maxLength);
        if (text is null)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            return document.RootElement.ValueKind == kind
                ? text
                : throw FieldException.For(name, "is not a JSON " + kind.ToString().ToLowerInvariant());
        }
        catch (JsonException)
        {
            throw FieldException.For(name, "is not valid JSON");
        }
    }

    /// <summary>The fields not read so far (never the secret) as a JSON object text, or null when there are none.</summary>
    public string? ExtraJson()
    {
        var extra = _form.Keys.Where(key => !_known.Contains(key)).ToList();
        if (extra.Count == 0)
        {
            return null;
        }

        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var key in extra)
            {
                var values = _form[key];
                if (values.Count == 1)
                {
                    writer.WriteString(key, values[0]);
                }
                else
                {
                    writer.WriteStartArray(key);
                    foreach (var value in values)
                    {
                        writer.WriteStringValue(value);
                    }

                    writer.WriteEndArray();
                }
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
