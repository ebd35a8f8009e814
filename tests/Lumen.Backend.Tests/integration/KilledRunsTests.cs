/*
 * Drives a client and a server as child processes whose data lives in two temporary folders and so
 * outlasts them. The server's tables are seeded first, then twelve rounds kill and restart the
 * processes, and a last client in drain mode sends the remainder. The result is judged from
 * outside: the client's store and the server's SQLite file are read directly and compared per
 * record key. The port and folders stay fixed for the whole test, since a restarted process has to
 * find the address and data its predecessor used.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Storage;
using Lumen.Backend.ProgressDrill;
using Lumen.Backend.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Lumen.Backend.Tests.Integration;

/// <summary>
/// A headless client records level steps against the reference server on 127.0.0.1, each in its own
/// process; both are killed (SIGKILL) at random moments over several rounds and started again. Then the
/// client sends what it kept, and every step it had saved as finished must be in the server's tables
/// exactly once: nothing lost, nothing counted twice.
/// </summary>
public sealed class KilledRunsTests(ITestOutputHelper output) : IDisposable
{
    private const int GameId = 42;
    private const string Secret = "drill-secret-0123456789";
    private const int Rounds = 12;
    private static readonly TimeSpan Startup = TimeSpan.FromSeconds(30);

    private readonly string _clientFolder = Directory.CreateTempSubdirectory("lumen-drill-client-").FullName;
    private readonly string _serverFolder = Directory.CreateTempSubdirectory("lumen-drill-server-").FullName;
    private readonly int _port = FreePort();

    private string TrackerUrl => "http://127.0.0.1:" + _port.ToString(CultureInfo.InvariantCulture);

    private string DatabasePath => Path.Combine(_serverFolder, global::Backend.Server.EmbeddedServer.DatabaseFileName);

    public void Dispose()
    {
        foreach (var folder in new[] { _clientFolder, _serverFolder })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Best effort: under the system's temporary folder.
            }
        }
    }

    [Fact]
    public async Task Every_step_finished_before_a_kill_reaches_the_server_exactly_once()
    {
        await SeedAsync();
        // The fixed seed repeats the same victims and delays in each run, though where in its work
        // a process dies still depends on real timing.
        var random = new Random(20261225);
        var server = await StartServerAsync();
        var client = StartClient("play");
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                await Task.Delay(random.Next(300, 1200));
                // 0 is the client, 1 the server, 2 both. Adding 0 or 1 to the round moves the
                // choice along: round 4 gives 4 % 3 = 1 or 5 % 3 = 2.
                var victim = (round + random.Next(2)) % 3;
                output.WriteLine($"round {round}: kill {(victim == 0 ? "client" : victim == 1 ? "server" : "both")}");
                if (victim != 1)
                {
                    client.Kill();
                }

                if (victim != 0)
                {
                    server.Kill();
                }

                await Task.Delay(random.Next(0, 300));
                // The server is listening again before a new client starts; when the server alone
                // was killed, the client has meanwhile been running without it.
                if (victim != 0)
                {
                    server.Dispose();
                    server = await StartServerAsync();
                }

                if (victim != 1)
                {
                    client.Dispose();
                    client = StartClient("play");
                }
            }

            // The playing client has to be gone before the drain client opens the same folder.
            client.Kill();
            client.Dispose();
            client = StartClient("drain");
            Assert.Equal(0, await client.WaitForExitAsync(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            output.WriteLine(string.Join("\n", client.Output.Split('\n').Where(l => !l.StartsWith("finished ", StringComparison.Ordinal))));
            client.Dispose();
            server.Dispose();
        }

        using var store = KeyValueStore.Open(_clientFolder);
        var kept = DrillLedger.Read(store);
        var counted = ServerCounts();
        output.WriteLine($"client kept {kept.Values.Sum()} finished steps, the server counted {counted.Values.Sum()}");
        // Two empty ledgers would compare equal, so at least 12 finished steps are demanded first.
        Assert.True(kept.Values.Sum() >= Rounds, "the client finished too few steps to tell anything");
        // Comparing per key catches a lost step and a doubled one that would cancel out in the
        // sums.
        Assert.Equal(DrillLedger.Describe(kept), DrillLedger.Describe(counted));
    }

    /// <summary>
    /// The seeding server is disposed when the method returns, before the child server is started
    /// on the same folder.
    /// </summary>
    private async Task SeedAsync()
    {
        await using var seeding = await ReferenceServer.StartAsync(_serverFolder);
        await seeding.Admin.SeedGameAsync(GameId, Secret, """{"trackProgress":true,"legacyMarketingEnabled":true}""", "{}");
    }

    private async Task<ChildProcess> StartServerAsync()
    {
        var server = ChildProcess.Start(ChildProcess.BuiltProgram("BackendServerPath"),
            ["serve", "--urls", TrackerUrl, "--db", DatabasePath, "--log-level", "None"]);
        await server.WaitForLineAsync("Backend.Server listening on", Startup);
        return server;
    }

    private ChildProcess StartClient(string mode) =>
        ChildProcess.Start(ChildProcess.BuiltProgram("ProgressDrillPath"),
            [_clientFolder, TrackerUrl, GameId.ToString(CultureInfo.InvariantCulture), mode],
            new Dictionary<string, string> { ["DRILL_SECRET"] = Secret });

    /// <summary>The server's counts per record key (step name and status) over its one player.</summary>
    private Dictionary<string, int> ServerCounts()
    {
        // Without pooling, disposing the connection closes the file, so no idle handle lingers on
        // it when Dispose deletes the folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT step_name, status, step_count FROM progress";
        using var reader = command.ExecuteReader();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        while (reader.Read())
        {
            // The key joins name and status: "L001" with status 1 becomes "L0011".
            counts[reader.GetString(0) + reader.GetInt64(1).ToString(CultureInfo.InvariantCulture)] = (int)reader.GetInt64(2);
        }

        return counts;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; it is read while the listener is bound and released
    /// on return, so that the server can take it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
