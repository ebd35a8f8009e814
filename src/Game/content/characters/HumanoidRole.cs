namespace Game.Content.Characters;

/// <summary>The player carries the "Player" tag and body parts on the "BodyPart" layer; opponents carry "Opponent".</summary>
public enum HumanoidRole
{
    Player,
    Opponent,
}
