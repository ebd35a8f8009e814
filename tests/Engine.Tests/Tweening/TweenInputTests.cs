/*
 * Checks how the tween API refuses bad arguments and late changes, and how a tween is tied to one
 * world. Each test gets its own host, which steps 0.25 s per frame, and a probe whose value the
 * tweens drive. The bad-input theory lists its cases by name in a table and turns each name into a
 * call in a switch, so the two must be edited together.
 */
using Engine.Frame;
using Engine.Scene;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenInputTests : IDisposable
{
    private readonly ManualHost _host = new(0.25f);
    private readonly Probe _probe = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, Type> BadInput => new()
    {
        { "negative duration", typeof(ArgumentOutOfRangeException) },
        { "endless duration", typeof(ArgumentOutOfRangeException) },
        { "NaN delay", typeof(ArgumentOutOfRangeException) },
        { "zero loops", typeof(ArgumentOutOfRangeException) },
        { "loops below -1", typeof(ArgumentOutOfRangeException) },
        { "negative speed", typeof(ArgumentOutOfRangeException) },
        { "unknown ease", typeof(ArgumentOutOfRangeException) },
        { "no getter", typeof(ArgumentNullException) },
        { "no transform", typeof(ArgumentNullException) },
        { "delay after start", typeof(InvalidOperationException) },
        { "start value after start", typeof(InvalidOperationException) },
        { "relative end after start", typeof(InvalidOperationException) },
        { "snapping after start", typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_fails_at_once_with_a_clear_message_and_leaves_running_tweens_alone(string input, Type error)
    {
        // One frame gets this tween started, which the "after start" cases depend on, since a
        // delay may still be set before that.
        var running = _probe.To(1f, 1f);
        _host.Advance();
        var other = new Probe();

        // A name without an arm of its own falls through to From, as "start value after start"
        // does, so a new name needs its own arm.
        Action act = input switch
        {
            "negative duration" => () => other.To(1f, -1f),
            "endless duration" => () => other.To(1f, float.PositiveInfinity),
            "NaN delay" => () => other.To(1f, 1f).SetDelay(float.NaN),
            "zero loops" => () => other.To(1f, 1f).SetLoops(0),
            "loops below -1" => () => other.To(1f, 1f).SetLoops(-2),
            "negative speed" => () => running.TimeScale = -1f,
            "unknown ease" => () => running.SetEase((Ease)99),
            "no getter" => () => Tween.Float(null!, _ => { }, 1f, 1f),
            "no transform" => () => TransformTweens.MoveTo(null!, Vec3.One, 1f),
            "delay after start" => () => running.SetDelay(1f),
            "relative end after start" => () => running.SetRelative(),
            "snapping after start" => () => running.SetSnapping(),
            _ => () => running.From(0f),
        };
        // xUnit matches the exact type here; a derived exception would fail the case.
        var thrown = Assert.Throws(error, act);
        Assert.False(string.IsNullOrWhiteSpace(thrown.Message));

        // One frame before the bad call and three after it make 1 s, so the tween ends now only if
        // the refused call left its timing alone.
        _host.Advance(3);
        Assert.Equal(1f, _probe.Value);
        Assert.True(running.IsComplete);
    }

    [Fact]
    public void Making_a_tween_without_a_running_world_says_what_is_missing()
    {
        // xUnit disposes the class again after the test, so the host has to accept a second call.
        _host.Dispose();
        var error = Assert.Throws<InvalidOperationException>(() => _probe.To(1f, 1f));
        Assert.Contains("No world", error.Message);
    }

    [Fact]
    public void Tweens_belong_to_the_world_they_were_made_in()
    {
        using var other = new World();
        // The newly built world is the current one here, so the tween lands in it and the host's
        // frames do not move it.
        var elsewhere = _probe.To(1f, 1f);
        using (World.Use(_host.World)) Assert.Equal(0, Tweens.KillAll());
        _host.Advance(4);
        Assert.Equal(0f, _probe.Value);
        Assert.True(elsewhere.IsActive);
    }
}
