/*
 * Checks the static launch of confetti, which plays the batches of the scene's ConfettiBehaviour
 * in turn and raises LaunchEnd after a last delay. The constructor resets the static state and
 * then subscribes, so _ends holds the finish times of the current test. Build makes two bursts and
 * their batches, and the manual host moves the clock in frames of 1/60 s.
 */
using Engine.Effects;
using Engine.Frame;
using Engine.Scene;
using Game.Scripts.Behaviours;

namespace Game.Tests.Flow;

public sealed class ConfettiTests : IDisposable
{
    private readonly ManualHost _host = new(1f / 60f);
    private readonly List<double> _ends = [];

    public ConfettiTests()
    {
        ConfettiBehaviour.ResetForTests();
        ConfettiBehaviour.LaunchEnd += () => _ends.Add(_host.World.Time.Elapsed);
    }

    public void Dispose()
    {
        _host.Dispose();
        ConfettiBehaviour.ResetForTests();
    }

    [Fact]
    public void Without_a_confetti_component_a_launch_does_nothing()
    {
        ConfettiBehaviour.Launch();

        Assert.False(ConfettiBehaviour.SceneHasConfetti);
        Assert.Empty(_ends);
    }

    [Fact]
    public void Batches_play_in_turn_after_their_delays_and_a_relaunch_starts_over()
    {
        // The first delay is shorter than a frame of 0.017 s, so that batch is expected to emit at
        // once, before the host advances.
        var (confetti, first, second) = Build(firstDelay: 0.005f, secondDelay: 0.5f, after: 0.3f);
        Assert.True(ConfettiBehaviour.SceneHasConfetti);

        ConfettiBehaviour.Launch();
        Assert.True(first.IsEmitting);
        Assert.False(second.IsEmitting);
        _host.AdvanceSeconds(0.3f);
        ConfettiBehaviour.Launch();
        // Now at 0.7 s: the first launch would have played its second batch at 0.5 s, while the
        // relaunch at 0.3 s puts it off to 0.8 s.
        _host.AdvanceSeconds(0.4f);
        Assert.False(second.IsEmitting);
        _host.AdvanceSeconds(0.15f);
        Assert.True(second.IsEmitting);
        _host.AdvanceSeconds(1f);

        // One end only, for the relaunched sequence: 0.3 + 0.5 + 0.3 s.
        Assert.InRange(Assert.Single(_ends), 1.1 - 0.02, 1.1 + 0.02);
        confetti.Enabled = false;
        Assert.False(ConfettiBehaviour.SceneHasConfetti);
    }

    private static (ConfettiBehaviour, ParticleEffect, ParticleEffect) Build(float firstDelay, float secondDelay, float after)
    {
        var root = new GameObject("Confetti");
        var first = Effect(root);
        var second = Effect(root);
        var confetti = root.AddComponent<ConfettiBehaviour>();
        confetti.Batches = [new ConfettiBatch([first], firstDelay), new ConfettiBatch([second], secondDelay)];
        confetti.DelayAfterSequence = after;
        return (confetti, first, second);
    }

    private static ParticleEffect Effect(GameObject parent)
    {
        var go = new GameObject("Burst");
        go.Transform.SetParent(parent.Transform, false);
        // Kept inactive while it is set up, so PlayOnAwake is already false when the effect wakes.
        go.SetActive(false);
        var effect = go.AddComponent<ParticleEffect>();
        effect.PlayOnAwake = false;
        effect.Looping = false;
        effect.Duration = 2f;
        go.SetActive(true);
        return effect;
    }
}
