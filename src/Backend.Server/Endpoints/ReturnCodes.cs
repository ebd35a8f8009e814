namespace Backend.Server.Endpoints;

/// <summary>The "ServerReturnCode" values of every reply. Only 0 is success; -1 asks the client to keep its data and retry.</summary>
public static class ReturnCodes
{
    /// <summary>
    /// A refusal that passes by itself: storage busy or locked (HTTP 503) or too many requests from
    /// one address (HTTP 429). The client's progress sender keeps its records and sends them again only
    /// for this code (or no reply at all); any other code makes it drop them.
    /// </summary>
    public const int TryAgainLater = -1;

    /// <summary>HTTP 200.</summary>
    public const int Success = 0;

    /// <summary>Unknown game or wrong secret: HTTP 401.</summary>
    public const int Unauthorized = 1;

    /// <summary>A missing or malformed field, or a body that is not a form: HTTP 400.</summary>
    public const int BadRequest = 2;

    /// <summary>The body exceeds the server's limit: HTTP 413.</summary>
    public const int PayloadTooLarge = 3;

    /// <summary>The "playerId" is not a player of the game: HTTP 404.</summary>
    public const int UnknownPlayer = 5;

    /// <summary>An unexpected server failure: HTTP 500.</summary>
    public const int InternalError = 6;
}
