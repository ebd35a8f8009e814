using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>
/// Keys pressed and let go again between two polls of the window (a quick tap, or a key sent by a
/// program): the window's key state never shows them down, but its queue of the poll's presses holds
/// them. Each is reported as a press and a release, so that it still counts once.
/// </summary>
internal static class KeyTaps
{
    public static void Report(InputFeed feed, KeyboardKey pressed)
    {
        if (KeyMap.TryGetKey(pressed, out var key)) Report(feed, key);
    }

    /// <summary>A press of <paramref name="key"/> seen in the window's queue: a tap unless the key is still held.</summary>
    public static void Report(InputFeed feed, Key key)
    {
        if (feed.IsKeyHeld(key)) return;
        feed.SetKey(key, true);
        feed.SetKey(key, false);
    }
}
