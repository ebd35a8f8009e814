/*
 * Checks the tweens for UI elements: anchored position, scale, fill, fade and counting text. The
 * constructor builds one image on a canvas inside the host's world, while the text tests make
 * their own objects. Frames last 0.25 s and the value checks use linear easing, so expected values
 * are plain fractions of the way. Two tests also cover how a text keeps, copies or shares its
 * characters.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class UiTweenTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    private readonly Image _image;

    /// <summary>
    /// The host is a field initialiser and so runs before this body, which needs its world for the
    /// canvas and image.
    /// </summary>
    public UiTweenTests() => _image = UiBuilder.Image("hand", UiBuilder.Canvas(), new Rect(0, 0, 100, 100));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Element_tweens_move_the_anchored_position_fill_and_fade()
    {
        var rect = _image.RectTransform;
        rect.MoveAnchoredTo(new Vec2(120, 0), 1f).SetEase(Ease.Linear);
        _image.FillTo(0f, 1f).SetEase(Ease.Linear);
        _image.FadeTo(0f, 1f).SetEase(Ease.Linear);
        // Two frames are half of 1 s, so each of the three tweens is halfway.
        _host.Advance(2);
        Assert.Equal(new Vec2(60, 0), rect.AnchoredPosition);
        Assert.Equal(0.5f, _image.FillAmount);
        Assert.Equal(Color.White.WithAlpha(0.5f), _image.Color);
    }

    [Fact]
    public void Completing_an_elements_tweens_finds_its_pulse_and_its_swing()
    {
        var rect = _image.RectTransform;
        var pulse = rect.ScaleTo(0.6f, 0.4f).SetEase(Ease.InExpo).SetLoops(-1, LoopMode.Yoyo);
        // Two Yoyo loops end where they began, so completing the swing gives zero, not 120. The
        // pulse is endless and completes by ending its current loop.
        var swing = rect.MoveAnchoredTo(new Vec2(120, 0), 0.5f).SetLoops(2, LoopMode.Yoyo);
        _host.Advance();

        Assert.Equal(2, Tweens.Complete(rect));
        Assert.True(pulse.IsComplete && swing.IsComplete);
        Assert.Equal(Vec2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void Counting_text_shows_each_step_through_its_format()
    {
        var text = new GameObject("score").AddComponent<Text>();
        text.CountTo(1990, 0, 1f, Coins).SetEase(Ease.Linear);
        _host.Advance(2);
        Assert.Equal("995 coins", text.Value);
        _host.Advance(2);
        Assert.Equal("0 coins", text.Value);
    }

    [Fact]
    public void Counting_text_keeps_the_string_of_a_number_still_shown_and_replaces_what_was_written_over_it()
    {
        var text = new GameObject("score").AddComponent<Text>();
        // The count rises by 0.2 a second: 0.25 after five frames and 0.3 after six. Both show
        // "0", so the second step must keep the same string object.
        text.CountTo(0, 2, 10f).SetEase(Ease.Linear);
        _host.Advance(5);
        var shown = text.Value;
        _host.Advance(1);
        Assert.Same(shown, text.Value);
        text.Value = "paused";
        // The number shown is still 0, but the text no longer says so; the tween has to notice
        // that and write again.
        _host.Advance(1);
        Assert.Equal("0", text.Value);
        _host.Advance(40);
        Assert.Equal("2", text.Value);
        text.SetChars("12345");
        // A shorter text after a longer one must not leave old characters behind.
        text.SetChars("9");
        Assert.Equal("9", text.Value);
    }

    [Fact]
    public void A_restarted_count_reads_its_ends_again()
    {
        var text = new GameObject("coins").AddComponent<Text>();
        var (from, to) = (0, 40);
        // The ends are passed as functions over captured variables, so Restart picks up 100 and
        // 300, and halfway is 200.
        var count = text.CountTo(() => from, () => to, 1f).SetEase(Ease.Linear);
        _host.Advance(2);
        Assert.Equal("20", text.Value);
        (from, to) = (100, 300);
        count.Restart();
        _host.Advance(2);
        Assert.Equal("200", text.Value);
        _host.Advance(2);
        Assert.Equal("300", text.Value);
    }

    [Fact]
    public void Texts_set_from_characters_keep_their_own_when_copied_or_followed()
    {
        var text = new GameObject("score").AddComponent<Text>();
        text.SetChars("123");
        var copy = EngineObject.Instantiate(text.GameObject).GetComponent<Text>()!;
        var shadow = new GameObject("shadow").AddComponent<Text>();
        shadow.ShowTextOf(text);
        // Copy and shadow took "123" earlier and must not change along with the source's
        // characters.
        text.SetChars("45");
        Assert.Equal(("45", "123", "123"), (text.Value, copy.Value, shadow.Value));
        text.Value = "label";
        shadow.ShowTextOf(text);
        // For a text set from a string, the follower shares the same string object.
        Assert.Same(text.Value, shadow.Value);
    }

    /// <summary>
    /// Writes the number and then the suffix, and returns the count of characters written: "995
    /// coins" is 3 + 6 = 9. The destination must have room for both.
    /// </summary>
    private static int Coins(int number, Span<char> destination)
    {
        number.TryFormat(destination, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        " coins".CopyTo(destination[written..]);
        return written + " coins".Length;
    }
}
