/*
 * Steps particle effects frame by frame on a ManualHost and compares counts, ages, velocities and
 * colours with values worked out by hand. Effect builds a configured emitter, the host's Advance
 * runs the frames, and the tests read the live particles afterwards. Frames last an eighth of a
 * second, and a particle has age zero at the end of the frame that emits it, so after n frames a
 * particle of the first frame is n − 1 frames old.
 */
using Engine.Effects;
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    // Eighths of a second add up exactly, so ages and cycle times land on exact frames.
    private const float Frame = 0.125f;
    private readonly ManualHost _host = new(Frame);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a one-shot effect of one second that emits nothing until configure adds a rate or
    /// bursts. The ten-second lifetime outlasts the tests that keep it, so their counts change by
    /// emission alone.
    /// </summary>
    private static ParticleEffect Effect(Action<ParticleEffect>? configure = null)
    {
        var go = new GameObject("effect");
        // The object is inactive while it is configured, so that activation, which may start
        // playing, sees the finished settings.
        go.SetActive(false);
        var effect = go.AddComponent<ParticleEffect>();
        effect.RateOverTime = 0f;
        effect.StartLifetime = 10f;
        effect.Duration = 1f;
        effect.Looping = false;
        configure?.Invoke(effect);
        go.SetActive(true);
        return effect;
    }

    /// <summary>
    /// Entry i is the particle count after i + 1 further frames.
    /// </summary>
    private int[] CountsOverFrames(ParticleEffect effect, int frames)
    {
        var counts = new int[frames];
        for (var i = 0; i < frames; i++)
        {
            _host.Advance();
            counts[i] = effect.ParticleCount;
        }
        return counts;
    }

    [Fact]
    public void Bursts_fire_their_count_at_their_time_in_every_cycle()
    {
        var effect = Effect(e =>
        {
            // No particle dies within these 13 frames, so the counts only add up: 30, then 10 at
            // half a second, then 30 and 10 again in the second cycle.
            e.Looping = true;
            e.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 10)];
        });

        // Frame 5 covers 0.5 … 0.625 s; frame 9 starts the second cycle.
        Assert.Equal([30, 30, 30, 30, 40, 40, 40, 40, 70, 70, 70, 70, 80], CountsOverFrames(effect, 13));
    }

    [Fact]
    public void The_pool_caps_emission_at_max_particles()
    {
        var effect = Effect(e =>
        {
            e.MaxParticles = 20;
            e.Bursts = [new ParticleBurst(0f, 50)];
        });
        _host.Advance();
        Assert.Equal(20, effect.ParticleCount);

        // Lowering the cap drops the surplus at once, without waiting for a frame.
        effect.MaxParticles = 5;
        Assert.Equal(5, effect.ParticleCount);
    }

    [Fact]
    public void The_continuous_rate_emits_its_particles_per_second_across_frames()
    {
        var effect = Effect(e =>
        {
            e.RateOverTime = 10f;
            e.Duration = 2f;
        });

        // 1.25 particles are due per frame; the fractions carry over.
        Assert.Equal([1, 2, 3, 5, 6, 7, 8, 10], CountsOverFrames(effect, 8));
        // Sixteen frames are the full two seconds, so 10 per second has given 20 particles.
        _host.Advance(8);
        Assert.Equal(20, effect.ParticleCount);
        // The effect does not loop, so a third second adds nothing, and the particles already out
        // are still within their lifetime.
        _host.Advance(8);
        Assert.Equal(20, effect.ParticleCount);
        Assert.False(effect.IsEmitting);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_up_and_a_finished_effect_stops_playing()
    {
        var effect = Effect(e =>
        {
            e.StartLifetime = 1f;
            e.Bursts = [new ParticleBurst(0f, 10)];
        });

        // The burst comes out in frame 1 at age 0 and reaches 0.875 s in frame 8. In frame 9 the
        // age equals the lifetime of 1 s, which already counts as dead.
        for (var frame = 1; frame <= 8; frame++)
        {
            _host.Advance();
            Assert.Equal(10, effect.ParticleCount);
            Assert.True(effect.IsPlaying, $"frame {frame}");
        }
        _host.Advance();
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_the_particles_out_live_their_time()
    {
        var effect = Effect(e =>
        {
            e.Looping = true;
            e.RateOverTime = 8f;
            e.StartLifetime = 1f;
        });
        // A rate of 8 gives one particle per frame and each lives eight frames, so the count
        // settles at 8 with ages spread one frame apart.
        _host.Advance(16);
        Assert.Equal(8, effect.ParticleCount);

        effect.Stop();
        Assert.False(effect.IsPlaying);
        Assert.True(effect.IsAlive);
        // With emission ended, one particle reaches its lifetime in each frame. IsPlaying turns
        // false at the Stop, while IsAlive holds until the last particle is gone.
        Assert.Equal([7, 6, 5, 4, 3, 2, 1, 0, 0], CountsOverFrames(effect, 9));
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void Stop_clear_and_play_start_the_cycle_over()
    {
        var effect = Effect(e => e.Bursts = [new ParticleBurst(0f, 12)]);
        _host.Advance(3);

        // Play on an effect that is already playing does not restart it: a restart would fire the
        // burst again and give 24.
        effect.Play();
        _host.Advance();
        Assert.Equal(12, effect.ParticleCount);

        // Stop alone would leave the 12 particles out. Clear removes them, and the next Play
        // begins at time zero, where the burst fires again.
        effect.Stop();
        effect.Clear();
        Assert.Equal(0, effect.ParticleCount);
        Assert.True(effect.Particles.IsEmpty);
        effect.Play();
        Assert.True(effect.IsPlaying);
        _host.Advance();
        Assert.Equal(12, effect.ParticleCount);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, 0.25f)]
    [InlineData(5, 0.5f)]
    [InlineData(8, 0.875f)]
    public void Colour_and_size_follow_their_change_over_life(int frames, float life)
    {
        // Red starts at one half to show that the colour over life multiplies the start colour and
        // does not replace it.
        var startColor = new Color(0.5f, 1f, 1f, 1f);
        var effect = Effect(e =>
        {
            e.StartLifetime = 1f;
            e.StartSize = 2f;
            e.StartColor = startColor;
            // The range is read here as a course from birth to death, not as limits for a random
            // pick. At a quarter of the life the size is 2 × 0.75 = 1.5 and green and alpha are
            // 0.75, while red stays 0.5.
            e.ColorOverLifetime = new ColorRange(Color.White, new Color(1f, 0f, 0f, 0f));
            e.SizeOverLifetime = new FloatRange(1f, 0f);
            e.Bursts = [new ParticleBurst(0f, 3)];
        });
        // The first frame only gives birth, so 3 frames make an age of 2 × 0.125 = 0.25, which is
        // also the life fraction because the lifetime is one second.
        _host.Advance(frames);

        foreach (var p in effect.Particles)
        {
            Assert.Equal(life, p.Age, 1e-5f);
            Assert.Equal(2f * (1f - life), p.Size, 1e-5f);
            Assert.Equal(0.5f, p.Color.R, 1e-5f);
            Assert.Equal(1f - life, p.Color.G, 1e-5f);
            Assert.Equal(1f - life, p.Color.A, 1e-5f);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Particles_leave_within_the_cone_at_their_start_speed(float coneAngle)
    {
        var effect = Effect(e =>
        {
            e.ConeAngle = coneAngle;
            e.StartSpeed = new FloatRange(2f, 3f);
            e.SimulationSpace = SimulationSpace.World;
            e.Bursts = [new ParticleBurst(0f, 300)];
        });
        // A quarter turn about Y points the emitter's forward axis along world +X, the axis the
        // angles are measured from. World space makes the velocities comparable with it. The turn
        // comes before the first frame, in which the burst fires.
        effect.Transform.EulerAngles = new Vec3(0, 90, 0);
        _host.Advance();

        var maxAngle = 0f;
        foreach (var p in effect.Particles)
        {
            var speed = p.Velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 3f + 1e-4f);
            // Rounding can push the dot product slightly past 1, where Acos returns NaN, hence the
            // clamp. ConeAngle is measured from the axis to the edge, so 180° takes in all
            // directions.
            var angle = MathF.Acos(Math.Clamp(Vec3.Dot(p.Velocity / speed, Vec3.UnitX), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= coneAngle + 0.05f, $"a particle left at {angle}° in a {coneAngle}° cone");
            maxAngle = MathF.Max(maxAngle, angle);
        }
        // Guards against a cone that is too narrow, for instance one sending all particles
        // straight ahead: at 30° the widest must leave at 24° or more.
        Assert.True(maxAngle >= coneAngle * 0.8f, $"the widest of 300 particles left at {maxAngle}° in a {coneAngle}° cone");
    }

    [Fact]
    public void Gravity_pulls_by_its_modifier_and_local_particles_move_with_the_emitter()
    {
        var local = Effect(e =>
        {
            e.StartSpeed = 0f;
            e.GravityModifier = 2f;
            e.Bursts = [new ParticleBurst(0f, 1)];
        });
        var world = Effect(e =>
        {
            e.StartSpeed = 0f;
            e.SimulationSpace = SimulationSpace.World;
            e.Bursts = [new ParticleBurst(0f, 1)];
        });
        // One frame of birth and eight of motion make exactly one second of gravity, so the
        // doubled pull gives −19.62 units per second.
        _host.Advance(9);

        Assert.Equal(-2f * 9.81f, local.Particles[0].Velocity.Y, 1e-3f);
        // Both emitters move without another frame. The local particle follows through
        // ParticleToWorld alone, and the world particle stays at x = 0.
        local.Transform.Position = new Vec3(5, 0, 0);
        world.Transform.Position = new Vec3(5, 0, 0);
        Assert.Equal(5f, Vec3.Transform(local.Particles[0].Position, local.ParticleToWorld).X, 1e-4f);
        Assert.Equal(0f, Vec3.Transform(world.Particles[0].Position, world.ParticleToWorld).X, 1e-4f);
    }

    [Fact]
    public void Activation_plays_when_asked_to_and_deactivation_clears()
    {
        var auto = Effect(e => e.Bursts = [new ParticleBurst(0f, 4)]);
        var manual = Effect(e =>
        {
            e.PlayOnAwake = false;
            e.Bursts = [new ParticleBurst(0f, 4)];
        });
        _host.Advance();
        Assert.Equal(4, auto.ParticleCount);
        Assert.Equal(0, manual.ParticleCount);
        Assert.False(manual.IsPlaying);

        // Deactivation empties the pool at once and forgets the cycle time, so reactivation fires
        // the burst at time zero again.
        auto.GameObject.SetActive(false);
        Assert.Equal(0, auto.ParticleCount);
        Assert.False(auto.IsPlaying);
        auto.GameObject.SetActive(true);
        _host.Advance();
        Assert.Equal(4, auto.ParticleCount);
    }

    [Fact]
    public void Nothing_moves_while_game_time_stands_still()
    {
        var effect = Effect(e =>
        {
            e.RateOverTime = 8f;
            e.StartLifetime = 1f;
        });
        _host.Advance(4);
        // The particles are copied out, since the comparison needs their state from before the 20
        // frozen frames.
        var before = effect.Particles.ToArray();
        _host.World.Time.TimeScale = 0f;
        _host.Advance(20);
        Assert.Equal(before, effect.Particles.ToArray());
    }

    [Fact]
    public void Bad_settings_are_refused_with_the_rule()
    {
        var effect = Effect();
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.Duration = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.RateOverTime = -1f);
        // 180° is still accepted, as the cone test shows; the limit lies just above it.
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.ConeAngle = 181f);
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.MaxParticles = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.Emit(-1));
        Assert.Throws<ArgumentNullException>(() => effect.Bursts = null!);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ParticleBurst(0f, -5));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ParticleBurst(float.NaN, 5));
    }

    [Fact]
    public void Drag_slows_particles_down_and_flakes_turn_and_tumble_as_they_go()
    {
        var effect = Effect(e =>
        {
            e.Bursts = [new ParticleBurst(0f, 12)];
            e.StartSpeed = 8f;
            e.Drag = 2f;
            e.Flakes = true;
            // Equal ends take the chance out of the spin, so the rotation can be predicted: 90°
            // per second over four frames of 0.125 s is 45°.
            e.SpinSpeed = new FloatRange(90f, 90f);
        });
        _host.Advance();
        var start = effect.Particles.ToArray();

        _host.Advance(4);

        var later = effect.Particles.ToArray();
        // Each frame after the one they were born in keeps 1 − 2 × 0.125 of the speed.
        Assert.All(later, p => Assert.Equal(8f * MathF.Pow(0.75f, 4), p.Velocity.Length(), 1e-3f));
        // Pairing by index works because no particle is born or dies between the two snapshots.
        // The speed checked above falls from 8 to 8 × 0.75⁴, about 2.53.
        Assert.All(later.Zip(start), pair => Assert.Equal(pair.Second.Rotation + 90f * 4 * Frame, pair.First.Rotation, 1e-3f));
        Assert.All(later, p => Assert.InRange(p.Tumble, -1f, 1f));
        Assert.Contains(later.Zip(start), pair => pair.First.Tumble != pair.Second.Tumble);
        Assert.Throws<ArgumentOutOfRangeException>(() => effect.Drag = -1f);
    }
}
