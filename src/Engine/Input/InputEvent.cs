namespace Engine.Input;

/// <summary>
/// One change as it entered an <see cref="InputFeed"/>: the primary pointer moved or its button changed
/// (<see cref="IsPointer"/>), or <see cref="Key"/> went down or up.
/// </summary>
public readonly record struct InputEvent(bool IsPointer, Vec2 Position, bool Down, Key Key)
{
    public static InputEvent Pointer(Vec2 position, bool pressed) => new(true, position, pressed, default);

    public static InputEvent KeyChange(Key key, bool down) => new(false, default, down, key);

    /// <summary>Feeds this change into <paramref name="feed"/> as the window would.</summary>
    public void ApplyTo(InputFeed feed)
    {
        if (IsPointer) feed.SetPointer(Position, Down);
        else feed.SetKey(Key, Down);
    }
}
