/*
 * Submits a purchase receipt to the backend and hands the verdict to the caller's callback.
 * Payment waits for LumGm's initialization, turns down an empty receipt or a purchase made while
 * another is running, then stores and starts PaymentRoutine. That routine builds the form, polls
 * the request once a frame and turns the status and reply into the callback's two arguments.
 */
using System.Collections;
using System.Globalization;
using LumenCoroutine;

namespace LumenGM;

public sealed partial class LumGmReporting
{
    public const string PaymentPath = "/payment";

    /// <summary>
    /// The last routine started. It is not cleared when the routine ends; IsPaymentInProgress asks
    /// the scheduler whether this same enumerator is still running.
    /// </summary>
    private IEnumerator? _paymentRoutine;

    /// <summary>Whether a payment request is in flight.</summary>
    public bool IsPaymentInProgress => _paymentRoutine is not null && CoroutineController.IsCoroutineRunning(_paymentRoutine);

    /// <summary>
    /// Sends a purchase for receipt validation once the handshake has succeeded; the callback hears
    /// whether the backend approved it, with its reply. Never retried.
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price, string? currency, Action<bool, Dictionary<string, object?>?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The checks run when the deferred action runs, not when Payment is called, so of two
        // purchases queued before initialization the second is still tested against the first.
        LumGm.DoAfterInitialized(() =>
        {
            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                callback(false, null);
                return;
            }

            // The scheduler would refuse a second one silently for the caller, who must hear back.
            if (IsPaymentInProgress)
            {
                Log.Error("Payment is ALREADY in progress!");
                callback(false, null);
                return;
            }

            Log.Debug("Payment is started");
            // Stored before the start, so that IsPaymentInProgress already refers to this
            // enumerator when its first step runs.
            _paymentRoutine = PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback);
            CoroutineController.StartCoroutine(_paymentRoutine);
        });
    }

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency, Action<bool, Dictionary<string, object?>?> callback)
    {
        if (!LumGm.IsInitialized)
        {
            Log.Error("Lumen GM is NOT initialized yet!", nameof(PaymentRoutine));
            yield break;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription, price, currency, userInitiated, Redacted.Describe(receipt)));
        var form = LumGm.CreateRequest()
            .AddField("playerId", LumGm.PlayerId)
            .AddField("isSubscription", isSubscription)
            .AddField("receipt", receipt);
        // Price and currency are optional: a null leaves the field out of the form instead of
        // sending an empty one. The invariant culture keeps 4.99 as "4.99" on a device that would
        // write "4,99".
        if (price is { } amount)
        {
            form.AddField("price", amount.ToString(CultureInfo.InvariantCulture));
        }

        if (currency is not null)
        {
            form.AddField("currency", currency);
        }

        form.AddField("userInitiated", userInitiated);
        using var request = form.Post(PaymentPath, 0);
        Log.Debug("Sending PAYMENT request");
        while (!request.IsDone)
        {
            yield return null;
        }

        // A failed request gives the callback no reply, whereas a 200 whose result is refused
        // below passes the parsed response along with false. Callers must therefore handle false
        // both with and without a dictionary.
        if (request.StatusCode != 200)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Payment REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text));
            callback(false, null);
            yield break;
        }

        if (LumGmHelper.GetServerResult(request.Text, out var response))
        {
            callback(true, response);
            Log.Info("Payment APPROVED!");
        }
        else
        {
            callback(false, response);
        }
    }
}
