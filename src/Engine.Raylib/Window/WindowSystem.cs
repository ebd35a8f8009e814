using Engine.Frame;
using Engine.Input;
using Engine.Raylib.Capture;
using Engine.Raylib.Rendering;
using Engine.Raylib.Screen2D;
using Engine.Scene;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>The window's share of each frame before <c>Update</c>: the screen's size, focus and pause, vertical sync, the input, and the window's own keys.</summary>
internal sealed class WindowSystem(GameWindow window, WindowInput input, SceneRenderer renderer, FpsOverlay fps) : IFrameSystem
{
    public const Key FullscreenKey = Key.F11;
    public const Key ScreenshotKey = Key.F12;
    public const Key FpsKey = Key.F3;

    private readonly WindowPresence _presence = new();

    public void Run(World world, float deltaTime)
    {
        window.SyncScreen();
        _presence.Report(world, Rl.IsWindowFocused(), Rl.IsWindowMinimized());
        window.FollowVSync(Engine.Device.Application.VSyncCount > 0);
        input.Report(world);
        if (input.WentDown(FullscreenKey)) window.ToggleFullscreen();
        if (input.WentDown(FpsKey)) fps.Visible = !fps.Visible;
        if (input.WentDown(ScreenshotKey)) renderer.RequestScreenshot(Screenshot.NextDefaultPath());
    }
}
