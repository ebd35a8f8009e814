namespace Engine.Scene;

/// <summary>
/// Goes up whenever an object is shown, hidden or destroyed, a component comes or goes, a behaviour is
/// switched on or off, or a UI rectangle or canvas setting changes, in any world. What was worked out
/// from those and found with the same count later needs no working out again; moves of transforms are
/// not counted (the 3D scene moves every frame), so whoever depends on one checks it itself.
/// </summary>
internal static class SceneChanges
{
    public static int Count { get; private set; }

    public static void Bump() => Count++;
}
