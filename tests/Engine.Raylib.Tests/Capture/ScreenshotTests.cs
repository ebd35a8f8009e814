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
        Assert.ThrowsAny<ArgumentException>(() => Screenshot.CheckPath(path));
    }

    [Fact]
    public void A_screenshot_by_key_goes_to_the_data_folder_whatever_the_working_directory()
    {
        var data = Path.Combine(Path.GetTempPath(), "dodgeball-shots-data");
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
