using System.Text.Json;
using Backend.Server;
using Microsoft.Extensions.Logging;

namespace Backend.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1 (free port) over a temporary folder, seeded with one game, and a client for it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const int GameId = 42;
    public const string Secret = "test-secret-0123456789";

    private readonly bool _ownsFolder;

    private TestServer(EmbeddedServer server, string folder, bool ownsFolder)
    {
        Server = server;
        Folder = folder;
        _ownsFolder = ownsFolder;
        Client = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public EmbeddedServer Server { get; }

    public string Folder { get; }

    public HttpClient Client { get; }

    public static ServerOptions QuietOptions => new() { MinimumLogLevel = LogLevel.None };

    /// <summary>Starts a server; pass <paramref name="folder"/> to reuse the data of an earlier one (the caller then deletes it).</summary>
    public static async Task<TestServer> StartAsync(
        Func<ServerOptions, ServerOptions>? configure = null,
        string? folder = null,
        string? gameSettingsJson = null,
        string? remoteSettingsJson = null,
        bool seed = true)
    {
        var ownsFolder = folder is null;
        folder ??= NewFolder();
        var options = configure is null ? QuietOptions : configure(QuietOptions);
        var server = await EmbeddedServer.StartAsync(folder, options);
        if (seed)
        {
            await server.SeedGameAsync(GameId, Secret, gameSettingsJson, remoteSettingsJson);
        }

        return new TestServer(server, folder, ownsFolder);
    }

    public static string NewFolder() => Directory.CreateTempSubdirectory("backend-server-tests-").FullName;

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Posts the envelope (with this server's game and secret) followed by the fields, in order.</summary>
    public Task<Response> PostAsync(string path, params (string Name, string Value)[] fields) =>
        PostRawAsync(path, [.. Forms.Envelope(GameId, Secret), .. fields]);

    public async Task<Response> PostRawAsync(string path, IEnumerable<(string Name, string Value)> fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return await Response.ReadAsync(response);
    }

    /// <summary>Posts <paramref name="body"/> as it stands, as a url-encoded form.</summary>
    public async Task<Response> PostBodyAsync(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return await Response.ReadAsync(response);
    }

    /// <summary>The envelope of this server's game, url-encoded, ending in '&amp;' so that fields can follow.</summary>
    public static string EncodedEnvelope =>
        string.Concat(Forms.Envelope(GameId, Secret).Select(f => Uri.EscapeDataString(f.Item1) + "=" + Uri.EscapeDataString(f.Item2) + "&"));

    /// <summary>A handshake for the device; returns the player id.</summary>
    public async Task<long> InitializeAsync(string deviceId, string deviceModel = "Pixel 7")
    {
        var response = await PostAsync("/initialize", Forms.Handshake(deviceId, deviceModel));
        Assert.Equal(200, response.Status);
        Assert.Equal(0, response.ReturnCode);
        return response.Json.GetProperty("playerId").GetInt64();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder)
        {
            DeleteFolder(Folder);
        }
    }

    /// <summary>Status, body and (when the body is JSON) the parsed object of a reply.</summary>
    public sealed record Response(int Status, string Body, JsonElement Json, IReadOnlyDictionary<string, string> Headers)
    {
        public int ReturnCode => Json.GetProperty("ServerReturnCode").GetInt32();

        public static async Task<Response> ReadAsync(HttpResponseMessage message)
        {
            var body = await message.Content.ReadAsStringAsync();
            var json = default(JsonElement);
            if (message.Content.Headers.ContentType?.MediaType == "application/json")
            {
                using var document = JsonDocument.Parse(body);
                json = document.RootElement.Clone();
            }

            var headers = message.Headers.Concat(message.Content.Headers)
                .ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
            return new Response((int)message.StatusCode, body, json, headers);
        }
    }
}
