using System.Globalization;
using Engine.Storage;

namespace Lumen.Backend.ProgressDrill;

/// <summary>
/// The drill's own count of finished steps per record key (L0011 is level 1 won), kept in the game's
/// store and staged before the step is stopped, so that it reaches the disk in the same save as the
/// step itself: after any kill, the ledger on disk names exactly the steps the game has kept.
/// </summary>
public static class DrillLedger
{
    public const string Prefix = "drill.";
    public const string FinishedKey = Prefix + "finished";

    public static void Count(string recordKey)
    {
        Prefs.SetInt(Prefix + recordKey, Prefs.GetInt(Prefix + recordKey) + 1);
        Prefs.SetInt(FinishedKey, Prefs.GetInt(FinishedKey) + 1);
    }

    /// <summary>The counts per record key in a store.</summary>
    public static Dictionary<string, int> Read(KeyValueStore store) =>
        store.Keys()
            .Where(k => k.StartsWith(Prefix, StringComparison.Ordinal) && k != FinishedKey)
            .ToDictionary(k => k[Prefix.Length..], k => store.GetInt(k), StringComparer.Ordinal);

    public static string Describe(Dictionary<string, int> counts) =>
        string.Join(" ", counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Key + "=" + c.Value.ToString(CultureInfo.InvariantCulture)));
}
