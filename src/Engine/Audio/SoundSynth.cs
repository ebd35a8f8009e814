namespace Engine.Audio;

/// <summary>
/// Makes the effects as 16-bit mono samples: tones with pitch slides and envelopes, and filtered noise.
/// The noise comes from a fixed sequence of its own, so making the sounds draws nothing from the
/// game's seeded random source and every start sounds the same.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private enum Shape { Sine, Square, Triangle }

    public static short[] Make(SoundEffect effect) => Quantise(effect switch
    {
        SoundEffect.Throw => Mix(Tone(260f, 140f, 0.12f, Shape.Triangle, 0.5f), Noise(0.12f, 0.25f, 0.35f)),
        SoundEffect.Whoosh => Swell(Noise(0.4f, 0.05f, 0.9f)),
        SoundEffect.Hit => Mix(Tone(150f, 55f, 0.22f, Shape.Sine, 0.9f), Noise(0.05f, 0.6f, 0.5f)),
        SoundEffect.KnockOver => Mix(Tone(95f, 38f, 0.45f, Shape.Sine, 0.9f), Noise(0.3f, 0.08f, 0.4f)),
        SoundEffect.Coin => Join(Tone(988f, 988f, 0.07f, Shape.Square, 0.3f), Tone(1319f, 1319f, 0.2f, Shape.Square, 0.3f)),
        SoundEffect.Win => Join(Tone(523f, 523f, 0.12f, Shape.Triangle, 0.6f), Tone(659f, 659f, 0.12f, Shape.Triangle, 0.6f),
            Tone(784f, 784f, 0.12f, Shape.Triangle, 0.6f), Tone(1047f, 1047f, 0.35f, Shape.Triangle, 0.6f)),
        SoundEffect.Lose => Join(Tone(392f, 380f, 0.2f, Shape.Triangle, 0.6f), Tone(330f, 318f, 0.2f, Shape.Triangle, 0.6f),
            Tone(262f, 220f, 0.45f, Shape.Triangle, 0.6f)),
        SoundEffect.CountdownTick => Tone(1500f, 1500f, 0.05f, Shape.Sine, 0.5f),
        SoundEffect.ButtonClick => Mix(Tone(2200f, 1800f, 0.025f, Shape.Sine, 0.4f), Noise(0.01f, 0.8f, 0.2f)),
        _ => throw new ArgumentOutOfRangeException(nameof(effect), effect, "No such sound effect."),
    });

    /// <summary>A tone sliding from one pitch to another, with a quick attack and an exponential fade.</summary>
    private static float[] Tone(float fromHz, float toHz, float seconds, Shape shape, float loudness)
    {
        var samples = new float[Count(seconds)];
        var phase = 0.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            phase += (fromHz + (toHz - fromHz) * t) / SampleRate;
            var cycle = (float)(phase - Math.Floor(phase));
            var wave = shape switch
            {
                Shape.Square => cycle < 0.5f ? 0.6f : -0.6f,
                Shape.Triangle => 4f * MathF.Abs(cycle - 0.5f) - 1f,
                _ => MathF.Sin(2f * MathF.PI * cycle),
            };
            samples[i] = wave * loudness * Envelope(i, samples.Length);
        }
        return samples;
    }

    /// <summary>Noise through a one-pole low-pass; a smaller <paramref name="brightness"/> sounds duller.</summary>
    private static float[] Noise(float seconds, float brightness, float loudness)
    {
        var samples = new float[Count(seconds)];
        uint state = 0x9E3779B9;
        var filtered = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            filtered += brightness * (white - filtered);
            samples[i] = filtered * loudness * Envelope(i, samples.Length);
        }
        return samples;
    }

    /// <summary>Rises to the middle and falls away again, as something passing by.</summary>
    private static float[] Swell(float[] samples)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= 2.5f * MathF.Sin(MathF.PI * i / samples.Length);
        return samples;
    }

    private static float Envelope(int i, int count)
    {
        var attack = Math.Min(1f, i / (SampleRate * 0.004f));
        return attack * MathF.Exp(-4f * i / count);
    }

    private static float[] Mix(float[] a, float[] b)
    {
        var mixed = new float[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < mixed.Length; i++) mixed[i] = (i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f);
        return mixed;
    }

    private static float[] Join(params float[][] parts) => [.. parts.SelectMany(p => p)];

    private static int Count(float seconds) => (int)(seconds * SampleRate);

    private static short[] Quantise(float[] samples) =>
        [.. samples.Select(s => (short)(Math.Clamp(s, -1f, 1f) * short.MaxValue))];
}
