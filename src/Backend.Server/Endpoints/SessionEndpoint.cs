/*
 * Gathers one session report into a SessionRecord and has the store add it for the player of the
 * request. The legacy counters and the impression data are read side by side; neither form
 * excludes the other here.
 */
using System.Text.Json;
using Backend.Server.Storage;

namespace Backend.Server.Endpoints;

/// <summary>
/// "/updateSession": "playerId", "duration" (seconds, required), then either the legacy counters
/// "rewardedWatched", "interstitialWatched", "bannerWatched" or "impressionData" (JSON object text).
/// </summary>
public static class SessionEndpoint
{
    public const string Path = "/updateSession";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var fields = request.Fields;
        // The record is filled completely before the store is called, so a field that is refused
        // with an exception leaves nothing stored.
        var session = new SessionRecord
        {
            Duration = fields.RequiredInt32("duration", min: 0),
            RewardedWatched = fields.OptionalInt32("rewardedWatched", min: 0),
            InterstitialWatched = fields.OptionalInt32("interstitialWatched", min: 0),
            BannerWatched = fields.OptionalInt32("bannerWatched", min: 0),
            ImpressionDataJson = fields.OptionalJson("impressionData", JsonValueKind.Object, 48 * 1024),
            ExtraJson = fields.ExtraJson(),
            ReceivedAt = request.ReceivedAt,
        };

        // False from the store is answered as an unknown player.
        return await request.Store.AddSessionAsync(request.GameId, request.PlayerId, session, request.Aborted).ConfigureAwait(false)
            ? Reply.Success()
            : RequestContext.UnknownPlayer();
    }
}
