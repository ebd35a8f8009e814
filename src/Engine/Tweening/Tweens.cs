using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Controls the tweens of the current world by their target (the transform, material or other object a tween animates).</summary>
public static class Tweens
{
    /// <summary>Kills every tween on <paramref name="target"/> that plays on its own (sequences count by their own target); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner()?.Kill(target, anyTarget: false, complete) ?? 0;
    }

    /// <summary>Jumps every tween on <paramref name="target"/> to its end and runs its completion callback; returns how many.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    public static int KillAll(bool complete = false) => Runner()?.Kill(null, anyTarget: true, complete) ?? 0;

    private static TweenRunner? Runner() => World.Current?.GetSystem<TweenRunner>();
}
