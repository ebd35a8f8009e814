using Dodgeball.Startup;
using Engine.Frame;
using Engine.Raylib;
using Engine.Raylib.Window;

namespace Dodgeball;

/// <summary>The demo world in a desktop window, on the wall clock (or fixed frame times), until the window closes or the frame budget is spent.</summary>
public static class WindowedRun
{
    /// <exception cref="WindowUnavailableException">There is no display to open the window on.</exception>
    /// <exception cref="IOException">The screenshot asked for could not be saved.</exception>
    public static RunStats Run(AppOptions options, AppSession session)
    {
        using var world = AppWorld.Create();
        var settings = new WindowSettings
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = options.VSync,
            Antialiasing = options.Antialiasing,
        };
        using var frontend = new WindowFrontend(world, settings);
        // The game's settings start as the command line set the window up; a quality tune may change them while playing.
        Engine.Device.Application.VSyncCount = options.VSync ? 1 : 0;
        Engine.Device.Application.TargetFrameRate = -1;
        session.Begin(world);

        var screenshotSaved = false;
        frontend.Renderer.ScreenshotTaken += (path, saved) => screenshotSaved |= saved && path == options.ScreenshotPath;
        var host = new RealtimeHost(world)
        {
            TargetFrameRate = options.VSync ? 0 : options.FrameRate,
            FixedFrameTime = options.FixedTime ? AppOptions.FixedFrameSeconds : null,
        };
        Engine.Device.Application.QuitRequested += host.RequestQuit;
        // A quit asked for while the game was starting (Ctrl+C) counts too.
        if (Engine.Device.Application.IsQuitRequested) host.RequestQuit();
        var lastFrame = Math.Min(options.Frames ?? int.MaxValue, options.ScreenshotAfter ?? int.MaxValue);
        var stop = RunStats.StartMeasuring();
        host.Run(() =>
        {
            // The screenshot shows frame N, so it is asked for just before that frame runs.
            if (options.ScreenshotPath is { } path && world.Time.FrameCount + 1 == options.ScreenshotAfter)
                frontend.Renderer.RequestScreenshot(path);
            return !frontend.Window.ShouldClose;
        }, lastFrame);
        var stats = stop(world.Time.FrameCount);
        Engine.Device.Application.QuitRequested -= host.RequestQuit;
        AppSession.End(world);

        if (options.ScreenshotPath is { } wanted && !screenshotSaved)
            throw new IOException($"The screenshot '{wanted}' was not saved.");
        return stats;
    }
}
