using System.Collections;
using Engine.Routines;
using Engine.Serialization;
using Engine.Storage;
using Halcyon.Plugins.HalStats;
using LumenCoroutine;
using LumenLog;

namespace Plugins.HalStats;

/// <summary>
/// The persistent stat table: typed access by key, records in the persistent key-value store under each
/// stat's key unchanged, loaded (or written when missing) once at <see cref="Initialize"/>, and the dirty
/// stats written every 15 seconds of real time and whenever <see cref="SaveDirtyStats"/> is called.
/// </summary>
public static partial class PlayerStats
{
    /// <summary>Seconds of real time between two runs of the periodic saver.</summary>
    public const float SaveIntervalSeconds = 15f;

    private static Dictionary<string, BaseStat> _stats = [];

    public static LumLog Log { get; } = new(nameof(PlayerStats), DebugLevels.Info);

    /// <summary>
    /// Adopts the table (the caller's own object: stats replaced by the load are seen there), loads every
    /// stat or writes its current value when the store has no record of it, and starts the periodic saver.
    /// </summary>
    /// <exception cref="InvalidCastException">A stat of a value type the store does not know.</exception>
    /// <exception cref="JsonParseException">
    /// A record that cannot be parsed (the first, if several). Every such record is logged and left as it is,
    /// its stat keeps its current value, and all other stats are loaded and the saver runs before this is thrown.
    /// </exception>
    public static void Initialize(Dictionary<string, BaseStat> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        _stats = table;
        // The load replaces entries, so the keys are taken first, in the table's order.
        string[] keys = [.. table.Keys];
        var wrote = false;
        JsonParseException? unreadable = null;
        foreach (var key in keys)
        {
            if (!Prefs.HasKey(key))
            {
                SaveToStore(key, table[key].GetStatType());
                wrote = true;
                continue;
            }
            try
            {
                PopulateFromStore(key);
            }
            catch (JsonParseException e)
            {
                Log.Error(key + " can not be loaded, its record is kept as it is: " + e.Message, nameof(PopulateFromStore));
                unreadable ??= new JsonParseException(
                    "the record of the stat " + key + " cannot be read; it is kept as it is and the stat keeps its value: " + e.Reason,
                    e.Position, e.Line, e.Column, e);
            }
        }
        if (wrote) Prefs.Save();
        CoroutineController.StartCoroutine(SaveTimerCoroutine(SaveIntervalSeconds));
        // Only now, with nothing else left undone, does the caller learn of the broken record.
        if (unreadable is not null) throw unreadable;
    }

    public static bool HasStat(string key) => _stats.ContainsKey(key);

    /// <exception cref="KeyNotFoundException">No stat under the key (logged).</exception>
    /// <exception cref="InvalidCastException">T is not the stat's value type (logged).</exception>
    public static T Get<T>(string key)
    {
        try
        {
            return _stats[key].Get<T>();
        }
        catch
        {
            LogMissing(key);
            throw;
        }
    }

    /// <summary>Writes through the stat's own rules (limits, change event); failures are logged and passed on, the value stays.</summary>
    public static void Set<T>(string key, T value)
    {
        try
        {
            _stats[key].Set(value);
        }
        catch
        {
            LogMissing(key);
            throw;
        }
    }

    /// <inheritdoc cref="StatLimits.GetMin{T}"/>
    public static T GetMin<T>(string key) => StatLimits.GetMin<T>(_stats[key]);

    /// <inheritdoc cref="StatLimits.GetMin{T}"/>
    public static T GetMax<T>(string key) => StatLimits.GetMax<T>(_stats[key]);

    /// <summary>Writes every changed stat, in the table's order, and commits the records to disk.</summary>
    public static void SaveDirtyStats()
    {
        var wrote = false;
        foreach (var (key, stat) in _stats)
        {
            if (!stat.IsDirty) continue;
            SaveToStore(key, stat.GetStatType());
            stat.IsDirty = false;
            wrote = true;
            if (Log.Writes(DebugLevels.Debug)) Log.Debug(string.Format(null, " {0} stat saved as {1}", key, stat.GetStatType()), "SaveTimerCoroutine");
        }
        if (wrote) Prefs.Save();
    }

    /// <summary>Forgets the table; the saver's routine goes with the scheduler's own reset.</summary>
    internal static void ResetForTests() => _stats = [];

    private static IEnumerator SaveTimerCoroutine(float seconds)
    {
        // One wait serves every round: the saver runs for the whole session.
        WaitForSecondsRealtime? wait = null;
        while (true)
        {
            SaveDirtyStats();
            yield return wait ??= new WaitForSecondsRealtime(seconds);
        }
    }

    private static void LogMissing(string key) => Log.Error(key + " does NOT exist in DefaultPlayerStats.");
}
