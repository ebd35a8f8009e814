/*
 * Measures the backend server's throughput, latency and processor time per request by driving
 * child server processes over HTTP. For each storage engine the game is registered through the
 * store directly, then a ServerProcess starts and publishes its listening address through a task
 * read from its output. Players are created next, because progress requests need their ids, and a
 * Phase runs one posting loop per worker, first as discarded warm-up and then for the figures.
 * Servers are stopped before the folder or cluster beneath them is removed. A worker's index
 * modulo the client count picks its server throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Backend.Server.Admin;
using Backend.Server.Storage;
using Backend.Server.Tests.Support;

namespace Dodgeball.Bench;

/// <summary>
/// Requests per second and latency of the reference server for "/updatePlayerProgress" and
/// "/initialize": 32 concurrent loopback clients, each phase bounded to 10 s and 1,000,000
/// requests, after a short warm-up. The server runs as it is deployed, as its own process
/// ("Backend.Server serve", with the GC settings of its project), on 127.0.0.1 and a free port, over a temporary
/// folder; it is stopped and the folder deleted afterwards. Then, where PostgreSQL is installed,
/// the same progress load goes to two server processes on one PostgreSQL database (a throwaway
/// cluster on 127.0.0.1), half the clients to each, as behind a proxy. Only 127.0.0.1 is contacted.
/// </summary>
public sealed partial class ServerBenchmark : IBenchmark
{
    private const int Workers = 32;
    /// <summary>
    /// The forms below send the game id as the literal "1", so changing this value alone would
    /// register a game that the requests do not name.
    /// </summary>
    private const int GameId = 1;
    private const string Secret = "bench-secret-0123456789";
    private const int MaxRequestsPerPhase = 1_000_000;
    /// <summary>
    /// Serves twice: as the argument of --postgres-env, and as the environment variable in which
    /// Start places the connection string. Both must agree for the child to find its database.
    /// </summary>
    private const string PostgresVariable = "BENCH_BACKEND_POSTGRES";
    private static readonly TimeSpan PhaseDuration = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan WarmUpDuration = TimeSpan.FromSeconds(2);

    // The cluster keeps the defaults of a PostgreSQL install (fsync on, full page writes) except
    // that a commit returns before its log record is flushed: the log reaches the disk in the
    // background within a fraction of a second, as the SQLite store's synchronous=NORMAL leaves
    // its last commits to the operating system.
    private static readonly string[] ClusterSettings = ["fsync=on", "full_page_writes=on", "synchronous_commit=off", "shared_buffers=256MB"];

    public string Name => "server";

    public void Run(FigureWriter figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        // Blocks because Run is synchronous; GetResult rethrows the original exception rather than
        // an AggregateException, so callers can catch by type. The SQLite figures are written
        // before PostgreSQL is looked for, so they stand even where it is missing, and that case
        // returns normally.
        RunSqliteAsync(figures).GetAwaiter().GetResult();
        if (PostgresCluster.MissingReason is { } reason)
        {
            Console.Error.WriteLine("server.postgres: not measured: " + reason);
            return;
        }

        RunPostgresAsync(figures).GetAwaiter().GetResult();
    }

    private static async Task RunSqliteAsync(FigureWriter figures)
    {
        var folder = Directory.CreateTempSubdirectory("server-bench-").FullName;
        try
        {
            var database = Path.Combine(folder, "bench.db");
            // The block closes this store before the server process opens the same file. The game
            // has to exist by then, since each request presents its id and secret.
            await using (var store = SqliteGameStore.Open(database))
            {
                await new GameAdmin(store).AddGameAsync(GameId, Secret, null, null);
            }

            using var server = ServerProcess.Start(["--db", database], null);
            try
            {
                var baseUrl = await server.Address.WaitAsync(TimeSpan.FromSeconds(60));
                await MeasureSqliteAsync(figures, baseUrl, server);
            }
            finally
            {
                // Disposing a Process only releases the handle and leaves the child running, so it
                // is killed here. This also comes before the outer finally deletes the folder
                // holding the server's database.
                server.Stop();
            }
        }
        finally
        {
            // A folder that cannot be deleted is left behind: an IOException escaping from this
            // finally would fail a finished run or replace the exception already on its way out.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task MeasureSqliteAsync(FigureWriter figures, string baseUrl, ServerProcess server)
    {
        using var client = Client(baseUrl, Workers);
        var players = await PlayersAsync([client]);
        var progress = new Phase("updatePlayerProgress", (w, i) => ProgressForm(players[w], i));
        // Device ids repeat after 256 requests per worker: worker 3 sends "bench-device-3-44" for
        // i = 44 and again for i = 300. The worker number keeps two workers from sharing an id.
        var initialize = new Phase("initialize", (w, i) => HandshakeForm(string.Create(CultureInfo.InvariantCulture, $"bench-device-{w}-{i % 256}")));

        // Both warm-ups finish before either measured phase, and their results are dropped. Each
        // RunAsync restarts i at 0, so the measured run sends the same sequence of forms again.
        await progress.RunAsync([client], WarmUpDuration, MaxRequestsPerPhase);
        await initialize.RunAsync([client], WarmUpDuration, MaxRequestsPerPhase);

        foreach (var phase in new[] { progress, initialize })
        {
            // Processor time is cumulative since the process started, so the phase's share is the
            // difference of two readings. Taking the first one after the warm-up keeps start-up
            // and warm-up cost out.
            var cpuBefore = server.ProcessorTime;
            var result = await phase.RunAsync([client], PhaseDuration, MaxRequestsPerPhase);
            var cpu = server.ProcessorTime - cpuBefore;
            figures.Figure("server /" + phase.Path + " requests/s", result.RequestsPerSecond, "req/s");
            figures.Figure("server /" + phase.Path + " p50", result.P50Milliseconds, "ms");
            figures.Figure("server /" + phase.Path + " p99", result.P99Milliseconds, "ms");
            figures.Figure("server /" + phase.Path + " failed", result.Failed, "requests");
            // Processor time of the server process per request: less sensitive to other load on the machine than the rates.
            figures.Figure("server /" + phase.Path + " server CPU", cpu.TotalMicroseconds / Math.Max(1, result.Requests), "us/request");
        }
    }

    private static async Task RunPostgresAsync(FigureWriter figures)
    {
        // Declared before the servers, so it is disposed after them, and the finally has already
        // stopped both by then.
        using var cluster = PostgresCluster.Start(ClusterSettings);
        // Each server's pool holds a connection per client it serves at once.
        var database = cluster.CreateDatabase(maxPoolSize: Workers);
        await using (var store = PostgresGameStore.Open(database))
        {
            await new GameAdmin(store).AddGameAsync(GameId, Secret, null, null);
        }

        using var first = ServerProcess.Start(["--postgres-env", PostgresVariable], database);
        using var second = ServerProcess.Start(["--postgres-env", PostgresVariable], database);
        try
        {
            // Awaiting the address also waits until the server listens; a process that exits first
            // faults the task, and silence ends in a TimeoutException after 60 s. Half the
            // workers' connections go to each server: even workers use a, odd ones b.
            using var a = Client(await first.Address.WaitAsync(TimeSpan.FromSeconds(60)), Workers / 2);
            using var b = Client(await second.Address.WaitAsync(TimeSpan.FromSeconds(60)), Workers / 2);
            HttpClient[] clients = [a, b];
            var players = await PlayersAsync(clients);
            var progress = new Phase("updatePlayerProgress", (w, i) => ProgressForm(players[w], i));

            // As long as the SQLite server's two warm-up phases together: fresh processes are still
            // compiling their hot paths for the second time after one.
            await progress.RunAsync(clients, 2 * WarmUpDuration, MaxRequestsPerPhase);
            // Sums both server processes, so the figure is their joint cost per request. The
            // database's own processes are not included.
            var cpuBefore = first.ProcessorTime + second.ProcessorTime;
            var result = await progress.RunAsync(clients, PhaseDuration, MaxRequestsPerPhase);
            var cpu = first.ProcessorTime + second.ProcessorTime - cpuBefore;
            figures.Figure("server.postgres.progress.rps", result.RequestsPerSecond, "req/s");
            figures.Figure("server.postgres.progress.p50", result.P50Milliseconds, "ms");
            figures.Figure("server.postgres.progress.p99", result.P99Milliseconds, "ms");
            figures.Figure("server.postgres.progress.failed", result.Failed, "requests");
            figures.Figure("server.postgres.progress.server-cpu", cpu.TotalMicroseconds / Math.Max(1, result.Requests), "us/request");
        }
        finally
        {
            first.Stop();
            second.Stop();
        }
    }

    /// <summary>
    /// The connection limit equals the number of workers sharing the client, so no request queues
    /// for a connection inside it and adds that wait to the latency. The trailing slash on the base
    /// address lets relative paths such as "initialize" resolve beneath it.
    /// </summary>
    private static HttpClient Client(string baseUrl, int connections) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseProxy = false, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = new Uri(baseUrl + "/"),
            Timeout = TimeSpan.FromSeconds(10),
        };

    /// <summary>One player per worker, made through the server that worker will talk to.</summary>
    private static async Task<long[]> PlayersAsync(HttpClient[] clients)
    {
        // Uses the same w % clients.Length rule as Phase.RunAsync; the two must stay in step for a
        // player to be made through the server its worker later uses.
        var players = new long[Workers];
        for (var w = 0; w < Workers; w++)
        {
            players[w] = await InitializeAsync(clients[w % clients.Length], "bench-player-" + w.ToString(CultureInfo.InvariantCulture));
        }

        return players;
    }

    private static async Task<long> InitializeAsync(HttpClient client, string deviceId)
    {
        using var content = HandshakeForm(deviceId);
        using var response = await client.PostAsync("initialize", content);
        var body = await response.Content.ReadAsStringAsync();
        using var json = System.Text.Json.JsonDocument.Parse(body);
        // The status code is not checked: a reply that is not JSON, or has no numeric playerId,
        // throws here and ends the benchmark before anything is measured.
        return json.RootElement.GetProperty("playerId").GetInt64();
    }

    private static FormUrlEncodedContent HandshakeForm(string deviceId) => new(
    [
        new("clientApiVersion", "1"), new("secretKey", Secret), new("gameId", "1"),
        new("platform", "2"), new("environment", "3"), new("deviceId", deviceId), new("userAge", "3"),
        new("lang", "English"), new("deviceModel", "Pixel 7"), new("deviceOs", "Android OS 14 / API-34"),
        new("clientVersion", "1.12"), new("refSource", "NotIntegrated"), new("adjustId", "NotIntegrated"),
    ]);

    /// <summary>
    /// The step varies with i so that successive bodies differ: i = 45 gives stepName "L006" (1 +
    /// 45 % 20), stepDuration 25 (20 + 45 % 40) and status 1. Names cycle through L001 to L020.
    /// </summary>
    private static FormUrlEncodedContent ProgressForm(long playerId, int i) => new(
    [
        new("clientApiVersion", "1"), new("secretKey", Secret), new("gameId", "1"),
        new("playerId", playerId.ToString(CultureInfo.InvariantCulture)),
        new("progress", string.Create(CultureInfo.InvariantCulture,
            $"[{{\"stepName\":\"L{1 + (i % 20):000}\",\"stepCount\":1,\"stepDuration\":{20 + (i % 40)},\"status\":{i % 2}}}]")),
    ]);

    /// <summary>"Backend.Server serve" from this program's folder, on 127.0.0.1 with a free port and a rate limit above the benchmark's load.</summary>
    private sealed partial class ServerProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Completed from process event handlers. Continuations run asynchronously so that the
        /// benchmark does not resume on, and hold up, the thread that reads the server's output.
        /// </summary>
        private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private ServerProcess(Process process) => _process = process;

        public Task<string> Address => _address.Task;

        public TimeSpan ProcessorTime
        {
            get
            {
                // Process caches what it has read about the child; without Refresh a later reading
                // could repeat an earlier one and make the difference zero.
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        /// <param name="databaseOptions">The options that name the database.</param>
        /// <param name="postgresConnectionString">Handed over in the environment, never on the command line.</param>
        public static ServerProcess Start(string[] databaseOptions, string? postgresConnectionString)
        {
            var folder = AppContext.BaseDirectory;
            var appHost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Backend.Server.exe" : "Backend.Server");
            // Prefers the native executable beside this program and falls back to running the DLL
            // through dotnet. ArgumentList already holds the DLL path in that case, so the
            // server's arguments must be appended, not assigned.
            var start = File.Exists(appHost)
                ? new ProcessStartInfo(appHost)
                : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Backend.Server.dll") } };
            string[] arguments =
            [
                "serve", "--urls", "http://127.0.0.1:0", .. databaseOptions, "--log-level", "Warning",
                "--rate-limit", "10000000", "--rate-burst", "10000000",
            ];
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            if (postgresConnectionString is not null)
            {
                start.Environment[PostgresVariable] = postgresConnectionString;
            }

            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            start.UseShellExecute = false;
            // Exited is raised only with EnableRaisingEvents set. The handlers are attached before
            // Start so that neither an early address line nor an immediate exit is missed.
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            var server = new ServerProcess(process);
            process.OutputDataReceived += (_, line) =>
            {
                if (line.Data is { } text && AddressPattern().Match(text) is { Success: true } match)
                {
                    // Port 0 in --urls lets the system choose, so the real port is known only from
                    // this output. The first match wins, and later matches or the exit handler's
                    // TrySetException then change nothing.
                    server._address.TrySetResult(match.Value);
                }
            };
            process.ErrorDataReceived += (_, line) =>
            {
                if (line.Data is { Length: > 0 } text)
                {
                    Console.Error.WriteLine("[server] " + text);
                }
            };
            process.Exited += (_, _) => server._address.TrySetException(new InvalidOperationException("The server process ended before it listened."));
            process.Start();
            // Both streams are read for the child's whole life; a redirected pipe that nobody
            // drains fills up and blocks the process writing to it.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return server;
        }

        public void Stop()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }

        public void Dispose() => _process.Dispose();

        [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
        private static partial Regex AddressPattern();
    }

    /// <summary>
    /// Requests counts the replies received in full, including unsuccessful ones, and the rate and
    /// percentiles rest on them. Failed also counts requests that got no reply, so it can exceed
    /// Requests.
    /// </summary>
    private sealed record Result(long Requests, double RequestsPerSecond, double P50Milliseconds, double P99Milliseconds, long Failed);

    private sealed class Phase
    {
        /// <summary>
        /// Compared byte for byte with the start of the body, which avoids parsing JSON in the
        /// measured loop. It relies on the server writing this property first and without
        /// whitespace.
        /// </summary>
        private static readonly byte[] SuccessPrefix = Encoding.UTF8.GetBytes("{\"ServerReturnCode\":0");

        private readonly Func<int, int, FormUrlEncodedContent> _form;

        public Phase(string path, Func<int, int, FormUrlEncodedContent> form)
        {
            Path = path;
            _form = form;
        }

        public string Path { get; }

        /// <summary>Worker w talks to <paramref name="clients"/>[w % count].</summary>
        public async Task<Result> RunAsync(HttpClient[] clients, TimeSpan duration, int maxRequests)
        {
            var issued = 0;
            long failed = 0;
            var latencies = new List<long>[Workers];
            var clock = Stopwatch.StartNew();
            // Converts 100 ns ticks to Stopwatch ticks, multiplying first to keep the fraction. At
            // a frequency of 1,000,000,000, 10 s becomes 100,000,000 × 1,000,000,000 / 10,000,000
            // = 10,000,000,000; the product would overflow a long beyond about 922 s.
            var deadline = duration.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;

            async Task WorkerAsync(int worker)
            {
                // Each worker fills only its own slot and list, so adding needs no lock; the lists
                // are read after WhenAll. The large initial capacity keeps list growth out of most
                // of the loop.
                var mine = latencies[worker] = new List<long>(64 * 1024);
                var client = clients[worker % clients.Length];
                var i = 0;
                // The deadline is tested first, so a late worker claims no request. The shared
                // increment hands out the numbers 1 to maxRequests once each across the workers; a
                // request already sent at the deadline is still awaited.
                while (clock.ElapsedTicks < deadline && Interlocked.Increment(ref issued) <= maxRequests)
                {
                    using var content = _form(worker, i++);
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var response = await client.PostAsync(Path, content);
                        var body = await response.Content.ReadAsByteArrayAsync();
                        // Recorded once the whole body is read and before the reply is judged, so
                        // an error reply counts in both the latencies and the failures.
                        mine.Add(Stopwatch.GetTimestamp() - start);
                        if (response.StatusCode != HttpStatusCode.OK || !body.AsSpan().StartsWith(SuccessPrefix))
                        {
                            Interlocked.Increment(ref failed);
                        }
                    }
                    catch (HttpRequestException)
                    {
                        Interlocked.Increment(ref failed);
                    }
                    catch (TaskCanceledException)
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
            }

            await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(() => WorkerAsync(w))));
            // Takes the real elapsed time, not the nominal duration, because workers finish their
            // last request after the deadline or stop early at the request limit.
            var seconds = clock.Elapsed.TotalSeconds;
            var all = latencies.SelectMany(l => l).Order().ToArray();
            return new Result(
                all.Length,
                all.Length / seconds,
                Percentile(all, 0.50),
                Percentile(all, 0.99),
                failed);
        }

        private static double Percentile(long[] sorted, double fraction)
        {
            if (sorted.Length == 0)
            {
                return double.NaN;
            }

            // Nearest-rank percentile on ascending samples: with 10 of them, 0.50 gives ceil(5) -
            // 1 = index 4 and 0.99 gives ceil(9.9) - 1 = index 9. No interpolation is done, so the
            // result is a latency that occurred.
            var index = Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1);
            return sorted[index] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
