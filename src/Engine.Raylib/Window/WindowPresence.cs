using Engine.Scene;

namespace Engine.Raylib.Window;

/// <summary>
/// Tells the world when the window loses or regains focus and when it is minimised or restored, as a
/// phone tells an app that it went to the background and came back: on the way out focus goes first,
/// then the pause; on the way back the pause ends first, then focus returns.
/// </summary>
internal sealed class WindowPresence
{
    private bool _focused = true;
    private bool _paused;

    public void Report(World world, bool focused, bool minimised)
    {
        if (!focused && _focused) SendFocus(world, false);
        if (minimised != _paused)
        {
            _paused = minimised;
            world.SendApplicationPause(minimised);
        }
        if (focused && !_focused) SendFocus(world, true);
    }

    private void SendFocus(World world, bool focused)
    {
        _focused = focused;
        world.SendApplicationFocus(focused);
    }
}
