using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>One float for tweens to animate, with a log (perhaps shared with other probes) of what happened to them.</summary>
public sealed class Probe(List<string>? log = null)
{
    public float Value { get; set; }

    public List<string> Log { get; } = log ?? [];

    /// <summary>A linear tween of <see cref="Value"/> that logs its callbacks under <paramref name="name"/>.</summary>
    public ValueTween<float> To(float end, float duration, string name = "t") =>
        Tween.Float(() => Value, v => Value = v, end, duration)
            .SetEase(Ease.Linear)
            .OnStart(() => Log.Add(name + ":start"))
            .OnComplete(() => Log.Add(name + ":complete"))
            .OnKill(() => Log.Add(name + ":kill"));
}
