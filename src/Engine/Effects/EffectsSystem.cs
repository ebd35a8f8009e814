/*
 * Steps a world's registered particle effects, then its trails, by the frame's delta time. For
 * finds the world's system or adds one in the Effects phase, so callers share a single instance;
 * an effect is stepped from Add until Remove.
 */
using Engine.Frame;
using Engine.Scene;

namespace Engine.Effects;

/// <summary>Advances the enabled particle and trail effects of a world on game time.</summary>
internal sealed class EffectsSystem : IFrameSystem
{
    private readonly List<ParticleEffect> _particles = [];
    private readonly List<TrailEffect> _trails = [];

    public static EffectsSystem For(World world)
    {
        var system = world.GetSystem<EffectsSystem>();
        if (system is not null) return system;
        system = new EffectsSystem();
        world.AddSystem(FramePhase.Effects, system);
        return system;
    }

    public void Add(ParticleEffect effect) => _particles.Add(effect);

    public void Remove(ParticleEffect effect) => _particles.Remove(effect);

    public void Add(TrailEffect trail) => _trails.Add(trail);

    public void Remove(TrailEffect trail) => _trails.Remove(trail);

    public void Run(World world, float deltaTime)
    {
        // Count is read again at each step, so an effect added during the loop is also reached in
        // this pass.
        for (var i = 0; i < _particles.Count; i++) _particles[i].Simulate(deltaTime);
        for (var i = 0; i < _trails.Count; i++) _trails[i].Simulate(deltaTime);
    }
}
