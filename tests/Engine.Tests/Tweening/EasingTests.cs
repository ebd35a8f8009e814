/*
 * Checks the easing curves in two ways: through a tween that a hand-stepped host plays frame by
 * frame, and by calling Easing.Evaluate directly. The first theory compares points on the curves
 * with fixed numbers. The other two need no table, because they test end points, clamping and the
 * symmetry between the In, Out and InOut forms. xUnit builds a new instance for each case, so each
 * one steps its own host and disposes it afterwards.
 */
using Engine.Frame;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EasingTests : IDisposable
{
    private readonly ManualHost _host = new(0.125f);

    public void Dispose() => _host.Dispose();

    // Worked out from Penner's equations by hand (back overshoot 1.70158).
    [Theory]
    [InlineData(Ease.Linear, 0.25, 0.25)]
    [InlineData(Ease.InSine, 0.5, 0.29289322)]
    [InlineData(Ease.OutSine, 0.25, 0.38268343)]
    [InlineData(Ease.InOutSine, 0.25, 0.14644661)]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.OutCubic, 0.25, 0.578125)]
    [InlineData(Ease.InOutCubic, 0.75, 0.9375)]
    [InlineData(Ease.InQuart, 0.5, 0.0625)]
    [InlineData(Ease.OutQuart, 0.25, 0.68359375)]
    [InlineData(Ease.InOutQuart, 0.25, 0.03125)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutExpo, 0.5, 0.96875)]
    [InlineData(Ease.InOutExpo, 0.25, 0.015625)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    [InlineData(Ease.OutBack, 0.5, 1.0876975)]
    [InlineData(Ease.InOutBack, 0.25, -0.09968184)]
    [InlineData(Ease.InElastic, 0.5, -0.015625)]
    [InlineData(Ease.OutElastic, 0.5, 1.015625)]
    [InlineData(Ease.InOutElastic, 0.25, 0.01196944)]
    [InlineData(Ease.InBounce, 0.5, 0.234375)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InOutBounce, 0.75, 0.8828125)]
    public void A_tween_follows_its_curve_between_start_and_end(Ease ease, double time, double share)
    {
        var probe = new Probe { Value = 2f };
        // The one-second duration makes elapsed time equal progress, and SetEase replaces the
        // linear curve set by Probe.To. InQuad at 0.5 has share 0.25, so the value is 2 + 4 * 0.25
        // = 3.
        probe.To(6f, 1f).SetEase(ease);
        // The times used divide by the step into exactly 2, 4 or 6 frames, so the cast cuts
        // nothing off.
        _host.Advance((int)(time / 0.125));
        Assert.Equal(2 + 4 * share, probe.Value, 1e-4);
    }

    /// <summary>
    /// Read from the enum, so a newly added curve is tested without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_runs_from_zero_to_one_and_clamps_progress_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6);
        // Unclamped, InQuad would give 0.25 here, the square of -0.5.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 1e-6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 1e-6);
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Out_mirrors_in_and_in_out_is_point_symmetric(Ease easeIn, Ease easeOut, Ease easeInOut)
    {
        for (var t = 0.05f; t < 1f; t += 0.1f)
        {
            // For the quadratic pair at t = 0.05, In(0.95) is 0.9025, so Out(0.05) must be 0.0975.
            Assert.Equal(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t), 1e-5);
            Assert.Equal(1f - Easing.Evaluate(easeInOut, 1f - t), Easing.Evaluate(easeInOut, t), 1e-5);
        }
    }
}
