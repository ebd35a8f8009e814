namespace Game.Scripts.Models;

/// <summary>
/// The keys of the game's own player values. The stat module keeps a table of keys for games in
/// general under the same class name; the game uses only these.
/// </summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string Vibration = "Vibration";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
}
