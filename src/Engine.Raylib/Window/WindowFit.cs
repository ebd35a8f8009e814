namespace Engine.Raylib.Window;

/// <summary>Shrinks a window that would not fit on its monitor to the largest size of the same shape that does.</summary>
internal static class WindowFit
{
    /// <summary>The size to open at; the size asked for when it fits or the monitor's size is unknown (0).</summary>
    public static (int Width, int Height) Fit(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        var scale = Math.Min(screenWidth / (double)width, screenHeight / (double)height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
