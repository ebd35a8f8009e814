using System.Globalization;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens of UI elements. Pose tweens of an element target its rectangle transform, colour and fill
/// tweens the graphic, so <see cref="Tweens.Complete"/> on either finds them.
/// </summary>
public static class UiTweens
{
    /// <summary>The room a count's format has for one number.</summary>
    public const int MaxCountChars = 64;

    public static ValueTween<Vec2> MoveAnchoredTo(this RectTransform rect, Vec2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.Vector2(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);
    }

    /// <summary>Moves only the anchored x, leaving y to whatever else moves it meanwhile.</summary>
    public static ValueTween<float> MoveAnchoredXTo(this RectTransform rect, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.Float(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, duration).SetTarget(rect);
    }

    /// <summary>Scales the element about its pivot.</summary>
    public static ValueTween<Vec3> ScaleTo(this RectTransform rect, Vec3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return rect.Transform.ScaleTo(end, duration).SetTarget(rect);
    }

    public static ValueTween<Vec3> ScaleTo(this RectTransform rect, float end, float duration) => rect.ScaleTo(new Vec3(end), duration);

    public static ValueTween<Color> ColorTo(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.Color(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);
    }

    public static ValueTween<float> FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.Fade(() => graphic.Color, c => graphic.Color = c, alpha, duration).SetTarget(graphic);
    }

    /// <summary>Fades everything under the group together.</summary>
    public static ValueTween<float> FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tween.Float(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);
    }

    public static ValueTween<float> FillTo(this Image image, float amount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tween.Float(() => image.FillAmount, f => image.FillAmount = f, amount, duration).SetTarget(image);
    }

    /// <summary>
    /// Counts from <paramref name="from"/> to <paramref name="to"/>, showing each whole number through
    /// <paramref name="format"/> (plain digits when none), at most <see cref="MaxCountChars"/> characters.
    /// The tween plays the share of the count done, from 0 to 1.
    /// </summary>
    public static ValueTween<float> CountTo(this Text text, int from, int to, float duration, CountFormat? format = null) =>
        text.CountTo(() => from, () => to, duration, format);

    /// <summary>Counts between the numbers the getters give when the count starts, so that a count made once can be restarted between others.</summary>
    public static ValueTween<float> CountTo(this Text text, Func<int> from, Func<int> to, float duration, CountFormat? format = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        var count = new Count(text, from, to, format ?? PlainDigits);
        return Tween.Float(count.Begin, count.Show, 1f, duration).SetTarget(text);
    }

    private static int PlainDigits(int number, Span<char> destination) =>
        number.TryFormat(destination, out var written, default, CultureInfo.InvariantCulture) ? written : 0;

    /// <summary>One count: its ends are read when the tween takes its start, which it does once per play.</summary>
    private sealed class Count(Text text, Func<int> from, Func<int> to, CountFormat format)
    {
        private int _from;
        private int _to;

        public float Begin()
        {
            (_from, _to) = (from(), to());
            return 0f;
        }

        public void Show(float share)
        {
            Span<char> shown = stackalloc char[MaxCountChars];
            text.SetChars(shown[..format(Blend.Int(_from, _to, share), shown)]);
        }
    }
}
