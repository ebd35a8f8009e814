/*
 * Pins down how AppOptions.Parse turns an argument array into options. Accepted command lines are
 * checked property by property or as a whole value, and refused ones must throw an
 * ArgumentException that carries a message. The tests share no fields, but paths are resolved
 * against the process's current directory and one test needs a level file from the build output.
 */
using Game.Settings;

namespace Dodgeball.Tests;

public sealed class AppOptionsTests
{
    [Fact]
    public void No_arguments_leave_the_window_and_sound_to_the_settings_file()
    {
        var options = AppOptions.Parse([]);

        // Both checks compare whole values, so an option that gained a value without being asked
        // for would fail here.
        Assert.Equal(new AppOptions(), options);
        Assert.Equal(new SettingsOverrides(), options.SettingsOverrides);
    }

    [Fact]
    public void The_window_and_sound_options_override_the_settings_for_the_run()
    {
        var options = AppOptions.Parse(["--width", "800", "--no-msaa", "--render-scale", "0.5", "--volume", "0.3", "--mute"]);

        // The expected value leaves out what the command line did not mention, so the comparison
        // also proves that nothing else is overridden.
        Assert.Equal(new SettingsOverrides { WindowWidth = 800, Msaa = false, RenderScale = new RenderScaleChoice(0.5f), Volume = 0.3f, Muted = true }, options.SettingsOverrides);
        // The word auto gives a choice that holds null instead of a number.
        Assert.Equal(new RenderScaleChoice(null), AppOptions.Parse(["--render-scale", "auto"]).RenderScale);
    }

    [Fact]
    public void The_window_test_command_line_reads_as_written()
    {
        var options = AppOptions.Parse(["--frames", "120", "--screenshot-after", "120", "shot.png", "--width", "1280", "--height", "720", "--fps", "0", "--vsync", "--no-msaa", "--fullscreen", "--fixed-time"]);

        Assert.Equal(120, options.Frames);
        Assert.Equal(120, options.ScreenshotAfter);
        Assert.Equal(Path.GetFullPath("shot.png"), options.ScreenshotPath);
        // The casts give the expected tuple the properties' nullable types. A frame rate of 0 is
        // accepted here, while the same 0 for --frames is refused below.
        Assert.Equal(((int?)1280, (int?)720, (int?)0), (options.Width, options.Height, options.FrameRate));
        Assert.True(options is { VSync: true, Antialiasing: false, Fullscreen: true, FixedTime: true, Headless: false });
    }

    /// <summary>
    /// Each row is one whole command line. Some lack a value, some have one that is out of range or
    /// unreadable, and others combine options that do not go together, such as a screenshot after
    /// frame 10 in a run of 5 frames. The autoplay goal "1" is there because .NET's enum parsing
    /// takes numbers as well as names.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--width", "-5")]
    [InlineData("--fps", "fast")]
    [InlineData("--screenshot-after", "10")]
    [InlineData("--screenshot-after", "10", "shot.bmp")]
    [InlineData("--headless", "--screenshot-after", "10", "shot.png")]
    [InlineData("--frames", "5", "--screenshot-after", "10", "shot.png")]
    [InlineData("--colour", "blue")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--screenshot-after", "10", "no-such-folder/deeper/shot.png")]
    [InlineData("--render-scale", "0.1")]
    [InlineData("--render-scale", "sharp")]
    [InlineData("--volume", "2")]
    [InlineData("--tracker-url")]
    [InlineData("--level-file")]
    [InlineData("--level-file", "no-such-level.json")]
    [InlineData("--seed", "12.5")]
    [InlineData("--seed", "3", "--replay", "run.jsonl")]
    [InlineData("--record")]
    [InlineData("--headless", "--autoplay", "lose")]
    [InlineData("--headless", "--autoplay", "1")]
    [InlineData("--autoplay", "win")]
    [InlineData("--level", "3")]
    [InlineData("--headless", "--autoplay", "win", "--level", "0")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        // ThrowsAny also accepts derived types such as ArgumentOutOfRangeException, which
        // Assert.Throws would not.
        var error = Assert.ThrowsAny<ArgumentException>(() => AppOptions.Parse(args));

        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    [Fact]
    public void The_scripted_run_takes_its_goal_by_name_and_one_level()
    {
        var options = AppOptions.Parse(["--headless", "--autoplay", "Ground", "--level", "4"]);

        Assert.Equal((Game.Autoplay.AutoplayGoal?)Game.Autoplay.AutoplayGoal.Ground, options.Autoplay);
        Assert.Equal(4, options.Level);
    }

    [Fact]
    public void Backend_options_pass_through_to_the_backend_settings_and_scenes_are_matched_by_name()
    {
        var options = AppOptions.Parse(["--scene", "characters", "--tracker-url", "http://127.0.0.1:9000", "--game-id", "7", "--offline", "--debug-log"]);

        // The name comes back as "Characters" although it was typed in lower case.
        Assert.Equal("Characters", options.Scene);
        Assert.True(options.DebugLog);
        // Only the tracker address and the game id are handed on, each followed by its value and
        // in the order given; --offline and --debug-log end up in properties of their own.
        Assert.Equal(["--tracker-url", "http://127.0.0.1:9000", "--game-id", "7"], options.BackendArguments);
        Assert.True(options.Offline);
    }

    [Fact]
    public void A_level_file_is_taken_by_its_full_path()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-warmup.json");

        // The file is passed as a relative path, so equality with the absolute one shows that
        // Parse resolved it. It has to exist, since a missing level file is refused.
        Assert.Equal(file, AppOptions.Parse(["--level-file", Path.GetRelativePath(Environment.CurrentDirectory, file)]).LevelFile);
    }

    [Fact]
    public void A_seed_and_a_replay_run_on_fixed_frames_and_a_seed_may_be_negative()
    {
        var options = AppOptions.Parse(["--seed", "-42", "--record", "run.jsonl"]);
        var replay = AppOptions.Parse(["--replay", "run.jsonl"]);

        // The -42 must be read as the seed's value despite its leading dash. The recording path
        // stays as typed, unlike the screenshot path, and only the replay reports fixed frames
        // here.
        Assert.Equal((-42, "run.jsonl", false), (options.Seed, options.RecordPath, options.RunsOnFixedFrames));
        Assert.Equal(("run.jsonl", true), (replay.ReplayPath, replay.RunsOnFixedFrames));
    }

    [Fact]
    public void The_usage_text_lists_every_option()
    {
        // This list is kept by hand, so a new option has to be added here to be checked.
        foreach (var option in (string[])["--headless", "--frames", "--width", "--height", "--fullscreen", "--vsync", "--fps", "--no-msaa", "--render-scale", "--volume", "--mute", "--fixed-time", "--screenshot-after", "--data-dir", "--scene", "--level-file", "--seed", "--record", "--replay", "--tracker-url", "--game-id", "--secret-key", "--offline", "--debug-log", "--help"])
            Assert.Contains(option, AppOptions.Usage, StringComparison.Ordinal);
    }
}
