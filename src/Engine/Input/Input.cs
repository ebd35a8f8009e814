/*
 * Forwards to the input system of whichever world is current at the call, and keeps no state of
 * its own.
 */
using Engine.Scene;

namespace Engine.Input;

/// <summary>The current world's input, for code that is not handed a world.</summary>
public static class Input
{
    /// <summary>
    /// The first access in a world without an input system adds one.
    /// </summary>
    private static InputSystem Current => InputSystem.For(World.RequireCurrent());

    /// <summary>
    /// Changes written here reach the pointer and key queries only at the next input phase.
    /// </summary>
    public static InputFeed Feed => Current.Feed;

    public static Vec2 PointerPosition => Current.PointerPosition;

    public static bool IsPointerHeld => Current.IsPointerHeld;

    public static bool PointerWentDown => Current.PointerWentDown;

    public static bool PointerWentUp => Current.PointerWentUp;

    public static bool MultiTouchEnabled
    {
        get => Current.MultiTouchEnabled;
        set => Current.MultiTouchEnabled = value;
    }

    public static bool CursorVisible
    {
        get => Current.CursorVisible;
        set => Current.CursorVisible = value;
    }

    public static bool IsKeyHeld(Key key) => Current.IsKeyHeld(key);

    /// <summary>
    /// A tap between two frames makes this and KeyWentUp both true while IsKeyHeld is false.
    /// </summary>
    public static bool KeyWentDown(Key key) => Current.KeyWentDown(key);

    public static bool KeyWentUp(Key key) => Current.KeyWentUp(key);
}
