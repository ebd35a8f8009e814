using Backend.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend.Server.Endpoints;

/// <summary>
/// "/initialize": the handshake. Finds or creates the player of (game, "deviceId") and answers with
/// "playerId", "gameSettings" and "settings" (each the JSON text of an object, as a string),
/// "serverTime" (Unix ms), "abTestId"/"abTestGroup" while the game runs a test, and "qualitySetting"
/// when one is configured for the "deviceModel".
/// </summary>
public static class InitializeEndpoint
{
    public const string Path = "/initialize";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var fields = request.Fields;
        var record = new HandshakeRecord
        {
            GameId = request.GameId,
            Platform = fields.OptionalInt32("platform"),
            Environment = fields.OptionalInt32("environment"),
            DeviceId = fields.RequiredString("deviceId", 256),
            UserAge = fields.OptionalInt32("userAge"),
            Lang = fields.OptionalString("lang", 64),
            DeviceModel = fields.OptionalString("deviceModel", 256),
            DeviceOs = fields.OptionalString("deviceOs", 256),
            ClientVersion = fields.OptionalString("clientVersion", 64),
            AdvertiserId = fields.OptionalString("advertiserId", 128),
            RefSource = fields.OptionalString("refSource", 128),
            AdjustId = fields.OptionalString("adjustId", 128),
            ExtraJson = fields.ExtraJson(),
            ReceivedAt = request.ReceivedAt,
        };

        var result = await request.Store.HandshakeAsync(record, request.Aborted).ConfigureAwait(false);
        if (result is null)
        {
            return Reply.Error(StatusCodes.Status401Unauthorized, ReturnCodes.Unauthorized, "unknown game or wrong secret");
        }

        var reply = Reply.Success()
            .With("playerId", result.PlayerId)
            .With("gameSettings", result.GameSettingsJson)
            .With("settings", result.RemoteSettingsJson)
            .With("serverTime", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        if (result.AbTest is { } test)
        {
            reply.With("abTestId", test.AbTestId).With("abTestGroup", test.AbTestGroup);
        }

        if (result.QualitySetting is { } quality)
        {
            reply.With("qualitySetting", quality);
        }

        return reply;
    }
}
