namespace Engine.Tweening;

/// <summary>
/// Fluent settings shared by value tweens and sequences; each returns the tween itself. Delay and
/// loops must be set before the tween starts playing or joins a sequence; callbacks replace earlier ones.
/// </summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.AssignDelay(seconds);
        return tween;
    }

    /// <param name="count">Times to play; −1 plays until killed.</param>
    public static T SetLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.AssignLoops(count, mode);
        return tween;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs on real time and keeps going while the game is frozen.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.AssignUpdate(ignoreTimeScale);
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.AssignTarget(target);
        return tween;
    }

    /// <summary>Runs once, when the delay is over and the start value has been taken.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.AssignOnStart(callback);
        return tween;
    }

    /// <summary>Runs after every step that showed a new value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.AssignOnUpdate(callback);
        return tween;
    }

    /// <summary>Runs when the tween reaches its end or is killed with completion.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.AssignOnComplete(callback);
        return tween;
    }

    /// <summary>Runs whenever the tween ends: completed, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.AssignOnKill(callback);
        return tween;
    }
}
