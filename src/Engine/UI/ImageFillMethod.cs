namespace Engine.UI;

/// <summary>How <see cref="Image.FillAmount"/> cuts an image.</summary>
public enum ImageFillMethod
{
    /// <summary>A strip growing from the left or right edge.</summary>
    Horizontal,

    /// <summary>A strip growing from the bottom or top edge.</summary>
    Vertical,

    /// <summary>A pie slice around the centre, starting at the middle of one edge.</summary>
    Radial360,
}
