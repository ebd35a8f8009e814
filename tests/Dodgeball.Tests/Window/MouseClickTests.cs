using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Frame;
using Engine.Input;
using Engine.Raylib;
using Engine.Raylib.Window;
using Engine.Scene;
using Engine.UI;

namespace Dodgeball.Tests.Window;

/// <summary>
/// Clicks sent by a program (xdotool through the X test extension) reach the window as a press and a
/// release in the same poll, as a quick touchpad tap does: the window must still see both.
/// </summary>
public sealed class MouseClickTests
{
    private const int Width = 640;
    private const int Height = 480;
    private const string Title = "dodgeball-click-test";

    // The click is queued for the window by the time xdotool returns, so it shows within a frame or two; the bound only ends a failing run.
    private const int FramesToWait = 300;

    [DisplayFact]
    public void A_click_sent_by_a_program_presses_and_releases_the_button_under_it()
    {
        using var display = TestDisplay.Open(Width, Height);
        using var displayVariable = new ProcessVariable("DISPLAY", display.Name);
        using var software = new ProcessVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        using var host = new ManualHost();
        var world = host.World;
        using var frontend = new WindowFrontend(world, new WindowSettings { Width = Width, Height = Height, Title = Title, Antialiasing = false });
        var clicks = 0;
        FullScreenButton(world).OnClick.AddListener(() => clicks++);
        var input = InputSystem.For(world);
        host.Advance(2);

        var window = Xdotool(display.Name, "search", "--name", Title).Trim();
        Xdotool(display.Name, "mousemove", "--window", window, $"{Width / 2}", $"{Height / 2}", "click", "1");

        bool wentDown = false, wentUp = false;
        for (var frame = 0; frame < FramesToWait && clicks == 0; frame++)
        {
            host.Advance();
            wentDown |= input.PointerWentDown;
            wentUp |= input.PointerWentUp;
        }

        Assert.Equal((true, true, 1), (wentDown, wentUp, clicks));
        Assert.False(input.IsPointerHeld);
    }

    private static Button FullScreenButton(World world)
    {
        var root = new GameObject("Canvas", world);
        root.AddComponent<Canvas>();
        var go = new GameObject("Button", world);
        go.Transform.SetParent(root.Transform, false);
        RectTransform.Of(go).StretchToParent();
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static string Xdotool(string display, params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', arguments)} did not finish.");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {errors.Result}");
        return output.Result;
    }

    /// <summary>
    /// An environment variable set for this process until disposed: in the runtime's copy, which the window's
    /// display check reads, and in the process's own, which the windowing library reads.
    /// </summary>
    private sealed class ProcessVariable : IDisposable
    {
        private readonly string _name;
        private readonly string? _previous;

        public ProcessVariable(string name, string value)
        {
            _name = name;
            _previous = Environment.GetEnvironmentVariable(name);
            Set(name, value);
        }

        public void Dispose() => Set(_name, _previous);

        private static void Set(string name, string? value)
        {
            Environment.SetEnvironmentVariable(name, value);
            Assert.Equal(0, value is null ? UnsetEnv(name) : SetEnv(name, value, 1));
        }

        [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern int SetEnv(string name, string value, int overwrite);

        [DllImport("libc", EntryPoint = "unsetenv", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern int UnsetEnv(string name);
    }
}
