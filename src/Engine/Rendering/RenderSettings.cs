namespace Engine.Rendering;

/// <summary>Scene-wide look: the sky and the light that reaches surfaces from everywhere.</summary>
public static class RenderSettings
{
    public static SkyGradient Sky { get; set; } = new(new Color(0.78f, 0.87f, 0.96f), new Color(0.33f, 0.55f, 0.86f));

    public static Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);
}
