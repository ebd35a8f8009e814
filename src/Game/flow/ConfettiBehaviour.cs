using Engine.Scene;

namespace Game.Scripts.Behaviours;

/// <summary>Plays its batches of confetti, one after the other, when a level is won.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    public static event Action? LaunchBegin;

    public static event Action? LaunchEnd;

    public static bool SceneHasConfetti => LaunchBegin is not null;

    /// <summary>Starts the sequence of every enabled confetti component.</summary>
    public static void Launch() => LaunchBegin?.Invoke();

    // The batches, the sequence and LaunchEnd come with the confetti itself.
    internal static void RaiseLaunchEnd() => LaunchEnd?.Invoke();
}
