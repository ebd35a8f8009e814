namespace Engine.Device;

/// <summary>
/// The screen's size in pixels and its dots per inch, as the window reports them (it sets these values),
/// and requests to change the resolution, which the window carries out.
/// </summary>
public static class Screen
{
    /// <summary>Width in pixels; 1280 until the window sets it.</summary>
    public static int Width { get; set; } = 1280;

    /// <summary>Height in pixels; 720 until the window sets it.</summary>
    public static int Height { get; set; } = 720;

    /// <summary>Dots per inch; 96 until the window sets it.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>Whether the window covers the whole screen.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Raised by <see cref="SetResolution"/> with width, height and full-screen flag; the window listens.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    /// <summary>Sets <see cref="Width"/>, <see cref="Height"/> and <see cref="FullScreen"/> and asks the window to follow.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}
