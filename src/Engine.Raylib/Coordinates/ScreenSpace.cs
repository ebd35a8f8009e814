namespace Engine.Raylib.Coordinates;

/// <summary>
/// Engine screen positions start at the bottom-left corner with y up; Raylib's start at the top-left
/// with y down. Every crossing between the two goes through here.
/// </summary>
public static class ScreenSpace
{
    public static Vec2 ToRaylib(Vec2 engine, int screenHeight) => new(engine.X, screenHeight - engine.Y);

    public static Vec2 ToEngine(Vec2 raylib, int screenHeight) => new(raylib.X, screenHeight - raylib.Y);
}
