using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Backend.Server.Storage;

namespace Backend.Server.Security;

/// <summary>
/// Checks a request's (game id, secret) against the stored hash. PBKDF2 is slow on purpose, so each
/// outcome is remembered briefly under a keyed digest of the game id, the stored salt and hash, and
/// the presented secret: a changed secret changes the stored hash and so misses the cache, and the
/// cache never holds the secret or an unkeyed fast hash of it. Concurrent checks of the same pair
/// share one derivation, and at most half the processors derive at once, so that a flood of wrong
/// secrets cannot take the whole machine. Checks for an address that has sent too many wrong secrets
/// derive one at a time across all such addresses: guessing from there gains nothing and costs at
/// most one core, while the right secret from the same address still gets through.
/// </summary>
public sealed class GameAuthenticator
{
    private const int MaxEntries = 10_000;

    private readonly IGameStore _store;
    private readonly TimeSpan _cacheFor;
    private readonly byte[] _cacheKey = RandomNumberGenerator.GetBytes(32);
    private readonly ConcurrentDictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _derivations = new(Math.Max(1, Environment.ProcessorCount / 2));
    private readonly SemaphoreSlim _throttledDerivations = new(1);

    public GameAuthenticator(IGameStore store, TimeSpan cacheFor)
    {
        _store = store;
        _cacheFor = cacheFor;
    }

    /// <summary>The outcome of a check.</summary>
    public enum Outcome
    {
        Valid,
        Invalid,
    }

    /// <summary>Checks the pair; with <paramref name="throttled"/> a derivation waits for the one slot all throttled checks share.</summary>
    public async Task<Outcome> CheckAsync(int gameId, string secret, bool throttled, CancellationToken cancellationToken)
    {
        var stored = await _store.FindGameSecretAsync(gameId, cancellationToken).ConfigureAwait(false);
        if (stored is null)
        {
            return Outcome.Invalid;
        }

        if (_cacheFor <= TimeSpan.Zero)
        {
            return await DeriveAsync(secret, stored, throttled, cancellationToken).ConfigureAwait(false) ? Outcome.Valid : Outcome.Invalid;
        }

        var key = CacheKey(gameId, stored, secret);
        var now = Environment.TickCount64;
        if (_cache.TryGetValue(key, out var entry) && entry.ExpiresAt > now)
        {
            return await entry.Result.Value.ConfigureAwait(false) ? Outcome.Valid : Outcome.Invalid;
        }

        if (throttled)
        {
            // Not shared through the cache: a wrong guess must not wait in the shared slot for others.
            return await DeriveAsync(secret, stored, throttled: true, cancellationToken).ConfigureAwait(false) ? RememberValid(key, now) : Outcome.Invalid;
        }

        if (_cache.Count >= MaxEntries)
        {
            _cache.Clear();
        }

        var candidate = new Entry(new Lazy<Task<bool>>(() => DeriveAsync(secret, stored, throttled: false, CancellationToken.None)), now + (long)_cacheFor.TotalMilliseconds);
        entry = _cache.AddOrUpdate(key, candidate, (_, old) => old.ExpiresAt > now ? old : candidate);
        return await entry.Result.Value.ConfigureAwait(false) ? Outcome.Valid : Outcome.Invalid;
    }

    /// <summary>True when the game exists and the secret matches its stored hash.</summary>
    public async Task<bool> IsValidAsync(int gameId, string secret, CancellationToken cancellationToken) =>
        await CheckAsync(gameId, secret, throttled: false, cancellationToken).ConfigureAwait(false) == Outcome.Valid;

    private Outcome RememberValid(string key, long now)
    {
        if (_cache.Count >= MaxEntries)
        {
            _cache.Clear();
        }

        _cache[key] = new Entry(new Lazy<Task<bool>>(Task.FromResult(true)), now + (long)_cacheFor.TotalMilliseconds);
        return Outcome.Valid;
    }

    private async Task<bool> DeriveAsync(string secret, StoredSecret stored, bool throttled, CancellationToken cancellationToken)
    {
        if (throttled)
        {
            await _throttledDerivations.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        try
        {
            await _derivations.WaitAsync(cancellationToken).ConfigureAwait(false);
            try
            {
                return await Task.Run(() => SecretHasher.Verify(secret, stored), cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                _derivations.Release();
            }
        }
        finally
        {
            if (throttled)
            {
                _throttledDerivations.Release();
            }
        }
    }

    private string CacheKey(int gameId, StoredSecret stored, string secret)
    {
        // SHA-256 over (random process key, game, stored salt and hash, secret): keyed by the
        // process key, so the cache never holds a plain fast hash of the secret.
        var secretBytes = Encoding.UTF8.GetByteCount(secret);
        var length = _cacheKey.Length + 8 + stored.Salt.Length + stored.Hash.Length + secretBytes;
        var buffer = length <= 1024 ? stackalloc byte[length] : new byte[length];
        var at = 0;
        _cacheKey.CopyTo(buffer[at..]);
        at += _cacheKey.Length;
        BitConverter.TryWriteBytes(buffer[at..], gameId);
        BitConverter.TryWriteBytes(buffer[(at + 4)..], stored.Iterations);
        at += 8;
        stored.Salt.CopyTo(buffer[at..]);
        at += stored.Salt.Length;
        stored.Hash.CopyTo(buffer[at..]);
        at += stored.Hash.Length;
        Encoding.UTF8.GetBytes(secret, buffer[at..]);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(buffer, digest);
        CryptographicOperations.ZeroMemory(buffer);
        return Convert.ToBase64String(digest);
    }

    private sealed record Entry(Lazy<Task<bool>> Result, long ExpiresAt);
}
