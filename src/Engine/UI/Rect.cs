namespace Engine.UI;

/// <summary>An axis-aligned rectangle: <see cref="X"/>, <see cref="Y"/> is its bottom-left corner (y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vec2 Min => new(X, Y);

    public Vec2 Max => new(X + Width, Y + Height);

    public Vec2 Size => new(Width, Height);

    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>True for points inside or on the edge; a negative width or height (a mirrored rectangle) counts from the other side.</summary>
    public bool Contains(Vec2 point) =>
        point.X >= MathF.Min(X, X + Width) && point.X <= MathF.Max(X, X + Width) &&
        point.Y >= MathF.Min(Y, Y + Height) && point.Y <= MathF.Max(Y, Y + Height);
}
