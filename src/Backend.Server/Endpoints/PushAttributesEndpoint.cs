/*
 * Stores a player's push token together with the time the request was received. The store's
 * boolean result picks the answer: true gives success, false the unknown-player error.
 */
namespace Backend.Server.Endpoints;

/// <summary>"/updatePlayerPushAttributes": "playerId", "pushToken" (required). The latest token per player is kept.</summary>
public static class PushAttributesEndpoint
{
    public const string Path = "/updatePlayerPushAttributes";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var token = request.Fields.RequiredString("pushToken", 4096);
        return await request.Store.SetPushTokenAsync(request.GameId, request.PlayerId, token, request.ReceivedAt, request.Aborted).ConfigureAwait(false)
            ? Reply.Success()
            : RequestContext.UnknownPlayer();
    }
}
