using Engine.Frame;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Advances the tweens of one world that play on their own; sequences advance their children.</summary>
internal sealed class TweenRunner : IFrameSystem
{
    private readonly List<Entry> _tweens = [];

    private TweenRunner(World world) => World = world;

    public World World { get; }

    /// <summary>Tweens playing on their own that have not ended yet.</summary>
    public int ActiveCount
    {
        get
        {
            var active = 0;
            foreach (var entry in _tweens)
                if (IsStandalone(entry)) active++;
            return active;
        }
    }

    /// <summary>The world's runner, added at the tween phase on first use.</summary>
    public static TweenRunner For(World world)
    {
        var runner = world.GetSystem<TweenRunner>();
        if (runner is not null) return runner;
        runner = new TweenRunner(world);
        world.AddSystem(FramePhase.Tweens, runner);
        return runner;
    }

    public void Add(Tween tween) => _tweens.Add(new Entry(tween, tween.Round));

    public void Run(World world, float deltaTime)
    {
        Compact();
        var unscaled = world.Time.UnscaledDeltaTime;
        // Tweens made by callbacks from here on wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _tweens[i];
            if (IsStandalone(entry)) entry.Tween.Advance(deltaTime, unscaled);
        }
    }

    /// <summary>Kills the standalone tweens on <paramref name="target"/>, or all of them when <paramref name="anyTarget"/>; returns how many.</summary>
    public int Kill(object? target, bool anyTarget, bool complete)
    {
        var killed = 0;
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _tweens[i];
            if (!IsStandalone(entry) || (!anyTarget && !ReferenceEquals(entry.Tween.Target, target))) continue;
            entry.Tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>An entry of a tween playing on its own, in its current play (a restarted tween has a later entry).</summary>
    private static bool IsStandalone(Entry entry) => entry.Tween is { IsActive: true, Parent: null } t && t.Round == entry.Round;

    /// <summary>Drops ended tweens, earlier plays and those taken into sequences, keeping the order in which the rest were made or restarted.</summary>
    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
            if (IsStandalone(_tweens[i])) _tweens[kept++] = _tweens[i];
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private readonly record struct Entry(Tween Tween, int Round);
}
