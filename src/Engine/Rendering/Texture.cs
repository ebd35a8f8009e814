namespace Engine.Rendering;

/// <summary>An image for materials and UI: pixels in rows from the top, or a PNG file the renderer loads.</summary>
public sealed class Texture
{
    private static int _nextId;

    private Texture(int width, int height, Color[]? pixels, string? path)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Path = path;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Identifies the texture to renderers that keep uploaded copies.</summary>
    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public Color[]? Pixels { get; }

    public string? Path { get; }

    public static Texture FromPixels(int width, int height, Color[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
            throw new ArgumentException($"A {width}×{height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        return new Texture(width, height, pixels, null);
    }

    /// <summary>A texture read from an image file by the renderer; its size is known once loaded.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture(0, 0, null, path);
    }
}
