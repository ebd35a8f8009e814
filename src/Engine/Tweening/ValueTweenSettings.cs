namespace Engine.Tweening;

/// <summary>
/// Settings for value tweens of numbers and vectors, set before the tween starts playing; each returns
/// the tween itself. Relative tweens take their end as an offset from wherever the value is when the
/// delay ends, so a slide "300 to the left" needs no knowledge of where the element rests.
/// </summary>
public static class ValueTweenSettings
{
    public static ValueTween<float> SetRelative(this ValueTween<float> tween) => Relative(tween, static (start, offset) => start + offset);

    /// <summary>Adds the offset without wrapping: a sum beyond the range of int stops at its end.</summary>
    public static ValueTween<int> SetRelative(this ValueTween<int> tween) =>
        Relative(tween, static (start, offset) => (int)Math.Clamp((long)start + offset, int.MinValue, int.MaxValue));

    public static ValueTween<Vec2> SetRelative(this ValueTween<Vec2> tween) => Relative(tween, static (start, offset) => start + offset);

    public static ValueTween<Vec3> SetRelative(this ValueTween<Vec3> tween) => Relative(tween, static (start, offset) => start + offset);

    /// <summary>Shows whole numbers only (halves away from zero), so pixel art and text stay sharp while moving.</summary>
    public static ValueTween<float> SetSnapping(this ValueTween<float> tween) => Snapping(tween, static v => Whole(v));

    public static ValueTween<Vec2> SetSnapping(this ValueTween<Vec2> tween) => Snapping(tween, static v => new Vec2(Whole(v.X), Whole(v.Y)));

    public static ValueTween<Vec3> SetSnapping(this ValueTween<Vec3> tween) => Snapping(tween, static v => new Vec3(Whole(v.X), Whole(v.Y), Whole(v.Z)));

    private static ValueTween<T> Relative<T>(ValueTween<T> tween, Func<T, T, T> addOffset) where T : struct
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignRelative(addOffset);
        return tween;
    }

    private static ValueTween<T> Snapping<T>(ValueTween<T> tween, Func<T, T> snap) where T : struct
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignSnap(snap);
        return tween;
    }

    private static float Whole(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
}
