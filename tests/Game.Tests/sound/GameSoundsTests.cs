/*
 * Checks that the sound for a win or a loss plays when the level's outcome is announced, after the
 * delay given to Complete. The sounds are caught through the static Played event, so no audio
 * device is needed.
 */
using Engine.Audio;
using Engine.Frame;
using Engine.Scene;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using LumenCoroutine;

namespace Game.Tests.Sound;

public sealed class GameSoundsTests : IDisposable
{
    private readonly ManualHost _host = new(1f / 60f);
    private readonly List<SoundEffect> _played = [];

    public GameSoundsTests()
    {
        CoroutineController.ResetForTests();
        Engine.Audio.Sound.Played += Record;
    }

    [Theory]
    [InlineData(true, SoundEffect.Win)]
    [InlineData(false, SoundEffect.Lose)]
    public void The_outcome_of_a_level_sounds_when_it_is_announced_and_without_an_audio_device_nothing_fails(bool isSuccess, SoundEffect expected)
    {
        var sounds = new GameObject("Sounds").AddComponent<GameSounds>();
        var level = new GameObject("Level").AddComponent<LevelBehaviour>();

        level.Complete(isSuccess, 0.5f);
        // 10 frames are about 0.17 s, short of the 0.5 s delay; with the next 30 it is about 0.67
        // s, past it.
        _host.Advance(10);
        Assert.Empty(_played);
        _host.Advance(30);
        Assert.Equal([expected], _played);

        // With the component inactive, a second level ends without adding a sound.
        sounds.GameObject.SetActive(false);
        new GameObject("Next").AddComponent<LevelBehaviour>().Complete(isSuccess, 0f);
        _host.Advance(5);
        Assert.Equal([expected], _played);
    }

    public void Dispose()
    {
        // The event is static and would keep calling this finished test.
        Engine.Audio.Sound.Played -= Record;
        _host.Dispose();
        CoroutineController.ResetForTests();
    }

    private void Record(SoundEffect effect, float volume) => _played.Add(effect);
}
