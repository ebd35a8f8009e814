using System.Globalization;
using Backend.Server.Storage;

namespace Backend.Server.Endpoints;

/// <summary>
/// "/payment": "playerId", "isSubscription" (0/1), "receipt" (required), optional "price"
/// (invariant decimal) and "currency", "userInitiated" (0/1). The receipt is kept and marked
/// unverified (no store can be reached from here); the reply carries "paymentId" and "verified": false.
/// </summary>
public static class PaymentEndpoint
{
    public const string Path = "/payment";
    public const int MaxReceiptLength = 60 * 1024;

    public static async Task<Reply> HandleAsync(RequestContext request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var fields = request.Fields;
        var payment = new PaymentRecord
        {
            IsSubscription = fields.OptionalFlag("isSubscription") ?? false,
            Receipt = fields.RequiredString("receipt", MaxReceiptLength),
            Price = fields.OptionalDecimal("price")?.ToString(CultureInfo.InvariantCulture),
            Currency = fields.OptionalString("currency", 16),
            UserInitiated = fields.OptionalFlag("userInitiated") ?? false,
            ExtraJson = fields.ExtraJson(),
            ReceivedAt = request.ReceivedAt,
        };

        var id = await request.Store.AddPaymentAsync(request.GameId, request.PlayerId, payment, request.Aborted).ConfigureAwait(false);
        return id is { } paymentId
            ? Reply.Success().With("paymentId", paymentId).With("verified", false)
            : RequestContext.UnknownPlayer();
    }
}
