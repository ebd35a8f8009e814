using Engine.Scene;

namespace Engine.Frame;

/// <summary>Runs a world on a clock that moves only when told to: tests advance it frame by frame.</summary>
public sealed class ManualHost : IDisposable
{
    public ManualHost(float frameTime = 1f / 60f)
    {
        FrameTime = frameTime;
        World = new World();
    }

    public World World { get; }

    /// <summary>Real seconds each frame lasts unless a call says otherwise.</summary>
    public float FrameTime { get; set; }

    public void Advance(int frames = 1) => Advance(frames, FrameTime);

    public void Advance(int frames, float frameTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++) World.RunFrame(frameTime);
    }

    /// <summary>Runs whole frames of <see cref="FrameTime"/> until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceSeconds(float seconds)
    {
        var until = World.Time.RealtimeSinceStartup + seconds - 1e-6;
        while (World.Time.RealtimeSinceStartup < until) World.RunFrame(FrameTime);
    }

    public void Dispose() => World.Dispose();
}
