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

    /// <summary>The size the game asked for (the quality tuner's resolution); the window applies it.</summary>
    public static (int Width, int Height)? RequestedResolution { get; private set; }

    public static event Action<int, int>? ResolutionRequested;

    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (Width, Height) = (width, height);
    }

    public static void SetResolution(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        RequestedResolution = (width, height);
        ResolutionRequested?.Invoke(width, height);
    }
}
