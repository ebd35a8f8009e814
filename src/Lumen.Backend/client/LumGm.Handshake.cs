/*
 * Performs the client's handshake with the backend and keeps retrying until one reply is accepted.
 * Initialize stores the configuration, waits for a connection and starts InitializeRoutine, which
 * posts the form and polls it frame by frame. TryReadHandshake then checks the reply as a whole
 * before Complete writes any of it to the static state shared with the rest of LumGm. Every other
 * outcome goes to Fail, which schedules Initialize again with the same configuration. A nonzero
 * PlayerId is what marks success, and the LumGm constructor must have supplied GameSettings by the
 * time Complete runs.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Net;
using Engine.Serialization;
using LumenCoroutine;
using LumenUtils;

namespace LumenGM;

public sealed partial class LumGm
{
    public const string InitializePath = "/initialize";
    public const int InitialTimeoutSeconds = 5;
    public const int RetryTimeoutSeconds = 10;

    /// <summary>
    /// Starts the handshake once the device has a connection; a failed attempt is retried through
    /// here after <see cref="RetryIntervalInSeconds"/> of real time, without limit.
    /// </summary>
    public static void Initialize(LumGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(Initialize));
            return;
        }

        // Stored before the attempt because InitializeRoutine, CreateRequest and the retry in Fail
        // all read it from here.
        Config = config;
        // A zero game id ends the handshake here: nothing is sent, no retry is scheduled and
        // Status keeps its value.
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            Log.Debug("Initialization is started");
            Status = InitializationStatus.Initializing;
            CoroutineWorker.Instance.StartRoutine(InitializeRoutine());
        });
    }

    private static IEnumerator InitializeRoutine()
    {
        // Checked again because the wait for a connection lies between Initialize and this point,
        // and another handshake may have succeeded meanwhile.
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(InitializeRoutine));
            yield break;
        }

        var config = Config!;
        Log.Debug(DescribeHandshake(config));
        var form = CreateRequest()
            .AddField("platform", config.PlatformId)
            .AddField("environment", config.Environment)
            .AddField("deviceId", config.DeviceId)
            .AddField("userAge", config.UserAge)
            .AddField("lang", config.Language)
            .AddField("deviceModel", config.DeviceModel)
            .AddField("deviceOs", config.DeviceOs)
            .AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        // Remembered now because the platform can deliver the id while the request is under way;
        // Complete may mark it as updated only if this form carried it.
        var advertiserIdSent = !string.IsNullOrEmpty(config.AdvertisingId);
        if (advertiserIdSent)
        {
            form.AddField("advertiserId", config.AdvertisingId);
        }

        form.AddField("refSource", LumGmConfig.GetNonEmptyRefSource())
            .AddField("adjustId", LumGmConfig.GetNonEmptyRefSource());

        Log.Debug("Sending INITIALIZATION request");
        var timeout = InitialTimeoutSeconds;
        // The first attempt gets 5 seconds. After a failure each attempt gets 10, and since Fail
        // waits another 10 before retrying, a backend that never answers is tried about every 20
        // seconds.
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = RetryTimeoutSeconds;
        }

        // Disposed only when the routine ends, so Fail can still read the status, error and text.
        using var request = form.Post(InitializePath, timeout);
        while (!request.IsDone)
        {
            yield return null;
        }

        Log.Debug("Received initialization response.");
        // The order matters: the body is parsed only for status 200, and parameters is non-null
        // once GetServerResult returns true. Any check that fails leads to Fail, even when the
        // server itself reported success.
        if (request.StatusCode == 200 && LumGmHelper.GetServerResult(request.Text, out var parameters)
            && TryReadHandshake(parameters!, out var playerId, out var serverSettings))
        {
            Complete(config, parameters!, playerId, serverSettings, advertiserIdSent);
        }
        else
        {
            Fail(request);
        }
    }

    /// <summary>
    /// A reply that passes the success test but lacks a player id or readable game settings cannot
    /// initialize the client; it counts as a failed attempt, so nothing is decided on half a reply.
    /// </summary>
    private static bool TryReadHandshake(Dictionary<string, object?> parameters, out long playerId, out LumGmGameSettings serverSettings)
    {
        playerId = 0;
        serverSettings = null!;
        // Zero is refused along with missing and unreadable ids because IsInitialized means
        // PlayerId != 0; accepting it would leave the client uninitialized after a completed
        // handshake.
        if (!parameters.TryGetValue("playerId", out var id) || !TryToInt64(id, out playerId) || playerId == 0)
        {
            Log.Error("Initialization reply has no valid playerId", nameof(InitializeRoutine));
            return false;
        }

        try
        {
            // A missing or non-string value throws the same exception as bad JSON, so the catch
            // below handles both cases.
            serverSettings = parameters.TryGetValue(GameSettingsKey, out var text) && text is string json
                ? LumGmGameSettings.Parse(json)
                : throw new JsonParseException("missing or not a string");
            return true;
        }
        catch (JsonParseException e)
        {
            Log.Error("Initialization reply has unreadable gameSettings: " + e.Message, nameof(InitializeRoutine));
            return false;
        }
    }

    private static void Complete(LumGmConfig config, Dictionary<string, object?> parameters, long playerId, LumGmGameSettings serverSettings, bool advertiserIdSent)
    {
        // Set before PlayerId, since DoAfterInitialized hands out _parameters as soon as PlayerId
        // is nonzero.
        _parameters = parameters;
        PlayerId = playerId;
        // The group is read only together with a test id. Without abTestId the configuration keeps
        // its earlier assignment; with an id but no group, the group becomes 0.
        if (parameters.TryGetValue("abTestId", out var abTestId))
        {
            config.AbTestId = ToInt32(abTestId);
            config.AbTestGroup = parameters.TryGetValue("abTestGroup", out var group) ? ToInt32(group) : 0;
        }

        if (advertiserIdSent)
        {
            config.IsAdvertisingIdUpdated = true;
        }

        // Merges into the existing object instead of replacing it, so code already holding
        // GameSettings sees the server's values, and does so before Initialized is raised.
        GameSettings!.CopyFrom(serverSettings);
        // Must follow the PlayerId assignment: the ServerTime setter logs ServerTimeNow, which
        // applies the clock difference only when IsInitialized. Without a readable time the
        // difference stays zero and ServerTimeNow equals the device's UTC now.
        if (parameters.TryGetValue(ServerTimeKey, out var serverTime) && TryToInt64(serverTime, out var milliseconds))
        {
            ServerTime = milliseconds.FromUnixTimestamp();
        }

        // Subscribers run before Status changes, so during this event IsInitialized is already
        // true while Status is not yet Initialized.
        Initialized?.Invoke(parameters, GameSettings);
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), nameof(InitializeRoutine));
    }

    private static void Fail(FormRequest request)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.StatusCode, request.Error, request.Text));
        // Stays set for later attempts, giving them the longer timeout and the retrying status.
        _failedOnce = true;
        // PlayerId is still 0 here, so the scheduled call passes Initialize's guard; it also waits
        // again if the connection has been lost.
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(Config!));
        Status = InitializationStatus.Failed;
    }

    /// <summary>What the handshake identifies itself with; the secret is left out on purpose.</summary>
    private static string DescribeHandshake(LumGmConfig config) =>
        new StringBuilder("Initialize: ")
            .Append("\nGameId: ").Append(config.GameId.ToString(CultureInfo.InvariantCulture))
            .Append("\nPlatform: ").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture))
            .Append("\nDeviceId: ").Append(config.DeviceId)
            .Append("\nAdvertisingId: ").Append(config.AdvertisingId)
            .Append("\nUserAge: ").Append(config.UserAge.ToString(CultureInfo.InvariantCulture))
            .Append("\nLang: ").Append(config.Language)
            .Append("\nDeviceModel: ").Append(config.DeviceModel)
            .Append("\nDeviceOs: ").Append(config.DeviceOs)
            .ToString();

    /// <summary>
    /// Going through text accepts a JSON number and a quoted one alike: 42 and "42" both give 42,
    /// while null, true and 4.5 return false.
    /// </summary>
    private static bool TryToInt64(object? value, out long number) =>
        long.TryParse(LumGmHelper.ValueText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);

    /// <summary>
    /// Falls back to 0 instead of failing, also on overflow: "3000000000" gives 0.
    /// </summary>
    private static int ToInt32(object? value) =>
        int.TryParse(LumGmHelper.ValueText(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
}
