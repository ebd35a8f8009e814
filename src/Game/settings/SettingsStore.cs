using Engine.Diagnostics;

namespace Game.Settings;

/// <summary>
/// The settings of this run: the file's, with the command line's overrides on top. A change the player
/// makes goes into both and rewrites the file, which keeps the file's own values for what the command
/// line overrode; nothing else ever writes it.
/// </summary>
public sealed class SettingsStore
{
    private readonly string? _path;
    private PlayerSettings _stored;

    private SettingsStore(string? path, PlayerSettings stored, SettingsOverrides overrides)
    {
        _path = path;
        _stored = stored;
        Current = stored.With(overrides);
    }

    /// <summary>The settings in force.</summary>
    public PlayerSettings Current { get; private set; }

    /// <summary>Raised after every change, with the settings now in force.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Reads <see cref="SettingsFile.FileName"/> in <paramref name="dataFolder"/>, logging each problem with it.</summary>
    public static SettingsStore Load(string dataFolder, SettingsOverrides overrides)
    {
        var path = Path.Combine(dataFolder, SettingsFile.FileName);
        var stored = SettingsFile.Read(path, out var problems);
        foreach (var problem in problems) PlatformLog.Warning("Settings: " + problem);
        return new SettingsStore(path, stored, overrides);
    }

    /// <summary>Settings kept in memory only (headless runs and tests without a data folder).</summary>
    public static SettingsStore InMemory(PlayerSettings? settings = null) => new(null, settings ?? new PlayerSettings(), new SettingsOverrides());

    /// <summary>Applies the player's <paramref name="change"/>; the file is written when that changed anything it holds.</summary>
    public void Change(Func<PlayerSettings, PlayerSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var stored = change(_stored);
        var current = change(Current);
        if (current == Current && stored == _stored) return;
        Current = current;
        if (stored != _stored)
        {
            _stored = stored;
            Save();
        }
        Changed?.Invoke(Current);
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            SettingsFile.Write(_path, _stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change holds for this run; only keeping it for the next one failed.
            PlatformLog.Error($"Settings: {_path} cannot be written ({e.Message}); the change holds until the game ends.");
        }
    }
}
