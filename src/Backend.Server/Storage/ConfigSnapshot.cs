using System.Collections.Frozen;

namespace Backend.Server.Storage;

/// <summary>An immutable copy of the configuration tables (games, running A/B tests, quality settings) as of one version.</summary>
internal sealed class ConfigSnapshot
{
    public ConfigSnapshot(long version, IEnumerable<GameConfig> games, IEnumerable<KeyValuePair<(int GameId, string Model), int>> quality)
    {
        Version = version;
        Games = games.ToFrozenDictionary(game => game.GameId);
        Quality = quality.ToFrozenDictionary();
    }

    public long Version { get; }

    public FrozenDictionary<int, GameConfig> Games { get; }

    public FrozenDictionary<(int GameId, string Model), int> Quality { get; }

    /// <summary>The level for a device model: the game's own value, else the value for all games (id 0), else null.</summary>
    public int? QualityFor(int gameId, string? deviceModel)
    {
        if (deviceModel is null)
        {
            return null;
        }

        if (Quality.TryGetValue((gameId, deviceModel), out var level) || Quality.TryGetValue((0, deviceModel), out level))
        {
            return level;
        }

        return null;
    }
}
