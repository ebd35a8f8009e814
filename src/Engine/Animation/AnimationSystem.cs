using Engine.Frame;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>Poses every enabled animator once a frame, after tweens, in the order they were enabled.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator?> _animators = [];
    private bool _running;

    /// <summary>The animation system of <paramref name="world"/>, added to its frame when first asked for.</summary>
    public static AnimationSystem For(World world)
    {
        var existing = world.GetSystem<AnimationSystem>();
        if (existing is not null) return existing;
        var created = new AnimationSystem();
        world.AddSystem(FramePhase.Animation, created);
        return created;
    }

    public void Add(Animator animator) => _animators.Add(animator);

    public void Remove(Animator animator)
    {
        var i = _animators.IndexOf(animator);
        if (i < 0) return;
        // While posing, the list keeps its shape; the gap is closed afterwards.
        if (_running) _animators[i] = null;
        else _animators.RemoveAt(i);
    }

    public void Run(World world, float deltaTime)
    {
        _running = true;
        try
        {
            for (var i = 0; i < _animators.Count; i++)
            {
                var animator = _animators[i];
                if (animator is null) continue;
                try
                {
                    animator.Evaluate(deltaTime);
                }
                catch (Exception e) when (e is not CallbackException)
                {
                    world.ReportCallbackError(e, $"the animation of {animator}");
                }
            }
        }
        finally
        {
            _running = false;
            _animators.RemoveAll(static a => a is null);
        }
    }
}
