/*
 * Reads both integers before calling the store, so a malformed field changes nothing, and turns a
 * false result into the unknown-player reply.
 */
namespace Backend.Server.Endpoints;

/// <summary>"/updatePlayerAbTestAttributes": "playerId", "abTestId", "abTestGroup" (integers, required). Kept per player and test.</summary>
public static class AbTestAttributesEndpoint
{
    public const string Path = "/updatePlayerAbTestAttributes";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // No minimum is passed, so zero and negative numbers are accepted here and for the group.
        var testId = request.Fields.RequiredInt32("abTestId");
        var group = request.Fields.RequiredInt32("abTestGroup");
        return await request.Store.SetAbTestAttributesAsync(request.GameId, request.PlayerId, testId, group, request.ReceivedAt, request.Aborted).ConfigureAwait(false)
            ? Reply.Success()
            : RequestContext.UnknownPlayer();
    }
}
