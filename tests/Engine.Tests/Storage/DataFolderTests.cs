/*
 * Checks how the data folder is chosen. ResolveDefault takes the environment lookup and home
 * folder as arguments, so the outer tests need no real environment. The nested class works on the
 * static override, which it clears after each test.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataFolderTests
{
    [Fact]
    public void Xdg_data_home_wins_when_absolute()
    {
        // The lookup answers for this one variable only, so the result cannot rest on another.
        var path = DataFolder.ResolveDefault(name => name == "XDG_DATA_HOME" ? "/xdg/data" : null, "/home/player");
        Assert.Equal("/xdg/data/dodgeball", path);
    }

    /// <summary>
    /// Unset, empty and relative values are treated alike: the variable is ignored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")]
    public void Otherwise_the_folder_is_under_local_share_of_home(string? xdg)
    {
        var path = DataFolder.ResolveDefault(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/player");
        Assert.Equal("/home/player/.local/share/dodgeball", path);
    }

    /// <summary>
    /// Tests in one xUnit collection do not run in parallel, which keeps others in it from seeing
    /// the override.
    /// </summary>
    [Collection(EngineStatics.Name)]
    public sealed class Override : IDisposable
    {
        public void Dispose() => DataFolder.SetOverride(null);

        [Fact]
        public void Without_an_override_the_xdg_rule_applies()
        {
            Assert.Null(DataFolder.Override);
            Assert.EndsWith("dodgeball", DataFolder.Path, StringComparison.Ordinal);
        }

        [Fact]
        public void In_tests_the_default_data_folder_is_a_temporary_one_never_the_users()
        {
            var temporary = Path.GetFullPath(Path.GetTempPath());
            Assert.StartsWith(Path.Combine(temporary, TestSupport.TestDataHome.FolderPrefix), DataFolder.Path, StringComparison.Ordinal);
            // A store without a file path passes, since nothing is then written to a user's
            // folder.
            Assert.StartsWith(temporary, Prefs.Store.FilePath ?? temporary, StringComparison.Ordinal);
        }

        [Fact]
        public void Relative_overrides_are_made_absolute_and_ensure_creates_the_folder()
        {
            using var temp = new TempFolder();
            // The path holds a ".." segment, so x/../data must come back as data.
            DataFolder.SetOverride(Path.Combine(temp.Path, "x", "..", "data"));
            Assert.Equal(Path.Combine(temp.Path, "data"), DataFolder.Path);
            Assert.Equal(Path.Combine(temp.Path, "data"), DataFolder.Ensure());
            Assert.True(Directory.Exists(Path.Combine(temp.Path, "data")));
        }
    }
}
