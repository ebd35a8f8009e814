using Engine.Rendering;
using Engine.Scene;
using Game.Content.Levels;

namespace Game.Content.Court;

/// <summary>
/// Lights the scene for its level when the level is created: the scene's sun takes the level's colour,
/// strength and angle, and the ambient light its colour. Every level carries one, so each sets its own
/// light and none has to undo the one before.
/// </summary>
public sealed class CourtLighting : Behaviour
{
    public LightDefinition Light { get; set; } = new();

    protected override void Awake()
    {
        RenderSettings.AmbientColor = Light.AmbientColor;
        if (GameObject.World.FindObjectOfType<Light>() is not { } sun) return;
        sun.Color = Light.SunColor;
        sun.Intensity = Light.SunIntensity;
        sun.Transform.EulerAngles = new Vec3(Light.SunHeight, Light.SunHeading, 0f);
    }
}
