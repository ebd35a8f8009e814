using Engine.Frame;
using Engine.Scene;
using Engine.Tweening;

namespace Dodgeball.Bench;

/// <summary>
/// 1,000 endless tweens (moves, turns, scales with every curve, and sequences with callbacks) in a
/// steady state, then what making one costs, as the thrown ball does twice a frame.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    private const int TweenCount = 1000;
    private const int WarmupFrames = 1_000;
    private const int MeasuredFrames = 10_000;
    private const int MadeTweens = 10_000;

    public string Name => "tween";

    public void Run(FigureWriter figures)
    {
        using var host = new ManualHost(1f / 60f);
        var eases = Enum.GetValues<Ease>();
        var passes = 0;
        for (var i = 0; i < TweenCount; i++)
        {
            var t = new GameObject("tweened " + i).Transform;
            var ease = eases[i % eases.Length];
            Tween tween = (i % 4) switch
            {
                0 => t.MoveLocalTo(new Vec3(i, 1, 0), 1f).SetEase(ease),
                1 => t.RotateLocalTo(new Vec3(0, 90, 0), 1.5f).SetEase(ease),
                2 => t.ScaleTo(2f, 0.75f).SetEase(ease),
                _ => Tween.Sequence()
                    .Append(t.MoveLocalTo(Vec3.UnitX, 0.5f).SetEase(ease))
                    .AppendCallback(() => passes++)
                    .Append(t.RotateLocalBy(new Vec3(0, 0, 45), 0.5f)),
            };
            tween.SetLoops(-1, LoopMode.Yoyo);
        }

        FrameMeasurement.Measure(host, WarmupFrames, MeasuredFrames).Report(figures, "tween");
        figures.Figure("tween.running", host.World.GetSystem<TweenRunner>()!.ActiveCount, "tweens");
        figures.Figure("tween.callbacks", passes, "calls");

        // Like the ball's steering: each frame the last turn is killed and a new one made.
        Tweens.KillAll();
        var steered = new GameObject("steered").Transform;
        Tween? turn = null;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MadeTweens; i++)
        {
            turn?.Kill();
            turn = steered.RotateLocalBy(Vec3.UnitY, 0.2f);
            host.Advance();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        figures.Figure("tween.made.allocated", (double)allocated / MadeTweens, "bytes/tween");
    }
}
