/*
 * Checks how the backend's address, game id and secret are put together from a JSON file in the
 * game folder and from command line options. Load reads both, lets the options win and reports a
 * bad value through Problem instead of throwing. WriteFile prepares the file in the folder that
 * ClientWorld provides. Further tests make sure that the secret stays out of the log and the
 * printed form.
 */
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Config;

public sealed class LumGmSettingsTests : ClientWorld
{
    private void WriteFile(string json) => File.WriteAllText(Path.Combine(Folder, LumGmSettings.FileName), json);

    [Fact]
    public void The_file_gives_the_settings_and_the_command_line_wins()
    {
        WriteFile("""{"trackerUrl":"https://backend.example.org/","gameId":12,"secretKey":"from-file","appStoreId":"99","persistentProgressEnabled":true}""");

        var fromFile = LumGmSettings.Load(Folder, []);
        var overridden = LumGmSettings.Load(Folder, ["--headless", "--game-id", "13", "--secret-key=from-args", "--tracker-url", "http://127.0.0.1:5080"]);

        Assert.Equal(("https://backend.example.org", 12, "from-file"), (fromFile.TrackerUrl, fromFile.GameId, fromFile.SecretKey));
        Assert.Equal("99", fromFile.GameSettings.AppStoreId);
        Assert.True(fromFile.GameSettings.PersistentProgressEnabled);
        Assert.Equal(("http://127.0.0.1:5080", 13, "from-args"), (overridden.TrackerUrl, overridden.GameId, overridden.SecretKey));
        Assert.Equal("http://localhost:5080", LumGmSettings.Load(Folder, ["--tracker-url", "http://localhost:5080/"]).TrackerUrl);
    }

    /// <summary>
    /// The text says that a secret is set without giving it, so settings can be printed for
    /// diagnosis.
    /// </summary>
    [Fact]
    public void The_secret_is_never_shown()
    {
        var settings = LumGmSettings.Load(Folder, ["--secret-key", Secret, "--game-id", "5"]);

        Assert.Equal("tracker (none), game 5, secret (set)", settings.ToString());
    }

    /// <summary>
    /// Read access for other users triggers the warning, while a file that just its owner can read
    /// stays quiet. In both cases the secret itself must not show up in the log.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite, false)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead, true)]
    public void A_secret_in_a_file_others_can_read_is_warned_about(UnixFileMode mode, bool warned)
    {
        // Unix file modes cannot be set on Windows, where File.SetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        WriteFile("""{"secretKey":"from-file"}""");
        File.SetUnixFileMode(Path.Combine(Folder, LumGmSettings.FileName), mode);

        LumGmSettings.Load(Folder, []);

        Assert.Equal(warned, Log.Lines.Any(l => l.Text.Contains("holds the backend secret and other users can read it", StringComparison.Ordinal)));
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("from-file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row has one bad input and a fragment of the message it must cause. The address, id and
    /// secret must then all be at their empty values, so a rejected value is not carried into the
    /// result. The last two rows concern plain http to a host other than this machine; an address
    /// in a private network is refused just like a public name, while loopback is accepted in the
    /// test above.
    /// </summary>
    [Theory]
    [InlineData("{broken", new string[0], "backend.json cannot be read as a JSON object of backend settings")]
    [InlineData("[1, 2]", new string[0], "backend.json cannot be read as a JSON object of backend settings")]
    [InlineData("""{"trackerUrl":"not a url"}""", new string[0], "\"trackerUrl\" in ")]
    [InlineData("{}", new[] { "--game-id", "many" }, "--game-id needs a positive whole number, not 'many'.")]
    [InlineData("{}", new[] { "--tracker-url", "ftp://backend" }, "is not an absolute http or https address")]
    [InlineData("{}", new[] { "--secret-key" }, "--secret-key needs a value.")]
    [InlineData("""{"trackerUrl":"http://backend.example.org"}""", new string[0], "would send the game's secret unencrypted")]
    [InlineData("{}", new[] { "--tracker-url", "http://192.168.1.20:5080" }, "would send the game's secret unencrypted")]
    public void Bad_values_are_named_as_the_problem_and_left_out(string file, string[] args, string message)
    {
        WriteFile(file);

        var settings = LumGmSettings.Load(Folder, args);

        Assert.Contains(message, settings.Problem, StringComparison.Ordinal);
        Assert.Equal(("", 0, ""), (settings.TrackerUrl, settings.GameId, settings.SecretKey));
    }

    /// <summary>
    /// A missing file is an ordinary state and not a problem: Problem stays null and no error is
    /// logged, which sets it apart from the rejected values above.
    /// </summary>
    [Fact]
    public void Without_a_file_or_options_there_is_no_backend()
    {
        var settings = LumGmSettings.Load(Folder, []);

        Assert.Equal(("", 0, null), (settings.TrackerUrl, settings.GameId, settings.Problem));
        Assert.Empty(Log.Errors);
    }
}
