using System.Globalization;
using Engine.Raylib.Capture;
using Game.Settings;
using LumenGM;

namespace Dodgeball;

/// <summary>The command line of the app. Unknown options are refused with the usage text.</summary>
public sealed record AppOptions
{
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Game seconds per frame of a headless run, and of a windowed one with <see cref="FixedTime"/>.</summary>
    public const float FixedFrameSeconds = 1f / 60f;

    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes (headless: <see cref="DefaultHeadlessFrames"/>).</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    // The window's and the sound's options are null when not given: the settings file decides them then.
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool? Fullscreen { get; init; }

    public bool? VSync { get; init; }

    /// <summary>Frames per second the loop waits for when vertical sync is off; 0 runs flat out.</summary>
    public int? FrameRate { get; init; }

    public bool? Antialiasing { get; init; }

    public RenderScaleChoice? RenderScale { get; init; }

    public float? Volume { get; init; }

    public bool? Mute { get; init; }

    /// <summary>What the command line says of the player's settings, for this run only.</summary>
    public SettingsOverrides SettingsOverrides => new()
    {
        WindowWidth = Width, WindowHeight = Height, Fullscreen = Fullscreen, VSync = VSync, FrameCap = FrameRate,
        Msaa = Antialiasing, RenderScale = RenderScale, Volume = Volume, Muted = Mute,
    };

    /// <summary>Every windowed frame moves game time on by <see cref="FixedFrameSeconds"/>, as headless runs do, so that frame N looks the same on any machine.</summary>
    public bool FixedTime { get; init; }

