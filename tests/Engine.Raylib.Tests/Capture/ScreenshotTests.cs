/*
 * Checks where screenshots may be written and what they are called. CheckPath judges the name,
 * CheckFileToWrite also wants an existing folder, and NextDefaultPath makes up a name inside the
 * data folder. The tests that need folders work under the system's temporary folder and undo their
 * changes in a finally.
 */
using Engine.Raylib.Capture;
using Engine.Storage;

namespace Engine.Raylib.Tests.Capture;

public sealed class ScreenshotTests
{
    [Theory]
    [InlineData("shot.png")]
    [InlineData("out/Shot.PNG")]
    public void Png_paths_are_accepted_as_full_paths(string path)
    {
        Assert.Equal(Path.GetFullPath(path), Screenshot.CheckPath(path));
    }

    [Theory]
    [InlineData("shot.jpg")]
    [InlineData("shot")]
    [InlineData("  ")]
    public void Other_paths_are_refused_before_a_frame_is_spent(string path)
    {
        // ThrowsAny also accepts subclasses such as ArgumentNullException, so the exact exception
        // type may change freely.
        Assert.ThrowsAny<ArgumentException>(() => Screenshot.CheckPath(path));
    }

    [Fact]
    public void A_file_to_write_must_be_in_a_folder_that_exists()
    {
        var folder = Directory.CreateTempSubdirectory("dodgeball-shots-").FullName;
        try
        {
            Assert.Equal(Path.Combine(folder, "shot.png"), Screenshot.CheckFileToWrite(Path.Combine(folder, "shot.png")));
            // Two levels are missing, so the message must name the whole parent folder and not
            // just the first absent part.
            var missing = Path.Combine(folder, "missing", "deeper", "shot.png");
            var error = Assert.ThrowsAny<ArgumentException>(() => Screenshot.CheckFileToWrite(missing));
            Assert.Contains(Path.Combine(folder, "missing", "deeper"), error.Message, StringComparison.Ordinal);
            // A refused path must leave nothing behind on disk.
            Assert.False(Directory.Exists(Path.Combine(folder, "missing")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_screenshot_by_key_goes_to_the_data_folder_whatever_the_working_directory()
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-shots-data");
        // The override is static state; the finally resets it to null so that later tests do not
        // inherit this folder.
        DataFolder.SetOverride(data);
        try
        {
            var path = Screenshot.NextDefaultPath();

            Assert.Equal(Path.Combine(data, "screenshots"), Path.GetDirectoryName(path));
            Assert.Matches(@"^dodgeball-\d{8}-\d{6}-\d{3}\.png$", Path.GetFileName(path));
        }
        finally
        {
            DataFolder.SetOverride(null);
        }
    }
}
