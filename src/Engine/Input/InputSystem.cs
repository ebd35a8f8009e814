using Engine.Frame;
using Engine.Scene;

namespace Engine.Input;

/// <summary>
/// The input of one world: at the frame's input phase it latches what <see cref="Feed"/> collected since
/// the previous frame, and until the next input phase every query answers for that frame.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly InputFrame _frame = new();

    private InputSystem() { }

    /// <summary>The world's input, added at its input phase on first use.</summary>
    public static InputSystem For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var existing = world.GetSystem<InputSystem>();
        if (existing is not null) return existing;
        var created = new InputSystem();
        world.AddSystem(FramePhase.Input, created);
        return created;
    }

    /// <summary>What the window or a test writes into.</summary>
    public InputFeed Feed { get; } = new();

    /// <summary>The primary pointer's screen position in pixels from the bottom-left, y up.</summary>
    public Vec2 PointerPosition => _frame.PointerPosition;

    /// <summary>The primary button (left mouse button or first touch) is down.</summary>
    public bool IsPointerHeld => _frame.IsPointerHeld;

    public bool PointerWentDown => Any(pressed: true);

    public bool PointerWentUp => Any(pressed: false);

    /// <summary>When off, the window reports the first touch only.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the window shows the system cursor.</summary>
    public bool CursorVisible { get; set; } = true;

    public bool IsKeyHeld(Key key) => _frame.KeysHeld[InputFeed.IndexOf(key)];

    public bool KeyWentDown(Key key) => _frame.KeysWentDown[InputFeed.IndexOf(key)];

    public bool KeyWentUp(Key key) => _frame.KeysWentUp[InputFeed.IndexOf(key)];

    /// <summary>This frame's button changes in the order they happened, for the pointer events.</summary>
    internal List<PointerTransition> PointerTransitions => _frame.PointerTransitions;

    void IFrameSystem.Run(World world, float deltaTime) => Feed.LatchInto(_frame);

    private bool Any(bool pressed)
    {
        foreach (var t in _frame.PointerTransitions)
            if (t.Pressed == pressed) return true;
        return false;
    }
}
