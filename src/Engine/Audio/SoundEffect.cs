namespace Engine.Audio;

/// <summary>The game's sound effects; each is made in code when the sound output opens.</summary>
public enum SoundEffect
{
    Throw,
    Whoosh,
    Hit,
    KnockOver,
    Coin,
    Win,
    Lose,
    CountdownTick,
    ButtonClick,
}
