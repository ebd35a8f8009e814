using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Colour tweens of a material; each targets the material. Materials are shared, so every surface using one changes with it.</summary>
public static class MaterialTweens
{
    public static ValueTween<Color> ColorTo(this Material material, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tween.Color(() => material.Color, c => material.Color = c, end, duration).SetTarget(material);
    }

    public static ValueTween<float> FadeTo(this Material material, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tween.Fade(() => material.Color, c => material.Color = c, alpha, duration).SetTarget(material);
    }
}
