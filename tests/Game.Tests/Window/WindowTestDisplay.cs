using Engine.Raylib.Hosting;

namespace Game.Tests.Window;

/// <summary>
/// The display a window opened in the test process draws on: the session's own, else a virtual
/// screen that the returned handle takes away again. Software GL either way, as on a machine without a GPU.
/// </summary>
internal static class WindowTestDisplay
{
    public static IDisposable? Open(int width, int height)
    {
        NativeEnvironment.Set("LIBGL_ALWAYS_SOFTWARE", "1");
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return null;
        var display = VirtualDisplay.TryStart(width, height, out var reason);
        Assert.True(display is not null, "No display for the window test: " + reason);
        NativeEnvironment.Set("DISPLAY", display.Name);
        return new Owned(display);
    }

    private sealed class Owned(VirtualDisplay display) : IDisposable
    {
        public void Dispose()
        {
            NativeEnvironment.Unset("DISPLAY");
            display.Dispose();
        }
    }
}
