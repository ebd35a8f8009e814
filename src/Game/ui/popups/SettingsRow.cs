using System.Globalization;
using Game.Settings;

namespace Game.Scripts.Views;

/// <summary>One line of the settings popup: what it shows and the choice a click steps on to.</summary>
public sealed record SettingsRow(string Name, Func<PlayerSettings, string> Show, Func<PlayerSettings, PlayerSettings> Next)
{
    private static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 576)];
    private static readonly int[] FrameCaps = [30, 60, 120, 144, 0];
    private static readonly float?[] RenderScales = [null, 1f, 0.75f, 0.5f];
    private static readonly float[] Volumes = [0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f];

    /// <summary>The rows in the order the popup lists them.</summary>
    public static IReadOnlyList<SettingsRow> All { get; } =
    [
        new("Window", s => $"{s.WindowWidth} x {s.WindowHeight}", s =>
        {
            var (width, height) = After(WindowSizes, (s.WindowWidth, s.WindowHeight));
            return s with { WindowWidth = width, WindowHeight = height };
        }),
        new("Full screen", s => OnOff(s.Fullscreen), s => s with { Fullscreen = !s.Fullscreen }),
        new("Vertical sync", s => OnOff(s.VSync), s => s with { VSync = !s.VSync }),
        new("Frame cap", s => s.FrameCap == 0 ? "none" : s.FrameCap.ToString(CultureInfo.InvariantCulture), s => s with { FrameCap = After(FrameCaps, s.FrameCap) }),
        new("Smooth edges", s => OnOff(s.Msaa) + " (next start)", s => s with { Msaa = !s.Msaa }),
        new("3D detail", s => s.RenderScale is { } v ? Percent(v) : "auto", s => s with { RenderScale = After(RenderScales, s.RenderScale) }),
        new("Volume", s => Percent(s.Volume), s => s with { Volume = After(Volumes, s.Volume) }),
        new("Sound", s => s.Muted ? "muted" : "on", s => s with { Muted = !s.Muted }),
        new("Colour-blind aim lines", s => OnOff(s.ColourBlindPalette), s => s with { ColourBlindPalette = !s.ColourBlindPalette }),
    ];

    public string Caption(PlayerSettings settings) => Name + ": " + Show(settings);

    /// <summary>The choice after <paramref name="current"/>, or the first when it is none of them (a value from the file or the command line).</summary>
    private static T After<T>(T[] choices, T current)
    {
        var index = Array.IndexOf(choices, current);
        return choices[(index + 1) % choices.Length];
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static string Percent(float share) => ((int)MathF.Round(share * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
