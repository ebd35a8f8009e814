namespace Engine.Effects;

/// <summary>One point of a trail's ribbon in world space, with the width and colour it has at its age.</summary>
public struct TrailPoint
{
    public Vec3 Position { get; internal set; }

    /// <summary>Seconds since the object passed this point.</summary>
    public float Age { get; internal set; }

    public float Width { get; internal set; }

    public Color Color { get; internal set; }
}
