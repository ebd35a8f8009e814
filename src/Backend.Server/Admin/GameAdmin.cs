/*
 * Checks and prepares the changes a maker can make to games, then passes them to the store.
 * Secrets are checked and hashed here and settings go through SettingsJson.Validate, so the store
 * gets a hash and validated text. SeedGameAsync builds on the other methods to make a call
 * repeatable. A false result comes from the store and means that the game exists already when
 * adding, or is unknown when changing; bad arguments throw instead.
 */
using Backend.Server.Endpoints;
using Backend.Server.Hosting;
using Backend.Server.Security;
using Backend.Server.Storage;

namespace Backend.Server.Admin;

/// <summary>The maker's operations on games, shared by the command line and the embedding API.</summary>
public sealed class GameAdmin
{
    private readonly IGameStore _store;

    public GameAdmin(IGameStore store) => _store = store;

    /// <summary>Adds a game; false when it exists. Missing settings get <see cref="DefaultSettings"/>.</summary>
    public Task<bool> AddGameAsync(int gameId, string secret, string? gameSettingsJson, string? remoteSettingsJson, CancellationToken cancellationToken = default)
    {
        // The method is not async, so a bad id or secret throws at the call itself, before there
        // is a task to await.
        CheckGameId(gameId);
        CheckSecret(secret);
        return _store.AddGameAsync(
            gameId,
            SecretHasher.Hash(secret),
            SettingsJson.Validate(gameSettingsJson ?? DefaultSettings.GameSettingsJson, "The game settings text"),
            SettingsJson.Validate(remoteSettingsJson ?? DefaultSettings.RemoteSettingsJson, "The remote settings text"),
            cancellationToken);
    }

    /// <summary>Adds the game or brings an existing one to this secret; settings that are given replace the stored ones.</summary>
    public async Task SeedGameAsync(int gameId, string secret, string? gameSettingsJson, string? remoteSettingsJson, CancellationToken cancellationToken = default)
    {
        // A true result means the game was just created with all four values, so nothing is left
        // to do. False means it exists and nothing was changed yet; the steps below then bring it
        // into line.
        if (await AddGameAsync(gameId, secret, gameSettingsJson, remoteSettingsJson, cancellationToken).ConfigureAwait(false))
        {
            return;
        }

        var stored = await _store.FindGameSecretAsync(gameId, cancellationToken).ConfigureAwait(false);
        // The hashes are salted, so hashing the same secret again gives a different text and the
        // two can't be compared directly; Verify decides. A matching secret is not rewritten.
        if (stored is null || !SecretHasher.Verify(secret, stored))
        {
            await _store.SetGameSecretAsync(gameId, SecretHasher.Hash(secret), cancellationToken).ConfigureAwait(false);
        }

        // Null means "not given" and leaves the stored settings alone. The defaults that
        // AddGameAsync fills in apply to a new game only, so seeding again does not reset settings
        // changed since.
        if (gameSettingsJson is not null)
        {
            await SetGameSettingsAsync(gameId, gameSettingsJson, cancellationToken).ConfigureAwait(false);
        }

        if (remoteSettingsJson is not null)
        {
            await SetRemoteSettingsAsync(gameId, remoteSettingsJson, cancellationToken).ConfigureAwait(false);
        }
    }

    public Task<bool> SetSecretAsync(int gameId, string secret, CancellationToken cancellationToken = default)
    {
        CheckSecret(secret);
        return _store.SetGameSecretAsync(gameId, SecretHasher.Hash(secret), cancellationToken);
    }

    public Task<bool> SetGameSettingsAsync(int gameId, string json, CancellationToken cancellationToken = default) =>
        _store.SetGameSettingsAsync(gameId, SettingsJson.Validate(json, "The game settings text"), cancellationToken);

    public Task<bool> SetRemoteSettingsAsync(int gameId, string json, CancellationToken cancellationToken = default) =>
        _store.SetRemoteSettingsAsync(gameId, SettingsJson.Validate(json, "The remote settings text"), cancellationToken);

    /// <summary>Sets the quality level (1 … 10) of a device model, for one game or (game id 0) for all.</summary>
    public Task SetQualityAsync(int gameId, string deviceModel, int level, CancellationToken cancellationToken = default)
    {
        // Zero must pass here because it stands for all games, which is why CheckGameId, with its
        // lower limit of 1, is not used.
        ArgumentOutOfRangeException.ThrowIfNegative(gameId);
        ArgumentException.ThrowIfNullOrWhiteSpace(deviceModel);
        if (level is < 1 or > 10)
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "The quality level must be 1 to 10.");
        }

        return _store.SetQualitySettingAsync(gameId, deviceModel, level, cancellationToken);
    }

    public Task<bool> SetAbTestAsync(int gameId, int abTestId, int groupCount, bool running, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(abTestId, 1);
        // The group count must be at least 1 even when running is false, so a caller that stops a
        // test still has to pass a number.
        ArgumentOutOfRangeException.ThrowIfLessThan(groupCount, 1);
        return _store.SetAbTestAsync(gameId, abTestId, groupCount, running, cancellationToken);
    }

    private static void CheckGameId(int gameId)
    {
        if (gameId < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(gameId), gameId, "The game id must be a positive integer.");
        }
    }

    private static void CheckSecret(string secret)
    {
        // Only null and the empty string are refused here; a secret of spaces passes this check.
        if (string.IsNullOrEmpty(secret))
        {
            throw new ArgumentException("The secret is empty.", nameof(secret));
        }

        // A secret of exactly the maximum length is accepted. Length counts UTF-16 units, so a
        // character outside the basic plane counts as two.
        if (secret.Length > Envelope.MaxSecretLength)
        {
            throw new ArgumentException("The secret is longer than " + Envelope.MaxSecretLength + " characters.", nameof(secret));
        }
    }
}
