/*
 * Turns one performance report into a PerformanceRecord and has the request's store add it under
 * the game id. No player id is passed on, so this endpoint has no unknown-player answer.
 */
using Backend.Server.Storage;

namespace Backend.Server.Endpoints;

/// <summary>
/// "/performance" (no "playerId"): "deviceModel", "deviceOs", "qualitySetting" (required),
/// "initialFps", "finalFps".
/// </summary>
public static class PerformanceEndpoint
{
    public const string Path = "/performance";

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var fields = request.Fields;
        var report = new PerformanceRecord
        {
            DeviceModel = fields.OptionalString("deviceModel", 256),
            DeviceOs = fields.OptionalString("deviceOs", 256),
            QualitySetting = fields.RequiredInt32("qualitySetting"),
            InitialFps = fields.OptionalInt32("initialFps"),
            FinalFps = fields.OptionalInt32("finalFps"),
            ExtraJson = fields.ExtraJson(),
            ReceivedAt = request.ReceivedAt,
        };

        // Nothing is read from the awaited call, so finishing without an exception is what leads
        // to the success reply.
        await request.Store.AddPerformanceAsync(request.GameId, report, request.Aborted).ConfigureAwait(false);
        return Reply.Success();
    }
}
