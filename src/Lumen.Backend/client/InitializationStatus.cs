namespace LumenGM;

/// <summary>Where the handshake stands.</summary>
public enum InitializationStatus
{
    /// <summary>The last attempt failed; another one is scheduled.</summary>
    Failed = -1,
    NotStarted = 0,
    Initializing = 1,

    /// <summary>An attempt after at least one failure is being sent.</summary>
    RetryingToSolveConnectionProblems = 2,

    /// <summary>Started while the device had no connection.</summary>
    WaitingToConnectInternet = 3,
    Initialized = 5,
}
