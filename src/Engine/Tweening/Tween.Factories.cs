namespace Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>The curve of a value tween that is not given one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static ValueTween<float> Float(Func<float> getter, Action<float> setter, float end, float duration) =>
        Create(getter, setter, end, duration, Blend.Float);

    /// <summary>Counts in whole numbers, rounding the eased value.</summary>
    public static ValueTween<int> Int(Func<int> getter, Action<int> setter, int end, float duration) =>
        Create(getter, setter, end, duration, Blend.Int);

    public static ValueTween<Vec2> Vector2(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) =>
        Create(getter, setter, end, duration, Blend.Vector2);

    public static ValueTween<Vec3> Vector3(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) =>
        Create(getter, setter, end, duration, Blend.Vector3);

    /// <summary>Turns the short way round from the start rotation to <paramref name="end"/>.</summary>
    public static ValueTween<Quat> Rotation(Func<Quat> getter, Action<Quat> setter, Quat end, float duration) =>
        Create(getter, setter, end, duration, Blend.Rotation);

    public static ValueTween<Color> Color(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Create(getter, setter, end, duration, Blend.Color);

    /// <summary>Animates only the alpha of a colour; red, green and blue are read afresh at every step.</summary>
    public static ValueTween<float> Fade(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Float(() => getter().A, alpha => setter(getter().WithAlpha(alpha)), endAlpha, duration);
    }

    /// <summary>An empty sequence to fill with <see cref="Tweening.Sequence.Append"/> and its kin in the frame it is made.</summary>
    public static Sequence Sequence() => new();

    private static ValueTween<T> Create<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> blend) where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts zero or more seconds.");
        return new ValueTween<T>(getter, setter, end, duration, blend);
    }
}
