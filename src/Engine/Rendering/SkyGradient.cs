namespace Engine.Rendering;

/// <summary>A sky that blends vertically from the horizon colour to the zenith colour.</summary>
public sealed record SkyGradient(Color Horizon, Color Zenith);
