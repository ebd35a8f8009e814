namespace Engine.Rendering;

public enum CameraBackground
{
    /// <summary>Clear to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Draw the scene's sky (<see cref="RenderSettings.Sky"/>).</summary>
    Sky,
}
