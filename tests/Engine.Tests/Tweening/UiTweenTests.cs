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

    public UiTweenTests() => _image = UiBuilder.Image("hand", UiBuilder.Canvas(), new Rect(0, 0, 100, 100));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Element_tweens_move_the_anchored_position_fill_and_fade()
    {
        var rect = _image.RectTransform;
        rect.MoveAnchoredTo(new Vec2(120, 0), 1f).SetEase(Ease.Linear);
        _image.FillTo(0f, 1f).SetEase(Ease.Linear);
        _image.FadeTo(0f, 1f).SetEase(Ease.Linear);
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
        text.CountTo(1990, 0, 1f, n => $"{n} coins").SetEase(Ease.Linear);
        _host.Advance(2);
        Assert.Equal("995 coins", text.Value);
        _host.Advance(2);
        Assert.Equal("0 coins", text.Value);
    }

    [Fact]
    public void Counting_text_makes_each_number_once_unless_something_else_wrote_over_it()
    {
        var text = new GameObject("score").AddComponent<Text>();
        var made = new List<int>();
        text.CountTo(0, 2, 10f, n => { made.Add(n); return n.ToString(System.Globalization.CultureInfo.InvariantCulture); }).SetEase(Ease.Linear);
        _host.Advance(5);
        text.Value = "paused";
        _host.Advance(1);
        Assert.Equal("0", text.Value);
        _host.Advance(40);
        Assert.Equal([0, 0, 1, 2], made);
        Assert.Equal("2", text.Value);
    }
}
