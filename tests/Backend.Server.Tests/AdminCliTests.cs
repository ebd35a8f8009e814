/*
 * Runs the admin command line in-process through AdminCli.RunAsync and judges it by exit code,
 * printed text and what it leaves in the database. Run and RunWithInput build a console from a
 * string reader, the two shared writers and a dictionary that stands for the environment. The
 * tests expect 0 for success, 1 for a well-formed command that fails and 2 for wrong use. Commands
 * within a test share one database file, so later runs build on earlier ones. Where the stored
 * result matters, a test reads the file directly or puts a server on it.
 */
using Backend.Server.Admin;
using Backend.Server.Tests.Support;

namespace Backend.Server.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder, environment and writers start
/// empty and Dispose clears them away after that case.
/// </summary>
public sealed class AdminCliTests : IDisposable
{
    private readonly string _folder = TestServer.NewFolder();
    /// <summary>
    /// A name missing here reaches the command as null, which is how a test presents an unset
    /// variable.
    /// </summary>
    private readonly Dictionary<string, string> _environment = new(StringComparer.Ordinal);
    private readonly StringWriter _out = new();
    /// <summary>
    /// Text of successive runs in one test piles up here, so a check for empty or leading text has
    /// to come before a later run that prints errors.
    /// </summary>
    private readonly StringWriter _error = new();

    private string DbPath => Path.Combine(_folder, "admin.db");

    public void Dispose()
    {
        _out.Dispose();
        _error.Dispose();
        TestServer.DeleteFolder(_folder);
    }

    [Fact]
    public async Task Help_prints_usage_and_exits_0_and_no_arguments_exit_2()
    {
        Assert.Equal(0, await Run("--help"));
        Assert.Contains("add-game", _out.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, await Run());
    }

