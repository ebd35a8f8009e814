using Backend.Server.Storage;

namespace Backend.Server.Endpoints;

/// <summary>
/// "/updatePlayerProgress": "playerId", "progress" (a JSON array of {"stepName", "stepCount",
/// "stepDuration", "status"}), optionally "recordId". Added to the player's records per step name
/// and status, once per record id.
/// </summary>
public static class ProgressEndpoint
{
    public const string Path = "/updatePlayerProgress";

    /// <summary>The optional id the client gives each record it sends; a record id the player sent lately is not counted again.</summary>
    public const string RecordIdField = "recordId";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var entries = ProgressParser.Parse("progress", request.Fields.RequiredString("progress", int.MaxValue));
        if (request.Fields.OptionalString(RecordIdField, ProgressRecordIds.MaxLength) is not { } recordId)
        {
            return await request.Store.AddProgressAsync(request.GameId, request.PlayerId, entries, request.Aborted).ConfigureAwait(false)
                ? Reply.Success()
                : RequestContext.UnknownPlayer();
        }

        // A record sent again is acknowledged like the first time, so that the client lets it go.
        return await request.Store.AddProgressOnceAsync(request.GameId, request.PlayerId, recordId, entries, request.Aborted).ConfigureAwait(false)
            is ProgressDelivery.UnknownPlayer
            ? RequestContext.UnknownPlayer()
            : Reply.Success();
    }
}
