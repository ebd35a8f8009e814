using Game.Content.Levels;

namespace Game.Tests.Content.Levels;

/// <summary>The game's own level files, as copied beside the tests, and a temporary folder for broken ones.</summary>
internal sealed class LevelTestFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("dodgeball-levels-").FullName;

    public static string Shipped(string file) => File.ReadAllText(Path.Combine(LevelCatalog.Folder, file));

    public static IReadOnlyList<string> ShippedIndex() =>
        LevelFileReader.ReadIndex(LevelCatalog.IndexFile, Shipped(LevelCatalog.IndexFile), []) ?? throw new InvalidOperationException("The game's index does not read.");

    /// <summary>Writes <paramref name="text"/> as <paramref name="file"/> in <see cref="Folder"/>.</summary>
    public LevelTestFiles With(string file, string text)
    {
        File.WriteAllText(Path.Combine(Folder, file), text);
        return this;
    }

    /// <summary>An index naming <paramref name="files"/> in that order.</summary>
    public LevelTestFiles WithIndex(params string[] files) =>
        With(LevelCatalog.IndexFile, $$"""{ "formatVersion": 1, "levels": [{{string.Join(", ", files.Select(f => $"\"{f}\""))}}] }""");

    /// <summary>The first shipped level under another name.</summary>
    public static string Named(string name) => Shipped("01-warmup.json").Replace("\"name\": \"warmup\"", $"\"name\": \"{name}\"", StringComparison.Ordinal);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
