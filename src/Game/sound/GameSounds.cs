using Engine.Audio;
using Engine.Scene;
using Game.Scripts.Behaviours;

namespace Game.Scripts.Controllers;

/// <summary>
/// The sounds the game makes on its own announcements: the fanfare of a won level and the fall of a
/// lost one when the outcome is shown. Goes on the game scene, beside the level loop.
/// </summary>
public sealed class GameSounds : Behaviour
{
    protected override void OnEnable() => LevelBehaviour.Completed += OnLevelCompleted;

    protected override void OnDisable() => LevelBehaviour.Completed -= OnLevelCompleted;

    private static void OnLevelCompleted(bool isSuccess) => Sound.Play(isSuccess ? SoundEffect.Win : SoundEffect.Lose);
}
