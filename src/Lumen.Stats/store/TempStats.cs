using Halcyon.Plugins.HalStats;
using LumenLog;

namespace Plugins.HalStats;

/// <summary>Typed access by key, as <see cref="PlayerStats"/> gives it, to a table that is never persisted.</summary>
public static class TempStats
{
    private static Dictionary<string, BaseStat> _stats = [];

    /// <summary>The table's own logger, for code that works with the temporary values; the accessors themselves log nothing.</summary>
    public static LumLog Log { get; } = new(nameof(TempStats), DebugLevels.Info);

    public static void Initialize(Dictionary<string, BaseStat> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _stats = table;
    }

    public static T Get<T>(string key) => _stats[key].Get<T>();

    public static void Set<T>(string key, T value) => _stats[key].Set(value);

    /// <inheritdoc cref="StatLimits.GetMin{T}"/>
    public static T GetMin<T>(string key) => StatLimits.GetMin<T>(_stats[key]);

    /// <inheritdoc cref="StatLimits.GetMin{T}"/>
    public static T GetMax<T>(string key) => StatLimits.GetMax<T>(_stats[key]);

    internal static void ResetForTests() => _stats = [];
}
