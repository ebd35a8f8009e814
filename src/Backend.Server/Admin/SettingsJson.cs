using System.Text.Json;

namespace Backend.Server.Admin;

/// <summary>Checks that settings text is one JSON object; the text is stored and sent exactly as given.</summary>
public static class SettingsJson
{
    public const int MaxLength = 256 * 1024;

    /// <summary>Returns the text, or throws <see cref="ArgumentException"/> naming the problem.</summary>
    public static string Validate(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > MaxLength)
        {
            throw new ArgumentException(what + " is larger than " + MaxLength + " characters.");
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException(what + " must be a JSON object, not " + document.RootElement.ValueKind.ToString().ToLowerInvariant() + ".");
            }
        }
        catch (JsonException exception)
        {
            throw new ArgumentException(what + " is not valid JSON: " + exception.Message, exception);
        }

        return json.Trim();
    }
}
