using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A directional light shining along its object's forward; the first enabled one lights and shadows the scene.</summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public bool CastShadows { get; set; } = true;
}
