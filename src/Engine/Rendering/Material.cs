namespace Engine.Rendering;

/// <summary>How a surface looks. Materials are shared assets: clones of an object share its material.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Lit surfaces are shaded by the scene's lights; unlit ones show their colour as it is.</summary>
    public bool Lit { get; set; } = true;

    public Material() { }

    public Material(Color color, bool lit = true)
    {
        Color = color;
        Lit = lit;
    }
}
