using Dodgeball;
using Engine.Raylib.Window;

AppOptions options;
try
{
    options = AppOptions.Parse(args);
}
catch (ArgumentException e)
{
    AppLog.Error(e.Message);
    AppLog.Error(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    AppLog.Info(AppOptions.Usage);
    return 0;
}

try
{
    var stats = options.Headless ? HeadlessRun.Run(options) : WindowedRun.Run(options);
    AppLog.Info($"Ran {stats}{(options.Headless ? " (headless)" : "")}.");
    return 0;
}
catch (Exception e) when (e is WindowUnavailableException or IOException)
{
    AppLog.Error(e.Message);
    return 1;
}
