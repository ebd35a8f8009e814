namespace Engine.Rendering;

/// <summary>
/// The drawing surface in pixels. The window keeps it current; headless it keeps the size it was
/// given. Screen positions start at the bottom-left corner, y up.
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch; 0 when the platform cannot tell.</summary>
    public static float Dpi { get; set; } = 96f;

    public static bool FullScreen { get; private set; }

    /// <summary>The resolution the game asked for last (the quality tuner's), or null; the window applies it.</summary>
    public static (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    /// <summary>
    /// Set by a desktop window: a requested resolution then becomes the 3D view's <see cref="RenderScale"/>
    /// (the requested width over the window's) and the window keeps the size the player gave it.
    /// </summary>
    public static bool ScalesRender { get; set; }

    /// <summary>Raised by <see cref="SetResolution"/> with width, height and the full-screen flag; the window listens.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>What the window reports each frame.</summary>
    public static void SetSize(int width, int height, bool fullScreen = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (Width, Height, FullScreen) = (width, height, fullScreen);
    }

    /// <summary>Asks for a resolution. Headless it takes effect at once; in a window that <see cref="ScalesRender"/> it sets the render scale.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (ScalesRender) RenderScale.Tuned = Math.Clamp(width / (float)Width, RenderScale.Min, 1f);
        else SetSize(width, height, fullScreen);
        RequestedResolution = (width, height, fullScreen);
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}
