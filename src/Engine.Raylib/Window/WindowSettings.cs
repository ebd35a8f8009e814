namespace Engine.Raylib.Window;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Dodgeball";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Borderless, covering the monitor; F11 switches at run time.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Waits for the monitor's refresh when presenting; the frame loop then needs no frame cap.</summary>
    public bool VSync { get; init; }

    /// <summary>Four samples per pixel for smooth edges.</summary>
    public bool Antialiasing { get; init; } = true;
}
