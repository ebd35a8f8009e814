namespace Engine.Audio;

/// <summary>Where <see cref="Sound"/> sends the effects: the platform's audio device.</summary>
public interface ISoundOutput
{
    /// <summary>Starts <paramref name="effect"/> at <paramref name="volume"/> (0 to 1) over whatever already plays.</summary>
    void Play(SoundEffect effect, float volume);
}
