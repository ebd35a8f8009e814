using System.Globalization;
using Engine.Diagnostics;
using Engine.Storage;
using Engine.StoreWriter;

// Usage: Engine.StoreWriter FOLDER KEYS
// Opens the store in FOLDER and saves round after round (continuing from the stored round), printing
// each round number once its Save has returned, until it is killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Engine.StoreWriter FOLDER KEYS");
    return 2;
}

PlatformLog.ConsoleEnabled = true;
var keys = int.Parse(args[1], CultureInfo.InvariantCulture);
using var store = KeyValueStore.Open(args[0]);
for (var round = store.GetLong(WriterRounds.RoundKey) + 1; ; round++)
{
    WriterRounds.Write(store, round, keys);
    if (!store.Save())
    {
        Console.Error.WriteLine("save failed");
        return 3;
    }

    Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
