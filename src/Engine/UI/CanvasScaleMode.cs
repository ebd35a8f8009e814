namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>A fixed number of screen pixels per canvas unit.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps a reference resolution's proportions, following the screen's width, height or a blend.</summary>
    ScaleWithScreenSize,
}
