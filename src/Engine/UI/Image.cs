using Engine.Rendering;

namespace Engine.UI;

/// <summary>A rectangle in a colour, plain or textured, that can be drawn partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture stretched over the rectangle and tinted by the colour; none draws the colour alone.</summary>
    public Texture? Texture { get; set; }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Bottom;

    /// <summary>The turning direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part of the image drawn, 0 … 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "A fill amount is a number in 0 … 1.");
    }
}
