namespace Engine.Rendering;

/// <summary>
/// The share of the screen's pixels the 3D view is drawn at before it is stretched over the screen;
/// the UI is always drawn at full size. The quality tuner sets <see cref="Tuned"/> (through
/// <see cref="Screen.SetResolution"/> in a window); a scale the player fixed takes its place.
/// </summary>
public static class RenderScale
{
    public const float Min = 0.25f;

    private static float _tuned = 1f;
    private static float? _fixed;

    /// <summary>The quality tuner's choice.</summary>
    public static float Tuned
    {
        get => _tuned;
        set => _tuned = Checked(value);
    }

    /// <summary>The player's choice; null leaves it to the tuner.</summary>
    public static float? Fixed
    {
        get => _fixed;
        set => _fixed = value is { } v ? Checked(v) : null;
    }

    public static float Current => _fixed ?? _tuned;

    /// <summary>The size of the 3D view's target for a screen of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static (int Width, int Height) TargetSize(int width, int height) =>
        (Math.Max(1, (int)MathF.Round(width * Current)), Math.Max(1, (int)MathF.Round(height * Current)));

    /// <summary>Back to full size, for tests.</summary>
    public static void Reset()
    {
        _tuned = 1f;
        _fixed = null;
    }

    private static float Checked(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, Min, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "A render scale is a share of the screen from 0.25 to 1.");
}
