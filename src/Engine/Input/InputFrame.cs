namespace Engine.Input;

/// <summary>The input of one frame as the input phase latched it.</summary>
internal sealed class InputFrame
{
    public List<PointerTransition> PointerTransitions { get; set; } = [];

    public Vec2 PointerPosition { get; set; }

    public bool IsPointerHeld { get; set; }

    public bool[] KeysHeld { get; } = InputFeed.NewKeyTable();

    public bool[] KeysWentDown { get; } = InputFeed.NewKeyTable();

    public bool[] KeysWentUp { get; } = InputFeed.NewKeyTable();
}
