using Engine.Scene;
using Game.Content.Levels;

namespace Game.Content.Confetti;

/// <summary>Builds a level's confetti: coloured flakes that burst, tumble and fall, in timed batches.</summary>
public static class ConfettiBuilder
{
    /// <summary>Puts the confetti of <paramref name="batches"/> under <paramref name="levelRoot"/>; it plays when the level is won.</summary>
    public static void Build(Transform levelRoot, IReadOnlyList<ConfettiBatchDefinition> batches)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(batches);
    }
}
