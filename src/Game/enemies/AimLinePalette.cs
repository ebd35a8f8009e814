using Engine;
using Engine.Rendering;

namespace Game.Scripts.Models;

/// <summary>
/// How an aim line shows whether it meets the player's body. Colour is never the only cue: a line that
/// still meets the body is drawn dashed and wider, a clear one solid and slim, so the two read apart
/// without telling red from green. <see cref="ColourBlind"/> swaps red and green for orange and white,
/// which stay apart for every kind of colour vision and stand out on the blue court.
/// </summary>
public static class AimLinePalette
{
    public const float BlockedWidth = 0.11f;
    public const float ClearWidth = 0.05f;
    public const float BlockedDash = 0.35f;

    private static readonly Color Red = new(0.95f, 0.18f, 0.14f);
    private static readonly Color Green = new(0.20f, 0.90f, 0.32f);
    private static readonly Color Orange = new(0.96f, 0.56f, 0.00f);
    private static readonly Color White = new(0.97f, 0.97f, 1f);

    /// <summary>Orange for blocked and white for clear instead of red and green; the settings choose it.</summary>
    public static bool ColourBlind { get; set; }

    public static Color Blocked => ColourBlind ? Orange : Red;

    public static Color Cleared => ColourBlind ? White : Green;

    public static void Paint(LineRenderer line, bool clear)
    {
        ArgumentNullException.ThrowIfNull(line);
        var colour = clear ? Cleared : Blocked;
        line.StartColor = colour;
        line.EndColor = colour with { A = 0.15f };
        line.StartWidth = line.EndWidth = clear ? ClearWidth : BlockedWidth;
        line.DashLength = clear ? 0f : BlockedDash;
    }
}
