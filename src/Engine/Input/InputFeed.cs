namespace Engine.Input;

/// <summary>
/// Where raw input enters a world: the window (or a test) reports the pointer and the keys as they
/// change, any number of times per frame. Every change is kept until the next frame's input phase, so a
/// press and a release between two frames still count as one press and one release.
/// </summary>
public sealed class InputFeed
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _keysHeld = new bool[KeyCount];
    private readonly bool[] _keysWentDown = new bool[KeyCount];
    private readonly bool[] _keysWentUp = new bool[KeyCount];
    private List<PointerTransition> _transitions = [];

    /// <summary>Every change as it comes in, for a recording of the run's input.</summary>
    public event Action<InputEvent>? Received;

    /// <summary>The frame's input phase is about to take the changes: a replay feeds its frame here.</summary>
    public event Action? Latching;

    /// <summary>The frame's input phase has taken the changes.</summary>
    public event Action? Latched;

    /// <summary>While set, the window reports nothing: a replay or a scripted player owns the input.</summary>
    public bool IgnoresDevices { get; set; }

    public Vec2 PointerPosition { get; private set; }

    public bool IsPointerPressed { get; private set; }

    /// <summary>Moves the primary pointer (screen pixels from the bottom-left, y up) and sets its button.</summary>
    public void SetPointer(Vec2 position, bool pressed)
    {
        ThrowIfNotFinite(position);
        if (position == PointerPosition && pressed == IsPointerPressed) return;
        PointerPosition = position;
        if (pressed != IsPointerPressed)
        {
            IsPointerPressed = pressed;
            _transitions.Add(new PointerTransition(pressed, position));
        }
        Received?.Invoke(InputEvent.Pointer(position, pressed));
    }

    public void MovePointer(Vec2 position) => SetPointer(position, IsPointerPressed);

    public bool IsKeyHeld(Key key) => _keysHeld[IndexOf(key)];

    /// <summary>Whether <paramref name="key"/> went down since the last frame's input phase took the changes.</summary>
    public bool KeyWentDownSinceLatch(Key key) => _keysWentDown[IndexOf(key)];

    public void SetKey(Key key, bool down)
    {
        var index = IndexOf(key);
        if (_keysHeld[index] == down) return;
        _keysHeld[index] = down;
        if (down) _keysWentDown[index] = true;
        else _keysWentUp[index] = true;
        Received?.Invoke(InputEvent.KeyChange(key, down));
    }

    /// <summary>Releases the button and every key, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        SetPointer(PointerPosition, false);
        for (var i = 0; i < KeyCount; i++) SetKey((Key)i, false);
    }

    /// <summary>Hands this frame's changes to <paramref name="frame"/> and starts collecting the next frame's.</summary>
    internal void LatchInto(InputFrame frame)
    {
        Latching?.Invoke();
        (_transitions, frame.PointerTransitions) = (frame.PointerTransitions, _transitions);
        _transitions.Clear();
        frame.PointerPosition = PointerPosition;
        frame.IsPointerHeld = IsPointerPressed;
        Array.Copy(_keysHeld, frame.KeysHeld, KeyCount);
        Array.Copy(_keysWentDown, frame.KeysWentDown, KeyCount);
        Array.Copy(_keysWentUp, frame.KeysWentUp, KeyCount);
        Array.Clear(_keysWentDown);
        Array.Clear(_keysWentUp);
        Latched?.Invoke();
    }

    internal static int IndexOf(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key the engine tracks.");

    internal static bool[] NewKeyTable() => new bool[KeyCount];

    private static void ThrowIfNotFinite(Vec2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            throw new ArgumentOutOfRangeException(nameof(position), position, "A pointer position must be a finite screen point.");
    }
}
