namespace Dodgeball.Tests.Window;

/// <summary>A table of window tests, run or skipped as <see cref="DisplayFactAttribute"/> says.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!TestDisplay.IsCi && !TestDisplay.CanOpen)
            Skip = "No display: DISPLAY is not set and Xvfb is not installed (Debian: apt-get install xvfb).";
    }
}
