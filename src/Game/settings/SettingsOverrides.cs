namespace Game.Settings;

/// <summary>Settings given on the command line: they hold for this run and are never written to the file.</summary>
public sealed record SettingsOverrides
{
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }

    public bool? Fullscreen { get; init; }

    public bool? VSync { get; init; }

    public int? FrameCap { get; init; }

    public bool? Msaa { get; init; }

    /// <summary>Set when the command line chose a render scale; its value null means automatic.</summary>
    public RenderScaleChoice? RenderScale { get; init; }

    public float? Volume { get; init; }

    public bool? Muted { get; init; }
}

/// <summary>A chosen render scale: a fixed share of the window, or null for the quality tuner's.</summary>
public readonly record struct RenderScaleChoice(float? Value);
