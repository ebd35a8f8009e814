/*
 * Builds a fixed hint card on its own canvas from plain scene objects. One table pairs each
 * figure's colour constant with its sentence, and both the card's height and the row loop follow
 * that table, so a hint is added or dropped by editing the table alone. Nothing is kept after the
 * build, and the card does not change with what the player does.
 */
using Engine;
using Engine.Scene;
using Engine.UI;
using Game.Content.Demos;

namespace Dodgeball.Demos;

/// <summary>A card in the bottom-left corner saying what the demo's figures do when touched, each line marked in its figure's colour.</summary>
public static class DemoHints
{
    private const float Width = 430f;
    private const float LinePitch = 30f;
    private const float Margin = 16f;

    private static readonly Color CardColor = DemoPanel.PanelColor with { A = 0.85f };
    private static readonly Color InkColor = new(0.90f, 0.93f, 0.98f);

    public static void Build()
    {
        var canvas = new GameObject("Hints canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vec2(1280f, 720f);
        (Color Mark, string Words)[] lines =
        [
            (RagdollDemo.DummyColor, "Click the dummy to knock it over"),
            (ReachingArmDemo.MarkerColor, "Drag the pink ball: the arm reaches for it"),
            (RunnerDemo.RunnerColor, "Press C to switch to the runner's camera"),
        ];
        // Only the 20-unit text of the last row counts, not the 10 units of gap below it: three
        // lines give 32 + 90 - 10 = 112.
        var height = 2f * Margin + lines.Length * LinePitch - (LinePitch - 20f);
        var card = DemoPanel.Element<Image>("Hints", canvas.Transform, anchor: Vec2.Zero, position: new Vec2(32f, 32f), size: new Vec2(Width, height));
        card.Color = CardColor;
        for (var i = 0; i < lines.Length; i++)
        {
            // Offsets go down from the card's top edge, hence negative: rows start at -16, -46 and
            // -76.
            var top = -Margin - i * LinePitch;
            var mark = DemoPanel.Element<Image>("Mark", card.Transform, anchor: new Vec2(0f, 1f), position: new Vec2(Margin, top - 4f), size: new Vec2(12f, 12f));
            mark.Color = lines[i].Mark;
            var words = DemoPanel.Element<Text>("Hint", card.Transform, anchor: new Vec2(0f, 1f), position: new Vec2(Margin + 22f, top + 2f), size: new Vec2(Width - 2f * Margin - 22f, 20f));
            words.Value = lines[i].Words;
            words.FontSize = 17f;
            words.Alignment = TextAlignment.MiddleLeft;
            words.Color = InkColor;
        }
    }
}
