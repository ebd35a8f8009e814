using Dodgeball;
using Dodgeball.Startup;
using Engine.Diagnostics;
using Engine.Raylib.Window;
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

LumLog.IsDebugModeOn = options.DebugLog;
using var quitSignals = QuitSignals.Listen();
try
{
    using var data = AppData.Open(options.DataDir);
    await using var backend = await BackendSetup.StartAsync(data.Folder, options);
    FacebookRecorder.RecordTo(data.Folder);
    var session = new AppSession(backend, options);
    var stats = options.Headless ? HeadlessRun.Run(options, session) : WindowedRun.Run(options, session);
    PlatformLog.Info($"Ran {stats}{(options.Headless ? " (headless)" : "")}.");
    return 0;
}
catch (Exception e) when (e is WindowUnavailableException or IOException or UnauthorizedAccessException)
{
    PlatformLog.Error(e.Message);
    return 1;
}
