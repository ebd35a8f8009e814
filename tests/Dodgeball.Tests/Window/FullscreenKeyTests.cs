using Dodgeball.Startup;
using Engine.Frame;
using Engine.Raylib;
using Engine.Raylib.Window;
using Game.Settings;

namespace Dodgeball.Tests.Window;

/// <summary>F11 changes the full-screen setting as the settings popup does: the popup shows it and the file keeps it.</summary>
public sealed class FullscreenKeyTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 480;
    private const string Title = "dodgeball-fullscreen-test";

    // The key is queued for the window by the time xdotool returns; the bound only ends a failing run.
    private const int FramesToWait = 300;

    private readonly string _folder = Directory.CreateTempSubdirectory("dodgeball-fullscreen-").FullName;

    [DisplayFact]
    public void F11_switches_full_screen_and_the_setting_with_it()
    {
        using var display = TestDisplay.Open(Width, Height);
        using var displayVariable = new ProcessVariable("DISPLAY", display.Name);
        using var software = new ProcessVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var host = new ManualHost();
        using var frontend = new WindowFrontend(host.World, new WindowSettings { Width = Width, Height = Height, Title = Title, Antialiasing = false });
        var store = SettingsStore.Load(_folder, new SettingsOverrides());
        SettingsApplier.Follow(store, frontend, new RealtimeHost(host.World));
        host.Advance(2);
        var window = Xdotool.Run(display.Name, "search", "--name", Title).Trim();

        foreach (var expected in new[] { true, false })
        {
            Xdotool.Run(display.Name, "key", "--window", window, "F11");
            for (var frame = 0; frame < FramesToWait && store.Current.Fullscreen != expected; frame++) host.Advance();

            Assert.Equal((expected, expected), (frontend.Window.IsFullscreen, store.Current.Fullscreen));
            Assert.Equal(expected, SettingsStore.Load(_folder, new SettingsOverrides()).Current.Fullscreen);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
