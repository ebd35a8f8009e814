using Dodgeball.Startup;

namespace Dodgeball;

/// <summary>The world without a window, on fixed sixtieth-second frames so that a run is the same however fast the machine is.</summary>
public static class HeadlessRun
{
    public static RunStats Run(AppOptions options, AppSession session)
    {
        using var world = AppWorld.Create();
        session.Begin(world);
        var frames = options.Frames ?? AppOptions.DefaultHeadlessFrames;
        var stop = RunStats.StartMeasuring();
        for (var i = 0; i < frames; i++) world.RunFrame(AppOptions.FixedFrameSeconds);
        var stats = stop(world.Time.FrameCount);
        AppSession.End(world);
        return stats;
    }
}
