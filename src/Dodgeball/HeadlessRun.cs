using Dodgeball.Startup;
using Engine.Device;

namespace Dodgeball;

/// <summary>The world without a window, on fixed sixtieth-second frames so that a run is the same however fast the machine is, until the frame budget is spent or the game quits.</summary>
public static class HeadlessRun
{
    public static RunStats Run(AppOptions options, AppSession session)
    {
        using var world = AppWorld.Create();
        session.Begin(world);
        var frames = options.Frames ?? AppOptions.DefaultHeadlessFrames;
        // The game may quit before the frame budget is spent, as it can from a window.
        var quit = false;
        void OnQuit() => quit = true;
        Application.QuitRequested += OnQuit;
        // A quit asked for while the game was starting (Ctrl+C) counts too.
        quit |= Application.IsQuitRequested;
        var stop = RunStats.StartMeasuring();
        for (var i = 0; i < frames && !quit; i++) world.RunFrame(AppOptions.FixedFrameSeconds);
        var stats = stop(world.Time.FrameCount);
        Application.QuitRequested -= OnQuit;
        AppSession.End(world);
        return stats;
    }
}
