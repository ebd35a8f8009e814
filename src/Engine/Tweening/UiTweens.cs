using System.Globalization;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tweens of UI elements. Pose tweens of an element target its rectangle transform, colour and fill
/// tweens the graphic, so <see cref="Tweens.Complete"/> on either finds them.
/// </summary>
public static class UiTweens
{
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

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, showing each whole number through <paramref name="format"/> (plain digits when none).</summary>
    public static ValueTween<int> CountTo(this Text text, int from, int to, float duration, Func<int, string>? format = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        format ??= static n => n.ToString(CultureInfo.InvariantCulture);
        string? shown = null;
        var shownNumber = 0;
        return Tween.Int(() => from, n =>
        {
            // A frame that lands on the number already shown keeps its text instead of making it again.
            if (shown is not null && n == shownNumber && ReferenceEquals(text.Value, shown)) return;
            shownNumber = n;
            text.Value = shown = format(n);
        }, to, duration).SetTarget(text);
    }
}
