using Engine.Frame;
using Engine.Raylib.Rendering;
using Engine.Raylib.Screen2D;
using Engine.Raylib.Window;
using Engine.Scene;

namespace Engine.Raylib;

/// <summary>
/// A world shown in a desktop window: opens the window, draws at <see cref="FramePhase.Render"/>,
/// keeps the screen size current and answers the window's keys (F11 fullscreen, F12 screenshot,
/// F3 frame rate).
/// </summary>
public sealed class WindowFrontend : IDisposable
{
    /// <exception cref="WindowUnavailableException">There is no display to open the window on.</exception>
    public WindowFrontend(World world, WindowSettings settings, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(log);
        Window = new GameWindow(settings);
        try
        {
            Renderer = new SceneRenderer(FontDirectory, log);
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        Renderer.Layers.Add(Fps);
        Renderer.ScreenshotTaken += (path, saved) =>
        {
            if (saved) log($"Saved screenshot {path}");
        };
        world.AddSystem(FramePhase.Input, new WindowSystem(Window, Renderer, Fps));
        world.AddSystem(FramePhase.Render, Renderer);
    }

    /// <summary>The shipped TrueType faces, beside the program.</summary>
    public static string FontDirectory => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    public GameWindow Window { get; }

    public SceneRenderer Renderer { get; }

    public FpsOverlay Fps { get; } = new();

    public void Dispose()
    {
        Renderer.Dispose();
        Window.Dispose();
    }
}
