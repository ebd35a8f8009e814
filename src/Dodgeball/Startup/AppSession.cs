using Engine.Scene;
using Game.Settings;
using LumenFacebook;

namespace Dodgeball.Startup;

/// <summary>
/// What every run puts into its world before the first frame, in start-up order, and says when it ends.
/// The backend may still be starting: the scene opens at once and the backend client joins it on the
/// first frame after the backend is ready, as the game waits for the client anyway.
/// </summary>
public sealed class AppSession(Task<BackendSetup> backend, AppOptions options, SettingsStore settings)
{
    public AppSession(BackendSetup backend, AppOptions options)
        : this(Task.FromResult(backend), options, SettingsStore.InMemory(new PlayerSettings().With(options.SettingsOverrides)))
    {
    }

    public SettingsStore Settings { get; } = settings;

    /// <summary>Blocks until the backend has started (before the first frame only: a frame must never wait).</summary>
    public void WaitForBackend() => backend.Wait();

    public void Begin(World world)
    {
        BackendJoiner.Create(world, backend);
        DemoSwitcher.Create(world);
        LumFacebookController.InitializeAfterFirstSceneLoad(world);
        world.LoadScene(options.Scene);
    }

    public static void End(World world) => world.SendApplicationQuit();
}
