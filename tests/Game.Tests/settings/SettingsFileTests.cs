/*
 * Checks how player settings are read from and written to a JSON file, and how the store lays
 * command-line values over them. Reading does not throw on a bad file: it returns usable settings
 * and lists the problems, each naming the file. The store tests then show which values belong to
 * the run and which go back to disk.
 */
using Game.Settings;

namespace Game.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, since xUnit builds the class anew every time; Dispose deletes
    /// it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-settings-").FullName;

    private string FilePath => Path.Combine(_folder, SettingsFile.FileName);

    [Fact]
    public void Settings_written_read_back_the_same_and_no_file_reads_as_defaults()
    {
        Assert.Equal(new PlayerSettings(), SettingsFile.Read(FilePath, out var none));
        // A missing file is a normal first start, not a problem to report.
        Assert.Empty(none);

        var chosen = new PlayerSettings
        {
            WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, VSync = true, FrameCap = 0, Msaa = false,
            RenderScale = 0.75f, Volume = 0.25f, Muted = true, ColourBlindPalette = true,
        };
        SettingsFile.Write(FilePath, chosen);

        Assert.Equal(chosen, SettingsFile.Read(FilePath, out var problems));
        Assert.Empty(problems);
        // No temporary file may be left beside the settings after a write.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Each text pairs one bad field with a valid mute, so the test also shows that the good field
    /// survives.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\": 3, \"mute\": true}", "\"volume\"")]
    [InlineData("{\"windowWidth\": \"wide\", \"mute\": true}", "\"windowWidth\"")]
    [InlineData("{\"renderScale\": \"sharp\", \"mute\": true}", "\"renderScale\"")]
    [InlineData("{\"frameCap\": -5, \"mute\": true}", "\"frameCap\"")]
    public void A_bad_field_is_reported_with_the_file_and_field_and_its_default_stands_in(string text, string field)
    {
        File.WriteAllText(FilePath, text);

        var settings = SettingsFile.Read(FilePath, out var problems);

        var problem = Assert.Single(problems);
        Assert.Contains(FilePath, problem);
        Assert.Contains(field, problem);
        Assert.Equal(new PlayerSettings { Muted = true }, settings);
    }

    /// <summary>
    /// Cut-off JSON, a root that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"volume\": 0.5,")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_damaged_file_is_reported_and_the_defaults_are_used(string text)
    {
        File.WriteAllText(FilePath, text);

        Assert.Equal(new PlayerSettings(), SettingsFile.Read(FilePath, out var problems));
        Assert.Contains(FilePath, Assert.Single(problems));
    }

    [Fact]
    public void The_command_line_holds_for_the_run_and_only_a_change_by_the_player_writes_the_file_keeping_its_own_values()
    {
        File.WriteAllText(FilePath, "{\"windowWidth\": 1600, \"volume\": 0.5, \"mute\": \"loud\"}");
        var before = File.ReadAllText(FilePath);

        var store = SettingsStore.Load(_folder, new SettingsOverrides { WindowWidth = 800, RenderScale = new RenderScaleChoice(0.5f) });

        Assert.Equal(new PlayerSettings { WindowWidth = 800, Volume = 0.5f, RenderScale = 0.5f }, store.Current);
        // Loading writes nothing, although overrides apply and the mute field is unreadable.
        Assert.Equal(before, File.ReadAllText(FilePath));

        PlayerSettings? raised = null;
        store.Changed += s => raised = s;
        store.Change(s => s with { Muted = true });

        Assert.Equal(store.Current, raised);
        Assert.Equal(new PlayerSettings { WindowWidth = 800, Volume = 0.5f, RenderScale = 0.5f, Muted = true }, store.Current);
        // The file keeps its own width of 1600 and gains no render scale: of the run's values only
        // the player's change, Muted, is written.
        Assert.Equal(new PlayerSettings { WindowWidth = 1600, Volume = 0.5f, Muted = true }, SettingsFile.Read(FilePath, out _));
    }

    [Fact]
    public void A_change_to_what_is_already_set_writes_nothing()
    {
        var store = SettingsStore.Load(_folder, new SettingsOverrides());

        // Yields an equal copy, so the store has to compare values to see that nothing changed.
        store.Change(s => s with { Volume = s.Volume });

        Assert.False(File.Exists(FilePath));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
