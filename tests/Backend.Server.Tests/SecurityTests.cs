/*
 * Checks how secrets are hashed and how requests to /initialize are authenticated, including the
 * cache of verified secrets and the limit on wrong ones. PostAsync signs with the default game's
 * original secret, while PostRawAsync takes an explicit envelope and so can carry a wrong, changed
 * or second game's secret. A wrong secret answers (401, 1), and once the limit is used up (429,
 * -1). The order of requests matters, since earlier ones fill the cache or use up the limit.
 */
using Backend.Server.Security;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

public sealed class SecurityTests
{
    [Fact]
    public void A_hash_verifies_its_secret_only_and_is_salted()
    {
        var first = SecretHasher.Hash("s3cret", iterations: 1000);
        var second = SecretHasher.Hash("s3cret", iterations: 1000);

        // Verify is given no iteration count, so it has to come from the stored value.
        Assert.True(SecretHasher.Verify("s3cret", first));
        // The trailing space shows that secrets are compared without trimming.
        Assert.False(SecretHasher.Verify("s3cret ", first));
        Assert.False(SecretHasher.Verify("", first));
        // Equal secrets get different salts and therefore different hashes, so two stored hashes
        // cannot be compared to find equal secrets.
        Assert.NotEqual(first.Salt, second.Salt);
        Assert.NotEqual(first.Hash, second.Hash);
        Assert.Equal(32, first.Hash.Length);
    }

    [Fact]
    public async Task A_changed_secret_takes_effect_at_once_despite_the_cache()
    {
        await using var server = await TestServer.StartAsync();
        // Gets the old secret verified and cached first; without this step the test would not
        // touch the cache.
        Assert.Equal(0, (await server.PostAsync("/initialize", Forms.Handshake("d"))).ReturnCode);

        await server.Server.Admin.SetSecretAsync(TestServer.GameId, "new-secret");

        var old = await server.PostAsync("/initialize", Forms.Handshake("d"));
        var fresh = await server.PostRawAsync("/initialize", [.. Forms.Envelope(TestServer.GameId, "new-secret"), .. Forms.Handshake("d")]);
        Assert.Equal((401, 1), (old.Status, old.ReturnCode));
        Assert.Equal((200, 0), (fresh.Status, fresh.ReturnCode));
    }

    [Fact]
    public async Task Concurrent_checks_of_one_secret_all_pass()
    {
        await using var server = await TestServer.StartAsync();

        // No request came before these, so all 16 start while the secret is still unverified.
        var responses = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => server.PostAsync("/initialize", Forms.Handshake("d" + i))));

        Assert.All(responses, r => Assert.Equal(0, r.ReturnCode));
    }

    [Fact]
    public async Task An_address_guessing_secrets_gets_429_while_known_good_secrets_still_pass()
    {
        await using var server = await TestServer.StartAsync(o => o with { MaxAuthFailuresPerMinute = 3 });
        await server.Server.SeedGameAsync(43, "second-secret");
        // Makes the default game's secret a known good one before the guessing starts.
        Assert.Equal(0, (await server.PostAsync("/initialize", Forms.Handshake("d"))).ReturnCode);

        var wrong = new List<TestServer.Response>();
        for (var i = 0; i < 5; i++)
        {
            wrong.Add(await server.PostRawAsync("/initialize", [.. Forms.Envelope(TestServer.GameId, "guess-" + i), .. Forms.Handshake("d")]));
        }

        // With a limit of 3, three guesses are answered 401 and the following two 429.
        Assert.Equal([401, 401, 401, 429, 429], wrong.Select(r => r.Status));
        Assert.Equal(-1, wrong[^1].ReturnCode);
        Assert.Equal(0, (await server.PostAsync("/initialize", Forms.Handshake("d"))).ReturnCode);
        // Game 43's secret has not been used before, so it passes without help from the cache.
        var unverified = await server.PostRawAsync("/initialize", [.. Forms.Envelope(43, "second-secret"), .. Forms.Handshake("d")]);
        Assert.Equal((200, 0), (unverified.Status, unverified.ReturnCode));
    }

    [Fact]
    public async Task The_right_secret_is_never_refused_by_the_wrong_secret_limit_even_when_nothing_is_remembered()
    {
        // A zero cache duration removes the shortcut for known secrets, so the right one must pass
        // on its own merit.
        await using var server = await TestServer.StartAsync(o => o with { MaxAuthFailuresPerMinute = 30, AuthCacheDuration = TimeSpan.Zero });
        // Uses up the limit of 30 exactly, so the next wrong secret is the first to get 429.
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal(401, (await server.PostRawAsync("/initialize", [.. Forms.Envelope(TestServer.GameId, "guess-" + i), .. Forms.Handshake("d")])).Status);
        }

        var guess = await server.PostRawAsync("/initialize", [.. Forms.Envelope(TestServer.GameId, "one-more-guess"), .. Forms.Handshake("d")]);
        var right = await server.PostAsync("/initialize", Forms.Handshake("d"));

        Assert.Equal((429, -1), (guess.Status, guess.ReturnCode));
        Assert.Equal((200, 0), (right.Status, right.ReturnCode));
    }
}
