namespace Engine.UI;

/// <summary>What the canvas groups above an element allow: its alpha factor, interaction and raycasts.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksRaycasts)
{
    public static GroupState Open => new(1f, true, true);
}
