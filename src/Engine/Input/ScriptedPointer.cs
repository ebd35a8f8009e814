using Engine.Scene;

namespace Engine.Input;

/// <summary>A finger for tests: each call is what the window would report between two frames.</summary>
public sealed class ScriptedPointer(InputFeed feed)
{
    private readonly InputFeed _feed = feed ?? throw new ArgumentNullException(nameof(feed));

    public ScriptedPointer(World world) : this(InputSystem.For(world).Feed) { }

    public Vec2 Position => _feed.PointerPosition;

    public void PressAt(Vec2 position) => _feed.SetPointer(position, pressed: true);

    public void MoveTo(Vec2 position) => _feed.MovePointer(position);

    public void Release() => _feed.SetPointer(_feed.PointerPosition, pressed: false);

    /// <summary>Presses and releases at one point before the next frame.</summary>
    public void Tap(Vec2 position)
    {
        PressAt(position);
        Release();
    }
}
