namespace Engine.UI;

/// <summary>
/// Where a fill starts. Horizontal fills start at <see cref="Right"/> or else at the left edge, vertical
/// fills at <see cref="Top"/> or else at the bottom; radial fills at the middle of the named edge.
/// </summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}
