/*
 * Moves single stats between the table and the persistent store, choosing the record type from the
 * type each stat reports. Initialize calls PopulateFromStore for keys that have a record and
 * SaveToStore for those that have none; SaveDirtyStats calls SaveToStore for changed stats. Both
 * directions must cover the same types, with dates kept as long ticks and JSON stats as strings.
 * Nothing here commits to disk: the callers run Prefs.Save once after their loop.
 */
using System.Globalization;
using Engine.Storage;
using Halcyon.Plugins.HalStats;
using LumenLog;
using Plugins.Utility;

namespace Plugins.HalStats;

public static partial class PlayerStats
{
    private const string LoadedLine = "Value {0} with Key {1} Loaded";
    private const string SavedLine = "Value {0} with Key {1} Saved";

    /// <summary>Loads the key's record into the table: plain stats are replaced by new ones, the JSON stats rebuilt in place.</summary>
    private static void PopulateFromStore(string key)
    {
        if (Log.Writes(LumenLog.DebugLevels.Debug)) Log.Debug("Populating " + key);
        var stat = _stats[key];
        var type = stat.GetStatType();
        object value;
        var line = LoadedLine;
        if (type == typeof(int))
        {
            var old = (IntStat)stat;
            var loaded = LoadValueFromStore(key, old.Current);
            // The limits come from the old stat, but the loaded number is not clamped: with limits
            // 0 to 10, a record of 50 stays 50 until the next Set. The new object starts clean and
            // without the old one's Changed handlers, so references and subscriptions taken before
            // the load no longer follow the table.
            _stats[key] = new IntStat(old.Min, old.Max, loaded);
            value = loaded;
        }
        else if (type == typeof(float))
        {
            var old = (FloatStat)stat;
            var loaded = LoadValueFromStore(key, old.Current);
            _stats[key] = new FloatStat(old.Min, old.Max, loaded);
            value = loaded;
        }
        else if (type == typeof(long))
        {
            // The cast holds because DateStat, though also based on long, reports DateTime and is
            // handled in its own branch.
            var old = (LongStat)stat;
            var loaded = LoadValueFromStore(key, old.Current);
            _stats[key] = new LongStat(old.Min, old.Max, loaded);
            value = loaded;
            line = "Value {0} with key {1} Loaded";
        }
        else if (type == typeof(string))
        {
            var loaded = LoadValueFromStore(key, ((StringStat)stat).Current);
            _stats[key] = new StringStat(loaded);
            value = loaded;
        }
        else if (IsJsonStat(type))
        {
            // Keeping the stat object preserves its Changed handlers. Unparsable text throws
            // before anything is altered, and Initialize catches that per key.
            var loaded = LoadValueFromStore(key, ((StringStat)stat).Current);
            ((StringStat)stat).Reconstruct(loaded);
            value = loaded;
        }
        else if (type == typeof(bool))
        {
            var loaded = LoadValueFromStore(key, ((BoolStat)stat).Current);
            _stats[key] = new BoolStat(loaded);
            value = loaded;
        }
        else if (type == typeof(DateTime))
        {
            var loaded = LoadValueFromStore(key, ((DateStat)stat).Current);
            _stats[key] = new DateStat(loaded);
            // The stat is already in the table here, so an unprintable date skips just the log
            // line.
            if (FormatDate(key, loaded) is not { } text) return;
            value = text;
        }
        else
        {
            throw WrongType(type);
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, line, value, key), nameof(PopulateFromStore));
    }

    /// <summary>Writes the stat's value as a record of its type: JSON stats as their text, dates as ticks.</summary>
    private static void SaveToStore(string key, Type type)
    {
        // Write returns what it stored, so the logged value is the one that went into the record.
        if (type == typeof(int)) Saved(key, Write(key, Get<int>(key), Prefs.SetInt));
        else if (type == typeof(float)) Saved(key, Write(key, Get<float>(key), Prefs.SetFloat));
        else if (type == typeof(string)) Saved(key, Write(key, Get<string>(key), Prefs.SetString));
        else if (type == typeof(bool)) Saved(key, Write(key, Get<bool>(key), Prefs.SetBool));
        else if (type == typeof(long)) Saved(key, Write(key, Get<long>(key), Prefs.SetLong));
        else if (IsJsonStat(type)) Saved(key, Write(key, ((StringStat)_stats[key]).Current, Prefs.SetString));
        else if (type == typeof(DateTime))
        {
            // Takes the raw ticks, because Get would clamp them to the DateTime range and hand
            // back a date. The record is written before formatting, so a date that cannot be shown
            // is still saved and the method returns normally.
            var ticks = Write(key, ((DateStat)_stats[key]).Current, Prefs.SetLong);
            if (FormatDate(key, ticks) is not { } text) return;
            Saved(key, text);
        }
        else
        {
            throw WrongType(type);
        }
    }

    // Built only when written: the changed stats are saved at every level.
    private static void Saved<T>(string key, T value)
    {
        if (Log.Writes(DebugLevels.Debug)) Log.Debug(string.Format(CultureInfo.InvariantCulture, SavedLine, value, key), nameof(SaveToStore));
    }

    private static T Write<T>(string key, T value, Action<string, T> write)
    {
        write(key, value);
        return value;
    }

    /// <summary>The record under the key as <typeparamref name="T"/>; a record of another type reads as <paramref name="fallback"/>.</summary>
    private static T LoadValueFromStore<T>(string key, T fallback)
    {
        // Compares exact types, since each Prefs getter serves one record type; the casts through
        // object are needed because C# has no direct conversion between an open T and int or
        // float.
        var type = typeof(T);
        object? value;
        if (type == typeof(int)) value = Prefs.GetInt(key, (int)(object)fallback!);
        else if (type == typeof(float)) value = Prefs.GetFloat(key, (float)(object)fallback!);
        else if (type == typeof(string)) value = Prefs.GetString(key, (string?)(object?)fallback);
        else if (type == typeof(bool)) value = Prefs.GetBool(key, (bool)(object)fallback!);
        else if (type == typeof(long)) value = Prefs.GetLong(key, (long)(object)fallback!);
        else throw new InvalidCastException("The store keeps no " + type.Name + " records.");
        return (T)value!;
    }

    private static InvalidCastException WrongType(Type type) =>
        new(string.Format(null, "Wrong Type {0} in default player data dictionary ", type.Name));

    /// <summary>
    /// Matches by name because each closed generic, such as a list of int or of string, is a
    /// different Type. Model stats report the interface itself, so equality is enough for them.
    /// </summary>
    private static bool IsJsonStat(Type type) =>
        type.Name.Contains("ObservableList", StringComparison.Ordinal)
        || type.Name.Contains("ObservableDict", StringComparison.Ordinal)
        || type == typeof(IObservableModel);

    /// <summary>The date for the log, or null (with a warning) when the current culture cannot show it.</summary>
    private static string? FormatDate(string key, long ticks)
    {
        try
        {
            // The constructor rejects ticks outside the DateTime range, so -1 ends in the warning
            // and null.
            return new DateTime(ticks).ToString("G", CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            Log.Warning(key + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            return null;
        }
    }
}
