using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Backend.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL server for the tests: a cluster made by initdb in a temporary folder,
/// listening on 127.0.0.1 on a free port (and on a socket in that folder), with a random password
/// and durability off for speed. As root it runs as the unprivileged "postgres" user (else
/// "nobody"), since PostgreSQL refuses to run as root. Stopped and deleted when disposed or when
/// the test process ends.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> SharedCluster = new(() => Start());
    private static int _databases;

    private readonly string _folder;
    private readonly string _bin;
    private readonly string? _runAs;
    private readonly string _password;
    private readonly string[] _settings;
    private bool _disposed;

    private PostgresCluster(string folder, string bin, string? runAs, int port, string password, string[] settings)
    {
        _settings = settings;
        _folder = folder;
        _bin = bin;
        _runAs = runAs;
        Port = port;
        _password = password;
    }

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? BinFolder { get; } = FindBinFolder();

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can.</summary>
    public static string? MissingReason => BinFolder is null
        ? "PostgreSQL is not installed: no initdb in /usr/lib/postgresql/*/bin or on PATH (Debian: apt-get install postgresql)."
        : null;

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The cluster the tests share; each test takes a database of its own.</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    public int Port { get; }

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>Makes and starts a cluster of its own (for a test that stops it, or a benchmark).</summary>
    /// <param name="settings">Server settings ("name=value") over the defaults, e.g. "fsync=on" for a benchmark.</param>
    public static PostgresCluster Start(params string[] settings)
    {
        var bin = BinFolder ?? throw new InvalidOperationException(MissingReason);
        var folder = Directory.CreateTempSubdirectory("backend-postgres-").FullName;
        var runAs = Environment.UserName == "root" ? UnprivilegedUser() : null;
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password);
        Directory.CreateDirectory(Path.Combine(folder, "socket"));
        if (runAs is not null)
        {
            Run("chown", "-R", runAs, folder);
        }

        var cluster = new PostgresCluster(folder, bin, runAs, FreePort(), password, settings);
        cluster.Postgres("initdb", "-D", cluster.DataFolder, "-U", "postgres", "--auth=scram-sha-256", "--pwfile=" + passwordFile,
            "--encoding=UTF8", "--locale=C", "--no-sync");
        File.Delete(passwordFile);
        cluster.StartServer();
        cluster.StartWatchdog();
        return cluster;
    }

    /// <summary>A connection string to the cluster's maintenance database.</summary>
    public string ConnectionString(string database = "postgres", int maxPoolSize = 20) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "postgres",
        Password = _password,
        Database = database,
        Timeout = 5,
        MaxPoolSize = maxPoolSize,
    }.ToString();

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public string CreateDatabase(int maxPoolSize = 20)
    {
        var name = "test_" + Interlocked.Increment(ref _databases).ToString(CultureInfo.InvariantCulture);
        using var connection = new NpgsqlConnection(ConnectionString());
        connection.Open();
        // A name made here from a counter: CREATE DATABASE takes no parameters.
        using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
        command.ExecuteNonQuery();
        return ConnectionString(name, maxPoolSize);
    }

    public void StartServer() => Postgres("pg_ctl", "-D", DataFolder, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "-o",
        string.Create(CultureInfo.InvariantCulture,
            $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={Path.Combine(_folder, "socket")} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=200{string.Concat(_settings.Select(setting => " -c " + setting))}"),
        "start");

    /// <summary>
    /// The test host is killed soon after its last test, before a cleanup of its own could stop the
    /// server, which pg_ctl started detached: a detached shell waits for this process to end, then
    /// stops the server and deletes the folder.
    /// </summary>
    private void StartWatchdog()
    {
        var stop = _runAs is null ? [] : new[] { "runuser", "-u", _runAs, "--" };
        Run("setsid", ["-f", "sh", "-c", "exec </dev/null >/dev/null 2>&1; pid=$1; folder=$2; shift 2; tail --pid=\"$pid\" -f /dev/null; \"$@\"; rm -rf \"$folder\"",
            "watchdog", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), _folder,
            .. stop, Path.Combine(_bin, "pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "stop"]);
    }

    /// <summary>Stops the server, cutting every connection as a failover would ("fast": with commits off the disk, a crash would lose the last ones).</summary>
    public void StopServer() => Postgres("pg_ctl", "-D", DataFolder, "-m", "fast", "-w", "stop");

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            StopServer();
        }
        catch (InvalidOperationException)
        {
            // Not running.
        }

        // The server's last processes may still be closing files in the folder just after it stopped.
        for (var attempt = 0; attempt < 20 && Directory.Exists(_folder); attempt++)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(50);
            }
        }
    }

    private void Postgres(string program, params string[] args)
    {
        var path = Path.Combine(_bin, program);
        if (_runAs is null)
        {
            Run(path, args);
        }
        else
        {
            Run("runuser", ["-u", _runAs, "--", path, .. args]);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " " + string.Join(' ', args) + " failed (" + process.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + error + output.Result);
        }
    }

    private static string? FindBinFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        var debian = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0)
                .FirstOrDefault()
            : null;
        return debian ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static string UnprivilegedUser() =>
        File.ReadLines("/etc/passwd").Any(line => line.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
