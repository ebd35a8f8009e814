using Engine.Diagnostics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>
/// The desktop window and its OpenGL context. One per process: Raylib keeps a single window. The
/// engine's <see cref="Screen"/> follows its size; a resolution the game asks for (the quality tuner's)
/// becomes the 3D view's <see cref="RenderScale"/>, so the window keeps the size the player chose.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private const float DefaultDpi = 96f;
    private const float MillimetresPerInch = 25.4f;

    private bool _open;
    private string? _asideFolder;
    private bool _vsync;

    public GameWindow(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(settings.Height);
        if (DisplayCheck.WhyNoDisplay() is { } reason) throw new WindowUnavailableException(reason);

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        _vsync = settings.VSync;
        Rl.SetConfigFlags(flags);
        OpenAside(() => Rl.InitWindow(settings.Width, settings.Height, settings.Title));
        if (!Rl.IsWindowReady())
        {
            DeleteAside();
            throw new WindowUnavailableException("The window could not be opened: the display refused it or offers no OpenGL 3.3.");
        }
        _open = true;
        if (!MouseButtonQueue.Hook())
            Engine.Diagnostics.PlatformLog.Warning("Clicks shorter than a frame may be missed: the window's button events could not be reached.");
        Resize(settings.Width, settings.Height);
        // Escape belongs to the game (back), not to a hidden quit.
        Rl.SetExitKey(KeyboardKey.Null);
        if (settings.Fullscreen) ToggleFullscreen();
        Screen.ScalesRender = true;
        SyncScreen();
    }

    public bool ShouldClose => Rl.WindowShouldClose();

    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Raised whenever the window enters or leaves full screen after it opened (F11 or a setting), with whether it is full screen now.</summary>
    public event Action<bool>? FullscreenChanged;

    public void ToggleFullscreen()
    {
        Rl.ToggleBorderlessWindowed();
        FullscreenChanged?.Invoke(IsFullscreen);
    }

    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// Gives a windowed window the player's size, shrunk (with a note) to fit the monitor; a full-screen
    /// one keeps covering the monitor.
    /// </summary>
    public void Resize(int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        var (fitWidth, fitHeight) = WindowFit.Fit(width, height, screenWidth, screenHeight);
        if ((fitWidth, fitHeight) != (width, height))
            PlatformLog.Info($"Window: {width} x {height} does not fit the {screenWidth} x {screenHeight} screen; it is {fitWidth} x {fitHeight} instead.");
        if (!IsFullscreen && (fitWidth, fitHeight) != (Rl.GetScreenWidth(), Rl.GetScreenHeight())) Rl.SetWindowSize(fitWidth, fitHeight);
        SyncScreen();
    }

    /// <summary>Switches vertical sync when the game's setting has changed (a quality tune may turn it off to reach its frame rate).</summary>
    internal void FollowVSync(bool on)
    {
        if (on == _vsync) return;
        _vsync = on;
        if (on) Rl.SetWindowState(ConfigFlags.VSyncHint);
        else Rl.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Copies the window's size and the monitor's density into <see cref="Screen"/>.</summary>
    internal void SyncScreen()
    {
        int width = Rl.GetScreenWidth(), height = Rl.GetScreenHeight();
        // A minimised window can report nothing; the last real size stands.
        if (width > 0 && height > 0) Screen.SetSize(width, height, IsFullscreen);
        Screen.Dpi = MonitorDpi();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Screen.ScalesRender = false;
        Rl.CloseWindow();
        DeleteAside();
    }

    /// <summary>
    /// Opens the window while the working directory is a folder of its own. Raylib saves a screenshot of
    /// its own on F12 into the directory that was current when the window opened; the game takes its
    /// screenshots itself (with a stamped name in the data folder), so Raylib's copy lands in that folder
    /// and goes with it when the window closes.
    /// </summary>
    private void OpenAside(Action open)
    {
        var previous = Environment.CurrentDirectory;
        try
        {
            _asideFolder = Directory.CreateTempSubdirectory("dodgeball-window-").FullName;
            Environment.CurrentDirectory = _asideFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a folder of its own the window still opens; Raylib's copy then lands where the game was started.
            _asideFolder = null;
        }
        try
        {
            open();
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    private void DeleteAside()
    {
        if (_asideFolder is null) return;
        try
        {
            Directory.Delete(_asideFolder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary folder is harmless; the system's temporary area is cleaned anyway.
        }
        _asideFolder = null;
    }

    private static float MonitorDpi()
    {
        var monitor = Rl.GetCurrentMonitor();
        var millimetres = Rl.GetMonitorPhysicalWidth(monitor);
        // Monitors that do not tell their size get the desktop's nominal density, scaled like the window.
        return millimetres > 0
            ? Rl.GetMonitorWidth(monitor) / (millimetres / MillimetresPerInch)
            : DefaultDpi * Rl.GetWindowScaleDPI().X;
    }
}
