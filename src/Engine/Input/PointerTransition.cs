namespace Engine.Input;

/// <summary>The primary button going down (<see cref="Pressed"/>) or up at a screen position.</summary>
internal readonly record struct PointerTransition(bool Pressed, Vec2 Position);
