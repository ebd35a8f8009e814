/*
 * Checks that AppData.Open puts the preferences and the log into the folder it is given, saves on
 * disposal and refuses a path that is a file. Prefs, PlatformLog and DataFolder are static, so
 * Dispose puts the data folder and preferences back for later tests.
 */
using Dodgeball.Startup;
using Engine.Diagnostics;
using Engine.Storage;

namespace Dodgeball.Tests.Startup;

public sealed class AppDataTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-data-").FullName;

    public void Dispose()
    {
        // The static state lets go of the folder before it is deleted.
        DataFolder.SetOverride(null);
        Prefs.OpenInMemory();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_data_dir_option_holds_the_store_and_the_log_and_closing_saves_what_the_run_wrote()
    {
        var options = AppOptions.Parse(["--headless", "--data-dir", _folder]);
        using (var data = AppData.Open(options.DataDir))
        {
            Assert.Equal(_folder, data.Folder);
            Assert.Equal(Path.Combine(_folder, KeyValueStore.DefaultFileName), Prefs.Store.FilePath);
            Assert.Equal(Path.Combine(_folder, PlatformLog.DefaultFileName), PlatformLog.FilePath);
            Prefs.SetInt("PlayerLevel", 3);
        }

        Assert.Null(PlatformLog.FilePath);
        // A second store reads the folder afresh, so the 3 can only come from disk.
        using var store = KeyValueStore.Open(_folder);
        Assert.Equal(3, store.GetInt("PlayerLevel"));
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_refused_as_the_data_folder_and_the_file_is_left_alone()
    {
        var file = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(file, "mine");

        // Throws wants exactly IOException, not a derived type.
        var error = Assert.Throws<IOException>(() => AppData.Open(file));

        Assert.Contains($"The data folder '{file}' (--data-dir) is a file", error.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
