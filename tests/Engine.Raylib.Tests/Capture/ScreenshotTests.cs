using Engine.Raylib.Capture;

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
}
