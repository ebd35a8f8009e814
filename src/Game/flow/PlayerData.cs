using Halcyon.Plugins.HalStats;
using Plugins.HalStats;

namespace Game.Scripts.Models;

/// <summary>
/// The player's persistent values: the stat table handed to the stat store at start-up, and typed
/// accessors that read and write through the store (so writes are clamped and announced).
/// </summary>
public sealed class PlayerData
{
    private PlayerData()
    {
    }

    public static PlayerData Instance { get; } = new();

    /// <summary>The persistent table; the store replaces its entries when it loads them, so read a stat here when needed.</summary>
    public static Dictionary<string, BaseStat> Stats { get; private set; } = CreateStats();

    /// <summary>Values kept for the session only; this game keeps none.</summary>
    public static Dictionary<string, BaseStat> TmpStats { get; private set; } = [];

    public int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    public int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    /// <summary>A fresh table with the initial values, as at process start.</summary>
    internal static void ResetForTests()
    {
        Stats = CreateStats();
        TmpStats = [];
    }

    private static Dictionary<string, BaseStat> CreateStats() => new(StringComparer.Ordinal)
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
    };
}
