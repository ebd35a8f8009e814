using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Backend.Server;

/// <summary>The settings of one server instance. <see cref="ToString"/> never shows the admin token or the database connection string.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DefaultDatabasePath = "backend.db";

    /// <summary>Kestrel's listen addresses, separated by ';' (as ASP.NET's "--urls").</summary>
    public string Urls { get; init; } = DefaultUrls;

    /// <summary>The SQLite file; created with its folder when missing. Unused when <see cref="PostgresConnectionString"/> is set.</summary>
    public string DatabasePath { get; init; } = DefaultDatabasePath;

    /// <summary>
    /// An Npgsql connection string: the server keeps its data in that PostgreSQL database instead
    /// of the SQLite file, and several servers may share it. It may hold a password, so it is read
    /// from a file or the environment, never from the command line, and never shown.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Largest request body accepted; larger ones are answered with 413.</summary>
    public long MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Requests per second allowed to one client address (IPv4 address or IPv6 /64) on average; 0 turns the limiter off.</summary>
    public int RateLimitPerSecond { get; init; } = 1_000;

    /// <summary>Requests one address may send at once before the average rate applies.</summary>
    public int RateLimitBurst { get; init; } = 20_000;

    /// <summary>
    /// How long a statement waits on another process's database lock before the reply is
    /// "ServerReturnCode" -1. SQLite's driver retries in whole seconds, so the wait is at least 1 s.
    /// </summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Wrong secrets one address may send per minute before it gets 429 instead of more checks; 0 turns this off.</summary>
    public int MaxAuthFailuresPerMinute { get; init; } = 30;

    /// <summary>How long one secret check is remembered; zero checks every request.</summary>
    public TimeSpan AuthCacheDuration { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The token that opens the status page to callers that are not on loopback; null keeps it loopback-only.</summary>
    public string? AdminToken { get; init; }

    /// <summary>Whether loopback callers see the status page without the token.</summary>
    public bool StatusOpenOnLoopback { get; init; } = true;

    /// <summary>Lowest log level written to the console; <see cref="LogLevel.None"/> writes nothing.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"urls={Urls} db={(PostgresConnectionString is null ? DatabasePath : "postgres")} maxBody={MaxRequestBodyBytes} rate={RateLimitPerSecond}/s burst={RateLimitBurst} busyTimeout={BusyTimeout.TotalMilliseconds}ms adminToken={(AdminToken is null ? "none" : "set")}");
}
