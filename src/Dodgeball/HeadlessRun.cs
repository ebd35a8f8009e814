namespace Dodgeball;

/// <summary>The demo world without a window, on fixed sixtieth-second frames so that a run is the same however fast the machine is.</summary>
public static class HeadlessRun
{
    public static RunStats Run(AppOptions options)
    {
        using var world = AppWorld.Create();
        world.LoadScene(DemoScene.Name);
        var frames = options.Frames ?? AppOptions.DefaultHeadlessFrames;
        var stop = RunStats.StartMeasuring();
        for (var i = 0; i < frames; i++) world.RunFrame(1f / 60f);
        return stop(world.Time.FrameCount);
    }
}
