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

        var window = Xdotool.Run(display.Name, "search", "--name", Title).Trim();
        Xdotool.Run(display.Name, "mousemove", "--window", window, $"{Width / 2}", $"{Height / 2}", "click", "1");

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
}
