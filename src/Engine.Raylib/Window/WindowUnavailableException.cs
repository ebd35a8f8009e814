namespace Engine.Raylib.Window;

/// <summary>The machine has no display to open the window on, or its OpenGL cannot run the renderer; the game says so and exits.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
