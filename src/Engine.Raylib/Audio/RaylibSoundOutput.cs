using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;

namespace Engine.Raylib.Audio;

/// <summary>
/// The effects on the machine's audio device: each is made once when the device opens and kept as a
/// sound with a few voices, so that quick repeats overlap instead of cutting each other off.
/// </summary>
public sealed class RaylibSoundOutput : ISoundOutput, IDisposable
{
    private const int Voices = 3;

    private readonly Dictionary<SoundEffect, RaySound[]> _sounds = [];
    private readonly Dictionary<SoundEffect, int> _next = [];

    private RaylibSoundOutput()
    {
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            var sound = Load(SoundSynth.Make(effect));
            var voices = new RaySound[Voices];
            voices[0] = sound;
            for (var i = 1; i < Voices; i++) voices[i] = Rl.LoadSoundAlias(sound);
            _sounds[effect] = voices;
            _next[effect] = 0;
        }
    }

    /// <summary>Opens the default audio device; null, with one log line, when there is none (the game then runs silently).</summary>
    public static RaylibSoundOutput? TryOpen() => TryOpen(AudioDeviceCheck.WhyNoDevice());

    /// <param name="whyNoDevice">Why the machine has no device to play on, when that is known before trying.</param>
    internal static RaylibSoundOutput? TryOpen(string? whyNoDevice)
    {
        if (whyNoDevice is null)
        {
            // The library's own warning would say the same as the line below.
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            Rl.InitAudioDevice();
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Rl.IsAudioDeviceReady()) return new RaylibSoundOutput();
            whyNoDevice = "the audio device could not be opened";
        }
        PlatformLog.Info($"Sound: {whyNoDevice}; the game runs without sound.");
        return null;
    }

    public void Play(SoundEffect effect, float volume)
    {
        var voices = _sounds[effect];
        var voice = voices[_next[effect]];
        _next[effect] = (_next[effect] + 1) % voices.Length;
        Rl.SetSoundVolume(voice, volume);
        Rl.PlaySound(voice);
    }

    public void Dispose()
    {
        foreach (var voices in _sounds.Values)
        {
            for (var i = 1; i < voices.Length; i++) Rl.UnloadSoundAlias(voices[i]);
            Rl.UnloadSound(voices[0]);
        }
        _sounds.Clear();
        Rl.CloseAudioDevice();
    }

    private static unsafe RaySound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            // The sound copies the samples into its own buffer, so they need to stay put for this call only.
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return Rl.LoadSoundFromWave(wave);
        }
    }
}
