/*
 * Checks that Sound.Play tells its Played event the effective volume whether or not an output is
 * set, and that SoundSynth makes usable samples. Sound is static, so the constructor resets it
 * before subscribing and Dispose resets it again. _asked fills from the event, _heard from a
 * Recorder installed as the output; xUnit builds a new instance for each test case, so both lists
 * start empty.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class SoundTests : IDisposable
{
    private readonly List<(SoundEffect Effect, float Volume)> _heard = [];
    private readonly List<(SoundEffect Effect, float Volume)> _asked = [];

    public SoundTests()
    {
        Sound.ResetForTests();
        Sound.Played += (effect, volume) => _asked.Add((effect, volume));
    }

    [Fact]
    public void Without_an_output_a_play_is_silent_and_still_told()
    {
        Sound.Volume = 0.5f;

        Sound.Play(SoundEffect.Coin);

        Assert.Equal([(SoundEffect.Coin, 0.5f)], _asked);
    }

    [Theory]
    [InlineData(0.4f, false, 0.4f)]
    [InlineData(0.4f, true, 0f)]
    [InlineData(0f, false, 0f)]
    [InlineData(7f, false, 1f)]
    public void The_output_hears_an_effect_at_the_volume_unless_muted_or_silent(float volume, bool muted, float expected)
    {
        Sound.Output = new Recorder(_heard);
        Sound.Volume = volume;
        Sound.Muted = muted;

        Sound.Play(SoundEffect.Hit);

        // An effective volume of zero skips the output but not the event: 0.4 while muted leaves
        // _heard empty and puts (Hit, 0) in _asked. A volume of 7 is heard as 1.
        Assert.Equal(expected > 0f ? [(SoundEffect.Hit, expected)] : [], _heard);
        Assert.Equal([(SoundEffect.Hit, expected)], _asked);
    }

    [Fact]
    public void Every_effect_is_made_short_audible_and_unclipped_and_the_same_every_time()
    {
        foreach (var effect in Enum.GetValues<SoundEffect>())
        {
            var samples = SoundSynth.Make(effect);
            var seconds = samples.Length / (float)SoundSynth.SampleRate;
            Assert.InRange(seconds, 0.02f, 1f);
            // Widening to int comes first because Math.Abs throws on short.MinValue, whose
            // magnitude 32768 does not fit a short.
            var peak = samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > short.MaxValue / 10, $"{effect} is nearly silent (peak {peak}).");
            Assert.True(samples.Count(s => Math.Abs((int)s) >= short.MaxValue) < samples.Length / 100, $"{effect} clips.");
            Assert.Equal(samples, SoundSynth.Make(effect));
        }
    }

    public void Dispose() => Sound.ResetForTests();

    private sealed class Recorder(List<(SoundEffect, float)> heard) : ISoundOutput
    {
        public void Play(SoundEffect effect, float volume) => heard.Add((effect, volume));
    }
}
