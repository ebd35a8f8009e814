using System.Diagnostics;
using Engine.Device;
using Engine.Scene;

namespace Engine.Frame;

/// <summary>
/// Runs a world against the wall clock. With a target frame rate it waits out the rest of each frame;
/// with vertical sync the renderer's present does the waiting and the target is 0 (unlimited).
/// </summary>
public sealed class RealtimeHost(World world)
{
    private volatile bool _quitRequested;
    private float? _fixedFrameTime;

    public World World { get; } = world ?? throw new ArgumentNullException(nameof(world));

    /// <summary>Frames per second to aim for while the game sets none; 0 runs as fast as the renderer allows.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// When set, every frame moves the world on by this many seconds whatever the wall clock says, so
    /// that frame N shows the same moment on a fast machine and a slow one; null follows the wall clock.
    /// </summary>
    public float? FixedFrameTime
    {
        get => _fixedFrameTime;
        set => _fixedFrameTime = value is null or (> 0f and < float.PositiveInfinity)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A fixed frame time is a positive number of seconds.");
    }

    /// <summary>
    /// The cap in force this frame. A frame rate the game sets through <see cref="Application.TargetFrameRate"/>
    /// takes over once it has also switched vertical sync off, since a frame-rate target means nothing while
    /// the display paces the frames; until then the host's own <see cref="TargetFrameRate"/> holds.
    /// </summary>
    public int EffectiveFrameRate =>
        Application.VSyncCount == 0 && Application.TargetFrameRate > 0 ? Application.TargetFrameRate : TargetFrameRate;

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs frames until <paramref name="keepRunning"/> says no, a quit is requested, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(Func<bool>? keepRunning = null, int maxFrames = int.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        for (var frame = 0; frame < maxFrames && !_quitRequested && (keepRunning?.Invoke() ?? true); frame++)
        {
            var now = clock.Elapsed;
            World.RunFrame(_fixedFrameTime ?? (float)(now - last).TotalSeconds);
            last = now;
            var target = EffectiveFrameRate;
            if (target > 0) WaitForNextFrame(clock, now + TimeSpan.FromSeconds(1.0 / target));
        }
    }

    private static void WaitForNextFrame(Stopwatch clock, TimeSpan due)
    {
        // Sleep coarsely, then spin the last millisecond: sleeps overshoot by up to a scheduler tick.
        var remaining = due - clock.Elapsed;
        if (remaining > TimeSpan.FromMilliseconds(2)) Thread.Sleep(remaining - TimeSpan.FromMilliseconds(1));
        while (clock.Elapsed < due) Thread.SpinWait(50);
    }
}
