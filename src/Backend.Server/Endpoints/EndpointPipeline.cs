using Backend.Server.Security;
using Backend.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Backend.Server.Endpoints;

/// <summary>
/// The steps every endpoint shares: read the form (413 over the body limit, 400 for a body that is
/// not a form), read the envelope (400), authenticate the game (401; 429 for a wrong secret once an
/// address has sent too many, while the right one still passes), read "playerId" where the
/// endpoint carries one (400), run the endpoint, and turn failures into replies: a malformed field
/// is 400, a storage failure that may pass is -1 with 503, anything else 500. Nothing of the request
/// is logged.
/// </summary>
public sealed partial class EndpointPipeline
{
    /// <summary>The most fields a form may have, and the longest name; the framework's multipart reader is held to the same.</summary>
    public const int MaxFields = 64;

    public const int MaxFieldNameLength = 256;

    private const string UrlEncodedContentType = "application/x-www-form-urlencoded";

    private readonly IGameStore _store;
    private readonly GameAuthenticator _authenticator;
    private readonly AuthFailureLimiter _failures;
    private readonly ILogger<EndpointPipeline> _logger;

    public EndpointPipeline(IGameStore store, GameAuthenticator authenticator, AuthFailureLimiter failures, ILogger<EndpointPipeline> logger)
    {
        _store = store;
        _authenticator = authenticator;
        _failures = failures;
        _logger = logger;
    }

    public async Task<IResult> RunAsync(HttpContext http, bool withPlayer, Func<RequestContext, Task<Reply>> endpoint)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(endpoint);
        try
        {
            if (!http.Request.HasFormContentType)
            {
                return Reply.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest,
                    "the body must be a form (application/x-www-form-urlencoded)");
            }

            var form = await ReadFormAsync(http).ConfigureAwait(false);
            if (form.Error is { } formError)
            {
                return formError;
            }

            var fields = new FormFields(form.Form!);
            var envelope = Envelope.Read(fields);
            var address = Hosting.ClientAddressPartition.KeyOf(http.Connection.RemoteIpAddress);
            var blocked = _failures.IsBlocked(address);
            var outcome = await _authenticator.CheckAsync(envelope.GameId, envelope.SecretKey, throttled: blocked, http.RequestAborted).ConfigureAwait(false);
            if (outcome == GameAuthenticator.Outcome.Invalid)
            {
                _failures.RecordFailure(address);
                return blocked
                    ? Reply.Error(StatusCodes.Status429TooManyRequests, ReturnCodes.TryAgainLater, "too many wrong secrets from this address; try again in a minute").RetryAfter(60)
                    : Reply.Error(StatusCodes.Status401Unauthorized, ReturnCodes.Unauthorized, "unknown game or wrong secret");
            }

            var playerId = withPlayer ? fields.RequiredInt64("playerId", min: 1) : 0;
            var context = new RequestContext(http, fields, envelope.GameId, playerId, _store, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            return await endpoint(context).ConfigureAwait(false);
        }
        catch (FieldException exception)
        {
            return Reply.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, exception.Message);
        }
        catch (StoreUnavailableException exception)
        {
            LogStoreUnavailable(_logger, http.Request.Path, exception.InnerException?.Message ?? exception.Message);
            return Unavailable();
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
#pragma warning disable CA1031 // The server answers every request; the failure is logged.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            LogFailure(_logger, http.Request.Path, exception);
            return Reply.Error(StatusCodes.Status500InternalServerError, ReturnCodes.InternalError, "internal server error");
        }
    }

    /// <summary>The reply for a storage failure that may pass.</summary>
    public static Reply Unavailable() =>
        Reply.Error(StatusCodes.Status503ServiceUnavailable, ReturnCodes.TryAgainLater, "storage is busy, try again later").RetryAfter(10);

    private static async Task<(IFormCollection? Form, Reply? Error)> ReadFormAsync(HttpContext http)
    {
        try
        {
            var form = http.Request.ContentType?.StartsWith(UrlEncodedContentType, StringComparison.OrdinalIgnoreCase) == true
                ? await UrlEncodedForm.ReadAsync(http.Request, MaxFields, MaxFieldNameLength).ConfigureAwait(false)
                : await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            return (form, null);
        }
        catch (BadHttpRequestException exception) when (exception.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Reply.Error(StatusCodes.Status413PayloadTooLarge, ReturnCodes.PayloadTooLarge, "the body is larger than the server accepts"));
        }
        catch (BadHttpRequestException exception)
        {
            // The server's own words: the body ended before its announced length, or came too slowly.
            return (null, Reply.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, "the body could not be read to its end: " + exception.Message));
        }
        catch (InvalidDataException exception)
        {
            // Only the multipart reader gets here; its message says which part or limit is wrong.
            return (null, Reply.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, "the multipart form cannot be read: " + exception.Message));
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Storage unavailable on {Path}: {Reason}")]
    private static partial void LogStoreUnavailable(ILogger logger, PathString path, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Request to {Path} failed")]
    private static partial void LogFailure(ILogger logger, PathString path, Exception exception);
}
