/*
 * Forwards to the current world's FrameTime, looked up afresh on each access, so no clock state is
 * kept here.
 */
namespace Engine.Frame;

/// <summary>The current world's clock, for code that is not handed a world.</summary>
public static class Time
{
    private static FrameTime Clock => Scene.World.RequireCurrent().Time;

    /// <summary>
    /// Equals FixedDeltaTime inside a physics step.
    /// </summary>
    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => Clock.FixedDeltaTime;
        set => Clock.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => Clock.TimeScale;
        // Scales deltas from the next BeginFrame on; this frame's delta is already computed.
        set => Clock.TimeScale = value;
    }

    public static double Elapsed => Clock.Elapsed;

    public static double RealtimeSinceStartup => Clock.RealtimeSinceStartup;

    public static int FrameCount => Clock.FrameCount;
}
