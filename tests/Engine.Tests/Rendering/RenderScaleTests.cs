/*
 * Checks how a requested resolution changes the 3D view's size or the screen's. Screen and
 * RenderScale hold static state that outlives a test, so it is reset both before and after.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class RenderScaleTests : IDisposable
{
    public RenderScaleTests()
    {
        Screen.SetSize(1280, 720);
        RenderScale.Reset();
    }

    [Theory]
    [InlineData(true, 640, 360, null, 640, 360, 1280, 720)]
    [InlineData(true, 640, 360, 0.75f, 960, 540, 1280, 720)]
    [InlineData(true, 100, 50, null, 320, 180, 1280, 720)]
    [InlineData(false, 640, 360, null, 640, 360, 640, 360)]
    public void A_window_turns_a_requested_resolution_into_the_3D_views_scale_and_keeps_the_screen(
        bool window, int width, int height, float? chosen, int targetWidth, int targetHeight, int screenWidth, int screenHeight)
    {
        Screen.ScalesRender = window;
        RenderScale.Fixed = chosen;

        // In a window, 640 of 1280 gives half scale, a fixed 0.75 overrides the request with
        // 960×540, and 100×50 is held at a quarter, 320×180. Otherwise the screen itself takes the
        // requested size.
        Screen.SetResolution(width, height, fullScreen: true);

        Assert.Equal((targetWidth, targetHeight), RenderScale.TargetSize(Screen.Width, Screen.Height));
        Assert.Equal((screenWidth, screenHeight), (Screen.Width, Screen.Height));
    }

    public void Dispose()
    {
        Screen.ScalesRender = false;
        RenderScale.Reset();
        Screen.SetSize(1280, 720);
    }
}
