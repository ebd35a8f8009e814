using System.Runtime.InteropServices;

namespace Engine.Raylib.Window;

/// <summary>
/// Whether the X display can be reached, asked before Raylib is: Raylib carries on into OpenGL
/// after its windowing layer failed to start, and crashes the process there.
/// </summary>
internal static partial class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when a window can be opened; else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "There is no display to open a window on (DISPLAY is not set). Run under a desktop or Xvfb, or use --headless.";
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return $"The display '{name}' cannot be reached. Check DISPLAY, or use --headless.";
            _ = XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is not installed, so no window can be opened. Use --headless.";
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
