using Engine.Input;
using Raylib_cs;

namespace Engine.Raylib.Window;

/// <summary>The engine's keys and the Raylib keys that report them.</summary>
internal static class KeyMap
{
    /// <summary>Every engine key with its Raylib key, in engine order.</summary>
    // Plain loops, not queries or a dictionary over these enum pairs: those would be compiled for them at the first frame.
    public static readonly (Key Key, KeyboardKey Raylib)[] All = Pair(Enum.GetValues<Key>());

    /// <summary>The engine key a Raylib key reports, if the engine tracks it (asked once per key press: a scan of a few dozen keys).</summary>
    public static bool TryGetKey(KeyboardKey raylib, out Key key)
    {
        foreach (var pair in All)
        {
            if (pair.Raylib != raylib) continue;
            key = pair.Key;
            return true;
        }
        key = default;
        return false;
    }

    public static KeyboardKey ToRaylib(Key key) => key switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
        >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
        Key.LeftArrow => KeyboardKey.Left,
        Key.RightArrow => KeyboardKey.Right,
        Key.UpArrow => KeyboardKey.Up,
        Key.DownArrow => KeyboardKey.Down,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Back => KeyboardKey.Back,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "No Raylib key reports this key."),
    };

    private static (Key, KeyboardKey)[] Pair(Key[] keys)
    {
        var pairs = new (Key, KeyboardKey)[keys.Length];
        for (var i = 0; i < keys.Length; i++) pairs[i] = (keys[i], ToRaylib(keys[i]));
        return pairs;
    }
}
