using Engine.Raylib.Hosting;

namespace Game.Tests.Window;

/// <summary>
/// A test that opens a window: it runs when there is a display or Xvfb to make one, and is skipped
/// with the reason otherwise, except under CI (CI=true), where a missing display is a failure.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || VirtualDisplay.IsAvailable;
        if (!ci && !display) Skip = "No display: DISPLAY is not set and Xvfb is not installed (Debian: apt-get install xvfb).";
    }
}
