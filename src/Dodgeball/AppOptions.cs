using System.Globalization;

namespace Dodgeball;

/// <summary>The command line of the app. Unknown options are refused with the usage text.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    public string? DataDir { get; init; }

    public bool ShowHelp { get; init; }

    public const string Usage = """
        usage: dodgeball [options]
          --headless          run the world without a window
          --frames N          quit after N frames (headless default: 600)
          --data-dir DIR      keep saved data in DIR instead of the user's data folder
          --help              show this text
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
                "--data-dir" => options with { DataDir = Value(args, ref i) },
                "--help" or "-h" => options with { ShowHelp = true },
                var other => throw new ArgumentException($"Unknown option '{other}'."),
            };
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value.");

    private static int ParseCount(string text, string option) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} needs a positive whole number, not '{text}'.");
}
