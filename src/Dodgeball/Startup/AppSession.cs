using Engine.Scene;
using Game.Content.Levels;
using Game.Settings;
using LumenFacebook;

namespace Dodgeball.Startup;

/// <summary>
/// What every run puts into its world before the first frame, in start-up order, and says when it ends.
/// The backend may still be starting: the scene opens at once and the backend client joins it on the
/// first frame after the backend is ready, as the game waits for the client anyway.
/// </summary>
public sealed class AppSession(Task<BackendSetup> backend, AppOptions options, RunInput input, SettingsStore settings)
{
    /// <summary>A session whose backend is already up and whose settings live in memory: the command line's alone.</summary>
    public AppSession(BackendSetup backend, AppOptions options, RunInput input)
        : this(Task.FromResult(backend), options, input, SettingsStore.InMemory(new PlayerSettings().With(options.SettingsOverrides)))
    {
    }

    public SettingsStore Settings { get; } = settings;

    /// <summary>Frames to run: as asked, else as many as the replayed run had; null when neither says.</summary>
    public int? Frames => options.Frames ?? input.ReplayEndFrame;

    /// <summary>Blocks until the backend has started (before the first frame only: a frame must never wait).</summary>
    public void WaitForBackend() => backend.Wait();

    public void Begin(World world)
    {
        input.Attach(world, options.RunsOnFixedFrames ? AppOptions.FixedFrameSeconds : null);
        BackendJoiner.Create(world, backend);
        LumFacebookController.InitializeAfterFirstSceneLoad(world);
        LevelPreview.LevelFile = options.LevelFile;
        world.LoadScene(options.Scene);
    }

    public static void End(World world) => world.SendApplicationQuit();
}
