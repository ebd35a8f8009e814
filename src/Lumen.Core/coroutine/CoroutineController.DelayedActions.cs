using System.Collections;
using Engine.Frame;
using Engine.Routines;

namespace LumenCoroutine;

public static partial class CoroutineController
{
    /// <summary>
    /// Runs the action once after <paramref name="time"/> seconds: real time when
    /// <paramref name="ignoreTimeScale"/>, else game time. Without a key the wait cannot be stopped.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        if (key is null) CoroutineWorker.Instance.CallAfter(time, actionToInvoke, ignoreTimeScale);
        else StartCoroutine(TimedWait(time, actionToInvoke, ignoreTimeScale), key, overrideIfExists);
    }

    /// <summary>Runs the action (if any) in the first frame in which the predicate holds.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (key is null) CoroutineWorker.Instance.CallWhen(predicate, actionToInvoke ?? Nothing);
        else StartCoroutine(key, ConditionWait(predicate, actionToInvoke), null);
    }

    /// <summary>Runs the action after a wait as long as one physics step, read now.</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(actionToInvoke);
        if (key is null) CoroutineWorker.Instance.CallAfter(Time.FixedDeltaTime, actionToInvoke, ignoreTimeScale);
        else StartCoroutine(key, TimedWait(Time.FixedDeltaTime, actionToInvoke, ignoreTimeScale), null);
    }

    private static void Nothing()
    {
    }

    private static IEnumerator TimedWait(float time, Action action, bool realTime) =>
        realTime ? WaitRealTime(time, action) : WaitGameTime(time, action);

    private static IEnumerator WaitGameTime(float time, Action action)
    {
        yield return new WaitForSeconds(time);
        action();
    }

    private static IEnumerator WaitRealTime(float time, Action action)
    {
        yield return new WaitForSecondsRealtime(time);
        action();
    }

    private static IEnumerator ConditionWait(Func<bool> predicate, Action? action)
    {
        yield return new WaitUntil(predicate);
        action?.Invoke();
    }
}
