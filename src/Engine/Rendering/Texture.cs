namespace Engine.Rendering;

/// <summary>An image for materials and UI: pixels in rows from the top, or a PNG file the renderer loads.</summary>
public sealed class Texture
{
    private static int _nextId;

    private readonly Color[]? _pixels;
    private readonly Task<Color[]>? _painting;

    private Texture(int width, int height, Color[]? pixels, Task<Color[]>? painting, string? path)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        _painting = painting;
        Path = path;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Identifies the texture to renderers that keep uploaded copies.</summary>
    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, rows from the top; a painted texture's first read waits for its painting. Null for a file.</summary>
    public Color[]? Pixels => _pixels ?? _painting?.GetAwaiter().GetResult();

    public string? Path { get; }

    public static Texture FromPixels(int width, int height, Color[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        CheckSize(width, height, pixels);
        return new Texture(width, height, pixels, null, null);
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes on a worker thread, so that a scene that
    /// makes many pictures as it is built waits for none of them; they are ready long before they are drawn.
    /// </summary>
    public static Texture Painted(int width, int height, Func<Color[]> paint)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture(width, height, null, Task.Run(() => CheckSize(width, height, paint())), null);
    }

    /// <summary>A texture read from an image file by the renderer; its size is known once loaded.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture(0, 0, null, null, path);
    }

    private static Color[] CheckSize(int width, int height, Color[] pixels)
    {
        if (pixels.Length != width * height)
            throw new ArgumentException($"A {width}×{height} texture needs {width * height} pixels, not {pixels.Length}.", nameof(pixels));
        return pixels;
    }
}
