using Dodgeball.Startup;
using Engine.Frame;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Engine.Raylib.Window;
using Engine.Scene;

namespace Dodgeball;

/// <summary>The game's world in a desktop window, on the wall clock (or fixed frame times), until the window closes or the frame budget is spent.</summary>
public static class WindowedRun
{
    /// <summary>Starts the line logged once the first frame is on screen and taking input, for start-up measurements.</summary>
    public const string FirstFrameMarker = "First interactive frame";

    /// <exception cref="WindowUnavailableException">There is no display to open the window on.</exception>
    /// <exception cref="IOException">The screenshot asked for could not be saved.</exception>
    public static RunStats Run(AppOptions options, AppSession session)
    {
        using var world = AppWorld.Create(options.LevelFile, session.Settings);
        var chosen = session.Settings.Current;
        var settings = new WindowSettings
        {
            Width = chosen.WindowWidth,
            Height = chosen.WindowHeight,
            Fullscreen = chosen.Fullscreen,
            VSync = chosen.VSync,
            Antialiasing = chosen.Msaa,
        };
        using var sound = RaylibSoundOutput.TryOpen();
        Engine.Audio.Sound.Output = sound;
        // The game's settings start as the player's settings set the window up; a quality tune may change them while playing.
        Engine.Device.Application.TargetFrameRate = -1;
        var host = new RealtimeHost(world) { FixedFrameTime = options.RunsOnFixedFrames ? AppOptions.FixedFrameSeconds : null };
        SettingsApplier.ApplyShared(chosen);
        SettingsApplier.ApplyPacing(chosen, host);
        using var frontend = OpenBesideScene(settings, session, world);
        SettingsApplier.Follow(session.Settings, frontend, host);

        var screenshotSaved = false;
        frontend.Renderer.ScreenshotTaken += (path, saved) => screenshotSaved |= saved && path == options.ScreenshotPath;
        Engine.Device.Application.QuitRequested += host.RequestQuit;
        // A quit asked for while the game was starting (Ctrl+C) counts too.
        if (Engine.Device.Application.IsQuitRequested) host.RequestQuit();
        var lastFrame = Math.Min(session.Frames ?? int.MaxValue, options.ScreenshotAfter ?? int.MaxValue);
        var stop = RunStats.StartMeasuring();
        host.Run(() =>
        {
            if (world.Time.FrameCount == 1) ReportFirstFrame();
            // The screenshot shows frame N, so it is asked for just before that frame runs.
            if (options.ScreenshotPath is { } path && world.Time.FrameCount + 1 == options.ScreenshotAfter)
                frontend.Renderer.RequestScreenshot(path);
            return !frontend.Window.ShouldClose;
        }, lastFrame);
        var stats = stop(world.Time.FrameCount);
        Engine.Device.Application.QuitRequested -= host.RequestQuit;
        AppSession.End(world);
        Engine.Audio.Sound.Output = null;

        if (options.ScreenshotPath is { } wanted && !screenshotSaved)
            throw new IOException($"The screenshot '{wanted}' was not saved.");
        return stats;
    }

    /// <summary>
    /// Opens the window while the session's scene is built on another thread: the window and its OpenGL
    /// context take about as long as the scene's objects, and neither needs the other. The world runs no
    /// frame before both are done.
    /// </summary>
    private static WindowFrontend OpenBesideScene(WindowSettings settings, AppSession session, World world)
    {
        var scene = Task.Run(() => session.Begin(world));
        WindowFrontend frontend;
        try
        {
            frontend = new WindowFrontend(settings);
        }
        catch
        {
            // The world goes next, so its build must be over; the window's failure is the one reported.
            Task.WhenAny(scene).Wait();
            throw;
        }
        try
        {
            scene.GetAwaiter().GetResult();
        }
        catch
        {
            frontend.Dispose();
            throw;
        }
        frontend.Attach(world);
        return frontend;
    }

    private static void ReportFirstFrame()
    {
        var seconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Engine.Diagnostics.PlatformLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{FirstFrameMarker} {seconds:0.000} s after the process started."));
    }
}
