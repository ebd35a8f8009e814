/*
 * Holds shared constants that UI builders read directly, so changing one here restyles each
 * element built from it.
 */
using Engine;

namespace Game.Content.Ui;

/// <summary>The colours and the face of the game's interface.</summary>
public static class UiStyle
{
    /// <summary>The renderer's bold face.</summary>
    public const string BoldFont = "Bold";

    public static readonly Color Ink = new(0.10f, 0.09f, 0.15f);
    /// <summary>
    /// The alpha is a ceiling: ShadowFollower multiplies it by the label's own alpha each frame, so
    /// a label at 0.5 gets a shadow at 0.275 and both fade together.
    /// </summary>
    public static readonly Color Shadow = new(0.05f, 0.04f, 0.10f, 0.55f);
    public static readonly Color Night = new(0.09f, 0.11f, 0.22f);
    public static readonly Color Card = new(0.98f, 0.97f, 0.94f);
    public static readonly Color VictoryGreen = new(0.20f, 0.72f, 0.36f);
    public static readonly Color VictoryGold = new(1f, 0.78f, 0.16f);
    public static readonly Color DefeatRed = new(0.86f, 0.22f, 0.24f);
    public static readonly Color DefeatDusk = new(0.34f, 0.30f, 0.42f);
    public static readonly Color RetryOrange = new(0.98f, 0.55f, 0.15f);
    public static readonly Color Pill = new(0.06f, 0.06f, 0.12f, 0.55f);
}
