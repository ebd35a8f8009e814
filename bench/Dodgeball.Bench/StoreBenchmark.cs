using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Storage;

namespace Dodgeball.Bench;

/// <summary>
/// Records written per second to the SQLite key-value store in a temporary folder: with a Save (one
/// durable transaction) after every write, and with one Save per 100 writes. Keys cycle over 1000 int records.
/// Also the bytes a Save allocates when it writes what the game writes at a level's end: a record of a few
/// hundred bytes of JSON written from UTF-8 and a level number.
/// </summary>
public sealed class StoreBenchmark : IBenchmark
{
    private const int KeyCount = 1000;
    private const int AllocationSaves = 1000;

    public string Name => "store";

    public void Run(FigureWriter figures)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dodgeball-bench-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = KeyValueStore.Open(folder);
            var keys = Enumerable.Range(0, KeyCount).Select(i => "key" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
            for (var i = 0; i < KeyCount; i++)
            {
                store.SetInt(keys[i], 0);
            }

            store.Save();
            Measure(store, keys, 10, TimeSpan.FromSeconds(0.5));
            figures.Figure("store.save_after_each_write", Measure(store, keys, 1, TimeSpan.FromSeconds(3)), "records/s");
            figures.Figure("store.save_per_100_writes", Measure(store, keys, 100, TimeSpan.FromSeconds(3)), "records/s");
            figures.Figure("store.save.allocated", AllocatedPerSave(store), "bytes/save");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double AllocatedPerSave(KeyValueStore store)
    {
        var record = Encoding.UTF8.GetBytes("{\"m_keys\":[" + string.Join(",", Enumerable.Range(1, 8).Select(i => $"\"L{i:D3}1\"")) + "]}");
        for (var i = 0; i < AllocationSaves; i++)
        {
            WriteLevelEnd(store, record, i);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < AllocationSaves; i++)
        {
            WriteLevelEnd(store, record, i);
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationSaves;
    }

    private static void WriteLevelEnd(KeyValueStore store, byte[] record, int level)
    {
        store.SetStringUtf8("progress", record);
        store.SetInt("level", level);
        if (!store.Save())
        {
            throw new InvalidOperationException("Save failed during the benchmark");
        }
    }

    /// <summary>Writes records, saving after every <paramref name="writesPerSave"/>, for at least the given time.</summary>
    private static double Measure(KeyValueStore store, string[] keys, int writesPerSave, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        long written = 0;
        while (clock.Elapsed < duration)
        {
            for (var i = 0; i < writesPerSave; i++, written++)
            {
                store.SetInt(keys[written % keys.Length], (int)written);
            }

            if (!store.Save())
            {
                throw new InvalidOperationException("Save failed during the benchmark");
            }
        }

        return written / clock.Elapsed.TotalSeconds;
    }
}
