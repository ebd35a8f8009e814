using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Settings;

/// <summary>
/// settings.json: one JSON object with a field per setting. Reading never fails: a file that is not
/// JSON, or a field of the wrong kind or out of range, is reported with the file and the field, and
/// the default stands in for what could not be read. Writing replaces the file in one step, so a
/// crash mid-write leaves the old file.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    private static readonly SettingsField[] Fields =
    [
        SettingsField.Int("windowWidth", 200, 16384, s => s.WindowWidth, (s, v) => s with { WindowWidth = v }),
        SettingsField.Int("windowHeight", 200, 16384, s => s.WindowHeight, (s, v) => s with { WindowHeight = v }),
        SettingsField.Bool("fullscreen", s => s.Fullscreen, (s, v) => s with { Fullscreen = v }),
        SettingsField.Bool("vsync", s => s.VSync, (s, v) => s with { VSync = v }),
        SettingsField.Int("frameCap", 0, 1000, s => s.FrameCap, (s, v) => s with { FrameCap = v }),
        SettingsField.Bool("msaa", s => s.Msaa, (s, v) => s with { Msaa = v }),
        SettingsField.Scale("renderScale", s => s.RenderScale, (s, v) => s with { RenderScale = v }),
        SettingsField.Number("volume", 0f, 1f, s => s.Volume, (s, v) => s with { Volume = v }),
        SettingsField.Bool("mute", s => s.Muted, (s, v) => s with { Muted = v }),
        SettingsField.Bool("colourBlindPalette", s => s.ColourBlindPalette, (s, v) => s with { ColourBlindPalette = v }),
    ];

    /// <summary>The settings in <paramref name="path"/>, defaults where it has none; <paramref name="problems"/> names each field that could not be used.</summary>
    public static PlayerSettings Read(string path, out IReadOnlyList<string> problems)
    {
        var found = new List<string>();
        problems = found;
        var settings = new PlayerSettings();
        string text;
        try
        {
            if (!File.Exists(path)) return settings;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            found.Add($"{path}: cannot be read ({e.Message}); the default settings are used.");
            return settings;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            found.Add($"{path}: is not valid JSON ({e.Message}); the default settings are used.");
            return settings;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                found.Add($"{path}: holds no JSON object; the default settings are used.");
                return settings;
            }
            foreach (var field in Fields)
            {
                if (!document.RootElement.TryGetProperty(field.Name, out var value)) continue;
                if (field.Read(settings, value) is { } read) settings = read;
                else found.Add($"{path}: field \"{field.Name}\" needs {field.Expected}, not {value.GetRawText()}; the default {field.Show(new PlayerSettings())} is used.");
            }
        }
        return settings;
    }

    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be written.</exception>
    public static void Write(string path, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var text = new StringBuilder("{\n");
        for (var i = 0; i < Fields.Length; i++)
            text.Append(CultureInfo.InvariantCulture, $"  \"{Fields[i].Name}\": {Fields[i].Show(settings)}{(i + 1 < Fields.Length ? "," : "")}\n");
        text.Append("}\n");
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text.ToString());
        File.Move(temporary, path, overwrite: true);
    }
}
