using Engine.Frame;
using Engine.Raylib.Rendering;
using Engine.Raylib.Screen2D;
using Engine.Raylib.Window;
using Engine.Scene;

namespace Engine.Raylib;

/// <summary>
/// A world shown in a desktop window: opens the window, draws at <see cref="FramePhase.Render"/>
/// (the 3D view, the UI canvases, the frame-rate overlay), keeps the screen size current, reports the
/// mouse, touches and keys to the world's input and answers the window's own keys (F11 fullscreen,
/// F12 screenshot, F3 frame rate). Its input runs ahead of the world's other input systems, so that
/// input reaches the frame it was reported for.
/// </summary>
public sealed class WindowFrontend : IDisposable
{
    /// <exception cref="WindowUnavailableException">There is no display to open the window on, or its OpenGL cannot run the renderer.</exception>
    public WindowFrontend(World world, WindowSettings settings)
        : this(settings) => Attach(world);

    /// <summary>
    /// Opens the window and its renderer before there is a world to show, so that the world's scene can
    /// be built on another thread meanwhile; <see cref="Attach"/> joins the two.
    /// </summary>
    /// <exception cref="WindowUnavailableException">There is no display to open the window on, or its OpenGL cannot run the renderer.</exception>
    public WindowFrontend(WindowSettings settings)
    {
        Window = new GameWindow(settings);
        try
        {
            Renderer = new SceneRenderer(FontDirectory);
        }
        catch
        {
            Window.Dispose();
            throw;
        }
        Renderer.Layers.Add(new CanvasLayer());
        Renderer.Layers.Add(Fps);
    }

    /// <summary>
    /// Shows <paramref name="world"/> from its next frame on. The window's input goes ahead of the input
    /// systems the world's scene added already, so that it reaches the frame it was reported for.
    /// </summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.AddSystemFirst(FramePhase.Input, new WindowSystem(Window, new WindowInput(), Renderer, Fps));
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
