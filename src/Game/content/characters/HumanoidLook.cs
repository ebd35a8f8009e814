using Engine;

namespace Game.Content.Characters;

/// <summary>The colours a person is dressed in; a colour set later replaces the clothing's materials.</summary>
public sealed record HumanoidLook(Color Skin, Color Hair, Color Shirt, Color Shorts, Color Shoes)
{
    public static HumanoidLook Player { get; } = new(new Color(0.93f, 0.74f, 0.60f), new Color(0.25f, 0.16f, 0.10f), new Color(0.16f, 0.78f, 0.72f), new Color(0.16f, 0.18f, 0.30f), new Color(0.97f, 0.97f, 0.97f));

    public static HumanoidLook Opponent { get; } = new(new Color(0.80f, 0.60f, 0.45f), new Color(0.10f, 0.08f, 0.07f), new Color(0.24f, 0.42f, 0.90f), new Color(0.12f, 0.14f, 0.30f), new Color(0.95f, 0.95f, 0.95f));
}