    /// <summary>
    /// Covers a missing secret source, an id that is no number, a plain secret, two sources at
    /// once, a level of 11, unknown options and a stray word. The variable S is not set in these
    /// cases, yet the code is 2 and not the 1 of an unset variable, so wrong use takes precedence
    /// over a secret that cannot be found.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("add-game", "--id", "5")]
    [InlineData("add-game", "--id", "x", "--secret-env", "S")]
    [InlineData("add-game", "--id", "5", "--secret", "plain")]
    [InlineData("add-game", "--id", "5", "--secret-env", "S", "--secret-stdin")]
    [InlineData("set-quality", "--model", "M", "--level", "11")]
    [InlineData("set-quality", "--model", "M")]
    [InlineData("set-game-settings", "--id", "5", "--bogus", "1")]
    [InlineData("list-games", "stray")]
    [InlineData("serve", "--urls", "https://127.0.0.1:1")]
    [InlineData("serve", "--log-level", "Loud")]
    [InlineData("serve", "--status-token-only")]
    public async Task Wrong_use_exits_2_with_a_message(params string[] args)
    {
        // The database option is appended to each case, so a missing path cannot be what the
        // command complains about.
        Assert.Equal(2, await Run([.. args, "--db", DbPath]));
        Assert.StartsWith("error: ", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_secret_on_the_command_line_is_refused_and_never_echoed()
    {
        await Run("add-game", "--id", "5", "--secret", "do-not-print-me", "--db", DbPath);

        // Both writers are joined because a leak into either one would expose the secret.
        Assert.DoesNotContain("do-not-print-me", _error.ToString() + _out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Add_game_from_a_secret_file_then_the_server_accepts_that_secret()
    {
        var secretFile = Path.Combine(_folder, "secret.txt");
        // The file ends in a newline but the handshake below sends the secret without it, so the
        // command has to drop the line end before storing.
        await File.WriteAllTextAsync(secretFile, "file-secret-1234\n");
        if (!OperatingSystem.IsWindows())
        {
            // Only the owner may read the file, so a complaint about loose permissions cannot
            // spoil the check for empty error output. The call throws on Windows, hence the guard.
            File.SetUnixFileMode(secretFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        var settingsFile = Path.Combine(_folder, "settings.json");
        await File.WriteAllTextAsync(settingsFile, """{"idfaAuthorizationEnabled":false}""");

        Assert.Equal(0, await Run("add-game", "--id", "5", "--secret-file", secretFile, "--remote-settings", settingsFile, "--db", DbPath));
        // Checked between the two runs because the second one fails: game 5 exists by then, and
        // adding it again gives 1.
        Assert.Equal("", _error.ToString());
        Assert.Equal(1, await Run("add-game", "--id", "5", "--secret-file", secretFile, "--db", DbPath));

        // The handle is disposed when the method ends, which is before Dispose deletes the folder
        // holding the open database.
        await using var host = await EmbeddedServerOn(DbPath);
        using var client = new HttpClient { BaseAddress = new Uri(host.BaseUrl + "/") };
        using var content = new FormUrlEncodedContent([.. Forms.Envelope(5, "file-secret-1234").Concat(Forms.Handshake("d")).Select(f => KeyValuePair.Create(f.Item1, f.Item2))]);
        using var message = await client.PostAsync("initialize", content);
        var response = await TestServer.Response.ReadAsync(message);
        Assert.Equal(0, response.ReturnCode);
        // The settings travel as a string inside the JSON reply, so this compares the text of the
        // settings file character for character.
        Assert.Equal("""{"idfaAuthorizationEnabled":false}""", response.Json.GetProperty("settings").GetString());
    }

    [Fact]
    public async Task Secrets_come_from_the_environment_or_stdin_and_set_secret_replaces_them()
    {
        _environment["GAME_SECRET"] = "env-secret";
        Assert.Equal(0, await Run("add-game", "--id", "6", "--secret-env", "GAME_SECRET", "--db", DbPath));
        // The command line is well formed and only the lookup fails, so the code is 1 and not 2.
        Assert.Equal(1, await Run("add-game", "--id", "7", "--secret-env", "UNSET_VARIABLE", "--db", DbPath));
        Assert.Equal(0, await RunWithInput("stdin-secret\n", "set-secret", "--id", "6", "--secret-stdin", "--db", DbPath));
        // set-secret does not create a game: id 8 was never added, so it fails even with a secret
        // supplied.
        Assert.Equal(1, await RunWithInput("x\n", "set-secret", "--id", "8", "--secret-stdin", "--db", DbPath));

        await using var store = Storage.SqliteGameStore.Open(DbPath);
        var stored = await store.FindGameSecretAsync(6);
        // Both checks are needed: the first shows that the new secret was stored without its
        // newline, the second that the old one stopped working.
        Assert.True(Security.SecretHasher.Verify("stdin-secret", stored!));
        Assert.False(Security.SecretHasher.Verify("env-secret", stored!));
    }

    [Fact]
    public async Task Settings_quality_and_ab_tests_are_set_and_bad_json_is_refused()
    {
        _environment["S"] = "s";
        // The game has to exist first; the same settings command for the unknown id 9 gives 1
        // below.
        await Run("add-game", "--id", "5", "--secret-env", "S", "--db", DbPath);
        var good = Path.Combine(_folder, "good.json");
        var bad = Path.Combine(_folder, "bad.json");
        await File.WriteAllTextAsync(good, """{"trackProgress":true,"liveTuneEnabled":true}""");
        // An array cut off before its closing bracket, so it fails as JSON whatever shape the
        // settings need.
        await File.WriteAllTextAsync(bad, "[1, 2");

        Assert.Equal(0, await Run("set-game-settings", "--id", "5", "--file", good, "--db", DbPath));
        Assert.Equal(0, await Run("set-remote-settings", "--id", "5", "--file", good, "--db", DbPath));
        Assert.Equal(1, await Run("set-game-settings", "--id", "5", "--file", bad, "--db", DbPath));
        Assert.Equal(1, await Run("set-game-settings", "--id", "9", "--file", good, "--db", DbPath));
        Assert.Equal(1, await Run("set-game-settings", "--id", "5", "--file", Path.Combine(_folder, "missing.json"), "--db", DbPath));
        Assert.Equal(0, await Run("set-quality", "--model", "Pixel 7", "--level", "7", "--db", DbPath));
        // With a game id the level gets a row of its own beside the general one for the same
        // model, which is why two rows are counted below.
        Assert.Equal(0, await Run("set-quality", "--model", "Pixel 7", "--level", "3", "--id", "5", "--db", DbPath));
        Assert.Equal(0, await Run("set-ab-test", "--id", "5", "--test", "2", "--groups", "4", "--db", DbPath));
        Assert.Equal(0, await Run("list-games", "--db", DbPath));

        // The refused file came after the good one, so finding the good text shows that a failed
        // command leaves the stored settings alone.
        Assert.Equal("""{"trackProgress":true,"liveTuneEnabled":true}""", Db.Scalar(DbPath, "SELECT game_settings FROM games WHERE id = 5"));
        Assert.Equal(2, Db.Rows(DbPath, "SELECT * FROM quality_settings").Count);
        // SQLite integers come back as long, hence the L suffixes. The row reads test 2, 4 groups,
        // running 1, though the command did not mention running.
        Assert.Equal<object?>([2L, 4L, 1L], Db.Rows(DbPath, "SELECT ab_test_id, group_count, running FROM ab_tests").Single());
        Assert.Contains("5\t0\t0\t0", _out.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_configuration_row_edited_into_the_wrong_type_is_an_error_message_not_a_crash()
    {
        _environment["S"] = "s";
        await Run("add-game", "--id", "5", "--secret-env", "S", "--db", DbPath);
        // SQLite lets text into this column, so the damage shows up only when a command reads the
        // row.
        Db.Rows(DbPath, "UPDATE games SET secret_salt = 'not a blob'");

        Assert.Equal(1, await Run("list-games", "--db", DbPath));
        Assert.StartsWith("error: The database table 'games' holds a malformed row", _error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_listens_until_cancelled_and_warns_of_an_admin_token_file_others_can_read()
    {
        _environment["S"] = "serve-secret";
        await Run("add-game", "--id", "5", "--secret-env", "S", "--db", DbPath);
        var tokenFile = Path.Combine(_folder, "admin-token.txt");
        await File.WriteAllTextAsync(tokenFile, "admin-token-xyz");
        if (!OperatingSystem.IsWindows())
        {
            // The read bits for group and others are what should draw the warning checked at the
            // end.
            File.SetUnixFileMode(tokenFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        using var written = new StringWriter();
        // The command writes from other threads while this test reads. The synchronized wrapper
        // locks on itself, so taking a lock on it below keeps writes out while the text is copied.
        var output = TextWriter.Synchronized(written);
        using var stop = new CancellationTokenSource();
        // Built by hand because RunWithInput passes a token that cannot be cancelled, and serve
        // would then not return.
        var console = new CliConsole(TextReader.Null, output, TextWriter.Synchronized(_error), name => _environment.GetValueOrDefault(name));

        // Not awaited here, since the task ends only after cancellation. Port 0 lets the system
        // choose a free port, so the address has to be read from the output.
        var serving = AdminCli.RunAsync(
            ["serve", "--urls", "http://127.0.0.1:0", "--db", DbPath, "--log-level", "None", "--admin-token-file", tokenFile], console, stop.Token);
        string? url = null;
        // Polls up to 800 times with 25 ms between, about 20 seconds, before giving up.
        for (var i = 0; i < 800 && url is null; i++)
        {
            await Task.Delay(25);
            string text;
            lock (output)
            {
                text = written.ToString();
            }

            var at = text.IndexOf("http://127.0.0.1:", StringComparison.Ordinal);
            url = at < 0 ? null : text[at..].Split(' ')[0];
        }

        Assert.True(url is not null, "serve printed no address; errors: " + _error);
        using var client = new HttpClient();
        using var content = new FormUrlEncodedContent([.. Forms.Envelope(5, "serve-secret").Concat(Forms.Handshake("d")).Select(f => KeyValuePair.Create(f.Item1, f.Item2))]);
        using var message = await client.PostAsync(url + "/initialize", content);
        Assert.Equal(200, (int)message.StatusCode);

        await stop.CancelAsync();
        // Cancellation counts as a normal end with code 0; a shutdown of more than 10 seconds
        // fails with a timeout.
        Assert.Equal(0, await serving.WaitAsync(TimeSpan.FromSeconds(10)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Contains("warning: the admin token file", _error.ToString(), StringComparison.Ordinal);
        }
    }

    private static Task<EmbeddedServerHandle> EmbeddedServerOn(string dbPath) => EmbeddedServerHandle.StartAsync(dbPath);

    private Task<int> Run(params string[] args) => RunWithInput("", args);

    /// <summary>
    /// The input reader is new for each call, while the writers and the environment are shared by
    /// the calls of a test.
    /// </summary>
    private Task<int> RunWithInput(string input, params string[] args) =>
        AdminCli.RunAsync(args, new CliConsole(new StringReader(input), _out, _error, name => _environment.GetValueOrDefault(name)), CancellationToken.None);

    /// <summary>A server over an existing database file (the CLI's), on a free loopback port.</summary>
    private sealed class EmbeddedServerHandle : IAsyncDisposable
    {
        private readonly Hosting.ServerHost _host;

        private EmbeddedServerHandle(Hosting.ServerHost host, string baseUrl)
        {
            _host = host;
            BaseUrl = baseUrl;
        }

        public string BaseUrl { get; }

        public static async Task<EmbeddedServerHandle> StartAsync(string dbPath)
        {
            // The with expression makes a changed copy, so the options shared with other tests
            // stay as they are.
            var host = Hosting.ServerHost.Create(TestServer.QuietOptions with { Urls = "http://127.0.0.1:0", DatabasePath = dbPath });
            await host.StartAsync();
            // The address is read only after the start, because port 0 becomes a real port number
            // when the server binds.
            return new EmbeddedServerHandle(host, host.Addresses[0]);
        }

        public ValueTask DisposeAsync() => _host.DisposeAsync();
    }
}
