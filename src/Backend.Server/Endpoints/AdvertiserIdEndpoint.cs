/*
 * Validates the advertiser id, stores it for the player the pipeline has read, and answers a false
 * result with the unknown-player reply.
 */
namespace Backend.Server.Endpoints;

/// <summary>"/updatePlayerAdvertiserId": "playerId", "advertiserId" (required). Kept on the player.</summary>
public static class AdvertiserIdEndpoint
{
    public const string Path = "/updatePlayerAdvertiserId";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The same 128-character limit as InitializeEndpoint sets for this field.
        var advertiserId = request.Fields.RequiredString("advertiserId", 128);
        return await request.Store.SetAdvertiserIdAsync(request.GameId, request.PlayerId, advertiserId, request.ReceivedAt, request.Aborted).ConfigureAwait(false)
            ? Reply.Success()
            : RequestContext.UnknownPlayer();
    }
}
