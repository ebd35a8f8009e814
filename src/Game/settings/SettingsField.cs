/*
 * Turns one setting into JSON text and back. Each factory builds a record whose Read returns a
 * copy of the settings with the value set, or null for a wrong kind or range, which SettingsFile
 * reports with Expected. Show returns finished JSON, quotes included, which SettingsFile.Write
 * inserts unchanged; hence the invariant culture, as a decimal comma would break the file.
 */
using System.Globalization;
using System.Text.Json;

namespace Game.Settings;

/// <summary>One field of settings.json: its name, how it is read and checked, and how it is written.</summary>
internal sealed record SettingsField(
    string Name,
    string Expected,
    Func<PlayerSettings, JsonElement, PlayerSettings?> Read,
    Func<PlayerSettings, string> Show)
{
    /// <summary>
    /// Matched by exact case, so "Auto" is refused.
    /// </summary>
    private const string Auto = "auto";

    /// <summary>
    /// TryGetInt32 fails on fractions and overflow, so 60.5 gives null, just as 1001 does with a
    /// max of 1000.
    /// </summary>
    public static SettingsField Int(string name, int min, int max, Func<PlayerSettings, int> get, Func<PlayerSettings, int, PlayerSettings> set) =>
        new(name, $"a whole number from {min} to {max}",
            (s, e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max ? set(s, v) : null,
            s => get(s).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Writing keeps three decimals at most: 0.12345 is stored as 0.123.
    /// </summary>
    public static SettingsField Number(string name, float min, float max, Func<PlayerSettings, float> get, Func<PlayerSettings, float, PlayerSettings> set) =>
        new(name, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}",
            (s, e) => InRange(e, min, max) is { } v ? set(s, v) : null,
            s => get(s).ToString("0.###", CultureInfo.InvariantCulture));

    public static SettingsField Bool(string name, Func<PlayerSettings, bool> get, Func<PlayerSettings, bool, PlayerSettings> set) =>
        new(name, "true or false",
            (s, e) => e.ValueKind is JsonValueKind.True or JsonValueKind.False ? set(s, e.GetBoolean()) : null,
            s => get(s) ? "true" : "false");

    /// <summary>"auto", or a share of the window's pixels.</summary>
    public static SettingsField Scale(string name, Func<PlayerSettings, float?> get, Func<PlayerSettings, float?, PlayerSettings> set) =>
        new(name, $"\"{Auto}\" or a number from {PlayerSettings.MinRenderScale.ToString(CultureInfo.InvariantCulture)} to 1",
            (s, e) => e.ValueKind == JsonValueKind.String && e.GetString() == Auto ? set(s, null)
                : InRange(e, PlayerSettings.MinRenderScale, 1f) is { } v ? set(s, v) : null,
            s => get(s) is { } v ? v.ToString("0.###", CultureInfo.InvariantCulture) : $"\"{Auto}\"");

    /// <summary>
    /// The kind is tested first because TryGetDouble throws on non-numbers. Bounds are inclusive
    /// and checked before narrowing: 1.00000001 fails a max of 1, though as a float it would equal
    /// 1.
    /// </summary>
    private static float? InRange(JsonElement e, float min, float max) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && v >= min && v <= max ? (float)v : null;
}
