/*
 * Checks the static device services: quitting, opening URLs, the advertising id request, posted
 * callbacks, screen values and the real-time stopwatch. Because their state is shared by the
 * process, Dispose resets Application and PlatformCallbacks, while tests that touch Screen, the
 * log event or the stopwatch clock restore them in a finally block. URL tests swap the system
 * opener for a small script that records its arguments in a temporary folder, or for a path that
 * does not exist.
 */
using System.Diagnostics;
using Engine.Device;
using Engine.Diagnostics;
using Engine.Rendering;

namespace Engine.Tests.Device;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps classes
/// sharing these statics from disturbing one another.
/// </summary>
[Collection(EngineStatics.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        Application.ResetForTests();
        PlatformCallbacks.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void Quit_raises_the_event_the_host_listens_to()
    {
        var raised = 0;
        Application.QuitRequested += () => raised++;
        Assert.False(Application.IsQuitRequested);
        Application.Quit();
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData("https://apps.apple.com/app/id123456789")]
    [InlineData("http://127.0.0.1:8080/page?q=a b&x=$(touch PWNED);rm -rf `id` | cat")]
    [InlineData("https://play.google.com/store/apps/details?id=com.dodgeball.game")]
    public void An_http_url_is_handed_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        // The marker path replaces PWNED inside the URL's "$(touch ...)" part. If a shell ever
        // interpreted the URL, that file would appear, so its absence at the end is the proof.
        var marker = _folder.File("PWNED");
        var record = _folder.File("arguments.txt");
        Application.UrlOpener = RecordingOpener(record);
        var withMarker = url.Replace("PWNED", marker, StringComparison.Ordinal);

        Assert.True(Application.OpenUrl(withMarker));

        // The opener is a separate process that may still be running when OpenUrl returns, so the
        // test waits for its record.
        var lines = WaitForLines(record);
        Assert.Equal("1", lines[0]);
        // The opener receives the normalised form, not the raw text: AbsoluteUri escapes the space
        // in "q=a b" as %20. The line before it is the argument count, which shows that the URL
        // was not split.
        Assert.Equal(new Uri(withMarker).AbsoluteUri, lines[1]);
        Assert.False(File.Exists(marker));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:a@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_without_starting_a_process(string? url)
    {
        // An opener that does not exist: any attempt to start it would be reported at once.
        Application.UrlOpener = _folder.File("no-such-opener");
        var warnings = new List<string>();
        void Collect(LogChannel channel, string text)
        {
            // The log event is static and may carry messages from elsewhere, so only warnings
            // starting with this method's name are kept; others would upset the single-entry check
            // below.
            if (channel == LogChannel.Warning && text.StartsWith("Application.OpenUrl", StringComparison.Ordinal))
            {
                warnings.Add(text);
            }
        }

        PlatformLog.Logged += Collect;
        try
        {
            Assert.False(Application.OpenUrl(url));
        }
        finally
        {
            PlatformLog.Logged -= Collect;
        }

        // The word "refused" tells a rejected URL from an opener that failed to start, which would
        // also return false.
        Assert.Contains("refused", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_opener_reports_false_instead_of_throwing()
    {
        Application.UrlOpener = _folder.File("no-such-opener");
        Assert.False(Application.OpenUrl("https://example.com/"));
    }

    [Fact]
    public void The_advertising_id_request_reports_no_usable_id_later_on_the_main_thread()
    {
        var answers = new List<(string Id, bool Tracking, string Error)>();
        // The request only queues its answer. The callback runs inside Pump, which returns how
        // many callbacks it ran: 1 here, then 0 once the queue is empty.
        AdvertisingId.Request((id, tracking, error) => answers.Add((id, tracking, error)));
        Assert.Empty(answers);
        Assert.False(AdvertisingId.IsSupported);

        Assert.Equal(1, PlatformCallbacks.Pump());
        var answer = Assert.Single(answers);
        Assert.Equal("", answer.Id);
        Assert.False(answer.Tracking);
        Assert.Equal(AdvertisingId.UnavailableError, answer.Error);
        Assert.Equal(0, PlatformCallbacks.Pump());
    }

    [Fact]
    public void Pump_runs_callbacks_in_order_survives_failures_and_defers_new_ones()
    {
        var order = new List<int>();
        PlatformCallbacks.Post(() => order.Add(1));
        PlatformCallbacks.Post(() => throw new InvalidOperationException("callback failure"));
        PlatformCallbacks.Post(() =>
        {
            order.Add(3);
            PlatformCallbacks.Post(() => order.Add(4));
        });

        // The count includes the callback that threw, so three ran although only 1 and 3 were
        // added. The one posted during the pump waits for the next call; otherwise a callback that
        // posts itself again would never let Pump return.
        Assert.Equal(3, PlatformCallbacks.Pump());
        Assert.Equal([1, 3], order);
        Assert.Equal(1, PlatformCallbacks.Pump());
        Assert.Equal([1, 3, 4], order);
    }

    [Fact]
    public void Screen_values_are_settable_and_resolution_requests_reach_the_window()
    {
        // Screen is static, so its values are saved here and put back in the finally block for
        // later tests.
        var (width, height, dpi) = (Screen.Width, Screen.Height, Screen.Dpi);
        try
        {
            (int, int, bool)? requested = null;
            void Listen(int w, int h, bool full) => requested = (w, h, full);
            Screen.ResolutionRequested += Listen;
            Screen.SetSize(1080, 1920);
            Screen.Dpi = 440;
            Assert.Equal((1080, 1920, 440f), (Screen.Width, Screen.Height, Screen.Dpi));
            Screen.SetResolution(540, 960, fullScreen: true);
            Screen.ResolutionRequested -= Listen;
            Assert.Equal((540, 960, true), requested);
            Assert.Equal((540, 960, true), (Screen.Width, Screen.Height, Screen.FullScreen));
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10, false));
        }
        finally
        {
            Screen.SetSize(width, height);
            Screen.Dpi = dpi;
        }
    }

    [Fact]
    public void The_stopwatch_measures_only_running_time_on_a_replaceable_clock()
    {
        var now = TimeSpan.Zero;
        // The fake clock moves only when the test changes the captured variable: 2 s running, 60 s
        // stopped, 3 s running, which gives 5000 ms in all.
        RealStopwatch.Clock = () => now;
        try
        {
            var stopwatch = RealStopwatch.StartNew();
            now += TimeSpan.FromSeconds(2);
            stopwatch.Stop();
            now += TimeSpan.FromMinutes(1);
            Assert.Equal(TimeSpan.FromSeconds(2), stopwatch.Elapsed);
            stopwatch.Start();
            now += TimeSpan.FromSeconds(3);
            Assert.Equal(5000, stopwatch.ElapsedMilliseconds);
            Assert.True(stopwatch.IsRunning);
            // Restart clears the time and keeps running, and Elapsed is exactly zero because the
            // fake clock stands still. Reset clears it and stops.
            stopwatch.Restart();
            Assert.Equal(TimeSpan.Zero, stopwatch.Elapsed);
            stopwatch.Reset();
            Assert.False(stopwatch.IsRunning);
        }
        finally
        {
            RealStopwatch.UseSystemClock();
        }

        // The system clock: what it measures lies within what the framework's stopwatch measures around it.
        var outer = Stopwatch.StartNew();
        // The inner stopwatch starts after the outer one and stops before it, so the outer time is
        // an upper bound. Spinning until some time has passed guarantees the lower bound of one
        // tick even on a coarse clock.
        var real = RealStopwatch.StartNew();
        Assert.True(SpinWait.SpinUntil(() => real.Elapsed > TimeSpan.Zero, TimeSpan.FromSeconds(10)));
        real.Stop();
        outer.Stop();
        Assert.InRange(real.Elapsed, TimeSpan.FromTicks(1), outer.Elapsed);
    }

    private string RecordingOpener(string record)
    {
        var script = _folder.File("opener.sh");
        // The script writes the argument count and then each argument on its own line. It writes
        // to a .tmp file and renames it, so the record appears only when complete and WaitForLines
        // cannot read half of it.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '" + record + ".tmp'\nmv '" + record + ".tmp' '" + record + "'\n");
        // A script needs the execute bit to be started directly, but SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }

    private static string[] WaitForLines(string path)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(path))
        {
            // The time limit turns an opener that never ran into a failed test instead of an
            // endless wait.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the opener did not run");
            Thread.Sleep(10);
        }

        return File.ReadAllLines(path);
    }
}
