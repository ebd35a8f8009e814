namespace Engine.Raylib.Window;

/// <summary>The machine has no display (or no OpenGL 3.3) to open the window on.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
