using Engine.Scene;
using Engine.Tweening;

namespace LumenNavigation;

/// <summary>The grow-in and shrink-away of popups and overlays, on the view's own transform.</summary>
internal static class ViewAnimations
{
    private const float ShrunkScale = 0.3f;
    private const float GrowSeconds = 0.3f;
    private const float ShrinkSeconds = 0.2f;

    /// <summary>From 0.3 of full size to full size over 0.3 s (out-back), then <paramref name="done"/>.</summary>
    public static void Grow(Transform transform, Action done)
    {
        Stop(transform);
        transform.LocalScale = new Vec3(ShrunkScale);
        transform.ScaleTo(1f, GrowSeconds).SetEase(Ease.OutBack).OnComplete(done);
    }

    /// <summary>To 0.3 of full size over 0.2 s (in-back), then <paramref name="done"/>.</summary>
    public static void Shrink(Transform transform, Action done)
    {
        Stop(transform);
        transform.ScaleTo(ShrunkScale, ShrinkSeconds).SetEase(Ease.InBack).OnComplete(done);
    }

    /// <summary>Drops a running animation without its completion, so that an interrupted opening never reports opened late.</summary>
    public static void Stop(Transform transform) => Tweens.Kill(transform);
}
