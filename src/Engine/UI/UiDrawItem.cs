namespace Engine.UI;

/// <summary>
/// One graphic to draw. <see cref="Rect"/> is its screen rectangle in pixels before rotation, turned by
/// <see cref="Rotation"/> degrees counter-clockwise about <see cref="Pivot"/>; <see cref="Color"/> is the
/// final colour (the graphic's colour times its button tint, alpha times the canvas groups'), and
/// <see cref="Scale"/> the screen pixels per canvas unit (a text's font size times this is its pixel
/// size). The rest (texture, fill, string, alignment, font) is read from <see cref="Graphic"/>, an
/// <see cref="Image"/> or a <see cref="Text"/>.
/// </summary>
public readonly record struct UiDrawItem(Graphic Graphic, Rect Rect, Vec2 Pivot, float Rotation, Color Color, float Scale);
