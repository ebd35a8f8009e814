using Engine.Input;
using Engine.Raylib.Coordinates;
using Engine.Scene;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>
/// Reports what the window saw since the last frame into the engine's input: the primary pointer
/// (the first touch, else the left mouse button) and the keys. Losing focus lets go of everything,
/// so that nothing stays held while another window has the keyboard.
/// </summary>
internal sealed class WindowInput
{
    private readonly List<MouseButtonChange> _buttons = [];
    private InputSystem? _input;
    private bool _focused = true;
    private bool _cursorShown = true;

    public void Report(World world)
    {
        // Looked up on first use, so that the input system latches after this report in the same phase.
        var input = _input ??= InputSystem.For(world);
        var feed = input.Feed;
        MouseButtonQueue.Drain(_buttons);
        if (feed.IgnoresDevices) return;
        if (!Rl.IsWindowFocused())
        {
            if (_focused) feed.ReleaseAll();
            _focused = false;
            return;
        }
        _focused = true;

        var height = Rl.GetScreenHeight();
        // Every press and release in the order it came, then the state the poll ends in.
        foreach (var change in _buttons)
            if (change.Button == MouseButton.Left) feed.SetPointer(ScreenSpace.ToEngine(change.Position, height), change.Pressed);
        var touching = Rl.GetTouchPointCount() > 0;
        var position = touching ? Rl.GetTouchPosition(0) : Rl.GetMousePosition();
        feed.SetPointer(ScreenSpace.ToEngine(position, height), touching || Rl.IsMouseButtonDown(MouseButton.Left));
        // One state per key, so that the back key and a mouse's back button together still make one press.
        foreach (var (key, raylib) in KeyMap.All) feed.SetKey(key, Rl.IsKeyDown(raylib) || (key == Key.Back && IsMouseBackHeld()));
        for (var pressed = Rl.GetKeyPressed(); pressed != 0; pressed = Rl.GetKeyPressed()) KeyTaps.Report(feed, (KeyboardKey)pressed);
        foreach (var change in _buttons)
            if (change.Pressed && IsBackButton(change.Button)) KeyTaps.Report(feed, Key.Back);

        if (input.CursorVisible != _cursorShown)
        {
            _cursorShown = input.CursorVisible;
            if (_cursorShown) Rl.ShowCursor();
            else Rl.HideCursor();
        }
    }

    /// <summary>Whether the last report saw <paramref name="key"/> go down, however briefly it was held.</summary>
    public bool WentDown(Key key) => _input?.Feed.KeyWentDownSinceLatch(key) ?? false;

    /// <summary>A mouse's thumb button, which the window reports as its side button (some mice as back).</summary>
    private static bool IsMouseBackHeld() => Rl.IsMouseButtonDown(MouseButton.Side) || Rl.IsMouseButtonDown(MouseButton.Back);

    private static bool IsBackButton(MouseButton button) => button is MouseButton.Side or MouseButton.Back;
}
