namespace Backend.Server.Storage;

/// <summary>The store failed in a way that may pass (busy, locked, full): the client should keep its data and retry.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
    {
    }

    public StoreUnavailableException(string message)
        : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
