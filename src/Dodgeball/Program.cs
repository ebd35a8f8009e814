using Dodgeball;
using Dodgeball.Startup;
using Engine.Diagnostics;
using Engine.Raylib.Window;
using Game.Scripts.Models;
using Game.Settings;
using LumenLog;
using Sdk.Facebook;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

// A scripted or replayed run keeps away from the player's progress and from the backend: it starts from a
// new game, as the scripted player's recordings do, and counts nothing a second time.
string? runFolder = null;
if (options is { Autoplay: not null, DataDir: null } or { ReplayPath: not null, DataDir: null })
{
    runFolder = Directory.CreateTempSubdirectory("dodgeball-run-").FullName;
    options = options with { DataDir = runFolder, Offline = true };
}
LumLog.IsDebugModeOn = options.DebugLog;
using var quitSignals = QuitSignals.Listen();
try
{
    using var data = AppData.Open(options.DataDir);
    using var input = RunInput.Open(options);
    var settings = SettingsStore.Load(data.Folder, options.SettingsOverrides);
    // The backend (often the embedded server) starts beside the window, which opens on the loading panel at once.
    var backendStart = Task.Run(() => BackendSetup.StartAsync(data.Folder, options));
    FacebookRecorder.RecordTo(data.Folder);
    var session = new AppSession(backendStart, options, input, settings);
    try
    {
        if (options.Autoplay is not null) return AutoplayRun.Run(options, session, Console.Out) ? 0 : 1;
        var stats = options.Headless ? HeadlessRun.Run(options, session) : WindowedRun.Run(options, session);
        PlatformLog.Info($"Ran {stats}{(options.Headless ? " (headless)" : "")}.");
        // Where the replay left the game, to hold against the recorded run's end.
        if (options.ReplayPath is not null)
            PlatformLog.Info($"Replay ended on level {PlayerData.Instance.PlayerLevel} with {PlayerData.Instance.CurrencyAmount} coins.");
        return 0;
    }
    finally
    {
        await (await backendStart).DisposeAsync();
    }
}
catch (Exception e) when (e is WindowUnavailableException or IOException or UnauthorizedAccessException or InvalidDataException)
{
    PlatformLog.Error(e.Message);
    return 1;
}
finally
{
    // The run's own folder goes with it, once its store, log and lock are closed.
    if (runFolder is not null) DeleteRunFolder(runFolder);
}

static void DeleteRunFolder(string folder)
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"The run's temporary folder {folder} could not be removed ({e.Message}).");
    }
}
