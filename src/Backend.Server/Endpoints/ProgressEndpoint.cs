namespace Backend.Server.Endpoints;

/// <summary>
/// "/updatePlayerProgress": "playerId", "progress" (a JSON array of {"stepName", "stepCount",
/// "stepDuration", "status"}). Added to the player's records per step name and status.
/// </summary>
public static class ProgressEndpoint
{
    public const string Path = "/updatePlayerProgress";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var entries = ProgressParser.Parse("progress", request.Fields.RequiredString("progress", int.MaxValue));
        return await request.Store.AddProgressAsync(request.GameId, request.PlayerId, entries, request.Aborted).ConfigureAwait(false)
            ? Reply.Success()
            : RequestContext.UnknownPlayer();
    }
}
