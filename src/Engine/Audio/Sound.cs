namespace Engine.Audio;

/// <summary>
/// The game's sound effects, for code that knows nothing of the audio device: with no output (headless,
/// or a machine without sound) a play only tells <see cref="Played"/>, so a run is the same with or
/// without speakers.
/// </summary>
public static class Sound
{
    private static float _volume = 1f;

    /// <summary>The device the effects go to; null plays nothing.</summary>
    public static ISoundOutput? Output { get; set; }

    /// <summary>Loudness of every effect, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "A volume is a number from 0 to 1.");
    }

    public static bool Muted { get; set; }

    /// <summary>Raised for every effect asked for, heard or not, with the loudness it is played at (0 while muted).</summary>
    public static event Action<SoundEffect, float>? Played;

    public static void Play(SoundEffect effect)
    {
        var volume = Muted ? 0f : Volume;
        if (volume > 0f) Output?.Play(effect, volume);
        Played?.Invoke(effect, volume);
    }

    /// <summary>Back to the state at process start: no output, full volume, not muted, no listeners.</summary>
    internal static void ResetForTests()
    {
        Output = null;
        _volume = 1f;
        Muted = false;
        Played = null;
    }
}