    /// <summary>Take a screenshot after this many frames, to <see cref="ScreenshotPath"/>, then quit.</summary>
    public int? ScreenshotAfter { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Run without a backend: no embedded server is started and none is contacted.</summary>
    public bool Offline { get; init; }

    /// <summary>Turns on the client libraries' log lines (every component's debug, info, warnings and errors), silent otherwise.</summary>
    public bool DebugLog { get; init; }

    /// <summary>The seed of every random choice; null picks one from the clock (and logs it).</summary>
    public int? Seed { get; init; }

    /// <summary>Write the run's input to this file, for <see cref="ReplayPath"/>.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play the input recorded in this file instead of the window's mouse and keys.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Each frame moves the game on by <see cref="FixedFrameSeconds"/>: headless, with <see cref="FixedTime"/>, and in a replay.</summary>
    public bool RunsOnFixedFrames => Headless || FixedTime || ReplayPath is not null;

    /// <summary>The scene to open: the game, or one of the viewers.</summary>
    public string Scene { get; init; } = Game.Content.Scene.GameScene.Name;

    /// <summary>One level file to play on its own in place of the level list, so a designer can try a change.</summary>
    public string? LevelFile { get; init; }

    /// <summary>Let the scripted player play every level (or <see cref="Level"/> alone) toward this end, print each level's end and quit.</summary>
    public Game.Autoplay.AutoplayGoal? Autoplay { get; init; }

    /// <summary>The one level number the scripted player plays.</summary>
    public int? Level { get; init; }

    /// <summary>The backend options as given, for the backend settings to read.</summary>
    public IReadOnlyList<string> BackendArguments { get; init; } = Array.Empty<string>();

    public const string Usage = """
        usage: dodgeball [options]
          --headless                  run the world without a window
          --frames N                  quit after N frames (headless default: 600)
          --width N, --height N       window size in pixels (default 1280 x 720)
                                      (these and the next five: this run only, over settings.json)
          --fullscreen                start borderless on the whole monitor
          --vsync                     wait for the monitor's refresh instead of a frame cap
          --fps N                     frame cap without --vsync (default 60; 0 for none)
          --no-msaa                   draw without multisampled edges (faster in software)
          --render-scale auto|F       draw the 3D view at F (0.25 to 1) of the window's pixels, or as the tuner says
          --volume F, --mute          loudness of the sounds (0 to 1), or none
          --fixed-time                each frame moves the game on by 1/60 s, however long it took
          --screenshot-after N FILE   save frame N as a PNG file, then quit
          --data-dir DIR              keep saved data in DIR instead of the user's data folder
          --scene NAME                open Game (default), Characters or Levels
                                      (Levels shows --level-file's level, else the first)
          --level-file FILE           play this level file on its own instead of the level list
          --seed N                    seed every random choice with N (default: from the clock, logged)
          --record FILE               write the run's input to FILE, for --replay
          --replay FILE               play the input recorded in FILE (its seed, fixed frames),
                                      in a new game unless --data-dir names a folder
          --autoplay win|timeout|hit|ground  let the scripted player play each level to that end
                                      (prints one line per level; exits 1 when one ended otherwise)
          --level N                   with --autoplay: play level N alone
          --tracker-url URL           the game-management backend, https unless on this machine
                                      (default: one started in this process)
          --game-id N                 the game's id at that backend
          --secret-key KEY            the game's secret (better kept in backend.json in the data folder)
          --offline                   start no backend and contact none
          --debug-log                 write the client libraries' log lines (silent by default)
          --help                      show this text
        keys: F11 fullscreen, F12 screenshot, F3 frame rate, Escape (or mouse back button) back
        """;

    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            options = args[i] switch
            {
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = ParseCount(Value(args, ref i), "--frames") },
                "--width" => options with { Width = ParseCount(Value(args, ref i), "--width") },
                "--height" => options with { Height = ParseCount(Value(args, ref i), "--height") },
                "--fullscreen" => options with { Fullscreen = true },
                "--vsync" => options with { VSync = true },
                "--fps" => options with { FrameRate = ParseCount(Value(args, ref i), "--fps", allowZero: true) },
                "--no-msaa" => options with { Antialiasing = false },
                "--render-scale" => options with { RenderScale = ParseScale(Value(args, ref i)) },
                "--volume" => options with { Volume = ParseShare(Value(args, ref i), "--volume", 0f) },
                "--mute" => options with { Mute = true },
                "--fixed-time" => options with { FixedTime = true },
                "--screenshot-after" => WithScreenshot(options, args, ref i),
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--scene" => options with { Scene = SceneName(Value(args, ref i)) },
                "--level-file" => options with { LevelFile = ExistingFile(Value(args, ref i), "--level-file") },
                "--offline" => options with { Offline = true },
                "--debug-log" => options with { DebugLog = true },
                "--seed" => options with { Seed = ParseSeed(Value(args, ref i)) },
                "--record" => options with { RecordPath = Value(args, ref i) },
                "--replay" => options with { ReplayPath = Value(args, ref i) },
                "--autoplay" => options with { Autoplay = ParseGoal(Value(args, ref i)) },
                "--level" => options with { Level = ParseCount(Value(args, ref i), "--level") },
                var backend when LumGmSettings.CommandLineOptions.Contains(backend) =>
                    options with { BackendArguments = [.. options.BackendArguments, backend, Value(args, ref i)] },
                "--help" or "-h" => options with { ShowHelp = true },
                var other => throw new ArgumentException($"Unknown option '{other}'."),
            };
        }
        if (options is { Headless: true, ScreenshotAfter: not null })
            throw new ArgumentException("--screenshot-after needs a window; it cannot go with --headless.");
        if (options is { Frames: { } frames, ScreenshotAfter: { } shot } && frames < shot)
            throw new ArgumentException($"--frames {frames} ends the run before frame {shot}, the one --screenshot-after saves.");
        if (options is { Seed: not null, ReplayPath: not null })
            throw new ArgumentException("--replay plays the recorded run's own seed; --seed cannot go with it.");
        if (options is { Level: not null, Autoplay: null })
            throw new ArgumentException("--level chooses the level the scripted player plays; it needs --autoplay.");
        if (options is { Autoplay: not null, Headless: false })
            throw new ArgumentException("--autoplay runs without a window; add --headless.");
        return options;
    }

    private static int ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new ArgumentException($"--seed needs a whole number, not '{text}'.");

    private static Game.Autoplay.AutoplayGoal ParseGoal(string text) =>
        Enum.TryParse<Game.Autoplay.AutoplayGoal>(text, ignoreCase: true, out var goal) && Enum.IsDefined(goal) && !int.TryParse(text, out _)
            ? goal
            : throw new ArgumentException($"--autoplay takes win, timeout, hit or ground, not '{text}'.");

    private static string SceneName(string text) =>
        AppWorld.SceneNames.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
            ?? throw new ArgumentException($"--scene takes one of {string.Join(", ", AppWorld.SceneNames)}, not '{text}'.");

    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");

    private static int ParseCount(string text, string option, bool allowZero = false) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (n > 0 || allowZero && n == 0)
            ? n
            : throw new ArgumentException($"{option} needs a {(allowZero ? "whole number" : "positive whole number")}, not '{text}'.");

    private static string ExistingFile(string path, string option) =>
        File.Exists(path) ? Path.GetFullPath(path) : throw new ArgumentException($"{option} names '{path}', but there is no such file.");

    private static RenderScaleChoice ParseScale(string text) =>
        text == "auto" ? new RenderScaleChoice(null) : new RenderScaleChoice(ParseShare(text, "--render-scale", PlayerSettings.MinRenderScale));

    private static float ParseShare(string text, string option, float min) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= 1f
            ? v
            : throw new ArgumentException($"{option} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to 1{(option == "--render-scale" ? " or 'auto'" : "")}, not '{text}'.");

    private static AppOptions WithScreenshot(AppOptions options, IReadOnlyList<string> args, ref int i)
    {
        if (i + 2 >= args.Count) throw new ArgumentException("--screenshot-after needs a frame count and a file name ending in .png.");
        var frames = ParseCount(args[++i], "--screenshot-after");
        return options with { ScreenshotAfter = frames, ScreenshotPath = Screenshot.CheckFileToWrite(args[++i]) };
    }
}
