/*
 * Checks that WindowFit.Fit shrinks a window by one factor for both sides and leaves one that fits
 * alone.
 */
using Engine.Raylib.Window;

namespace Engine.Raylib.Tests.Window;

public sealed class WindowFitTests
{
    /// <summary>
    /// For 4000 by 1000 on 1280 by 720 the smaller ratio, 1280 / 4000 = 0.32, decides and gives
    /// 1280 by 320. A screen size of zero leaves the window unchanged.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080)]
    [InlineData(3840, 2160, 1280, 720, 1280, 720)]
    [InlineData(4000, 1000, 1280, 720, 1280, 320)]
    [InlineData(1000, 2000, 1280, 720, 360, 720)]
    [InlineData(3840, 2160, 0, 0, 3840, 2160)]
    public void A_window_larger_than_the_screen_shrinks_to_fit_keeping_its_shape(int width, int height, int screenWidth, int screenHeight, int fitWidth, int fitHeight)
    {
        Assert.Equal((fitWidth, fitHeight), WindowFit.Fit(width, height, screenWidth, screenHeight));
    }
}
