using Engine;
using Engine.Rendering;

namespace Game.Scripts.Models;

/// <summary>
/// How an aim line shows whether it meets the player's body. Colour is never the only cue: a line that
/// still meets the body is drawn dashed, wider and dark, a clear one solid, slim and bright, so the two
/// read apart without telling red from green, and stand out on light and dark courts alike.
/// <see cref="ColourBlind"/> swaps the crimson and green for a near-black violet and white, which differ
/// in lightness alone.
/// </summary>
public static class AimLinePalette
{
    public const float BlockedWidth = 0.11f;
    public const float ClearWidth = 0.05f;
    public const float BlockedDash = 0.35f;

    private static readonly Color Red = new(0.80f, 0.04f, 0.12f);
    private static readonly Color Green = new(0.20f, 0.90f, 0.32f);
    private static readonly Color Dark = new(0.14f, 0.04f, 0.22f);
    private static readonly Color White = new(0.97f, 0.97f, 1f);

    /// <summary>Dark violet for blocked and white for clear instead of crimson and green; the settings choose it.</summary>
    public static bool ColourBlind { get; set; }

    public static Color Blocked => ColourBlind ? Dark : Red;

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
