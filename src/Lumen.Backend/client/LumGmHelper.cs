using System.Globalization;
using Engine.Serialization;
using LumenLog;

namespace LumenGM;

/// <summary>Reads backend replies.</summary>
public static class LumGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    public static LumLog Log { get; } = new(nameof(LumGmHelper), DebugLevels.Info);

    /// <summary>
    /// True when <paramref name="response"/> is a JSON object whose "ServerReturnCode" reads as 0.
    /// <paramref name="result"/> receives the object, or null when the body is not one. Never throws.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        try
        {
            result = Json.Parse(response) as Dictionary<string, object?>;
        }
        catch (JsonParseException)
        {
            Log.Error("Response CAN NOT be parsed: " + response);
            result = null;
            return false;
        }

        var code = -1;
        string? codeText = null;
        if (result is not null && result.TryGetValue(ServerReturnCodeKey, out var value))
        {
            codeText = ValueText(value);
            // A code that is not a number reads as 0 in the message but is never a success.
            var parsed = int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out code);
            if (parsed && code == 0)
            {
                return true;
            }
        }

        Log.Error("Server Error! ServerReturnCode: " + code.ToString(CultureInfo.InvariantCulture)
                  + (codeText is null ? "" : " result[\"ServerReturnCode\"] = " + codeText));
        return false;
    }

    /// <summary>A JSON value as text: integers in decimal, booleans as True/False, strings as they are.</summary>
    internal static string ValueText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
