using System.Globalization;
using Engine.Storage;

namespace Engine.StoreWriter;

/// <summary>
/// What one round of the writer stores, shared by the writer process and the test that checks the file
/// after killing it: every round rewrites all records with values derived from the round number, so a
/// reader can tell exactly which round each record belongs to.
/// </summary>
public static class WriterRounds
{
    public const string RoundKey = "round";

    public static void Write(KeyValueStore store, long round, int keys)
    {
        for (var k = 0; k < keys; k++)
        {
            store.SetInt(IntKey(k), (int)round);
            store.SetLong(LongKey(k), LongValue(round, k));
            store.SetFloat(FloatKey(k), FloatValue(round));
            store.SetString(StringKey(k), StringValue(round, k));
        }

        // A record that exists in even rounds only, so deletions are part of every transaction too.
        if (round % 2 == 0)
        {
            store.SetBool("even", true);
        }
        else
        {
            store.DeleteKey("even");
        }

        store.SetLong(RoundKey, round);
    }

    /// <summary>Null when every record belongs to <paramref name="round"/>; otherwise the first mismatch.</summary>
    public static string? Check(KeyValueStore store, long round, int keys)
    {
        for (var k = 0; k < keys; k++)
        {
            if (store.GetInt(IntKey(k), -1) != (int)round)
            {
                return IntKey(k) + " = " + store.GetInt(IntKey(k), -1);
            }

            if (store.GetLong(LongKey(k), -1) != LongValue(round, k))
            {
                return LongKey(k) + " = " + store.GetLong(LongKey(k), -1);
            }

            if (store.GetFloat(FloatKey(k), -1).CompareTo(FloatValue(round)) != 0)
            {
                return FloatKey(k) + " = " + store.GetFloat(FloatKey(k), -1);
            }

            if (store.GetString(StringKey(k), null) != StringValue(round, k))
            {
                return StringKey(k) + " has length " + store.GetString(StringKey(k), null)?.Length;
            }
        }

        return store.HasKey("even") == (round % 2 == 0) ? null : "'even' presence is wrong";
    }

    private static string IntKey(int k) => "i" + k.ToString(CultureInfo.InvariantCulture);

    private static string LongKey(int k) => "l" + k.ToString(CultureInfo.InvariantCulture);

    private static string FloatKey(int k) => "f" + k.ToString(CultureInfo.InvariantCulture);

    private static string StringKey(int k) => "s" + k.ToString(CultureInfo.InvariantCulture);

    private static long LongValue(long round, int k) => (round * 1_000_000_007L) + k;

    private static float FloatValue(long round) => round + 0.5f;

    /// <summary>Lengths from 0 to about 6 KB, so rounds move records across pages and overflow pages.</summary>
    private static string StringValue(long round, int k) =>
        new string((char)('a' + ((round + k) % 26)), (int)((round * 37 + k * 101) % 6000))
        + round.ToString(CultureInfo.InvariantCulture);
}
