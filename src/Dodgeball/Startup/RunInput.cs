using System.Globalization;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Maths;
using Engine.Scene;

namespace Dodgeball.Startup;

/// <summary>
/// What makes a run repeatable: the seed of every random choice, and the input recorded to a file or
/// played back from one. The seed is chosen and logged before anything draws from it.
/// </summary>
public sealed class RunInput : IDisposable
{
    private readonly int _seed;
    private readonly StreamWriter? _recording;
    private readonly InputReplay? _replay;
    private InputRecorder? _recorder;

    private RunInput(int seed, StreamWriter? recording, InputReplay? replay)
    {
        _seed = seed;
        _recording = recording;
        _replay = replay;
    }

    /// <summary>The last frame of the replayed run, when it closed properly.</summary>
    public int? ReplayEndFrame => _replay?.EndFrame;

    /// <exception cref="InvalidDataException">The replay file is not a recording this build can play.</exception>
    /// <exception cref="IOException">The replay file could not be read, or the recording file not created.</exception>
    /// <exception cref="UnauthorizedAccessException">The recording file may not be written there.</exception>
    public static RunInput Open(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var replay = options.ReplayPath is { } path ? InputReplay.Load(path) : null;
        // A replay reaches the recorded outcome only from the recorded seed.
        var seed = replay?.Seed ?? options.Seed ?? Environment.TickCount;
        GameRandom.Seed(seed);
        PlatformLog.Info(string.Create(CultureInfo.InvariantCulture, $"Random seed {seed} (--seed {seed} repeats this run's choices)."));
        if (replay is { FixedFrameSeconds: null })
            PlatformLog.Warning("The replay was recorded on the wall clock; played on fixed frames it may end differently.");
        // Created now, so that a recording that cannot be written stops the run before it starts.
        var recording = options.RecordPath is { } record ? new StreamWriter(record) : null;
        return new RunInput(seed, recording, replay);
    }

    /// <summary>Plays the replay into <paramref name="world"/> and starts recording it, from its next frame on.</summary>
    public void Attach(World world, float? fixedFrameSeconds)
    {
        _replay?.Attach(world);
        if (_recording is not null) _recorder = new InputRecorder(world, _recording, _seed, fixedFrameSeconds);
    }

    /// <summary>Closes the recording with the run's last frame (an unused one stays empty).</summary>
    public void Dispose()
    {
        if (_recorder is not null) _recorder.Dispose();
        else _recording?.Dispose();
    }
}
