using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Draws one built-in shape at its object's pose and scale.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Material Material { get; set; } = new();

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;
}
