namespace Game.Settings;

/// <summary>
/// What the player chooses about the window, the picture and the sound. Kept in settings.json in the
/// data folder; the command line may override any of it for one run.
/// </summary>
public sealed record PlayerSettings
{
    public const float MinRenderScale = 0.25f;

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>Borderless on the whole monitor.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Waits for the monitor's refresh instead of <see cref="FrameCap"/>.</summary>
    public bool VSync { get; init; }

    /// <summary>Frames per second the loop waits for without vertical sync; 0 runs flat out.</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>Four samples per pixel; the window takes a change at its next opening.</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>The share of the window's pixels the 3D view is drawn at; null lets the quality tuner choose.</summary>
    public float? RenderScale { get; init; }

    /// <summary>Loudness of the effects, 0 to 1.</summary>
    public float Volume { get; init; } = 0.8f;

    public bool Muted { get; init; }

    /// <summary>Aim lines in colours that stay apart for red-green colour blindness.</summary>
    public bool ColourBlindPalette { get; init; }

    /// <summary>These settings with every value <paramref name="overrides"/> gives in place of its own.</summary>
    public PlayerSettings With(SettingsOverrides overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        return this with
        {
            WindowWidth = overrides.WindowWidth ?? WindowWidth,
            WindowHeight = overrides.WindowHeight ?? WindowHeight,
            Fullscreen = overrides.Fullscreen ?? Fullscreen,
            VSync = overrides.VSync ?? VSync,
            FrameCap = overrides.FrameCap ?? FrameCap,
            Msaa = overrides.Msaa ?? Msaa,
            RenderScale = overrides.RenderScale is { } scale ? scale.Value : RenderScale,
            Volume = overrides.Volume ?? Volume,
            Muted = overrides.Muted ?? Muted,
        };
    }
}
