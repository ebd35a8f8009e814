using Backend.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Server.Endpoints;

/// <summary>An authenticated request as an endpoint sees it.</summary>
/// <param name="PlayerId">The "playerId" field; 0 for the endpoints that do not carry one.</param>
/// <param name="ReceivedAt">Unix milliseconds.</param>
public sealed record RequestContext(
    HttpContext Http,
    FormFields Fields,
    int GameId,
    long PlayerId,
    IGameStore Store,
    long ReceivedAt)
{
    public CancellationToken Aborted => Http.RequestAborted;

    public static Reply UnknownPlayer() =>
        Reply.Error(StatusCodes.Status404NotFound, ReturnCodes.UnknownPlayer, "\"playerId\" is not a player of this game");
}
