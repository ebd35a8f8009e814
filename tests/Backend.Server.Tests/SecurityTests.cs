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

        Assert.True(SecretHasher.Verify("s3cret", first));
        Assert.False(SecretHasher.Verify("s3cret ", first));
        Assert.False(SecretHasher.Verify("", first));
        Assert.NotEqual(first.Salt, second.Salt);
        Assert.NotEqual(first.Hash, second.Hash);
        Assert.Equal(32, first.Hash.Length);
    }

    [Fact]
    public async Task A_changed_secret_takes_effect_at_once_despite_the_cache()
    {
        await using var server = await TestServer.StartAsync();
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

        var responses = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => server.PostAsync("/initialize", Forms.Handshake("d" + i))));

        Assert.All(responses, r => Assert.Equal(0, r.ReturnCode));
    }
}
