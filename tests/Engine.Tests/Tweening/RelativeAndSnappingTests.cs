/*
 * Checks tweens whose end is an offset from their start, tweens that snap to whole units, and
 * slides that drive one axis of a position. Each test starts a tween, steps the host by hand and
 * reads the value back, sometimes writing to the object between frames to show when the start is
 * read and which axis the tween leaves alone. The steps are chosen so that frames land exactly on
 * delays, loop turns and ends.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public sealed class RelativeAndSnappingTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_relative_slide_ends_its_offset_away_from_where_the_value_is_when_the_delay_ends()
    {
        var container = new GameObject("coins").Transform;
        var slide = container.MoveLocalXTo(-300f, 0.5f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        _host.Advance();
        // Only 0.25 s of the 0.5 s delay has passed, so this new X becomes the start. Two frames
        // later the slide is half done: 50 - 150 = -100.
        container.LocalPosition = new Vec3(50f, 7f, 0f);
        _host.Advance(2);
        Assert.Equal(-100f, container.LocalPosition.X, 1e-3);
        container.LocalPosition = container.LocalPosition with { Y = 9f };
        _host.Advance();

        Assert.True(slide.IsComplete);
        // EndValue still holds the offset as given, not the resolved end of 50 - 300 = -250.
        Assert.Equal(-300f, slide.EndValue);
        Assert.Equal(new Vec3(-250f, 9f, 0f), container.LocalPosition);
    }

    public static TheoryData<string, float> RelativeEnds => new()
    {
        { "offset from a given start", 130f },
        { "vector offset", 40f },
        { "count past the largest int", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(RelativeEnds))]
    public void Relative_ends_add_the_offset_to_the_start(string kind, float end)
    {
        var value = 0f;
        // The cast gives the switch arms a common type. The ends are 100 + 30 = 130, then (10 +
        // 25) + (0 + 5) = 40, and a count that would pass int.MaxValue by 5 and must stop there
        // instead of wrapping to a negative number.
        _ = kind switch
        {
            "offset from a given start" => (Tween)Tween.Float(() => value, v => value = v, 30f, 1f).From(100f).SetRelative(),
            "vector offset" => Tween.Vector2(() => new Vec2(10f, value), v => value = v.X + v.Y, new Vec2(25f, 5f), 1f).SetRelative(),
            _ => Tween.Int(() => int.MaxValue - 5, v => value = v, 10, 1f).SetRelative(),
        };
        _host.Advance(4);
        Assert.Equal(end, value);
    }

    [Fact]
    public void A_snapped_slide_shows_only_whole_units_along_its_overshooting_curve()
    {
        var container = new GameObject("coins").Transform;
        var shown = new List<float>();
        container.MoveLocalXTo(-300f, 0.75f).SetRelative().SetSnapping().SetEase(Ease.OutBack)
            .OnUpdate(() => shown.Add(container.LocalPosition.X));
        _host.Advance(15, 0.05f);

        Assert.All(shown, x => Assert.Equal(MathF.Round(x), x));
        // Index 5 is the sixth frame, 0.3 s of 0.75 s, hence progress 0.4. The curve is already at
        // about 1.029 there, which shows as -309.
        Assert.Equal(MathF.Round(-300f * Easing.Evaluate(Ease.OutBack, 0.4f), MidpointRounding.AwayFromZero), shown[5]);
        Assert.True(shown.Min() < -300f, "OutBack overshoots before it settles");
        Assert.Equal(-300f, shown[^1]);
    }

    [Fact]
    public void A_swing_of_the_anchored_x_goes_out_and_back_and_leaves_y_to_others()
    {
        var hand = UiBuilder.Image("hand", UiBuilder.Canvas(), new Rect(0, 0, 100, 100)).RectTransform;
        hand.AnchoredPosition = new Vec2(0f, 40f);
        hand.MoveAnchoredXTo(120f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopMode.Yoyo);
        // Two frames end the first loop exactly, so the value is read at its far point before the
        // yoyo turns back.
        _host.Advance(2);
        Assert.Equal(new Vec2(120f, 40f), hand.AnchoredPosition);

        hand.AnchoredPosition = hand.AnchoredPosition with { Y = 60f };
        _host.Advance();
        Assert.Equal(new Vec2(60f, 60f), hand.AnchoredPosition);
        _host.Advance();
        Assert.Equal(new Vec2(0f, 60f), hand.AnchoredPosition);
    }
}
