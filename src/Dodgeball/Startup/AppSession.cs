using Engine.Scene;
using Game.Content.Levels;
using LumenFacebook;

namespace Dodgeball.Startup;

/// <summary>What every run puts into its world before the first frame, in start-up order, and says when it ends.</summary>
public sealed class AppSession(BackendSetup backend, AppOptions options, RunInput input)
{
    /// <summary>Frames to run: as asked, else as many as the replayed run had; null when neither says.</summary>
    public int? Frames => options.Frames ?? input.ReplayEndFrame;

    public void Begin(World world)
    {
        input.Attach(world, options.RunsOnFixedFrames ? AppOptions.FixedFrameSeconds : null);
        backend.CreateController(world);
        DemoSwitcher.Create(world);
        LumFacebookController.InitializeAfterFirstSceneLoad(world);
        LevelPreview.LevelFile = options.LevelFile;
        world.LoadScene(options.Scene);
    }

    public static void End(World world) => world.SendApplicationQuit();
}
