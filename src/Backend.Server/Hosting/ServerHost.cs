using System.Globalization;
using System.Threading.RateLimiting;
using Backend.Server.Endpoints;
using Backend.Server.Security;
using Backend.Server.Status;
using Backend.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backend.Server.Hosting;

/// <summary>
/// One server: Kestrel with the body limit, the client address reported by a local reverse proxy,
/// the per-address rate limiter, the eight endpoints and the status page, over one store. Built
/// from <see cref="ServerOptions"/> only (no configuration files or environment variables are
/// read), so that it behaves the same when embedded.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    /// <summary>How long requests still in flight get to finish when a running server is disposed.</summary>
    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(2);

    private readonly bool _ownsStore;
    private bool _running;
    private bool _disposed;

    private ServerHost(WebApplication app, IGameStore store, bool ownsStore)
    {
        App = app;
        Store = store;
        _ownsStore = ownsStore;
    }

    public WebApplication App { get; }

    public IGameStore Store { get; }

    /// <summary>The addresses Kestrel listens on, with real ports, once started.</summary>
    public IReadOnlyList<string> Addresses =>
        [.. App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? []];

    /// <summary>
    /// Builds a server; unless a store is given, opens (and then owns) the PostgreSQL store of
    /// <see cref="ServerOptions.PostgresConnectionString"/> when set, else the SQLite store at
    /// <see cref="ServerOptions.DatabasePath"/>.
    /// </summary>
    public static ServerHost Create(ServerOptions options, IGameStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var ownsStore = store is null;
        store ??= options.PostgresConnectionString is { } connectionString
            ? PostgresGameStore.Open(connectionString)
            : SqliteGameStore.Open(options.DatabasePath, options.BusyTimeout);
        try
        {
            return new ServerHost(Build(options, store), store, ownsStore);
        }
        catch
        {
            if (ownsStore)
            {
                store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            throw;
        }
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        await App.StartAsync(cancellationToken).ConfigureAwait(false);
        _running = true;
    }

    public Task StopAsync(CancellationToken cancellationToken = default)
    {
        _running = false;
        return App.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Disposing a running host would pull the services from under the requests still being
        // answered (a game quitting while its handshake is in flight); stop it first and let them end.
        if (_running)
        {
            using var drain = new CancellationTokenSource(DrainTime);
            try
            {
                await StopAsync(drain.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // What did not finish in time is cut off by the disposal below.
            }
        }

        await App.DisposeAsync().ConfigureAwait(false);
        if (_ownsStore)
        {
            await Store.DisposeAsync().ConfigureAwait(false);
        }
    }

    private static WebApplication Build(ServerOptions options, IGameStore store)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.WebHost.UseUrls(ListenUrls(options.Urls));

        builder.Logging.ClearProviders();
        if (options.MinimumLogLevel != LogLevel.None)
        {
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
        }

        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft.AspNetCore", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
        // A failed start is thrown to the caller (the command line prints it); no stack trace in the log.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        builder.Services.AddSingleton<IHostLifetime, CallerOwnedLifetime>();
        builder.Services.AddRoutingCore();
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = EndpointPipeline.MaxFields;
            form.KeyLengthLimit = EndpointPipeline.MaxFieldNameLength;
            form.ValueLengthLimit = (int)Math.Min(int.MaxValue, options.MaxRequestBodyBytes);
        });
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new GameAuthenticator(store, options.AuthCacheDuration));
        builder.Services.AddSingleton(new AuthFailureLimiter(options.MaxAuthFailuresPerMinute));
        builder.Services.AddSingleton(new AdminTokenGuard(options.AdminToken, options.StatusOpenOnLoopback));
        builder.Services.AddSingleton<EndpointPipeline>();
        if (options.RateLimitPerSecond > 0)
        {
            builder.Services.AddRateLimiter(limiter => ConfigureRateLimiter(limiter, options));
        }

        var app = builder.Build();
        // A reverse proxy on this machine (the way to serve https) makes every caller look like
        // loopback: take the client address it reports, so that the status page stays closed to
        // remote callers and each client gets its own rate limit. Only loopback proxies are
        // believed (the middleware's default), so a remote caller cannot name its own address.
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor });
        if (options.RateLimitPerSecond > 0)
        {
            app.UseRateLimiter();
        }

        app.UseRouting();
        app.MapGameEndpoints();
        app.MapStatusPage();
        return app;
    }

    /// <summary>The listen addresses: plain http only (put a TLS-terminating proxy in front for https).</summary>
    public static string[] ListenUrls(string urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        var list = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length == 0)
        {
            throw new ArgumentException("No listen address given.", nameof(urls));
        }

        foreach (var url in list)
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.Length == "http://".Length)
            {
                throw new ArgumentException("Listen address '" + url + "' is not an http:// address; this server speaks plain HTTP (put a TLS-terminating proxy in front for https).", nameof(urls));
            }
        }

        return list;
    }

    private static void ConfigureRateLimiter(RateLimiterOptions limiter, ServerOptions options)
    {
        var limits = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.RateLimitBurst),
            TokensPerPeriod = options.RateLimitPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetTokenBucketLimiter(ClientAddressPartition.KeyOf(http.Connection.RemoteIpAddress), _ => limits));
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = (rejected, cancellationToken) =>
        {
            var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter)
                ? (int)Math.Ceiling(retryAfter.TotalSeconds)
                : 1;
            var reply = Reply.Error(StatusCodes.Status429TooManyRequests, ReturnCodes.TryAgainLater,
                "too many requests from this address; retry after " + seconds.ToString(CultureInfo.InvariantCulture) + " s").RetryAfter(Math.Max(1, seconds));
            return new ValueTask(reply.ExecuteAsync(rejected.HttpContext));
        };
    }
}
