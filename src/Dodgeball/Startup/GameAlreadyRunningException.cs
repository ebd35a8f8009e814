namespace Dodgeball.Startup;

/// <summary>Another copy of the game runs on the same data folder; this one quits without touching it.</summary>
public sealed class GameAlreadyRunningException : IOException
{
    public GameAlreadyRunningException()
    {
    }

    public GameAlreadyRunningException(string message)
        : base(message)
    {
    }

    public GameAlreadyRunningException(string folder, Exception innerException)
        : base($"Dodgeball: the game is already running with the data folder {folder}; this copy quits.", innerException)
    {
    }
}
